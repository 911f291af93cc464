using System.Text.Json;

namespace Tidewright.Engine;

public enum PlayState { Paused, Playing }

/// <summary>What a timeline does at its end: stops and goes back to the start, holds there playing, or starts again.</summary>
public enum DirectorWrapMode { Hold, Loop, None }

/// <summary>
/// A timeline as content: its length and the calls it makes as it plays. JSON, read once per text:
/// <code>{ "duration": 2.5, "events": [ { "time": 1.2, "function": "ShowVoice", "string": "1" } ] }</code>
/// </summary>
public sealed class TimelineAsset
{
    public double duration;
    public AnimationClipEvent[] events = Array.Empty<AnimationClipEvent>();

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The timeline the text describes, or null with the reason logged.</summary>
    public static TimelineAsset FromJson(string json, string where)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json ?? "", Options);
            JsonElement r = doc.RootElement;
            double d = r.TryGetProperty("duration", out JsonElement de) ? de.GetDouble() : 0;
            if (!(d >= 0) || double.IsInfinity(d)) throw new FormatException($"a duration of {d} s");
            return new TimelineAsset { duration = d, events = AnimatorController.ReadEvents(r) };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error($"Timeline {where} could not be read: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// The timeline director stand-in: plays its timeline on engine time, sends the timeline's events to the
/// behaviours of its object as their times pass, and at the end stops, holds or loops. It animates nothing else.
/// </summary>
public sealed class PlayableDirector : Behaviour
{
    /// <summary>The timeline as content (see <see cref="TimelineAsset"/>), read on first use.</summary>
    public TextAsset playableAsset;
    public bool playOnAwake = true;
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.None;

    private TimelineAsset _timeline;
    private bool _awoken;

    public event Action<PlayableDirector> played, paused, stopped;

    public PlayState state { get; private set; }

    /// <summary>Seconds into the timeline.</summary>
    public double time { get; set; }

    public TimelineAsset timeline
    {
        get
        {
            if (_timeline is null && playableAsset is not null && !playableAsset.destroyed)
                _timeline = TimelineAsset.FromJson(playableAsset.text, playableAsset.resourcePath ?? playableAsset.name) ?? new TimelineAsset();
            return _timeline;
        }
        set => _timeline = value;
    }

    /// <summary>The timeline's length in seconds; 0 without one.</summary>
    public double duration => timeline?.duration ?? 0;

    protected override void OnEnable()
    {
        if (_awoken) return;
        _awoken = true;
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (state == PlayState.Playing) return;
        state = PlayState.Playing;
        played?.Invoke(this);
    }

    public void Pause()
    {
        if (state != PlayState.Playing) return;
        state = PlayState.Paused;
        paused?.Invoke(this);
    }

    public void Resume() => Play();

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        bool was = state == PlayState.Playing;
        state = PlayState.Paused;
        time = 0;
        if (was) stopped?.Invoke(this);
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>Plays on by <paramref name="seconds"/>, sending the events passed; those at the very end are sent when it is reached.</summary>
    public void Step(float seconds)
    {
        if (state != PlayState.Playing || !(seconds > 0f)) return;
        TimelineAsset t = timeline;
        double end = t?.duration ?? 0;
        double from = time, to = from + seconds;
        if (to < end)
        {
            Send(t, from, to);
            time = to;
            return;
        }
        if (from < end || end == 0 && from == 0) Send(t, from, Past(end));
        switch (extrapolationMode)
        {
            case DirectorWrapMode.Loop when end > 0:
                double rest = to - end;
                // a step longer than the timeline plays it through a bounded number of times
                for (int i = 0; rest >= end && i < EventMethods.MaxLoopsPerStep; i++, rest -= end) Send(t, 0, Past(end));
                rest %= end;
                Send(t, 0, rest);
                time = rest;
                break;
            case DirectorWrapMode.Hold: time = end; break;
            default: Stop(); break;
        }
    }

    // just past a time, so an event placed exactly there is inside the window
    private static double Past(double t) => t + Math.Max(1e-6, Math.Abs(t) * 1e-6);

    private void Send(TimelineAsset t, double from, double to)
    {
        if (t is not null) EventMethods.Fire(t.events, (float)t.duration, false, (float)from, (float)to, gameObject);
    }
}
