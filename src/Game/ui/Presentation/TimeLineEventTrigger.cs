using System.Collections;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Holds the game's other components of its object off while the timeline in its hierarchy plays: they are
/// disabled when it first becomes active and enabled again once the timeline's duration has passed in engine time.
/// </summary>
public sealed class TimeLineEventTrigger : Behaviour
{
    public Behaviour[] m_Scripts = Array.Empty<Behaviour>();
    public float m_timeline_duration;

    protected override void Start()
    {
        PlayableDirector director = GetComponentInChildren<PlayableDirector>();
        if (director == null) return;
        // the game's own components; the engine's (the director among them) play on
        m_Scripts = GetComponents<Behaviour>()
            .Where(b => !ReferenceEquals(b, this) && b.GetType().Assembly != typeof(Behaviour).Assembly)
            .ToArray();
        foreach (Behaviour b in m_Scripts) b.enabled = false;
        m_timeline_duration = (float)director.duration;
        StartRoutine(EnableAfter(m_timeline_duration));
    }

    private IEnumerator EnableAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        foreach (Behaviour b in m_Scripts)
            if (b != null) b.enabled = true;
    }
}
