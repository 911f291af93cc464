namespace Tidewright.Engine;

/// <summary>
/// The ears of the scene, usually on the main camera: spatial sources are heard from the first enabled
/// listener, in creation order. <see cref="volume"/> scales everything that is heard.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1f;
    // looked up once per frame: every spatial source asks
    private static AudioListener _cached;
    private static World _cachedWorld;
    private static int _cachedFrame = -1;

    /// <summary>The overall volume, 0..1.</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? _volume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The listener that spatial sources are heard from, or null when none is enabled.</summary>
    public static AudioListener active
    {
        get
        {
            World w = World.Current;
            if (_cachedFrame == Time.frameCount && ReferenceEquals(_cachedWorld, w) && (_cached is null || _cached.isActiveAndEnabled))
                return _cached;
            _cached = null;
            foreach (Behaviour b in w.LiveBehaviours())
                if (b is AudioListener l && l.isActiveAndEnabled) { _cached = l; break; }
            _cachedWorld = w;
            _cachedFrame = Time.frameCount;
            return _cached;
        }
    }

    // a listener enabled or disabled within the frame is seen at once
    protected override void OnEnable() => _cachedFrame = -1;
    protected override void OnDisable() => _cachedFrame = -1;
}
