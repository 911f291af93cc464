/*
 * Gives effect tests a small working battle: a fleet, the configuration, pools, timers and the
 * effect manager, all registered on the shared AppFacade. A test makes a pool with Visual and a
 * row with SkillRow, starts the effect with Play and steps it with RunUntilDead. Pool and row are
 * tied by the effect id, so both have to exist under the same id before Play.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

/// <summary>The managers a battle effect needs, with effect resources, pools and skill rows made on the spot.</summary>
internal sealed class EffectRig
{
    public readonly TestScope Scope;
    public readonly Fleet Fleet;
    public readonly ConfigManage Config;
    public readonly ObjectPoolManager Pools;
    public readonly TimerManager Timers;
    public readonly EffectManage Effects;
    /// <summary>
    /// Collects the value of each camera shake request, in the order fired, for tests to read.
    /// </summary>
    public readonly List<float> Shakes = new();

    public EffectRig(TestScope scope)
    {
        Scope = scope;
        Fleet = new Fleet();
        AppFacade f = AppFacade.Instance;
        Config = f.AddManager<ConfigManage>(ManagerName.Config);
        Pools = f.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        Timers = f.AddManager<TimerManager>(ManagerName.Timer);
        Effects = f.AddManager<EffectManage>(ManagerName.Effect);
        KXEvent.AddHandler<float>(EventID.REQ_SHAKE_CAMERA, Shakes.Add);
        // One frame lets the newly added managers start before a test uses them.
        scope.Host.Frame();
    }

    /// <summary>An effect resource with a pool of plain objects (a hiding part when asked for).</summary>
    public GameObjectPool Visual(int effectId, int size = 2, bool hiding = false)
    {
        // The address is only a label here, because the pool below receives its template directly
        // and nothing is loaded. Calling again with the same id replaces this entry.
        Config.BaseEffectDic[effectId] = new BaseEffect { id = effectId, name = "fx" + effectId, EffectUrl = "Effects/fx" + effectId };
        var template = new GameObject("fx" + effectId);
        if (hiding)
        {
            var part = new GameObject("glow");
            part.transform.SetParent(template.transform, false);
            part.AddComponent<ParticleSystem>();
            template.AddComponent<HideParticle>();
        }
        // The size is passed twice, so the pool starts at its maximum.
        return Pools.CreatePool(effectId.ToString(), size, size, template);
    }

    /// <summary>A row of the skill group.</summary>
    public SkillEffect SkillRow(int itemId, int effectId, Action<SkillEffect> set = null)
    {
        var row = new SkillEffect { ItemId = itemId, lv = 1, EffectType = EffectSort.Skill, EffectId = effectId, IsPool = true };
        // Runs after the defaults, so a test can override them, and before the row is added. The
        // row goes into the skill group even if the callback changes its EffectType.
        set?.Invoke(row);
        if (!Config.SkillEffectDic.TryGetValue(EffectSort.Skill, out List<SkillEffect> list))
            Config.SkillEffectDic[EffectSort.Skill] = list = new List<SkillEffect>();
        list.Add(row);
        return row;
    }

    /// <summary>
    /// Takes the effect and item ids from the row but not the flight type, which the caller passes.
    /// A null owner gives a null parent transform.
    /// </summary>
    public EffectBase Play(SkillEffect row, ShipItem owner, ShipItem target = null, EEffectBind bind = EEffectBind.OwnBody,
        EFlyType fly = EFlyType.STAY, bool canPause = true, Vector3 offset = default, Vector3 euler = default) =>
        Effects.CreateEffect(new EffectData(row.EffectId, row.ItemId, bind, target, owner, owner?.CacheTransform, fly, false,
            offset, euler, Vector3.Zero, canPause, row));

    /// <summary>Frames of the given length until the effect is dead; the frames taken.</summary>
    public int RunUntilDead(EffectBase e, float frame = 1f / 60f, int max = 2000)
    {
        for (int i = 0; i < max; i++)
        {
            // Checked before the frame is run, so an effect that is already dead gives 0, and -1
            // is kept for running out of frames.
            if (e.IsDead()) return i;
            Scope.Host.Frame(frame);
        }
        return -1;
    }
}
