/*
 * Drives the object pools and the sound manager from one Lua script and checks what the script
 * sees. The constructor writes the prefab and registers both managers before it builds the bridge
 * host, because the script asks for them by helper call. The script joins its findings into the
 * global result, which the test reads back with Eval.
 */
using Tidewright.Engine;
using Tidewright.Game.Tests.Resources;

namespace Tidewright.Game.Tests.Host;

/// <summary>The scripts drive the pools and the sound manager through the bindings.</summary>
public sealed class PoolScriptTests : IDisposable
{
    private readonly ResourceWorld rw = new(bundleMode: false);
    private readonly ScriptBridgeHost h;

    public PoolScriptTests()
    {
        rw.WriteContent("VFX/Splash.prefab", Fixture.Prefab("Splash"));
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        h = new ScriptBridgeHost(rw.Scope);
    }

    public void Dispose()
    {
        h.Dispose();
        rw.Dispose();
    }

    [Fact]
    public void ScriptsMakeTakeAndReturnPooledObjectsAndSwitchSound()
    {
        h.State.DoString("""
            local pools = LuaHelper.GetObjectPoolManager()
            local called = 0
            pools:CreateObjPool("splash", "VFX/Splash", 1, 2, function(...) called = called + 1 + select('#', ...) end)
            local a = pools:MustGet("splash")
            local b = pools:MustGet("splash")
            local c = pools:MustGet("splash")
            pools:Release("splash", a)
            local pool = pools:GetPool("splash")
            local sound = LuaHelper.GetSoundManager()
            sound:SwtichEff(false)
            result = table.concat({ called, tostring(c == nil), pool:GetPoolActiveObj(), tostring(a.activeSelf),
                tostring(sound:GetBattleSoundEffectIsPlaying()), tostring(sound:CanPlaySoundEffect()) }, ":")
            """);
        // The leading 1 is 0 + 1 + 0: the action ran once and reached Lua with no arguments. With
        // a maximum of 2 the third take is nil, and one release leaves 1 active.
        Assert.Equal("1:true:1:false:false:true", h.Eval("result"));
        Assert.True(rw.Logged(LogKind.Warning, "No object available in pool. Consider setting fixedSize to false.: splash"));
    }
}
