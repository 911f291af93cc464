/*
 * Checks how an EffectItem ends the life of its object: a pooled one goes back to its pool, an
 * unpooled one is destroyed and a looping one stays. Each test gets its managers and a pool of two
 * from Rig, calls Initialize with a hand-made row, then runs frames or fires a battle event. Time
 * is the battle's own, so TimeScaleValue decides whether the play time passes.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class EffectItemTests
{
    private static (EffectRig rig, GameObjectPool pool) Rig(TestScope s)
    {
        var rig = new EffectRig(s);
        GameObjectPool pool = rig.Visual(6001, size: 2);
        return (rig, pool);
    }

    [Fact]
    public void A_hit_plays_its_rows_time_on_the_battle_clock_then_goes_back_to_its_pool()
    {
        using var s = new TestScope();
        var (_, pool) = Rig(s);
        GameObject hit = pool.GetEffectAvailableObject();
        // An odd scale is set so that the last assertion can show the return to the pool puts it
        // back to one.
        hit.transform.localScale = new Vector3(3, 3, 3);
        int calls = 0;
        hit.GetComponent<EffectItem>().Initialize(() => calls++, new SkillEffect { EffectId = 6001, IsPool = true, PlayTime = 0.5f });

        // With the battle clock stopped, 60 frames use up none of the 0.5 seconds.
        BattleManage.TimeScaleValue = 0;
        s.Host.Frames(60);
        Assert.True(hit.activeSelf);
        BattleManage.TimeScaleValue = 1;
        // At 1/60 s a frame, 24 frames make 0.4 s, short of 0.5, and the 12 that follow bring it
        // to 0.6.
        s.Host.Frames(24);
        Assert.True(hit.activeSelf);
        s.Host.Frames(12);
        Assert.False(hit.activeSelf);
        Assert.Equal(1, calls);
        Assert.Equal(0, pool.GetPoolActiveObj());
        Assert.False(hit.GetComponent<EffectItem>().enabled);
        Assert.Equal(Vector3.One, hit.transform.localScale);
    }

    [Fact]
    public void An_unpooled_object_is_destroyed_when_its_time_is_up_and_a_looping_one_stays()
    {
        using var s = new TestScope();
        Rig(s);
        var once = new GameObject("once");
        once.AddComponent<EffectItem>().Initialize(null, new SkillEffect { PlayTime = 0.1f });
        var loop = new GameObject("loop");
        loop.AddComponent<EffectItem>().Initialize(null, new SkillEffect { PlayTime = 0.1f, IsLoop = true });
        s.Host.Frames(30);
        // The variable still holds its reference; the engine's own equality reports a destroyed
        // object as null.
        Assert.True(once == null);
        Assert.True(loop != null && loop.activeSelf);

        KXEvent.FireEvent(EventID.REQ_BATTLE_END); // not pooled: it stays
        Assert.True(loop.activeSelf);
    }

    [Fact]
    public void Pooled_objects_go_back_at_once_when_the_battle_ends()
    {
        using var s = new TestScope();
        var (_, pool) = Rig(s);
        GameObject a = pool.GetEffectAvailableObject();
        a.GetComponent<EffectItem>().Initialize(null, new SkillEffect { EffectId = 6001, IsPool = true, PlayTime = 10f });
        // This object is taken but never initialized, so its return shows that the battle's end
        // does not depend on a running play time.
        GameObject b = pool.GetEffectAvailableObject();
        Assert.Equal(2, pool.GetPoolActiveObj());
        KXEvent.FireEvent(EventID.REQ_BATTLE_EXIT);
        Assert.Equal(0, pool.GetPoolActiveObj());
        Assert.False(a.activeSelf);
        Assert.False(b.activeSelf);
    }
}
