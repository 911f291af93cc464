using System.Numerics;

namespace Tidewright.Engine;

/// <summary>One live particle, in the system's own space or in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public Color color;
    public float rotation;

    public readonly float normalizedAge => lifetime > 0f ? age / lifetime : 1f;
}

/// <summary>
/// An emitter of particles that lives without a window: it emits by time and by the distance its object moves,
/// ages and moves its particles and plays on the engine's frame time, or is advanced by hand with
/// <see cref="Simulate"/> (which keeps its own playback paused). Particles live in one array per system that
/// grows to <see cref="maxParticles"/> and is kept, so a running system allocates nothing.
/// <para>Its random draws come from its own generator, never from the shared one, so an effect cannot change a
/// battle's course of draws.</para>
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);
    private static uint _seedCounter = 0x9E3779B9u;

    // ---- settings (set on templates) ----
    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float startLifetime = 5f;
    public float startLifetimeMin = -1f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public float startSizeMin = -1f;
    public Color startColor = Color.white;
    /// <summary>Colour multiplier at the end of a particle's life; white keeps the start colour.</summary>
    public Color endColor = Color.white;
    /// <summary>Size multiplier at the end of a particle's life.</summary>
    public float endSize = 1f;
    public float gravityModifier;
    public float simulationSpeed = 1f;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public int maxParticles = 1000;
    public bool emissionEnabled = true;
    public float rateOverTime = 10f;
    public float rateOverDistance;
    public ParticleSystemCurveMode rateOverDistanceMode = ParticleSystemCurveMode.Constant;
    public Vector2[] rateOverDistanceCurve;
    /// <summary>Particles emitted at once when the system's clock passes <see cref="burstTime"/>, once per loop.</summary>
    public int burstCount;
    public float burstTime;
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
    public float shapeRadius = 1f;
    /// <summary>Half angle of the cone, degrees, around the object's forward axis.</summary>
    public float shapeAngle = 25f;
    public bool useAutoRandomSeed = true;
    public uint randomSeed;

    // ---- state ----
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private float _timeAcc, _distanceAcc;
    private Vector3 _lastEmitterPos;
    private bool _hasLastPos;
    private bool _emitting, _paused, _burstDone, _everStarted;
    private uint _rng;
    private ParticleMainModule _main;
    private ParticleEmissionModule _emission;

    // the modules are looked up by owner, so a copy made by cloning never writes into its source
    public ParticleMainModule main => _main is not null && ReferenceEquals(_main.system, this) ? _main : _main = new ParticleMainModule(this);
    public ParticleEmissionModule emission => _emission is not null && ReferenceEquals(_emission.system, this) ? _emission : _emission = new ParticleEmissionModule(this);

    public int particleCount => _count;
    /// <summary>The system's clock within its duration.</summary>
    public float time { get => _time; set => _time = MathF.Max(0f, value); }
    public bool isEmitting => _emitting;
    public bool isPaused => _paused;
    /// <summary>Nothing emits and no particle is left.</summary>
    public bool isStopped => !_emitting && _count == 0;
    public bool isPlaying => !_paused && !isStopped;
    public bool IsAlive() => !isStopped;

    /// <summary>The live particles; valid until the next step.</summary>
    public ReadOnlySpan<Particle> particles => new(_particles, 0, _count);

    protected override void OnEnable()
    {
        _hasLastPos = false;
        if (!playOnAwake) return;
        // a pooled copy held by a manual simulation before comes back playing on its own
        Restart();
        _paused = false;
    }

    protected override void Update()
    {
        if (_paused || isStopped) return;
        Advance(Time.deltaTime * simulationSpeed);
    }

    protected internal override void OnCloned(Component source)
    {
        _particles = Array.Empty<Particle>();
        _count = 0;
        _main = null;
        _emission = null;
        _emitting = _paused = _everStarted = _hasLastPos = false;
        _rng = 0;
    }

    // ---- playback ----

    public void Play(bool withChildren = true)
    {
        PlayOne();
        if (withChildren) foreach (ParticleSystem ps in Children()) ps.PlayOne();
    }

    public void Pause(bool withChildren = true)
    {
        _paused = true;
        if (withChildren) foreach (ParticleSystem ps in Children()) ps._paused = true;
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopOne(stopBehavior);
        if (withChildren) foreach (ParticleSystem ps in Children()) ps.StopOne(stopBehavior);
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) foreach (ParticleSystem ps in Children()) ps._count = 0;
    }

    /// <summary>
    /// Advances the system by <paramref name="t"/> seconds (times its simulation speed) and leaves its own
    /// playback paused; <paramref name="restart"/> starts it over first. A system never started starts here.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        SimulateOne(t, restart);
        if (withChildren) foreach (ParticleSystem ps in Children()) ps.SimulateOne(t, restart);
    }

    private void PlayOne()
    {
        if (!_everStarted || isStopped) Restart();
        else _emitting = true;
        _paused = false;
    }

    private void StopOne(ParticleSystemStopBehavior stopBehavior)
    {
        _emitting = false;
        _paused = false;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
    }

    private void SimulateOne(float t, bool restart)
    {
        if (restart || !_everStarted) Restart();
        _paused = true;
        if (t > 0f && float.IsFinite(t)) Advance(t * simulationSpeed);
    }

    private IEnumerable<ParticleSystem> Children()
    {
        if (transform is null) yield break;
        foreach (ParticleSystem ps in GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(ps, this)) yield return ps;
    }

    /// <summary>Emits particles at once, whatever the rates.</summary>
    public void Emit(int count)
    {
        EnsureSeed();
        Matrix4x4 world = transform.localToWorldMatrix;
        for (int i = 0; i < count; i++) EmitOne(world);
    }

    private void Restart()
    {
        EnsureSeed();
        _count = 0;
        _time = 0f;
        _timeAcc = _distanceAcc = 0f;
        _burstDone = false;
        _emitting = true;
        _everStarted = true;
        _hasLastPos = false;
    }

    // ---- simulation ----

    private void Advance(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        Matrix4x4 world = transform.localToWorldMatrix;
        Vector3 g = Gravity * gravityModifier;
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            i++;
        }

        Vector3 emitterPos = world.Translation;
        float moved = _hasLastPos ? Vector3.Distance(emitterPos, _lastEmitterPos) : 0f;
        _lastEmitterPos = emitterPos;
        _hasLastPos = true;
        if (!_emitting) return;

        float before = _time;
        _time += dt;
        float span = duration > 0f ? duration : 0f;
        FireBurstIfDue(world);
        if (emissionEnabled)
        {
            _timeAcc += MathF.Max(0f, rateOverTime) * dt;
            int n = (int)MathF.Floor(_timeAcc);
            _timeAcc -= n;
            float share = span > 0f ? Mathf.Clamp01(before / span) : 0f;
            var distanceRate = new MinMaxCurve(rateOverDistance) { mode = rateOverDistanceMode, curve = rateOverDistanceCurve, curveMultiplier = rateOverDistance };
            _distanceAcc += MathF.Max(0f, distanceRate.Evaluate(share, NextFloat())) * moved;
            int d = (int)MathF.Floor(_distanceAcc);
            _distanceAcc -= d;
            for (int i = 0; i < n + d; i++) EmitOne(world);
        }
        if (_time < span) return;
        if (looping && span > 0f)
        {
            _time %= span;
            _burstDone = false;
            FireBurstIfDue(world);
        }
        else
        {
            _time = span;
            _emitting = false;
        }
    }

    private void FireBurstIfDue(in Matrix4x4 world)
    {
        if (burstCount <= 0 || _burstDone || _time < burstTime) return;
        _burstDone = true;
        for (int i = 0; i < burstCount; i++) EmitOne(world);
    }

    private void EmitOne(in Matrix4x4 world)
    {
        int cap = Math.Max(0, maxParticles);
        if (_count >= cap) return;
        if (_count == _particles.Length)
        {
            // grow once towards the cap; the array is kept for every later play
            Array.Resize(ref _particles, Math.Min(cap, Math.Max(8, _particles.Length * 2)));
        }
        Vector3 dir, pos;
        switch (shapeType)
        {
            case ParticleSystemShapeType.Sphere:
                dir = RandomUnit();
                pos = dir * shapeRadius * NextFloat();
                break;
            case ParticleSystemShapeType.Cone:
            {
                float a = shapeAngle * MathF.PI / 180f * NextFloat();
                float turn = NextFloat() * MathF.PI * 2f;
                dir = new Vector3(MathF.Sin(a) * MathF.Cos(turn), MathF.Sin(a) * MathF.Sin(turn), MathF.Cos(a));
                float r = shapeRadius * MathF.Sqrt(NextFloat());
                pos = new Vector3(MathF.Cos(turn) * r, MathF.Sin(turn) * r, 0f);
                break;
            }
            default:
                dir = Vector3.UnitZ;
                pos = Vector3.Zero;
                break;
        }
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = Vector3.Transform(pos, world);
            dir = Mathf.Normalized(Vector3.TransformNormal(dir, world));
        }
        float life = startLifetimeMin >= 0f ? startLifetimeMin + (startLifetime - startLifetimeMin) * NextFloat() : startLifetime;
        float size = startSizeMin >= 0f ? startSizeMin + (startSize - startSizeMin) * NextFloat() : startSize;
        _particles[_count++] = new Particle
        {
            position = pos,
            velocity = dir * startSpeed,
            lifetime = MathF.Max(0.0001f, life),
            size = size,
            color = startColor,
            rotation = NextFloat() * 360f,
        };
    }

    /// <summary>The colour and size of a particle now, after its change over life.</summary>
    public void Appearance(in Particle p, out Color color, out float size)
    {
        float t = Mathf.Clamp01(p.normalizedAge);
        color = p.color * Color.Lerp(Color.white, endColor, t);
        size = p.size * Mathf.LerpUnclamped(1f, endSize, t);
    }

    private void EnsureSeed()
    {
        if (_rng != 0) return;
        uint seed = useAutoRandomSeed ? (_seedCounter = _seedCounter * 1664525u + 1013904223u) : randomSeed;
        _rng = seed == 0 ? 0x6C8E9CF5u : seed;
    }

    private float NextFloat()
    {
        EnsureSeed();
        // xorshift32
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomUnit()
    {
        float z = NextFloat() * 2f - 1f;
        float a = NextFloat() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
