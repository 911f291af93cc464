using System.Text.Json;

namespace Tidewright.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>A named value of an animator's controller that its transitions test.</summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    public int nameHash => Animator.StringToHash(name);
}

/// <summary>A clip as the stand-in knows it: a name, a length in seconds and whether it loops. It moves nothing.</summary>
public sealed class AnimationClip
{
    public string name = "";
    public float length;
    public bool isLooping;
    /// <summary>The calls the clip makes as it plays, by time in seconds.</summary>
    public AnimationClipEvent[] events = Array.Empty<AnimationClipEvent>();

    public AnimationClip() { }

    public AnimationClip(string name, float length, bool isLooping = false)
    {
        this.name = name ?? "";
        this.length = length;
        this.isLooping = isLooping;
    }

    public override string ToString() => $"{name} ({length} s)";
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a bool or trigger set or not, a number above, below, equal to or not equal to a threshold.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f);

/// <summary>A move from one state (or any state) to another once all its conditions hold and, with an exit time, the source has played that far.</summary>
public sealed class AnimatorStateTransition
{
    /// <summary>The source state's name; null for a transition from any state.</summary>
    public string from;
    public string to = "";
    public AnimatorCondition[] conditions = Array.Empty<AnimatorCondition>();
    /// <summary>Seconds the two states play side by side; 0 switches at once.</summary>
    public float duration;
    public bool hasExitTime;
    /// <summary>The source's normalised time from which the transition may start.</summary>
    public float exitTime;
    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf;
}

/// <summary>A state of a layer: its name, the clip it plays and a speed factor.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public string tag = "";
    public AnimationClip motion;
    public float speed = 1f;

    public int nameHash => Animator.StringToHash(name);
}

public sealed class AnimatorControllerLayer
{
    public string name = "Base Layer";
    public AnimatorState[] states = Array.Empty<AnimatorState>();
    public AnimatorStateTransition[] transitions = Array.Empty<AnimatorStateTransition>();
    /// <summary>The state a fresh animator starts in; the first state when empty.</summary>
    public string defaultState = "";

    public int IndexOf(string stateName)
    {
        for (int i = 0; i < states.Length; i++)
            if (states[i].name == stateName) return i;
        return -1;
    }

    public int IndexOfHash(int hash)
    {
        for (int i = 0; i < states.Length; i++)
            if (states[i].nameHash == hash || Animator.StringToHash(name + "." + states[i].name) == hash) return i;
        return -1;
    }

    public int DefaultIndex
    {
        get
        {
            int i = IndexOf(defaultState);
            return i >= 0 ? i : states.Length > 0 ? 0 : -1;
        }
    }
}

/// <summary>
/// What an animator plays: its parameters, clips and layers of states with transitions. Shared by every animator
/// that uses it and never changed while they run. Content writes it as JSON (a text asset the animator refers to):
/// <code>
/// { "parameters": [ { "name": "ActID", "type": "int", "default": 0 }, { "name": "born", "type": "bool" } ],
///   "clips": [ { "name": "sailing", "length": 2, "loop": true } ],
///   "layers": [ { "name": "Base Layer", "default": "sailing",
///     "states": [ { "name": "sailing", "clip": "sailing", "speed": 1, "tag": "" } ],
///     "transitions": [ { "from": "sailing", "to": "anchored", "duration": 0.3, "exitTime": 0.9,
///                        "conditions": [ { "parameter": "ActID", "mode": "equals", "threshold": 1 } ] } ] } ] }
/// </code>
/// A transition without "from" (or with "from": "any") leaves any state. A clip may list "events": calls it makes
/// on its object's behaviours as it plays (<see cref="AnimationClipEvent"/>).
/// </summary>
public sealed class AnimatorController
{
    public string name = "";
    public AnimatorControllerParameter[] parameters = Array.Empty<AnimatorControllerParameter>();
    public AnimationClip[] animationClips = Array.Empty<AnimationClip>();
    public AnimatorControllerLayer[] layers = Array.Empty<AnimatorControllerLayer>();

    public int ParameterIndex(string parameterName)
    {
        for (int i = 0; i < parameters.Length; i++)
            if (parameters[i].name == parameterName) return i;
        return -1;
    }

    public int ParameterIndex(int hash)
    {
        for (int i = 0; i < parameters.Length; i++)
            if (parameters[i].nameHash == hash) return i;
        return -1;
    }

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The controller described by the JSON text, or null with the reason logged.</summary>
    public static AnimatorController FromJson(string json, string where)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json ?? "", Options);
            return Read(doc.RootElement, where);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            Log.Error($"Animator controller {where} could not be read: {e.Message}");
            return null;
        }
    }

    private static AnimatorController Read(JsonElement r, string where)
    {
        var c = new AnimatorController { name = where ?? "" };
        var clips = new List<AnimationClip>();
        if (r.TryGetProperty("clips", out JsonElement cs))
            foreach (JsonElement e in cs.EnumerateArray())
                clips.Add(new AnimationClip(Text(e, "name"), e.TryGetProperty("length", out JsonElement l) ? l.GetSingle() : 0f,
                    e.TryGetProperty("loop", out JsonElement lp) && lp.GetBoolean()) { events = ReadEvents(e) });
        c.animationClips = clips.ToArray();

        var ps = new List<AnimatorControllerParameter>();
        if (r.TryGetProperty("parameters", out JsonElement pe))
            foreach (JsonElement e in pe.EnumerateArray())
            {
                var p = new AnimatorControllerParameter { name = Text(e, "name") };
                if (!Enum.TryParse(Text(e, "type"), true, out p.type) || !Enum.IsDefined(p.type))
                    throw new FormatException($"parameter '{p.name}' has the unknown type '{Text(e, "type")}'");
                if (e.TryGetProperty("default", out JsonElement d))
                {
                    if (d.ValueKind is JsonValueKind.True or JsonValueKind.False) p.defaultBool = d.GetBoolean();
                    else if (p.type == AnimatorControllerParameterType.Int) p.defaultInt = d.GetInt32();
                    else p.defaultFloat = d.GetSingle();
                }
                ps.Add(p);
            }
        c.parameters = ps.ToArray();

        var layers = new List<AnimatorControllerLayer>();
        if (r.TryGetProperty("layers", out JsonElement le))
            foreach (JsonElement e in le.EnumerateArray())
            {
                var layer = new AnimatorControllerLayer
                {
                    name = e.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? "" : "Base Layer",
                    defaultState = e.TryGetProperty("default", out JsonElement ds) ? ds.GetString() ?? "" : "",
                };
                var states = new List<AnimatorState>();
                if (e.TryGetProperty("states", out JsonElement se))
                    foreach (JsonElement s in se.EnumerateArray())
                    {
                        string clip = s.TryGetProperty("clip", out JsonElement ce) ? ce.GetString() : null;
                        AnimationClip motion = clip is null ? null : clips.LastOrDefault(x => x.name == clip);
                        if (clip is not null && motion is null) throw new FormatException($"state '{Text(s, "name")}' plays the unknown clip '{clip}'");
                        states.Add(new AnimatorState
                        {
                            name = Text(s, "name"),
                            tag = s.TryGetProperty("tag", out JsonElement tg) ? tg.GetString() ?? "" : "",
                            motion = motion,
                            speed = s.TryGetProperty("speed", out JsonElement sp) ? sp.GetSingle() : 1f,
                        });
                    }
                layer.states = states.ToArray();
                var ts = new List<AnimatorStateTransition>();
                if (e.TryGetProperty("transitions", out JsonElement te))
                    foreach (JsonElement t in te.EnumerateArray()) ts.Add(ReadTransition(t, layer, c));
                layer.transitions = ts.ToArray();
                layers.Add(layer);
            }
        c.layers = layers.ToArray();
        return c;
    }

    private static AnimatorStateTransition ReadTransition(JsonElement t, AnimatorControllerLayer layer, AnimatorController c)
    {
        string from = t.TryGetProperty("from", out JsonElement f) ? f.GetString() : null;
        if (from == "any") from = null;
        var tr = new AnimatorStateTransition
        {
            from = from,
            to = Text(t, "to"),
            duration = t.TryGetProperty("duration", out JsonElement d) ? d.GetSingle() : 0f,
            canTransitionToSelf = t.TryGetProperty("toSelf", out JsonElement self) && self.GetBoolean(),
        };
        if (t.TryGetProperty("exitTime", out JsonElement x))
        {
            tr.hasExitTime = true;
            tr.exitTime = x.GetSingle();
        }
        if (from is not null && layer.IndexOf(from) < 0) throw new FormatException($"a transition leaves the unknown state '{from}'");
        if (layer.IndexOf(tr.to) < 0) throw new FormatException($"a transition leads to the unknown state '{tr.to}'");
        var conds = new List<AnimatorCondition>();
        if (t.TryGetProperty("conditions", out JsonElement ce))
            foreach (JsonElement e in ce.EnumerateArray())
            {
                string p = Text(e, "parameter");
                if (c.ParameterIndex(p) < 0) throw new FormatException($"a transition tests the unknown parameter '{p}'");
                if (!Enum.TryParse(Text(e, "mode"), true, out AnimatorConditionMode mode) || !Enum.IsDefined(mode))
                    throw new FormatException($"a condition on '{p}' has the unknown mode '{Text(e, "mode")}'");
                conds.Add(new AnimatorCondition(mode, p, e.TryGetProperty("threshold", out JsonElement th) ? th.GetSingle() : 0f));
            }
        tr.conditions = conds.ToArray();
        return tr;
    }

    // "events": [ { "time": 0.2, "function": "ShowVoice", "string": "1", "int": 0, "float": 0 } ]
    internal static AnimationClipEvent[] ReadEvents(JsonElement owner)
    {
        if (!owner.TryGetProperty("events", out JsonElement es)) return Array.Empty<AnimationClipEvent>();
        var list = new List<AnimationClipEvent>();
        foreach (JsonElement e in es.EnumerateArray())
            list.Add(new AnimationClipEvent(e.GetProperty("time").GetSingle(), Text(e, "function"),
                e.TryGetProperty("string", out JsonElement sv) ? sv.GetString() ?? "" : "",
                e.TryGetProperty("int", out JsonElement iv) ? iv.GetInt32() : 0,
                e.TryGetProperty("float", out JsonElement fv) ? fv.GetSingle() : 0f));
        return list.ToArray();
    }

    private static string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" :
        throw new FormatException($"\"{key}\" is missing or not a text");
}
