using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// Loading a unit into the battle.
public partial class ShipItem
{
    /// <summary>
    /// Places the unit at the point and initialises it, then calls the completion. The model comes from the
    /// shared ship loader; until the loader is there the unit sails as its bare container.
    /// </summary>
    public virtual void Load(Vector3 pos, Vector3 ang, Callback<ShipItem> completion)
    {
        var obj = new GameObject(GUID.ToString());
        if (shipParent != null) obj.transform.SetParent(shipParent, false);
        obj.transform.position = pos;
        obj.transform.eulerAngles = ang;
        Obj = obj;
        CacheTransform = obj.transform;
        mBornParam = new XTransform(pos, ang, Vector3.One);
        Init();
        completion?.Invoke(this);
    }

    /// <summary>Attributes, buffs, skills, AI, behaviour machine and command handlers.</summary>
    public void Init()
    {
        FillAttr(shipItemBaseData);
        mShipBuff ??= new ShipBuff(this);
        mShipSkill ??= new ShipSkill(this);
        shipAI ??= new ShipAI(this);
        InitFsm();
        InitCommand();
    }
}
