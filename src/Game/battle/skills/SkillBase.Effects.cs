using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// The visual effects of a cast.
public partial class SkillBase
{
    private static readonly Vector3[] CallOffsets =
    {
        new(75f, 0f, 0f), new(0f, 0f, -75f), new(-75f, 0f, 0f), new(0f, 0f, 75f),
    };

    /// <summary>Visual effects spawned by the current cast.</summary>
    public readonly List<EffectBase> effect = new();

    /// <summary>How many times this cast asked for its effects, whether or not any could be made.</summary>
    public int EffectSpawnAttempts;

    // bumped when a cast's effects are forgotten, so a repeat timer of an earlier cast spawns nothing more
    private int mEffectCast;
    private TimerInfo mRepeatTimer;

    /// <summary>Forgets the visual effects of the cast; they end by themselves.</summary>
    public virtual void ClearEffects()
    {
        effect.Clear();
        EffectSpawnAttempts = 0;
        mEffectCast++;
        if (mRepeatTimer is not null)
        {
            m_TimerMgr?.UnRegister(mRepeatTimer);
            mRepeatTimer = null;
        }
    }

    /// <summary>Spawns the cast's effects; pursuing and thrown ones again every half second, hitNum times in all.</summary>
    public virtual void CreateSkillEffect()
    {
        NewSkillEffeect(skillEffect);
        int more = skillItem.hitNum - 1;
        if (more < 1 || m_conMgr == null || !m_conMgr.IsPursue(id)) return;
        if (m_TimerMgr == null)
        {
            // without timers the repeats come at once, so a cast that waits for them is not held for ever
            for (int i = 0; i < more; i++) NewSkillEffeect(skillEffect);
            return;
        }
        RepeatEffects(more);
    }

    // a method of its own, so the closure is made only for a cast that repeats, not at every cast
    private void RepeatEffects(int more)
    {
        int cast = mEffectCast;
        mRepeatTimer = m_TimerMgr.Register(0.5f, () =>
        {
            if (cast == mEffectCast) NewSkillEffeect(skillEffect);
        }, more, !skillItem.isPause);
    }

    /// <summary>Builds the effect records of one spawn by the flight kind and has the effect manager make them.</summary>
    public virtual void NewSkillEffeect(SkillEffect e)
    {
        EffectSpawnAttempts++;
        if (e is null || m_EffMgr == null) return;
        ShipItem owner = msource == Source.commander ? null : OwnerShip;
        // a commander's effects run on real time, as its pre-effect does: its replay holds the battle still
        // until they have played, so on battle time they would never end
        bool canPause = !skillItem.isPause && msource != Source.commander;
        if (IsCallSkill())
        {
            int n = FirstDetail?.effect3 ?? 0;
            Transform parent = ChildOrSelf(targetShip, e.ChildPath);
            for (int i = 0; i < n; i++)
                Spawn(e, targetShip, owner, parent, i < CallOffsets.Length ? CallOffsets[i] : Vector3.Zero, Vector3.Zero, Vector3.One, canPause);
            return;
        }
        bool hit = mDemageSkillShipDic.Count > 0;
        switch (e.flyType)
        {
            case EFlyType.STAY:
            {
                Transform child = Child(targetShip, e.ChildPath);
                Transform parent = child ?? targetShip?.CacheTransform;
                Vector3 euler = child != null ? child.eulerAngles : Vector3.Zero;
                if (e.SetDir) euler = Facing(Dir);
                for (int i = 0; i < e.EffectNum; i++) Spawn(e, targetShip, owner, parent, e.offset, euler, Vector3.Zero, canPause);
                break;
            }
            case EFlyType.LINE when hit:
            {
                int[] spread = BattleTool.SplitNum(-(FirstDetail?.angle ?? 0) / 2, (FirstDetail?.angle ?? 0) / 2, e.EffectNum);
                Vector3 facing = Facing(Dir);
                for (int i = 0; i < spread.Length; i++)
                {
                    EffectBase made = Spawn(e, targetShip, owner, targetShip?.CacheTransform, e.offset, Vector3.Zero, Vector3.Zero, canPause);
                    if (made?.CacheTransform != null) made.CacheTransform.eulerAngles = facing + new Vector3(0f, spread[i], 0f);
                }
                break;
            }
            case EFlyType.PURSUE when hit:
            case EFlyType.THROW when hit:
            case EFlyType.STAYDAMGER when hit:
            {
                Vector3 offset = e.offset;
                if (!string.IsNullOrEmpty(e.ChildPath) && Child(owner, e.ChildPath) is { } muzzle) offset += muzzle.position;
                foreach (ShipItem ship in mDemageSkillShipDic.GetAt(0).Value.Values)
                {
                    if (e.flyType == EFlyType.STAYDAMGER)
                        Spawn(e, ship, owner, ChildOrSelf(ship, e.ChildPath), offset, e.SetDir ? Facing(Dir) : Vector3.Zero, Vector3.Zero, canPause);
                    else Spawn(e, ship, owner, null, offset, Vector3.Zero, Vector3.Zero, canPause);
                }
                break;
            }
        }
    }

    private EffectBase Spawn(SkillEffect e, ShipItem target, ShipItem owner, Transform parent, Vector3 offset, Vector3 euler, Vector3 scale,
        bool canPause)
    {
        var data = new EffectData(e.EffectId, e.ItemId, e.EffectBind, target, owner, parent, e.flyType, e.SetParent, offset, euler, scale,
            canPause, e);
        EffectBase made = m_EffMgr.CreateEffect(data);
        if (made is not null) effect.Add(made);
        return made;
    }

    private static Transform Child(ShipItem ship, string path)
    {
        if (ship?.CacheTransform == null || string.IsNullOrEmpty(path)) return null;
        Transform c = ship.CacheTransform.Find(path);
        return c != null ? c : null;
    }

    private static Transform ChildOrSelf(ShipItem ship, string path) => Child(ship, path) ?? ship?.CacheTransform;

    // the Euler angles of looking along the direction; a zero direction looks nowhere
    private static Vector3 Facing(Vector3 dir) =>
        dir.LengthSquared() > 1e-12f ? Rotation.ToEuler(Rotation.LookRotation(dir)) : Vector3.Zero;

    /// <summary>A commander's pre-effect, placed in the world and running on real time.</summary>
    public virtual void CreateCommanderPreEffect(int preEffectId)
    {
        SkillEffect row = m_conMgr?.GetBaseSkillEffect(EffectSort.Skill, preEffectId, 1);
        if (row is null || m_EffMgr == null) return;
        m_EffMgr.CreateEffect(new EffectData(row.EffectId, row.ItemId, EEffectBind.World, null, null, null, EFlyType.STAY, false, row.offset,
            Vector3.Zero, Vector3.Zero, false, row));
    }

    /// <summary>Whether every effect of the cast is over; an effect that ended in an error counts as over.</summary>
    public bool GetEffectEnd()
    {
        foreach (EffectBase e in effect)
            if (e is not null && !e.IsDead()) return false;
        return true;
    }

    /// <summary>Whether every effect of the cast has passed its end time or is over.</summary>
    public bool GetEffectEndTime()
    {
        foreach (EffectBase e in effect)
            if (e is not null && !e.IsDead() && !e.IsEnd()) return false;
        return true;
    }
}
