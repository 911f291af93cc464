using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The manager of the battle's visual effects (registered as "EffectManage"): owns every live effect by GUID and
/// steps the running ones each frame. An effect made during a frame joins the table at the next frame; dead
/// ones leave it after the walk.
/// </summary>
public class EffectManage : Manager
{
    public readonly OrderedDictionary<int, EffectBase> mEffectMap = new();
    public readonly List<EffectBase> mAddEffectList = new();
    public readonly List<EffectBase> mDelEffectList = new();
    public int mEffectInstanceID;

    public EffectBase CreateEffect(EffectData data)
    {
        int guid = ++mEffectInstanceID;
        var effect = new EffectBase(data?.Id ?? 0, guid, data);
        effect.Start();
        mAddEffectList.Add(effect);
        return effect;
    }

    public void AddEffect(EffectBase effect)
    {
        if (effect is not null) mAddEffectList.Add(effect);
    }

    protected override void Update() => Step();

    /// <summary>The frame step.</summary>
    public void Step()
    {
        for (int i = 0; i < mAddEffectList.Count; i++) mEffectMap[mAddEffectList[i].GUID] = mAddEffectList[i];
        mAddEffectList.Clear();

        mDelEffectList.Clear();
        for (int i = 0; i < mEffectMap.Count; i++)
        {
            EffectBase e = mEffectMap.GetAt(i).Value;
            if (e.CanUpdate())
            {
                try { e.Step(); }
                catch (Exception ex)
                {
                    // one broken effect is dropped; the others go on
                    Util.LogError($"Effect {e.Id} (GUID {e.GUID}) failed in its step: {ex.Message}");
                    e.SwitchState(EEffectState.Error);
                    e.Clear();
                }
            }
            if (e.IsDead()) mDelEffectList.Add(e);
        }
        for (int i = 0; i < mDelEffectList.Count; i++) mEffectMap.Remove(mDelEffectList[i].GUID);
        mDelEffectList.Clear();
    }

    public void DestroyEffect(EffectBase effect)
    {
        if (effect is not null) mEffectMap.Remove(effect.GUID);
    }

    public void DestroyAllEffect()
    {
        for (int i = 0; i < mEffectMap.Count; i++) mEffectMap.GetAt(i).Value.Clear();
        mEffectMap.Clear();
    }

    /// <summary>Returns every effect's object; the battle calls it when it ends and when it is cleared.</summary>
    public virtual void Clear()
    {
        DestroyAllEffect();
        mDelEffectList.Clear();
    }

    protected override void OnDestroy() => DestroyAllEffect();
}
