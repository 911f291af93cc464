using System.Runtime.InteropServices;
using System.Text.Json;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The bridge to the platform SDK of the distribution channel: reads the channel id, forwards game events to
/// the native activity, asks it for device facts, and hands the SDK's JSON results to the scripts.
/// </summary>
public class SDKManager : Manager
{
    /// <summary>The native channel id; 0 until the manager has started (a release build on the default channel).</summary>
    public static int currentChannel;

    // the notch of the one phone screen the desktop profile recognises by its size
    private const int NotchedScreenWidth = 1125;
    private const int NotchedScreenHeight = 2436;
    private const int NotchedScreenNotch = 38;

    /// <summary>The native player class whose current activity is taken.</summary>
    internal Type playerClass { get; private set; }

    /// <summary>The native activity; taken when the manager starts under the android profile.</summary>
    public ActivityObject currentActivity { get; private set; }

    private static bool OnAndroid => Application.platform == RuntimePlatform.Android;

    protected override void Start()
    {
        // the desktop's channel setting stands in for the native field, so it is read on every profile
        if (OnAndroid)
        {
            playerClass = typeof(NativeActivity);
            currentActivity = NativeActivity.currentActivity;
        }
        currentChannel = NativeActivity.sChannel;
    }

    public void DoGameEvent(string eventStr)
    {
        if (!OnAndroid) return;
        if (AppConst.IsEditModel) Log.Info("SDKManager.DoGameEvent: " + SdkLogText.ForLog(eventStr));
        ActivityObject activity = Activity(nameof(DoGameEvent));
        activity?.Call("doGameEvent", eventStr);
    }

    public string GetDeveiceUUID()
    {
        if (!OnAndroid) return "";
        return Activity(nameof(GetDeveiceUUID))?.Call<string>("GetDeveceUUID") ?? "";
    }

    public string GetDeviceVersion() => "";

    public int GetDeveiceNotchScreenHeight()
    {
        if (OnAndroid)
        {
            ActivityObject activity = Activity(nameof(GetDeveiceNotchScreenHeight));
            return activity is null ? 0 : activity.Call<int>("GetNotchScreenHeight");
        }
        return Screen.width == NotchedScreenWidth && Screen.height == NotchedScreenHeight ? NotchedScreenNotch : 0;
    }

    public string GetDeviceModel() => DeviceModel;

    public string GetOperatingSystem() => RuntimeInformation.OSDescription;

    /// <summary>A desktop has no maker and model to report; its kind and processor say what matters.</summary>
    internal static string DeviceModel => "Desktop (" + RuntimeInformation.OSArchitecture + ")";

    /// <summary>
    /// The SDK's asynchronous result, called by the native side and by the game-centre sign-in. JSON text goes
    /// to the scripts unchanged; the JSON null and text that is not JSON are logged and dropped.
    /// </summary>
    public void OnGameSDKCallBack(string callbackResult)
    {
        if (AppConst.IsEditModel && callbackResult is not null)
            Log.Info("SDKManager.OnGameSDKCallBack: " + SdkLogText.ForLog(callbackResult));
        if (callbackResult is null)
        {
            Log.Error("SDKManager.OnGameSDKCallBack: no text; dropped");
            return;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(callbackResult);
            if (doc.RootElement.ValueKind == JsonValueKind.Null)
            {
                Log.Error("SDKManager.OnGameSDKCallBack: the JSON data is null");
                return;
            }
        }
        catch (JsonException e)
        {
            // neither the text nor the reader's message (which quotes it) goes to the log: it may hold
            // credentials in a form that cannot be masked
            Log.Error($"SDKManager.OnGameSDKCallBack: the text is not JSON ({callbackResult.Length} characters, " +
                $"error at line {e.LineNumber}, byte {e.BytePositionInLine}) and was dropped");
            return;
        }
        catch (ArgumentException)
        {
            Log.Error($"SDKManager.OnGameSDKCallBack: the text is not JSON ({callbackResult.Length} characters, broken UTF-16) and was dropped");
            return;
        }
        SDKClientCallback.SDKCallback(callbackResult);
    }

    // the activity calls need the start step to have taken the activity
    private ActivityObject Activity(string operation)
    {
        if (currentActivity is null) Log.Error($"SDKManager.{operation}: the native activity is not available");
        return currentActivity;
    }
}
