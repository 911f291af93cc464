using Tidewright.Engine;

namespace Tidewright;

/// <summary>The base of a battle ship: its ids, its scene objects and its command receiver.</summary>
public abstract class IShipobj : IEntiny
{
    /// <summary>The ship's container object.</summary>
    public GameObject Obj { get; set; }

    /// <summary>The ship model, a child of <see cref="Obj"/>.</summary>
    public GameObject shipObj;

    /// <summary>Every position, heading and distance of the ship is read from it; a ship without one counts as destroyed.</summary>
    public Transform CacheTransform { get; set; }

    public int GUID { get; set; }

    /// <summary>The ship id: the key of its base record in its camp's ship table.</summary>
    public long Id { get; set; }

    /// <summary>The deploy position: the spawn point id.</summary>
    public int MapPos;

    public ICommandReceiver Receiver;

    protected IShipobj(long id, int guid)
    {
        GUID = guid;
        Id = id;
        Receiver = new ICommandReceiver();
    }

    public ECommandReply Command<T>(T cmd) where T : ICommandDefined => Receiver.Command(cmd);

    public abstract void Load(XTransform data);
    public abstract void Load(XTransform data, Callback<ShipItem> callback);
    public abstract void Init();
    public abstract void Destroy();
    public abstract void Clear();
    public abstract void Step();
    public abstract void Update();
    public abstract void ChangeModel(int modelID);
    public abstract bool IsDead();
    public abstract bool IsDestroy();
    public abstract void Pause(bool pause);
}
