using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// Loading a unit into the battle.
public partial class ShipItem
{
    public void Load(XTransform born) => Load(born, null);

    public void Load(XTransform born, Callback<ShipItem> completion) =>
        Load(born?.position ?? Vector3.Zero, born?.rotation ?? Vector3.Zero, completion);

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
        IsInitSucc = true;
        completion?.Invoke(this);
    }

    /// <summary>True once the model has loaded and the unit is initialised.</summary>
    public bool IsInitSucc;

    public bool GetIsInitSucc() => IsInitSucc;

    /// <summary>Takes the unit off the battle: its machines, commands, buffs and skills, and its container.</summary>
    public virtual void Clear()
    {
        if (mBehavior != null) EngineObject.Destroy(mBehavior);
        mBehavior = null;
        shipAI?.Clear();
        mMachine?.Clear();
        Receiver?.Clear();
        mShipBuff?.Clear();
        mShipSkill?.Clear();
        mTarget = null;
        TrackTarget = null;
        if (Obj != null) EngineObject.Destroy(Obj);
        Obj = null;
        CacheTransform = null;
    }

    /// <summary>Attributes, buffs, skills, AI, behaviour machine and command handlers.</summary>
    public void Init()
    {
        FillAttr(shipItemBaseData);
        mShipBuff ??= new ShipBuff(this);
        mShipSkill ??= new ShipSkill(this);
        InitFsm();
        shipAI = new ShipAI(this);
        shipAI.Start();
        InitCommand();
        if (Obj != null)
        {
            mBehavior = Obj.GetComponent<ShipBehavior>() ?? Obj.AddComponent<ShipBehavior>();
            mBehavior.SetOwner(this);
        }
    }
}
