/*
 * Drives three effect components from Lua to check that the bindings reach their methods,
 * properties and callbacks. The object is built in C#, found by name in the script, and the
 * outcome is read back through Lua globals. The host is built on the scope in the constructor, so
 * it is disposed first.
 */
using Tidewright.Engine;
using Tidewright.Game.Tests.Host;

namespace Tidewright.Game.Tests.Battle;

/// <summary>The effect components the scripts drive themselves, reached through the bindings.</summary>
public sealed class EffectScriptTests : IDisposable
{
    private readonly TestScope s = new();
    private readonly ScriptBridgeHost h;

    public EffectScriptTests() => h = new ScriptBridgeHost(s);

    public void Dispose()
    {
        h.Dispose();
        s.Dispose();
    }

    [Fact]
    public void Scripts_fade_an_effect_set_its_clock_and_end_it_with_their_own_callback()
    {
        var go = new GameObject("fx");
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        // A looping system would not finish. This one emits for 0.1 s with particles living 0.1 s,
        // so it is over after about 0.2 s.
        ps.looping = false;
        ps.duration = 0.1f;
        ps.startLifetime = 0.1f;
        go.AddComponent<ParticleEffect>().m_psAttributes.Add(new ParticleAttribute { ps = ps, alpha = 255f });
        go.AddComponent<RealTimeParticle>();
        go.AddComponent<EffectAutoDestruction>();

        h.State.DoString("""
            local go = GameObject.Find("fx")
            local pe = go:GetComponent(LuaHelper.GetType("Tidewright.ParticleEffect"))
            pe:SetAlpha(50, 1)
            local half = pe:IsAlphaMax()
            pe:SetAlpha(0, 1)
            local rtp = go:GetComponent(LuaHelper.GetType("Tidewright.RealTimeParticle"))
            rtp.CanPause = true
            rtp.sortingOrder = 42
            rtp:Step()
            fired = 0
            local ad = go:GetComponent(LuaHelper.GetType("Tidewright.EffectAutoDestruction"))
            ad:Initialize(function() fired = fired + 1 end, true)
            result = table.concat({ tostring(half), tostring(pe:IsAlphaMin()), tostring(rtp.CanPause), rtp.sortingOrder }, ":")
            """);
        // In order: alpha 50 is not the maximum, alpha 0 is the minimum, and the two clock
        // properties read back as written.
        Assert.Equal("false:true:true:42", h.Eval("result"));

        s.Host.Frames(30);
        // Lua numbers arrive as doubles, hence 1.0. The count shows the script's callback ran
        // exactly once before the object was destroyed.
        Assert.Equal(1.0, h.Eval("fired"));
        Assert.True(go == null);
    }
}
