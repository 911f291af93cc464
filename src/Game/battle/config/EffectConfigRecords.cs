using System.Numerics;

namespace Tidewright;

/// <summary>One effect resource.</summary>
public class BaseEffect
{
    public int id;
    public string name = "";
    public string EffectUrl = "";
}

/// <summary>One visual effect with its timing, motion and pooling; times are seconds.</summary>
public class SkillEffect
{
    public int id;
    public int ItemId;
    public int lv;
    public string name = "";
    public EffectSort EffectType;
    public int EffectId;
    public float PlayTime;
    public bool IsLoop;
    public bool IsPool;
    public int InitSize;
    public int MaxSize;
    public string desc = "";
    public EEffectBind EffectBind;
    public Vector3 offset;
    public int flyspeed;
    public EFlyType flyType;
    public int EffectNum;
    public bool SetDir;
    public bool SetParent;
    public int PreEffect;
    public int AfterEffect;
    public string ChildPath = "";
    public float Delay;
    public float CameraShake;
    public float CameraShakeTime;
    public bool IsShake;
    public float EndTime;
    public float CenterTime;
    public float AfterEffectPlayTime;
    public int OwnerAng;
    public int EnemyAng;
    public int maxSoundNum;
    public long lastUseTimer;

    // the pool name made from the id it was made for: shots and effects look their pools up many times a step
    private string _poolName;
    private int _poolNameOf;

    /// <summary>The name of the effect's pool: its effect id as text.</summary>
    public string PoolName
    {
        get
        {
            if (_poolName is null || _poolNameOf != EffectId)
            {
                _poolName = EffectId.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _poolNameOf = EffectId;
            }
            return _poolName;
        }
    }

    /// <summary>A field-by-field copy; the texts are shared.</summary>
    public SkillEffect Clone() => (SkillEffect)MemberwiseClone();
}

/// <summary>Where the wake sits on one ship model.</summary>
public class ShipEffectTrail
{
    public string name = "";
    public Vector3 Postion;
    public Vector3 Rotation;
    public Vector3 Scale;
}
