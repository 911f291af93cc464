namespace Tidewright.Engine;

/// <summary>How an object made at run time is to be treated by tools: not listed, not written out. Only stored here.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}

/// <summary>
/// Base of scene objects and components. A destroyed one compares equal to null, so the game's
/// "is it still there" tests read naturally; use <see cref="IsAlive"/> where a plain test is clearer.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    internal bool destroyed;
    // set while destroy steps run, so a step that destroys again does not start them over
    internal bool destroying;

    private int _instanceId;

    protected EngineObject() { _instanceId = Interlocked.Increment(ref _nextId); }

    public int InstanceId => _instanceId;

    // a field-for-field copy with its own identity, for the object cloner
    internal EngineObject CloneRaw()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy._instanceId = Interlocked.Increment(ref _nextId);
        copy.destroyed = copy.destroying = false;
        return copy;
    }
    public virtual string name { get; set; } = "";

    public HideFlags hideFlags { get; set; }

    public bool IsDestroyed => destroyed;

    public static bool IsAlive(EngineObject o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aDead = a is null || a.destroyed;
        bool bDead = b is null || b.destroyed;
        if (aDead || bDead) return aDead && bDead;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);
    public static implicit operator bool(EngineObject o) => IsAlive(o);

    // identity, so objects stay usable as dictionary keys after they are destroyed; == keeps the null test
    public override bool Equals(object obj) => ReferenceEquals(this, obj) || obj is null && destroyed;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys a scene object with its children, or one component.</summary>
    public static void Destroy(EngineObject o)
    {
        switch (o)
        {
            case null: return;
            case GameObject go: go.DestroyTree(); break;
            case Transform t: Log.Error($"Cannot destroy the transform of {t.gameObject.name}; destroy the object instead"); break;
            case Component c: c.gameObject.RemoveComponent(c); break;
            case Asset a: a.Release(); break;
        }
    }

    /// <summary>Destroys after a delay of scaled time.</summary>
    public static void Destroy(EngineObject o, float delay)
    {
        if (delay <= 0f) { Destroy(o); return; }
        World.Current.ScheduleDestroy(o, Time.time + delay);
    }

    public static void DestroyImmediate(EngineObject o) => Destroy(o);

    /// <summary>Makes a copy of an object tree (or of the tree a component sits on, returning the copy's component).</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null);

    public static T Instantiate<T>(T original, Transform parent, bool worldPositionStays = false) where T : EngineObject
    {
        if (!IsAlive(original)) throw new ArgumentException("The object to copy is null or destroyed.");
        GameObject source = original as GameObject ?? ((Component)(EngineObject)original).gameObject;
        GameObject copy = ObjectCloner.Clone(source, parent, worldPositionStays);
        if (original is GameObject) return (T)(EngineObject)copy;
        int index = source.ComponentIndexOf((Component)(EngineObject)original);
        return (T)(EngineObject)copy.ComponentAt(index);
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform parent = null) where T : EngineObject
    {
        T copy = Instantiate(original, parent);
        Transform t = copy is GameObject g ? g.transform : ((Component)(EngineObject)copy).transform;
        t.SetPositionAndRotation(position, rotation);
        return copy;
    }
}
