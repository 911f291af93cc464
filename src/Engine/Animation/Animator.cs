using System.Runtime.CompilerServices;

namespace Tidewright.Engine;

public enum AnimatorCullingMode { AlwaysAnimate, CullUpdateTransforms, CullCompletely }

/// <summary>Where a layer of an animator is: the state, how far it has played and how long its clip is.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _name, _fullPath, _tag;

    internal AnimatorStateInfo(string layer, AnimatorState state, float time, float speed)
    {
        _name = state.name;
        _fullPath = layer + "." + state.name;
        _tag = state.tag ?? "";
        float clip = state.motion?.length ?? 0f;
        length = clip;
        loop = state.motion?.isLooping ?? false;
        this.speed = state.speed;
        speedMultiplier = speed;
        normalizedTime = clip > 0f ? time / clip : 0f;
    }

    /// <summary>Whether the state is called so, by its own name or as "Layer.State".</summary>
    public bool IsName(string name) => _name is not null && (name == _name || name == _fullPath);
    public bool IsTag(string tag) => _tag is not null && tag == _tag;

    public int shortNameHash => _name is null ? 0 : Animator.StringToHash(_name);
    public int fullPathHash => _fullPath is null ? 0 : Animator.StringToHash(_fullPath);
    public int tagHash => _tag is null ? 0 : Animator.StringToHash(_tag);

    /// <summary>Times played through the clip: the whole part counts loops, the rest is where it is in the current one.</summary>
    public float normalizedTime { get; }
    /// <summary>The clip's length in seconds (0 for a state without one).</summary>
    public float length { get; }
    public bool loop { get; }
    public float speed { get; }
    public float speedMultiplier { get; }
}

/// <summary>
/// The animator stand-in: parameters (float, int, bool, trigger), states played by name on each layer, the
/// transitions of its controller taken when their conditions hold, and the normalised time of the current and
/// next state. It moves no bones; callers read where it is and how long its clips are. It advances by the frame
/// time times <see cref="speed"/> while enabled on an active object, or by <see cref="Update(float)"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The controller as content: a JSON text (see <see cref="AnimatorController"/>), read on first use.</summary>
    public TextAsset controllerText;
    public float speed = 1f;
    public bool applyRootMotion;
    public AnimatorCullingMode cullingMode;

    private AnimatorController _controller;
    private float[] _floats;
    private int[] _ints;
    private bool[] _bools;
    // kept as values, so a copy of the object gets its own
    private LayerState[] _layers;

    private struct LayerState
    {
        public int current;
        public float time;
        public int next;
        public float nextTime;
        public float transition, transitionLength;
    }

    private static readonly ConditionalWeakTable<TextAsset, AnimatorController> Parsed = new();

    public AnimatorController runtimeAnimatorController
    {
        get
        {
            if (_controller is null && controllerText is not null && !controllerText.destroyed)
            {
                _controller = Parsed.GetValue(controllerText, t => AnimatorController.FromJson(t.text, t.resourcePath ?? t.name) ?? new AnimatorController());
                Reset();
            }
            return _controller;
        }
        set
        {
            _controller = value;
            Reset();
        }
    }

    public AnimatorControllerParameter[] parameters => (AnimatorControllerParameter[])(runtimeAnimatorController?.parameters.Clone() ?? Array.Empty<AnimatorControllerParameter>());
    public int parameterCount => runtimeAnimatorController?.parameters.Length ?? 0;
    public AnimatorControllerParameter GetParameter(int index) => runtimeAnimatorController is { } c && (uint)index < (uint)c.parameters.Length ? c.parameters[index] : null;

    public int layerCount => runtimeAnimatorController?.layers.Length ?? 0;
    public string GetLayerName(int layer) => runtimeAnimatorController is { } c && (uint)layer < (uint)c.layers.Length ? c.layers[layer].name : "";

    /// <summary>The hash the animator keys names by (a 32-bit FNV-1a of the UTF-16 text).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name ?? "")
            {
                h = (h ^ (byte)ch) * 16777619;
                h = (h ^ (byte)(ch >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    /// <summary>Back to the controller's defaults: default states from their start, parameters at their default values.</summary>
    private void Reset()
    {
        AnimatorController c = _controller;
        if (c is null) { _floats = null; _ints = null; _bools = null; _layers = null; return; }
        int n = c.parameters.Length;
        _floats = new float[n];
        _ints = new int[n];
        _bools = new bool[n];
        for (int i = 0; i < n; i++)
        {
            AnimatorControllerParameter p = c.parameters[i];
            _floats[i] = p.defaultFloat;
            _ints[i] = p.defaultInt;
            _bools[i] = p.defaultBool;
        }
        _layers = new LayerState[c.layers.Length];
        for (int l = 0; l < _layers.Length; l++) _layers[l] = new LayerState { current = c.layers[l].DefaultIndex, next = -1 };
    }

    // ---- parameters ----

    private int Param(string parameterName, AnimatorControllerParameterType want)
    {
        AnimatorController c = runtimeAnimatorController;
        int i = c?.ParameterIndex(parameterName) ?? -1;
        if (i < 0)
        {
            Log.Warning($"Animator on '{name}': parameter '{parameterName}' does not exist");
            return -1;
        }
        AnimatorControllerParameterType have = c.parameters[i].type;
        bool boolish(AnimatorControllerParameterType t) => t is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
        if (have != want && !(boolish(have) && boolish(want)))
        {
            Log.Warning($"Animator on '{name}': parameter '{parameterName}' is a {have}, not a {want}");
            return -1;
        }
        return i;
    }

    public void SetInteger(string parameterName, int value) { int i = Param(parameterName, AnimatorControllerParameterType.Int); if (i >= 0) _ints[i] = value; }
    public int GetInteger(string parameterName) { int i = Param(parameterName, AnimatorControllerParameterType.Int); return i >= 0 ? _ints[i] : 0; }
    public void SetFloat(string parameterName, float value) { int i = Param(parameterName, AnimatorControllerParameterType.Float); if (i >= 0) _floats[i] = value; }
    public float GetFloat(string parameterName) { int i = Param(parameterName, AnimatorControllerParameterType.Float); return i >= 0 ? _floats[i] : 0f; }
    public void SetBool(string parameterName, bool value) { int i = Param(parameterName, AnimatorControllerParameterType.Bool); if (i >= 0) _bools[i] = value; }
    public bool GetBool(string parameterName) { int i = Param(parameterName, AnimatorControllerParameterType.Bool); return i >= 0 && _bools[i]; }
    public void SetTrigger(string parameterName) { int i = Param(parameterName, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = true; }
    public void ResetTrigger(string parameterName) { int i = Param(parameterName, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = false; }

    // ---- states ----

    private AnimatorControllerLayer Layer(int layer, out AnimatorController c)
    {
        c = runtimeAnimatorController;
        return c is not null && (uint)layer < (uint)c.layers.Length ? c.layers[layer] : null;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        AnimatorControllerLayer layer = Layer(layerIndex, out _);
        if (layer is null) return default;
        LayerState s = _layers[layerIndex];
        return s.current < 0 ? default : new AnimatorStateInfo(layer.name, layer.states[s.current], s.time, speed);
    }

    /// <summary>The state a running transition leads to; an empty record when there is none.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        AnimatorControllerLayer layer = Layer(layerIndex, out _);
        if (layer is null) return default;
        LayerState s = _layers[layerIndex];
        return s.next < 0 ? default : new AnimatorStateInfo(layer.name, layer.states[s.next], s.nextTime, speed);
    }

    public bool IsInTransition(int layerIndex) => Layer(layerIndex, out _) is not null && _layers[layerIndex].next >= 0;

    public bool HasState(int layerIndex, int stateID) => Layer(layerIndex, out _)?.IndexOfHash(stateID) >= 0;

    /// <summary>
    /// Jumps to a state at once, ending any transition: on the given layer, or on the first layer that has it
    /// (layer -1). The time is normalised; left out, the state plays from its start.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string shownName)
    {
        AnimatorController c = runtimeAnimatorController;
        if (c is null) { Log.Warning($"Animator on '{name}' has no controller to play {shownName ?? hash.ToString()}"); return; }
        int from = layer < 0 ? 0 : layer, to = layer < 0 ? c.layers.Length - 1 : layer;
        for (int l = from; l <= to && l < c.layers.Length; l++)
        {
            int i = c.layers[l].IndexOfHash(hash);
            if (i < 0) continue;
            float clip = c.layers[l].states[i].motion?.length ?? 0f;
            float t = float.IsFinite(normalizedTime) ? normalizedTime * clip : 0f;
            _layers[l] = new LayerState { current = i, time = t, next = -1 };
            return;
        }
        Log.Warning($"Animator on '{name}': state {shownName ?? hash.ToString()} could not be found");
    }

    protected override void Update() => Update(Time.deltaTime);

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds times <see cref="speed"/> and takes due transitions.</summary>
    public void Update(float deltaTime)
    {
        AnimatorController c = runtimeAnimatorController;
        if (c is null || _layers is null) return;
        float dt = deltaTime * speed;
        for (int l = 0; l < c.layers.Length; l++) Step(c, l, dt);
    }

    private void Step(AnimatorController c, int l, float dt)
    {
        AnimatorControllerLayer layer = c.layers[l];
        ref LayerState s = ref _layers[l];
        if (s.current < 0) return;
        if (s.next >= 0)
        {
            Advance(layer.states[s.current], ref s.time, dt);
            Advance(layer.states[s.next], ref s.nextTime, dt);
            s.transition += dt;
            if (s.transition < s.transitionLength) return;
            s.current = s.next;
            s.time = s.nextTime;
            s.next = -1;
            return;
        }
        Advance(layer.states[s.current], ref s.time, dt);
        AnimatorStateTransition taken = null;
        foreach (AnimatorStateTransition t in layer.transitions)
        {
            if (t.from is null)
            {
                if (!t.canTransitionToSelf && layer.IndexOf(t.to) == s.current) continue;
            }
            else if (layer.IndexOf(t.from) != s.current) continue;
            if (t.hasExitTime && new AnimatorStateInfo(layer.name, layer.states[s.current], s.time, speed).normalizedTime < t.exitTime) continue;
            if (!Holds(c, t.conditions)) continue;
            taken = t;
            break;
        }
        if (taken is null) return;
        // a trigger is used up by the transition that it let through
        foreach (AnimatorCondition cond in taken.conditions)
        {
            int i = c.ParameterIndex(cond.parameter);
            if (c.parameters[i].type == AnimatorControllerParameterType.Trigger) _bools[i] = false;
        }
        int target = layer.IndexOf(taken.to);
        if (taken.duration <= 0f)
        {
            s.current = target;
            s.time = 0f;
            return;
        }
        s.next = target;
        s.nextTime = 0f;
        s.transition = 0f;
        s.transitionLength = taken.duration;
    }

    // a state's clip sends the events its time passes
    private void Advance(AnimatorState state, ref float time, float dt)
    {
        float from = time;
        time += dt * state.speed;
        if (state.motion is { events.Length: > 0 } clip) EventMethods.Fire(clip.events, clip.length, clip.isLooping, from, time, gameObject);
    }

    private bool Holds(AnimatorController c, AnimatorCondition[] conditions)
    {
        foreach (AnimatorCondition cond in conditions)
        {
            int i = c.ParameterIndex(cond.parameter);
            if (i < 0) return false;
            float v = c.parameters[i].type switch
            {
                AnimatorControllerParameterType.Int => _ints[i],
                AnimatorControllerParameterType.Float => _floats[i],
                _ => _bools[i] ? 1f : 0f,
            };
            bool ok = cond.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > cond.threshold,
                AnimatorConditionMode.Less => v < cond.threshold,
                AnimatorConditionMode.Equals => v == cond.threshold,
                AnimatorConditionMode.NotEqual => v != cond.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }
}
