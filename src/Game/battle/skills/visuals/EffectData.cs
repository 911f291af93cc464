using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>What one battle visual effect is made from; it keeps its own copy of the effect row, which the effect may change.</summary>
public class EffectData
{
    public int Id;
    public int Itemid;
    public EEffectBind Bind = EEffectBind.OwnBody;
    public Vector3 offset;
    public Vector3 Euler;
    public ShipItem Target;
    public ShipItem Owner;
    public Transform Parent;
    public EFlyType Fly;
    public bool SetParent;
    /// <summary>Local scale; (0, 0, 0) keeps the template's own.</summary>
    public Vector3 scaleValue;
    /// <summary>Runs on battle time and stops while the battle is paused; otherwise on real time.</summary>
    public bool CanPause;
    public SkillEffect skillEffect;

    public EffectData(int id, int itemid, EEffectBind bind, ShipItem target, ShipItem owner, Transform parent, EFlyType fly,
        bool setParent, Vector3 offset, Vector3 euler, Vector3 scale, bool canPause, SkillEffect row)
    {
        Id = id;
        Itemid = itemid;
        Bind = bind;
        Target = target;
        Owner = owner;
        Parent = parent;
        Fly = fly;
        SetParent = setParent;
        this.offset = offset;
        Euler = euler;
        scaleValue = scale;
        CanPause = canPause;
        skillEffect = row?.Clone() ?? new SkillEffect();
    }

    public void SetPlayTime(float palytime) => skillEffect.PlayTime = palytime;
}
