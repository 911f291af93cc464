using System.Collections;

namespace Tidewright.Engine;

/// <summary>
/// A component with engine moments. Creation (Awake) and enable run at once when it is added to an active
/// object; Start runs before its first frame; Update, LateUpdate and FixedUpdate run each frame or physics step
/// while it is enabled and its object is active.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken, started, isEnabledState;
    internal BehaviourHooks hooks;
    // the world that lists it, and its places in that world's moment lists (-1 where it has no such step)
    internal World world;
    internal int fixedSlot = -1, updateSlot = -1, lateSlot = -1;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (destroyed || gameObject is null || !gameObject.activeInHierarchy) return;
            if (value) RunAwakeAndEnable();
            else RunDisable();
        }
    }

    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject is not null && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnApplicationPause(bool pause) { }
    protected internal virtual void OnApplicationQuit() { }

    // trigger volumes: another collider came into or left a trigger collider on this object, or this object's
    // collider came into or left another's trigger (Physics/TriggerContacts)
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    internal bool TakesTriggers => (hooks & BehaviourHooks.Trigger) != 0;

    // camera moments, for behaviours on a camera's object: before it culls, after it has drawn, and its finished
    // picture (a behaviour that takes it must put something into the destination; null there is the screen)
    protected internal virtual void OnPreCull() { }
    protected internal virtual void OnPostRender() { }
    protected internal virtual void OnRenderImage(RenderTexture source, RenderTexture destination) { }

    internal bool TakesRenderImage => (hooks & BehaviourHooks.RenderImage) != 0;

    internal void RunAwakeAndEnable()
    {
        if (!awoken)
        {
            awoken = true;
            Guard(Moment.Awake);
            if (destroyed) return;
        }
        if (_enabled && !isEnabledState && gameObject.activeInHierarchy)
        {
            isEnabledState = true;
            world?.MarkEnabled(this);
            Guard(Moment.OnEnable);
            if (!started) World.Current.QueueStart(this);
        }
    }

    internal void RunDisable()
    {
        if (!isEnabledState) return;
        isEnabledState = false;
        Guard(Moment.OnDisable);
    }

    internal void RunDisableAndDestroy(bool objectWasActive)
    {
        World.Current.StopRoutinesOf(this);
        if (isEnabledState) RunDisable();
        if (awoken) Guard(Moment.OnDestroy);
    }

    internal void RunStart()
    {
        if (started || destroyed || !isEnabledState) return;
        started = true;
        Guard(Moment.Start);
    }

    // the per-frame moments guard in place: a delegate made per call would allocate for every behaviour each frame
    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.Update on '{name}'"); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.LateUpdate on '{name}'"); }
    }

    internal void RunFixedUpdate()
    {
        try { FixedUpdate(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.FixedUpdate on '{name}'"); }
    }

    private enum Moment { Awake, OnEnable, OnDisable, OnDestroy, Start }

    // An exception in one component's moment is logged and skips the rest of that moment for it only,
    // as an engine would; it never stops the loop. The moment goes by name, not as a delegate: pooled effects
    // and shot are enabled and disabled many times a step.
    private void Guard(Moment moment)
    {
        try
        {
            switch (moment)
            {
                case Moment.Awake: Awake(); break;
                case Moment.OnEnable: OnEnable(); break;
                case Moment.OnDisable: OnDisable(); break;
                case Moment.OnDestroy: OnDestroy(); break;
                default: Start(); break;
            }
        }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.{moment} on '{name}'"); }
    }

    public Routine StartRoutine(IEnumerator routine)
    {
        if (routine is null) throw new ArgumentNullException(nameof(routine));
        if (destroyed || !isActiveAndEnabled)
        {
            Log.Error($"Routine not started: {GetType().Name} on '{name}' is inactive or destroyed");
            return null;
        }
        return World.Current.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine routine) => World.Current.Routines.Stop(routine);
    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    public void Invoke(Action action, float delay) => StartRoutine(InvokeAfter(action, delay));

    private static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    // the calls scheduled by name, so they can be asked about and cancelled
    internal List<(string method, Routine routine)> _invokes;

    /// <summary>
    /// Calls this behaviour's method of that name (no arguments, any access) after a delay of scaled time. Each call
    /// schedules one more; they run while the behaviour's object stays active.
    /// </summary>
    public void Invoke(string methodName, float time)
    {
        System.Reflection.MethodInfo m = InvokeTargets.Find(GetType(), methodName);
        if (m is null)
        {
            Log.Error($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        Routine r = StartRoutine(InvokeAfter(() => m.Invoke(this, null), time));
        if (r is null || r.IsDone) return;
        _invokes ??= new List<(string, Routine)>();
        _invokes.RemoveAll(i => i.routine.IsDone);
        _invokes.Add((methodName, r));
    }

    /// <summary>Whether a call of that name is still waiting.</summary>
    public bool IsInvoking(string methodName) =>
        _invokes is not null && _invokes.Any(i => i.method == methodName && !i.routine.IsDone);

    /// <summary>Whether any call scheduled by name is still waiting.</summary>
    public bool IsInvoking() => _invokes is not null && _invokes.Any(i => !i.routine.IsDone);

    /// <summary>Cancels every waiting call of that name.</summary>
    public void CancelInvoke(string methodName)
    {
        if (_invokes is null) return;
        foreach (var (method, routine) in _invokes)
            if (method == methodName) StopRoutine(routine);
        _invokes.RemoveAll(i => i.method == methodName || i.routine.IsDone);
    }

    /// <summary>Cancels every waiting call scheduled by name.</summary>
    public void CancelInvoke()
    {
        if (_invokes is null) return;
        foreach (var (_, routine) in _invokes) StopRoutine(routine);
        _invokes.Clear();
    }
}

/// <summary>The methods <see cref="Behaviour.Invoke(string, float)"/> may call, found once per type and name.</summary>
internal static class InvokeTargets
{
    private static readonly Dictionary<(Type, string), System.Reflection.MethodInfo> Cache = new();

    public static System.Reflection.MethodInfo Find(Type t, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Cache)
        {
            if (Cache.TryGetValue((t, name), out var m)) return m;
            const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            for (Type x = t; x is not null && m is null; x = x.BaseType)
                m = x.GetMethod(name, all | System.Reflection.BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Cache[(t, name)] = m;
            return m;
        }
    }
}

/// <summary>Which moments a behaviour type overrides, found once per type so idle moments cost nothing.</summary>
[Flags]
internal enum BehaviourHooks { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, RenderImage = 8, Trigger = 16 }

internal static class BehaviourHookCache
{
    private static readonly Dictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            h = BehaviourHooks.None;
            if (Overrides(t, "Update")) h |= BehaviourHooks.Update;
            if (Overrides(t, "LateUpdate")) h |= BehaviourHooks.LateUpdate;
            if (Overrides(t, "FixedUpdate")) h |= BehaviourHooks.FixedUpdate;
            if (Overrides(t, "OnRenderImage", typeof(RenderTexture), typeof(RenderTexture))) h |= BehaviourHooks.RenderImage;
            if (Overrides(t, "OnTriggerEnter", typeof(Collider)) || Overrides(t, "OnTriggerExit", typeof(Collider))) h |= BehaviourHooks.Trigger;
            Cache[t] = h;
            return h;
        }
    }

    private static bool Overrides(Type t, string method, params Type[] parameters)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, parameters);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
