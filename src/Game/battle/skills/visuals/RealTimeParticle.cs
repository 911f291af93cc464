using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Drives the particle systems and animators of an effect by the battle clock: battle time while the battle
/// runs, held still while it is paused when <see cref="CanPause"/> is set, real time otherwise. What it drives
/// is collected once, at creation.
/// </summary>
public class RealTimeParticle : Behaviour
{
    public float _timeAtLastFrame;
    public ParticleSystem[] _particleSystem = Array.Empty<ParticleSystem>();
    public float _deltaTime;
    public Animator[] animator = Array.Empty<Animator>();
    public float[] speed = Array.Empty<float>();
    public Renderer[] _renderers = Array.Empty<Renderer>();
    public bool CanPause;
    public int sortingOrder = 3001;

    protected override void Awake()
    {
        _timeAtLastFrame = Time.realtimeSinceStartup;
        _particleSystem = GetComponentsInChildren<ParticleSystem>();
        animator = GetComponentsInChildren<Animator>();
        speed = new float[animator.Length];
        for (int i = 0; i < animator.Length; i++) speed[i] = animator[i].speed;
        _renderers = GetComponentsInChildren<Renderer>();
    }

    protected override void Start()
    {
        for (int i = 0; i < _renderers.Length; i++)
            if (_renderers[i] != null) _renderers[i].sortingOrder = sortingOrder + i;
    }

    // the time spent disabled is not counted
    protected override void OnEnable() => _timeAtLastFrame = Time.realtimeSinceStartup;

    protected override void Update() => Step();

    /// <summary>The frame step; the scripts may run it themselves.</summary>
    public void Step()
    {
        if (gameObject == null || !gameObject.activeInHierarchy) return;
        float now = Time.realtimeSinceStartup;
        _deltaTime = now - _timeAtLastFrame;
        _timeAtLastFrame = now;

        int scale = BattleManage.TimeScaleValue;
        float advance;
        float animatorFactor;
        if (scale != 0)
        {
            advance = BattleTool.GetdeltaTime();
            animatorFactor = scale;
        }
        else if (CanPause)
        {
            advance = 0f;
            animatorFactor = 0f;
        }
        else
        {
            advance = _deltaTime;
            animatorFactor = 1f;
        }

        foreach (ParticleSystem ps in _particleSystem)
        {
            // a system whose distance rate follows a curve is left to its own playback
            if (ps == null || !ps.gameObject.activeInHierarchy) continue;
            if (ps.rateOverDistanceMode == ParticleSystemCurveMode.Curve) continue;
            ps.Simulate(advance, false, false);
        }
        for (int i = 0; i < animator.Length; i++)
            if (animator[i] != null) animator[i].speed = speed[i] * animatorFactor;
    }
}
