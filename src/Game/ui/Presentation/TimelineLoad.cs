using Tidewright.Engine;

namespace Tidewright;

/// <summary>Plays its object's timeline a tenth of a second of engine time after it first becomes active.</summary>
public sealed class TimelineLoad : Behaviour
{
    public const float Delay = 0.1f;
    private bool _armed;

    protected override void OnEnable()
    {
        if (_armed) return;
        _armed = true;
        Invoke(() =>
        {
            PlayableDirector director = GetComponent<PlayableDirector>();
            if (director != null) director.Play();
        }, Delay);
    }
}
