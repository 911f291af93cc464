using Tidewright.Engine;

namespace Tidewright;

/// <summary>Starts the expansion-file download when the main expansion file is missing; restarts the application.</summary>
public class DownloadObbExample : Behaviour
{
    protected override void Start()
    {
        if (Application.platform != RuntimePlatform.Android) return;
        string folder = ExpansionFileDownloader.GetExpansionFilePath();
        if (folder is null) return;
        if (ExpansionFileDownloader.GetMainOBBPath(folder) is null) ExpansionFileDownloader.FetchOBB();
    }

    /// <summary>Asks the activity to restart the application; the unit and effect of the delay are the activity's.</summary>
    public void doRestart(int delay)
    {
        using ActivityObject activity = NativeActivity.currentActivity;
        if (activity is null)
        {
            Log.Warning($"DownloadObbExample.doRestart({delay}): there is no native activity to restart the application");
            return;
        }
        activity.Call("doRestart", delay);
    }
}
