using System.Diagnostics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Ui;

namespace Tidewright.Game.Tests;

/// <summary>
/// The game started as its executable starts it (the start scene, in a test build), in a fresh test scope, with
/// frames of a thirtieth of a second of game time. The start countdown's seconds tick by hand once every thirty
/// frames, since headless frames outrun the wall clock. The log keeps its errors; <see cref="TakeErrors"/> lets the
/// rest go, so that a long run's record stays small.
/// </summary>
internal sealed class HostedGame : IDisposable
{
    public const float FrameTime = 1f / 30f;

    public readonly UiScope Ui = new();
    private readonly UiScope.HandTimers _clock = new();
    private readonly List<string> _errors = new();

    public long Frames { get; private set; }

    public float GameSeconds => Frames * FrameTime;

    public void Dispose() => Ui.Dispose();

    /// <summary>Starts the game on the player preferences written in <paramref name="prefsFrom"/>, if given.</summary>
    public void Boot(string language = "cn", string prefsFrom = null)
    {
        if (prefsFrom is not null)
        {
            File.Copy(Path.Combine(prefsFrom, "prefs.json"), Path.Combine(Ui.Scope.DataFolder, "prefs.json"), true);
            PlayerPrefs.Open(Ui.Scope.DataFolder);
        }
        else Ui.Language(language);
        SDKManager.currentChannel = NativeActivity.sChannel = 1000;
        GameManager.ResetForTests();
        Tidewright.App.StartScene.Build();
        // the boot reads its files on the thread pool
        Assert.True(Settle(Started), "the game did not start: " + Errors());
    }

    private static bool Started() => GameManager.initialize && Window("组件_主界面") is not null;

    /// <summary>Quits as the game quits: the scripts hear it, every object goes and the preferences are written.</summary>
    public void Quit() => Ui.Host.Loop.Shutdown();

    public void Frame()
    {
        Ui.Host.Frame(FrameTime);
        Frames++;
        if (Frames % 30 == 0) _clock.Tick();
    }

    public bool Until(Func<bool> condition, float gameSeconds)
    {
        for (long end = Frames + (long)(gameSeconds / FrameTime); Frames < end; Frame())
            if (condition()) return true;
        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds, for work that loads on the thread pool (tiles, scenes): on real time,
    /// at most <paramref name="realSeconds"/>, each frame a little apart.
    /// </summary>
    public bool Settle(Func<bool> condition, float realSeconds = 60f)
    {
        var wall = Stopwatch.StartNew();
        while (!condition() && wall.Elapsed.TotalSeconds < realSeconds)
        {
            Frame();
            if (wall.ElapsedMilliseconds > 200) Thread.Sleep(1);
        }
        return condition();
    }

    public void Run(float gameSeconds)
    {
        for (long end = Frames + (long)(gameSeconds / FrameTime); Frames < end;) Frame();
    }

    public static UIWindow Window(string name) =>
        (UIWindow)UIRoot.inst.GetChildren().FirstOrDefault(c => c.displayName == "Window - " + name && !c.isDisposed);

    public static void Click(string window, string button)
    {
        UIWindow w = Window(window);
        Assert.True(w is not null, $"there is no window {window}");
        ((UIButton)w.contentPane.GetChild(button)).FireClick();
    }

    public LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    public object Script(string expression) => Lua.State.DoString("return " + expression)[0];

    public void TakeErrors()
    {
        lock (Ui.Scope.Logs)
        {
            _errors.AddRange(Ui.Scope.Logs.Where(l => l.kind == LogKind.Error).Select(l => $"{GameSeconds:0} s: {l.text}"));
            Ui.Scope.Logs.Clear();
        }
    }

    /// <summary>The errors logged so far, the first few of them.</summary>
    public string Errors()
    {
        lock (Ui.Scope.Logs)
            return string.Join(" | ", _errors.Concat(Ui.Scope.Logs.Where(l => l.kind == LogKind.Error).Select(l => l.text)).Distinct().Take(8));
    }
}
