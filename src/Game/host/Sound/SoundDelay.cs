using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Plays its object's sound source <see cref="delay"/> seconds of real time after the object is enabled (the
/// engine's time scale and pauses do not hold it); enabling the object again starts the wait over.
/// </summary>
public class SoundDelay : Behaviour
{
    public float delay;
    private AudioSource effectAudio;
    private float _deltaTime;
    private float _timeAtLastFrame;
    public float Timer { get; private set; }
    public bool IsStart { get; private set; }

    protected override void OnEnable()
    {
        effectAudio = GetComponent<AudioSource>();
        if (effectAudio != null)
        {
            effectAudio.Stop();
            Timer = 0f;
            IsStart = false;
        }
        _timeAtLastFrame = Time.realtimeSinceStartup;
    }

    protected override void Update()
    {
        float now = Time.realtimeSinceStartup;
        _deltaTime = now - _timeAtLastFrame;
        _timeAtLastFrame = now;
        Timer += _deltaTime;
        if (Timer > delay && !IsStart && effectAudio != null)
        {
            IsStart = true;
            // a source that is switched off now stays silent; it is not played later either
            if (effectAudio.enabled) effectAudio.Play();
        }
    }
}
