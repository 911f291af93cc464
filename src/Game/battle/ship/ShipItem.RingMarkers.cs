using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// The markers of the auras that reach a ship, taken from and returned to the effect pools.
public partial class ShipItem
{
    private static readonly Vector3 RingMarkerOffset = new(0f, 2f, 0f);
    private readonly List<int> _ringStale = new();

    /// <summary>
    /// Room before the fight for what a ship would otherwise make at its first hits and its first auras: its hit
    /// shake, room for the hits it may carry and its aura markers, and its tables of the auras in reach (each of
    /// the battle's aura kinds from each of the given ships) and of their markers.
    /// </summary>
    public void MakeFightRoom(int auraKinds, int ships, int hits)
    {
        ReadyHitShake();
        if (CacheTransform != null) CacheTransform.MakeRoomForChildren(hits + auraKinds);
        RingBuff.EnsureCapacity(auraKinds * ships);
        RingBuffEffect.EnsureCapacity(auraKinds);
        // a table makes its view of the keys at the first walk over them
        _ = RingBuffEffect.Keys;
        _ringStale.EnsureCapacity(auraKinds);
    }

    partial void UpdateRingMarkers()
    {
        foreach (int id in RingBuff)
        {
            if (RingBuffEffect.ContainsKey(id)) continue;
            GameObject marker = null;
            string pool = RingMarkerPool(id);
            if (pool is not null && m_poolMgr != null) marker = m_poolMgr.MustGet(pool);
            if (marker != null && CacheTransform != null)
            {
                marker.transform.SetParent(CacheTransform, false);
                marker.transform.localPosition = RingMarkerOffset;
                marker.transform.localRotation = Quaternion.Identity;
            }
            // a missing marker is remembered too, so its error is logged once while the aura lasts
            RingBuffEffect[id] = marker;
        }
        if (RingBuffEffect.Count == 0) return;
        _ringStale.Clear();
        foreach (int id in RingBuffEffect.Keys)
            if (!RingBuff.Contains(id)) _ringStale.Add(id);
        foreach (int id in _ringStale)
        {
            GameObject marker = RingBuffEffect[id];
            RingBuffEffect.Remove(id);
            string pool = marker != null ? RingMarkerPool(id) : null;
            if (pool is not null && m_poolMgr != null) m_poolMgr.Release(pool, marker);
        }
    }

    /// <summary>The pool of an aura's marker: the effect that follows the aura buff's own effect.</summary>
    private string RingMarkerPool(int buffId)
    {
        SkillEffect first = m_conMgr?.GetBaseSkillEffect(EffectSort.Buff, buffId, 1);
        SkillEffect after = first is null ? null : m_conMgr.GetBaseSkillEffect(EffectSort.Buff, first.AfterEffect, 1);
        if (after is null)
        {
            Util.LogError($"Aura buff {buffId} has no marker effect (a Buff effect at level 1 whose AfterEffect names another)");
            return null;
        }
        return after.PoolName;
    }

}
