using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidewright.Engine;

public struct BoundingSphere
{
    public Vector3 position;
    public float radius;

    public BoundingSphere(Vector3 position, float radius)
    {
        this.position = position;
        this.radius = radius;
    }
}

/// <summary>What changed for one sphere of a culling group since the last frame.</summary>
public readonly struct CullingGroupEvent
{
    public CullingGroupEvent(int index, bool isVisible, bool wasVisible, int currentDistance, int previousDistance)
    {
        this.index = index;
        this.isVisible = isVisible;
        this.wasVisible = wasVisible;
        this.currentDistance = currentDistance;
        this.previousDistance = previousDistance;
    }

    public int index { get; }
    public bool isVisible { get; }
    public bool wasVisible { get; }
    public int currentDistance { get; }
    public int previousDistance { get; }
    public bool hasBecomeVisible => isVisible && !wasVisible;
    public bool hasBecomeInvisible => !isVisible && wasVisible;
}

/// <summary>
/// Bounding spheres measured once a frame, after the late-frame moments, against a camera: whether each lies in the
/// camera's view (frustum and far plane) and in which distance band from a reference point it lies (band i holds
/// the distances below the i-th bound, measured to the sphere's surface; past the last bound lies band
/// <c>bounds.Length</c>). A change of either is told through <see cref="onStateChanged"/>. The sphere array is read
/// each frame, so its entries may be moved in place; every sphere starts invisible in band 0.
/// </summary>
public sealed class CullingGroup : IDisposable
{
    private static readonly ConditionalWeakTable<World, List<CullingGroup>> ByWorld = new();

    private BoundingSphere[] _spheres = Array.Empty<BoundingSphere>();
    private int _count;
    private float[] _bands = Array.Empty<float>();
    private bool[] _visible = Array.Empty<bool>();
    private int[] _band = Array.Empty<int>();
    private Transform _referenceTransform;
    private Vector3 _referencePoint;
    private bool _disposed;

    public Camera targetCamera;
    public bool enabled = true;
    public Action<CullingGroupEvent> onStateChanged;

    public CullingGroup()
    {
        ByWorld.GetValue(World.Current, _ => new List<CullingGroup>()).Add(this);
    }

    public int count => _count;

    /// <summary>The spheres, read from this array each frame (not copied); their number is set separately.</summary>
    public void SetBoundingSpheres(BoundingSphere[] array)
    {
        _spheres = array ?? Array.Empty<BoundingSphere>();
        SetBoundingSphereCount(Math.Min(_count, _spheres.Length));
    }

    /// <summary>How many of the array's spheres are measured; refused (logged) past the array's length.</summary>
    public void SetBoundingSphereCount(int count)
    {
        if (count < 0 || count > _spheres.Length)
        {
            Log.Error($"Culling group: {count} spheres asked for, the array holds {_spheres.Length}");
            return;
        }
        _count = count;
        Array.Resize(ref _visible, count);
        Array.Resize(ref _band, count);
    }

    /// <summary>The distance bands' upper bounds, increasing.</summary>
    public void SetBoundingDistances(float[] distances) => _bands = distances is null ? Array.Empty<float>() : (float[])distances.Clone();

    public void SetDistanceReferencePoint(Transform t) => _referenceTransform = t;

    public void SetDistanceReferencePoint(Vector3 point)
    {
        _referenceTransform = null;
        _referencePoint = point;
    }

    public bool IsVisible(int index) => (uint)index < (uint)_count && _visible[index];

    public int GetDistance(int index) => (uint)index < (uint)_count ? _band[index] : 0;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        onStateChanged = null;
        if (ByWorld.TryGetValue(World.Current, out List<CullingGroup> l)) l.Remove(this);
    }

    /// <summary>The groups of the current world measure their spheres; the engine loop calls it once a frame.</summary>
    internal static void EvaluateAll()
    {
        if (!ByWorld.TryGetValue(World.Current, out List<CullingGroup> groups) || groups.Count == 0) return;
        foreach (CullingGroup g in groups.ToArray())
        {
            try { g.Evaluate(); }
            catch (Exception e) { Log.Exception(e, "Culling group notice"); }
        }
    }

    private void Evaluate()
    {
        if (_disposed || !enabled || !EngineObject.IsAlive(targetCamera)) return;
        var frustum = new Frustum(targetCamera.worldToCameraMatrix * targetCamera.projectionMatrix);
        Vector3 reference = EngineObject.IsAlive(_referenceTransform) ? _referenceTransform.position : _referencePoint;
        for (int i = 0; i < _count && i < _spheres.Length; i++)
        {
            BoundingSphere s = _spheres[i];
            bool visible = frustum.Intersects(s.position, s.radius);
            float d = MathF.Max(0f, Vector3.Distance(reference, s.position) - s.radius);
            int band = 0;
            while (band < _bands.Length && d >= _bands[band]) band++;
            bool wasVisible = _visible[i];
            int before = _band[i];
            if (visible == wasVisible && band == before) continue;
            _visible[i] = visible;
            _band[i] = band;
            onStateChanged?.Invoke(new CullingGroupEvent(i, visible, wasVisible, band, before));
            // a notice may have disposed the group or changed its spheres
            if (_disposed || i >= _count) return;
        }
    }
}
