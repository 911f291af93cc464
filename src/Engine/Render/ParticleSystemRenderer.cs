/*
 * Turns the live particles of the ParticleSystem on the same object into quads for a given camera.
 * Collect only queues a draw item with placeholder geometry, while BuildFor fills in the real
 * quads, already in world space. localBounds measures the same particles but answers in the
 * object's local space. They share the cached System lookup and give an empty result when there is
 * no system.
 */
using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads: billboards facing the
/// camera, stretched along their motion, or lying flat or standing upright. The material decides whether they
/// add light or blend by alpha. A particle's size follows its system's own local scale.
/// </summary>
public sealed class ParticleSystemRenderer : StreamedRenderer
{
    public ParticleSystemRenderMode renderMode = ParticleSystemRenderMode.Billboard;
    /// <summary>How long a stretched particle is for its size.</summary>
    public float lengthScale = 2f;
    /// <summary>How much a stretched particle lengthens per unit of speed.</summary>
    public float velocityScale;

    private ParticleSystem _system;

    /// <summary>
    /// Looks the component up again when the cached one is destroyed or sits on another object.
    /// While none is found, each access searches again.
    /// </summary>
    private ParticleSystem System
    {
        get
        {
            if (_system is null || _system.destroyed || !ReferenceEquals(_system.gameObject, gameObject)) _system = GetComponent<ParticleSystem>();
            return _system;
        }
    }

    public override Bounds localBounds
    {
        get
        {
            ParticleSystem ps = System;
            if (ps is null || ps.particleCount == 0) return default;
            ReadOnlySpan<Particle> all = ps.particles;
            Vector3 lo = all[0].position, hi = lo;
            float big = 0f;
            foreach (ref readonly Particle p in all)
            {
                lo = Vector3.Min(lo, p.position);
                hi = Vector3.Max(hi, p.position);
                // Size is scaled over life between 1 and endSize, so the larger magnitude covers
                // the particle at any age.
                big = MathF.Max(big, MathF.Abs(p.size) * MathF.Max(1f, MathF.Abs(ps.endSize)));
            }
            var b = new Bounds();
            b.SetMinMax(lo, hi);
            if (ps.simulationSpace == ParticleSystemSimulationSpace.World)
            {
                if (!Matrix4x4.Invert(transform.localToWorldMatrix, out Matrix4x4 toLocal)) return default;
                b = b.Transformed(toLocal);
                // Turns the drawn world size into local units: size 2 with own scale 3 and total
                // scale 6 gives 2 * 3 / 6 = 1. The floor avoids dividing by zero.
                big *= ScaleOf(ps) / MathF.Max(1e-4f, MaxAbs(transform.lossyScale));
            }
            b.Expand(big * lengthScale + 0.01f);
            return b;
        }
    }

    internal override void Collect(List<DrawItem> items, in Matrix4x4 localToWorld)
    {
        ParticleSystem ps = System;
        if (ps is null || ps.particleCount == 0) return;
        Material m = sharedMaterial;
        if (m is null || m.destroyed) return;
        // The matrix is identity because BuildFor has already applied the object's transform to
        // the quads.
        items.Add(new DrawItem(this, LineGeometry.Placeholder, 0, m, Matrix4x4.Identity));
    }

    public override LineGeometry BuildFor(Vector3 cameraPosition, in Matrix4x4 worldToCamera)
    {
        LineGeometry g = Geometry;
        g.Begin();
        ParticleSystem ps = System;
        if (ps is null || transform is null) { g.End(); return g; }
        Matrix4x4 world = transform.localToWorldMatrix;
        bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
        float scale = ScaleOf(ps);
        // With row vectors, the columns of the view matrix's rotation are the camera's axes in
        // world space.
        var camRight = new Vector3(worldToCamera.M11, worldToCamera.M21, worldToCamera.M31);
        var camUp = new Vector3(worldToCamera.M12, worldToCamera.M22, worldToCamera.M32);
        foreach (ref readonly Particle p in ps.particles)
        {
            Vector3 pos = local ? Vector3.Transform(p.position, world) : p.position;
            ps.Appearance(p, out Color color, out float size);
            float half = size * scale * 0.5f;
            Vector3 right, up;
            switch (renderMode)
            {
                case ParticleSystemRenderMode.HorizontalBillboard:
                    right = Vector3.UnitX;
                    up = Vector3.UnitZ;
                    break;
                case ParticleSystemRenderMode.VerticalBillboard:
                    up = Vector3.UnitY;
                    right = Mathf.Normalized(Vector3.Cross(Vector3.UnitY, cameraPosition - pos));
                    break;
                case ParticleSystemRenderMode.Stretch:
                {
                    Vector3 v = local ? Vector3.TransformNormal(p.velocity, world) : p.velocity;
                    float speed = v.Length();
                    // Too slow to have a usable direction, so it is drawn as a plain billboard
                    // instead of dividing by a near-zero speed.
                    if (speed < 1e-5f) goto default;
                    up = v / speed;
                    right = Mathf.Normalized(Vector3.Cross(up, cameraPosition - pos));
                    float length = half * lengthScale + speed * velocityScale * 0.5f;
                    // Moves the centre back so the leading edge stays half a size ahead and the
                    // extra length trails. With half 0.5, lengthScale 2, speed 4 and velocityScale
                    // 0.5, length is 1 + 1 = 2 and the centre lies 1.5 behind.
                    g.AddQuad(pos - up * (length - half), right * half, up * length, color);
                    continue;
                }
                default:
                    right = camRight;
                    up = camUp;
                    break;
            }
            g.AddQuad(pos, right * half, up * half, color);
        }
        g.End();
        return g;
    }

    /// <summary>
    /// Takes the largest axis by magnitude, so quads stay square under uneven scale and a mirrored
    /// scale stays positive: (1, -3, 2) gives 3.
    /// </summary>
    private float ScaleOf(ParticleSystem ps) => MaxAbs(ps.transform.localScale);

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // Cleared so the copy looks up the system on its own object at first use.
        _system = null;
    }
}
