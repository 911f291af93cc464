using Tidewright.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tidewright.Game.Tests;

/// <summary>A fresh headless world and registry for one test; undoes the process-wide settings it touched.</summary>
public sealed class TestScope : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataFolder { get; }
    public List<(LogKind kind, string text)> Logs { get; } = new();

    public TestScope()
    {
        Host = HeadlessHost.CreateFresh();
        AppFacade.ResetForTests();
        // a controller left by an earlier test would hear this test's battle events too
        KXEvent.ResetForTests();
        SDKManager.currentChannel = 0;
        NativeActivity.sChannel = 0;
        BattleManage.TimeScaleValue = 1;
        BattleManage.ShipIndex = 100000;
        Application.platform = RuntimePlatform.LinuxPlayer;
        // the interface's translations of an earlier test would show in this one's screens
        InterfaceStrings.Clear();
        DataFolder = Path.Combine(Path.GetTempPath(), "tidewright-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Application.persistentDataPath = DataFolder;
        PlayerPrefs.Open(DataFolder);
        Log.ConsoleEnabled = false;
        Log.MessageReceived += OnLog;
    }

    private void OnLog(string text, string stack, LogKind kind)
    {
        lock (Logs) Logs.Add((kind, text));
    }

    public bool Logged(LogKind kind, string fragment)
    {
        lock (Logs) return Logs.Any(l => l.kind == kind && l.text.Contains(fragment));
    }

    /// <summary>
    /// Runs frames while real time passes, for work done off the main thread (bundles read on the thread pool),
    /// until the condition holds or 20 seconds have gone.
    /// </summary>
    public bool FramesUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 20)
        {
            if (condition()) return true;
            Host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Builds the start scene's "GameManager" with the start component.</summary>
    public GameObject StartScene()
    {
        var gm = new GameObject("GameManager");
        gm.AddComponent<Main>();
        return gm;
    }

    public void Dispose()
    {
        // destroy steps release what statics hold (the protocol client, the Lua state)
        foreach (GameObject root in World.Current.Roots.ToArray())
        {
            try { EngineObject.Destroy(root); }
            catch (Exception) { }
        }
        Log.MessageReceived -= OnLog;
        Log.ConsoleEnabled = true;
        SDKManager.currentChannel = 0;
        NativeActivity.sChannel = 0;
        Application.platform = RuntimePlatform.LinuxPlayer;
        AppFacade.ResetForTests();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
