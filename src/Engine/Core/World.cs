namespace Tidewright.Engine;

/// <summary>
/// The scene: root objects, every live behaviour in creation order, the start queue and the routines.
/// One world is current at a time; tests make a fresh one with <see cref="Reset"/>.
/// </summary>
public sealed class World
{
    private static World _current = new();
    private long _nextOrder;
    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    // the behaviours of each moment, in creation order: most objects (pooled copies, renderers) have no step,
    // so a moment walks only those that do
    private readonly MomentList _fixedUpdates = new(), _updates = new(), _lateUpdates = new();
    // the start queue and the list a batch of it is run from, swapped at each batch
    private List<Behaviour> _startQueue = new(), _startBatch = new();
    private static readonly Comparison<Behaviour> ByCreation = (a, b) => a.creationOrder.CompareTo(b.creationOrder);
    private readonly List<(EngineObject obj, float at)> _timedDestroys = new();
    private readonly List<EngineObject> _dueDestroys = new();
    private bool _behavioursDirty;
    // while a moment walks the behaviour list by index, nothing may shift it
    private int _momentDepth;

    // the scene's physics registries, asked for at every physics step: held here rather than looked up by scene
    internal Contacts PhysicsContacts;
    internal TriggerContacts PhysicsTriggers;
    internal RigidbodyList PhysicsBodies;

    public static World Current => _current;

    /// <summary>Drops the current scene (without running destroy steps) and starts an empty one.</summary>
    public static World Reset()
    {
        _current.Routines.Clear();
        _current = new World();
        return _current;
    }

    public RoutineRunner Routines { get; } = new();

    internal SceneList Scenes { get; } = new();

    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => GameObject.RemoveByReference(_roots, go);
    internal int RootIndexOf(GameObject go) => GameObject.IndexByReference(_roots, go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (RootIndexOf(go) < 0) return;
        RemoveRoot(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    /// <summary>Changes whenever a component comes or goes or an object changes parent, so lookups up the tree can be kept.</summary>
    internal int hierarchyVersion;
    // the live components that are physics bodies: without one no contact can begin
    internal int physicsBodies;

    internal void RegisterComponent(Component c)
    {
        hierarchyVersion++;
        c.creationOrder = ++_nextOrder;
        if (c is IPhysicsBody) physicsBodies++;
        if (c is Behaviour b)
        {
            b.hooks = BehaviourHookCache.For(b.GetType());
            b.world = this;
            _behaviours.Add(b);
            b.fixedSlot = (b.hooks & BehaviourHooks.FixedUpdate) != 0 ? _fixedUpdates.Add(b) : -1;
            b.updateSlot = (b.hooks & BehaviourHooks.Update) != 0 ? _updates.Add(b) : -1;
            b.lateSlot = (b.hooks & BehaviourHooks.LateUpdate) != 0 ? _lateUpdates.Add(b) : -1;
        }
    }

    /// <summary>The behaviour was enabled: its moments look at it again.</summary>
    internal void MarkEnabled(Behaviour b)
    {
        if (b.fixedSlot >= 0) _fixedUpdates.MarkEnabled(b.fixedSlot);
        if (b.updateSlot >= 0) _updates.MarkEnabled(b.updateSlot);
        if (b.lateSlot >= 0) _lateUpdates.MarkEnabled(b.lateSlot);
    }

    internal void UnregisterComponent(Component c)
    {
        hierarchyVersion++;
        if (c is IPhysicsBody) physicsBodies--;
        if (c is Behaviour) _behavioursDirty = true;
    }

    internal void QueueStart(Behaviour b) => _startQueue.Add(b);

    internal void ScheduleDestroy(EngineObject o, float at) => _timedDestroys.Add((o, at));

    internal void StopRoutinesOf(Behaviour b) => Routines.StopAll(b);

    internal void StopRoutinesOf(GameObject go)
    {
        // by index: a foreach over the read-only list would box its enumerator (pooled objects go off many times a step)
        IReadOnlyList<Component> components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) Routines.StopAll(b);
    }

    private void Compact()
    {
        if (!_behavioursDirty || _momentDepth > 0) return;
        _behaviours.RemoveAll(b => b.destroyed);
        _fixedUpdates.Compact(static (b, i) => b.fixedSlot = i);
        _updates.Compact(static (b, i) => b.updateSlot = i);
        _lateUpdates.Compact(static (b, i) => b.lateSlot = i);
        _behavioursDirty = false;
    }

    /// <summary>Runs the start step of every behaviour enabled since the last call, in creation order.</summary>
    public void RunPendingStarts()
    {
        while (_startQueue.Count > 0)
        {
            // starts run from a batch of their own while new ones queue; the order is unique per component
            List<Behaviour> batch = _startQueue;
            _startQueue = _startBatch.Count == 0 ? _startBatch : new List<Behaviour>();
            batch.Sort(ByCreation);
            foreach (Behaviour b in batch) b.RunStart();
            batch.Clear();
            _startBatch = batch;
        }
    }

    public void RunFixedUpdate() => RunMoment(BehaviourHooks.FixedUpdate);
    public void RunUpdate() => RunMoment(BehaviourHooks.Update);
    public void RunLateUpdate() => RunMoment(BehaviourHooks.LateUpdate);

    private void RunMoment(BehaviourHooks hook)
    {
        Compact();
        MomentList list = hook switch
        {
            BehaviourHooks.FixedUpdate => _fixedUpdates,
            BehaviourHooks.Update => _updates,
            _ => _lateUpdates,
        };
        // behaviours added during the moment wait for the next one; count is fixed up front
        int count = list.Count;
        _momentDepth++;
        try
        {
            for (int i = 0; i < count && i < list.Count; i++)
            {
                if (!list.MaybeEnabled(i)) continue;
                Behaviour b = list[i];
                if (b.destroyed || !b.isEnabledState)
                {
                    list.MarkDisabled(i);
                    continue;
                }
                if ((b.hooks & hook) == 0 || !b.started) continue;
                switch (hook)
                {
                    case BehaviourHooks.Update: b.RunUpdate(); break;
                    case BehaviourHooks.LateUpdate: b.RunLateUpdate(); break;
                    case BehaviourHooks.FixedUpdate: b.RunFixedUpdate(); break;
                }
            }
        }
        finally { _momentDepth--; }
    }

    internal void RunTimedDestroys(float now)
    {
        if (_timedDestroys.Count == 0) return;
        // the due ones leave the list before any is destroyed; the rest keep their order (no closure: every frame)
        List<EngineObject> due = _dueDestroys.Count == 0 ? _dueDestroys : new List<EngineObject>();
        int kept = 0;
        for (int i = 0; i < _timedDestroys.Count; i++)
        {
            if (_timedDestroys[i].at <= now) due.Add(_timedDestroys[i].obj);
            else _timedDestroys[kept++] = _timedDestroys[i];
        }
        if (due.Count == 0) return;
        _timedDestroys.RemoveRange(kept, _timedDestroys.Count - kept);
        foreach (EngineObject obj in due) EngineObject.Destroy(obj);
        due.Clear();
    }

    /// <summary>Sends an application event (focus, pause, quit) to every live behaviour in creation order.</summary>
    public void Broadcast(Action<Behaviour> send)
    {
        Compact();
        foreach (Behaviour b in _behaviours.ToArray())
        {
            if (b.destroyed || !b.isEnabledState) continue;
            try { send(b); }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name} application event on '{b.name}'"); }
        }
    }

    public IEnumerable<Behaviour> LiveBehaviours()
    {
        Compact();
        return _behaviours.Where(b => !b.destroyed);
    }

    public GameObject Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            string[] parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            foreach (GameObject r in _roots)
            {
                if (r.destroyed || !r.activeSelf || r.name != parts[0]) continue;
                Transform hit = FindActivePath(r.transform, parts, 1);
                if (hit is not null) return hit.gameObject;
            }
            return null;
        }
        foreach (GameObject go in AllObjects())
            if (go.name == nameOrPath && go.activeInHierarchy) return go;
        return null;
    }

    // every child of a name is tried, so an inactive namesake earlier in the list does not hide an active one
    private static Transform FindActivePath(Transform t, string[] parts, int i)
    {
        if (i == parts.Length) return t;
        foreach (Transform c in t.Children)
        {
            if (c.gameObject.destroyed || !c.gameObject.activeSelf || c.gameObject.name != parts[i]) continue;
            Transform hit = FindActivePath(c, parts, i + 1);
            if (hit is not null) return hit;
        }
        return null;
    }

    public GameObject FindWithTag(string tag)
    {
        foreach (GameObject go in AllObjects())
            if (go.CompareTag(tag) && go.activeInHierarchy) return go;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag) =>
        AllObjects().Where(go => go.CompareTag(tag) && go.activeInHierarchy).ToArray();

    public T FindObjectOfType<T>() where T : Component
    {
        foreach (GameObject go in AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            T c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every live object, roots in order and each tree depth first.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].transform);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            if (t.gameObject.destroyed) continue;
            yield return t.gameObject;
            for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }
}
