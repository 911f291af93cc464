/*
 * Loads bundles with Lua functions as callbacks and checks both the call and the release of the
 * function. The Lua side records its calls in globals, which the tests read back after stepping
 * frames until the C# handle is no longer alive.
 */
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Resources;

/// <summary>The script forms of the loaders: a Lua function gets (bundle, objects) and is released after its call.</summary>
public class ScriptFormTests : IDisposable
{
    private readonly ResourceWorld _w = new();
    private readonly LuaState _lua = new();

    public ScriptFormTests()
    {
        // Stores only whether each argument was nil, so no engine object is kept in Lua after the
        // call.
        _lua.DoString("calls = 0 function onLoaded(b, objs) calls = calls + 1 gotBundle = b ~= nil gotObjects = objs ~= nil end");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _w.Dispose();
    }

    [Fact]
    public void AScriptFunctionIsCalledOnceWithTheBundleAndReleased()
    {
        _w.WriteBundle("ui/panel", Fixture.PrefabFile("UI/Panel"), ("UI/Panel.png", Fixture.Png(Color.red)));
        _w.WriteManifest(("ui/panel", null));
        _w.Initialize();
        // One handle for each load, because each loader releases the handle it was given.
        LuaFunction prefab = _lua.GetFunction("onLoaded");
        LuaFunction texture = _lua.GetFunction("onLoaded");
        _w.Res.LoadPrefab("ui/panel", new[] { "panel" }, prefab);
        _w.Res.LoadTextTure("ui/panel", new[] { "panel" }, texture);
        Assert.True(_w.RunUntil(() => !prefab.IsAlive && !texture.IsAlive));
        Assert.Equal(2.0, _lua.DoString<double>("return calls"));
        Assert.True(_lua.DoString<bool>("return gotBundle and gotObjects"));
        // Two loads of one bundle leave two references, one for each call.
        Assert.Equal(2, _w.Res.ReferenceCount("ui/panel"));
    }

    [Fact]
    public void WhenTheBundleCannotBeLoadedTheScriptFunctionIsReleasedUncalled()
    {
        // Listed in the manifest but never written, so the name is known and the load itself
        // fails.
        _w.WriteManifest(("ui/gone", null));
        _w.Initialize();
        LuaFunction fn = _lua.GetFunction("onLoaded");
        _w.Res.LoadPrefab("ui/gone", new[] { "gone" }, fn);
        Assert.True(_w.RunUntil(() => !fn.IsAlive));
        Assert.Equal(0.0, _lua.DoString<double>("return calls"));
    }
}
