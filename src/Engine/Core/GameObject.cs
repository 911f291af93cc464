namespace Tidewright.Engine;

/// <summary>A scene object: a name, tag, layer, active flag, a transform and an ordered list of components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = Tags.Untagged;

    public GameObject() : this("New Object") { }

    public GameObject(string name, params Type[] components)
    {
        this.name = name ?? "";
        sceneHandle = World.Current.Scenes.handleForNewObjects;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        World.Current.AddRoot(this);
        foreach (Type t in components) AddComponent(t);
    }

    // used by the cloner: builds an object without registering it as a root yet
    internal GameObject(string name, bool activeSelf, Transform parent)
    {
        this.name = name ?? "";
        _activeSelf = activeSelf;
        sceneHandle = World.Current.Scenes.handleForNewObjects;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        if (parent is null) World.Current.AddRoot(this);
        else transform.SetParentRaw(parent);
    }

    public Transform transform { get; }
    public GameObject gameObject => this;

    // the scene of a root object; a child's is its root's
    internal int sceneHandle;

    /// <summary>The scene that holds this object: its root's.</summary>
    public Scene scene
    {
        get
        {
            Transform t = transform;
            while (t.parent is not null) t = t.parent;
            return new Scene(t.gameObject.sceneHandle);
        }
    }
    public World world => World.Current;

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    public bool CompareTag(string t) => _tag == t;

    /// <summary>Marks scenery that never moves (set by content; copies keep it).</summary>
    public bool isStatic { get; set; }

    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) { Log.Error($"Layer {value} is outside 0..31 (object {name})"); return; }
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (Transform t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (destroyed || _activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) transform.NotifyHierarchyActive(nowActive);
    }

    internal void SetActiveRaw(bool value) => _activeSelf = value;

    internal IReadOnlyList<Component> ComponentList => _components;
    internal int ComponentIndexOf(Component c) => _components.IndexOf(c);
    internal Component ComponentAt(int i) => _components[i];

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added.");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>Room for as many more components as given, so that adding them makes no room.</summary>
    public void MakeRoomForComponents(int more)
    {
        if (more > 0) _components.EnsureCapacity(_components.Count + more);
    }

    /// <summary>Adds a component built elsewhere (with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object {name}");
        if (c.gameObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        c.Attach(this);
        _components.Add(c);
        World.Current.RegisterComponent(c);
        if (c is Behaviour b && activeInHierarchy) b.RunAwakeAndEnable();
    }

    internal void AttachClonedComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        World.Current.RegisterComponent(c);
    }

    internal void RemoveComponent(Component c)
    {
        if (c.destroyed || c.destroying || !ReferenceEquals(c.gameObject, this)) return;
        c.destroying = true;
        if (c is Behaviour b) b.RunDisableAndDestroy(activeInHierarchy);
        c.destroyed = true;
        RemoveByReference(_components, c);
        World.Current.UnregisterComponent(c);
    }

    // List.Remove would use the dead-equals-null comparison and could take another destroyed entry
    internal static void RemoveByReference<T>(List<T> list, T item) where T : class
    {
        int i = IndexByReference(list, item);
        if (i >= 0) list.RemoveAt(i);
    }

    // a loop, not a predicate: objects are reparented many times a step, and a closure per call adds up
    internal static int IndexByReference<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (Component c in _components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Appends the live components of type T to <paramref name="results"/>, allocating nothing.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            T own = GetComponent<T>();
            if (own is not null) return own;
        }
        // by index: a foreach over the read-only list would box its enumerator at every call
        IReadOnlyList<Transform> children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            T found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (Component c in _components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (Transform child in transform.Children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (Transform t = transform; t is not null; t = t.parent)
        {
            T c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>An active object by name, or by a slash path from a root object ("A/B/C", "/A/B").</summary>
    public static GameObject Find(string nameOrPath) => World.Current.Find(nameOrPath);

    public static GameObject FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject FindGameObjectWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    public static T FindObjectOfType<T>() where T : Component => World.Current.FindObjectOfType<T>();

    internal void DestroyTree()
    {
        if (destroyed || destroying) return;
        destroying = true;
        bool wasActive = activeInHierarchy;
        // children first so a parent's destroy step still sees a consistent tree above it
        foreach (Transform child in transform.Children.ToArray())
            child.gameObject.DestroyTree();
        // a snapshot: destroy steps may remove components; those already being removed are skipped
        Component[] components = _components.ToArray();
        foreach (Component c in components)
        {
            if (c.destroyed || c.destroying) continue;
            c.destroying = true;
            if (c is Behaviour b) b.RunDisableAndDestroy(wasActive);
        }
        foreach (Component c in _components)
        {
            c.destroyed = true;
            World.Current.UnregisterComponent(c);
        }
        destroyed = true;
        transform.DetachFromParentOnDestroy();
        World.Current.RemoveRoot(this);
    }

    /// <summary>Keeps the object across scene loads; there is one scene here, so it only marks it.</summary>
    public static void DontDestroyOnLoad(EngineObject o)
    {
        GameObject go = o as GameObject ?? (o as Component)?.gameObject;
        if (go is not null) go.PersistAcrossLoads = true;
    }

    public bool PersistAcrossLoads { get; private set; }
}

public static class Tags
{
    public const string Untagged = "Untagged";
}
