namespace Tidewright.Engine;

public enum PlayState { Paused, Playing }

/// <summary>What a timeline player does when its time reaches the end.</summary>
public enum DirectorWrapMode { Hold, Loop, None }

/// <summary>
/// A timeline player: a clock from 0 to <see cref="duration"/> that runs on the frame time while it plays. At the
/// end it holds there (<see cref="DirectorWrapMode.Hold"/>), starts over, or stops and goes back to 0. Whatever it
/// plays reads <see cref="time"/>.
/// </summary>
public sealed class PlayableDirector : Behaviour
{
    public double duration;
    public bool playOnAwake = true;
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.Hold;

    private double _time;

    public double time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value)) { Log.Error($"Timeline '{name}': time {value} refused"); return; }
            _time = Math.Clamp(value, 0d, Math.Max(duration, 0d));
        }
    }

    public PlayState state { get; private set; } = PlayState.Paused;

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => state = PlayState.Paused;

    public void Play() => state = PlayState.Playing;

    public void Pause() => state = PlayState.Paused;

    public void Resume() => state = PlayState.Playing;

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        state = PlayState.Paused;
        _time = 0d;
    }

    protected override void Update()
    {
        if (state != PlayState.Playing) return;
        double end = Math.Max(duration, 0d);
        double t = _time + Time.deltaTime;
        if (t < end) { _time = t; return; }
        switch (extrapolationMode)
        {
            case DirectorWrapMode.Loop:
                _time = end > 0d ? t % end : 0d;
                break;
            case DirectorWrapMode.None:
                Stop();
                break;
            default:
                _time = end;
                break;
        }
    }
}
