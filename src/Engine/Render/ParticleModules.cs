/*
 * Lets callers read and write a ParticleSystem's settings through small module objects and curve
 * values. The modules hold no settings themselves: each property goes straight to a field of the
 * owning system. Start values and the rate over time arrive as a MinMaxCurve but are evaluated at
 * time 0 and stored as one float. The rate over distance also keeps its mode and keys, which
 * ParticleSystem.Advance evaluates as the clock runs.
 */
using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// World particles take the object's matrix once, at birth, and stay behind when it moves; Local
/// ones go through the current matrix when drawn.
/// </summary>
public enum ParticleSystemSimulationSpace { Local, World }

public enum ParticleSystemCurveMode { Constant, Curve, TwoCurves, TwoConstants }

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

public enum ParticleSystemShapeType { Point, Sphere, Cone }

public enum ParticleSystemRenderMode { Billboard, Stretch, HorizontalBillboard, VerticalBillboard }

/// <summary>
/// A value that is a constant, a random pick between two constants, or a curve over the system's duration
/// (linear between keys of (time 0..1, value), times a multiplier).
/// </summary>
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode;
    public float constant;
    public float constantMin;
    public float constantMax;
    public float curveMultiplier;
    public Vector2[] curve;

    public MinMaxCurve(float value) : this()
    {
        mode = ParticleSystemCurveMode.Constant;
        // All three constants get the value because the mode may be changed afterwards, as
        // ParticleSystem.Advance does; with equal constants TwoConstants gives this value for any
        // lerp.
        constant = constantMin = constantMax = value;
        curveMultiplier = 1f;
    }

    public MinMaxCurve(float min, float max) : this()
    {
        mode = ParticleSystemCurveMode.TwoConstants;
        constant = max;
        constantMin = min;
        constantMax = max;
        curveMultiplier = 1f;
    }

    public MinMaxCurve(float multiplier, Vector2[] keys) : this()
    {
        mode = ParticleSystemCurveMode.Curve;
        curveMultiplier = multiplier;
        curve = keys;
    }

    public static implicit operator MinMaxCurve(float value) => new(value);

    /// <summary>The value at a share 0..1 of the duration; <paramref name="lerp"/> picks between the two constants.</summary>
    public readonly float Evaluate(float time, float lerp = 1f) => mode switch
    {
        ParticleSystemCurveMode.TwoConstants => constantMin + (constantMax - constantMin) * Mathf.Clamp01(lerp),
        ParticleSystemCurveMode.Curve or ParticleSystemCurveMode.TwoCurves => curveMultiplier * Keys(curve, time),
        _ => constant,
    };

    /// <summary>
    /// Keys must be sorted by ascending X. Times outside them take the nearest end's value, and no
    /// keys give 0. With keys (0, 0), (0.5, 2), (1, 1) and t = 0.25, the result is 0 + 2 * 0.25 /
    /// 0.5 = 1.
    /// </summary>
    private static float Keys(Vector2[] keys, float t)
    {
        if (keys is null || keys.Length == 0) return 0f;
        if (t <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Length; i++)
        {
            // The first key not before t closes its segment. Two keys at one time thus make a
            // step: the earlier counts at that time, the later just after it.
            if (t > keys[i].X) continue;
            float span = keys[i].X - keys[i - 1].X;
            return span <= 0f ? keys[i].Y : keys[i - 1].Y + (keys[i].Y - keys[i - 1].Y) * (t - keys[i - 1].X) / span;
        }
        return keys[^1].Y;
    }
}

/// <summary>A start colour that is one constant colour.</summary>
public struct MinMaxGradient
{
    public Color color;
    public MinMaxGradient(Color c) { color = c; }
    public static implicit operator MinMaxGradient(Color c) => new(c);
}

/// <summary>The system's main settings, read and written through to the system.</summary>
public sealed class ParticleMainModule
{
    private readonly ParticleSystem _ps;
    internal ParticleMainModule(ParticleSystem ps) { _ps = ps; }
    internal ParticleSystem system => _ps;

    public float duration { get => _ps.duration; set => _ps.duration = value; }
    public bool loop { get => _ps.looping; set => _ps.looping = value; }
    public bool playOnAwake { get => _ps.playOnAwake; set => _ps.playOnAwake = value; }
    /// <summary>
    /// Stores one number: a curve's value at time 0 or the upper of two constants, so 2 to 4
    /// becomes 4. startLifetimeMin is left as it is.
    /// </summary>
    public MinMaxCurve startLifetime { get => _ps.startLifetime; set => _ps.startLifetime = value.Evaluate(0f); }
    public MinMaxCurve startSpeed { get => _ps.startSpeed; set => _ps.startSpeed = value.Evaluate(0f); }
    public MinMaxCurve startSize { get => _ps.startSize; set => _ps.startSize = value.Evaluate(0f); }
    public MinMaxGradient startColor { get => _ps.startColor; set => _ps.startColor = value.color; }
    public float gravityModifier { get => _ps.gravityModifier; set => _ps.gravityModifier = value; }
    public float simulationSpeed { get => _ps.simulationSpeed; set => _ps.simulationSpeed = value; }
    public ParticleSystemSimulationSpace simulationSpace { get => _ps.simulationSpace; set => _ps.simulationSpace = value; }
    public int maxParticles { get => _ps.maxParticles; set => _ps.maxParticles = value; }
}

/// <summary>The system's emission settings, read and written through to the system.</summary>
public sealed class ParticleEmissionModule
{
    private readonly ParticleSystem _ps;
    internal ParticleEmissionModule(ParticleSystem ps) { _ps = ps; }
    internal ParticleSystem system => _ps;

    /// <summary>
    /// While off, neither rate accumulates, so turning it on again releases no backlog.
    /// </summary>
    public bool enabled { get => _ps.emissionEnabled; set => _ps.emissionEnabled = value; }
    public MinMaxCurve rateOverTime { get => _ps.rateOverTime; set => _ps.rateOverTime = value.Evaluate(0f); }

    public MinMaxCurve rateOverDistance
    {
        get
        {
            MinMaxCurve c = _ps.rateOverDistance;
            c.mode = _ps.rateOverDistanceMode;
            if (c.mode is ParticleSystemCurveMode.Curve or ParticleSystemCurveMode.TwoCurves) c.curve = _ps.rateOverDistanceCurve;
            return c;
        }
        set
        {
            _ps.rateOverDistanceMode = value.mode;
            // For a curve the float holds the multiplier, with the keys stored beside it; Advance
            // joins them again and evaluates at the clock's share of the duration.
            _ps.rateOverDistance = value.mode is ParticleSystemCurveMode.Curve or ParticleSystemCurveMode.TwoCurves ? value.curveMultiplier : value.Evaluate(0f);
            _ps.rateOverDistanceCurve = value.curve;
        }
    }

    public float rateOverTimeMultiplier { get => _ps.rateOverTime; set => _ps.rateOverTime = value; }
    /// <summary>
    /// Changes the one float that serves as constant or as curve multiplier, leaving mode and keys
    /// alone.
    /// </summary>
    public float rateOverDistanceMultiplier { get => _ps.rateOverDistance; set => _ps.rateOverDistance = value; }
}
