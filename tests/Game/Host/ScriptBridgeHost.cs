using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests;

/// <summary>
/// The registered "LuaManager" with a built and started state whose scripts come from a folder of this test's
/// own; "GameManager" is made unless the scene has one. Closes the state and removes the folder afterwards.
/// </summary>
internal sealed class ScriptBridgeHost : IDisposable
{
    public LuaManager Lua { get; }
    public string Folder { get; }
    public LuaState State => Lua.State;

    public ScriptBridgeHost(TestScope scope, params (string file, string text)[] files)
    {
        Folder = Path.Combine(Path.GetTempPath(), "tidewright-bridge", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(Folder, file), text);
        if (GameObject.Find("GameManager") == null) new GameObject("GameManager");
        Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Routine r = Lua.StartRoutine(Lua.Init());
        Assert.True(scope.Host.RunUntil(() => r.IsDone, 60), "the Lua state was never built");
        State.AddSearchPath(Folder);
        State.Start();
    }

    public object Eval(string expression) => State.DoString("return " + expression)[0];

    public void Dispose()
    {
        Lua.Close();
        LuaLoader.ForgetAndroidObject();
        LuaFileUtils.Instance = null;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>The screen at the design resolution (1136 x 640) for one test; the size it had is put back after.</summary>
internal sealed class DesignScreen : IDisposable
{
    private readonly int _width = Screen.width, _height = Screen.height;

    public DesignScreen()
    {
        Screen.width = 1136;
        Screen.height = 640;
    }

    public void Dispose()
    {
        Screen.width = _width;
        Screen.height = _height;
    }
}
