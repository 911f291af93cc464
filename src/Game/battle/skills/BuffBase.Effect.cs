using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// The buff's visual effect: made from the buff's effect row when the buff starts, restarted when it is
// refreshed and ended when it leaves the ship. Its play time is the buff's lifetime at the start.
public abstract partial class BuffBase
{
    /// <summary>The visual effect, or null when the buff has none.</summary>
    public EffectBase mParticle;

    partial void CreateEffect()
    {
        SkillEffect row = m_conMgr?.GetBaseSkillEffect(EffectSort.Buff, Id, 1);
        if (row is null || row.EffectId == 0)
        {
            if (AppConst.IsEditModel) Util.Log("没有特效的进行处理");
            return;
        }
        if (m_EffMgr == null || mOwner is null) return;
        var data = new EffectData(row.EffectId, row.ItemId, EEffectBind.OwnBody, mOwner, mOwner, EffectParent(row), EFlyType.STAY, true,
            row.offset, Vector3.Zero, Vector3.Zero, true, row);
        data.SetPlayTime(lifetime);
        mParticle = m_EffMgr.CreateEffect(data);
    }

    // a child path that the model lacks falls back to the ship itself, so the effect still follows the ship
    private Transform EffectParent(SkillEffect row)
    {
        if (!string.IsNullOrEmpty(row.ChildPath) && mOwner.shipObj != null)
        {
            Transform child = mOwner.shipObj.transform.Find(row.ChildPath);
            if (child != null) return child;
        }
        return mOwner.CacheTransform;
    }

    partial void RestartEffect()
    {
        if (mParticle is null) return;
        mParticle.IsHideObj = false;
        mParticle.IsAfterPlay = false;
        mParticle.mUpdateTime = 0f;
        mParticle.Timer = Time.realtimeSinceStartup;
    }

    // switching to Dead also hands the effect's object back to its pool
    partial void EndEffect()
    {
        if (mParticle is null || mParticle.State == EEffectState.Dead) return;
        mParticle.SwitchState(EEffectState.Dead);
    }
}
