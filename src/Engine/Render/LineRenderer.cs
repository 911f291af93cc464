/*
 * Keeps the points of a line and turns them into a camera-facing ribbon whenever it is built for a
 * camera. The point setters fill _points up to _count, Collect queues a draw item, and BuildFor
 * puts the points into world space in _world and hands them to the geometry. Both arrays must hold
 * at least _count entries, so _count is changed only through positionCount.
 */
using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// A ribbon through given points that turns its flat side to the camera, in world space or in the object's
/// own space. The point array grows as needed and is kept.
/// </summary>
public sealed class LineRenderer : StreamedRenderer
{
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 1f;
    public float endWidth = 1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;

    private Vector3[] _points = new Vector3[2];
    private Vector3[] _world = new Vector3[2];
    private int _count;

    public int positionCount
    {
        get => _count;
        set
        {
            int n = Math.Max(0, value);
            // The cap is one less than half the vertex limit: a limit of 1000 would allow 499
            // points. A larger count is logged and cut, not refused.
            if (n > LineGeometry.MaxVertices / 2 - 1)
            {
                Log.Error($"LineRenderer on '{name}': {n} points is more than a line can draw");
                n = LineGeometry.MaxVertices / 2 - 1;
            }
            if (n > _points.Length)
            {
                // Growth at least doubles the array, so adding points one by one seldom
                // reallocates: from 2 entries, a count of 3 gives 4 and a count of 10 gives 10.
                // _world is simply replaced, since BuildFor refills it.
                Array.Resize(ref _points, Math.Max(n, _points.Length * 2));
                _world = new Vector3[_points.Length + 1];
            }
            // Entries past the old count may hold points from before a shrink: going from 5 to 2
            // and back to 5 leaves points 2 to 4 at zero.
            for (int i = _count; i < n; i++) _points[i] = Vector3.Zero;
            _count = n;
        }
    }

    /// <summary>Every point at once; the count follows the array.</summary>
    public Vector3[] positions
    {
        get
        {
            var copy = new Vector3[_count];
            Array.Copy(_points, copy, _count);
            return copy;
        }
        set => SetPositions(value);
    }

    public void SetPosition(int index, Vector3 position)
    {
        // As uint a negative index becomes huge, so one comparison rejects both ends.
        if ((uint)index >= (uint)_count)
        {
            Log.Error($"LineRenderer on '{name}': point {index} is outside its {_count} points");
            return;
        }
        _points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[index] : Vector3.Zero;

    public void SetPositions(Vector3[] points)
    {
        points ??= Array.Empty<Vector3>();
        positionCount = points.Length;
        // Copies _count points, not points.Length, because the setter may have cut the count.
        Array.Copy(points, _points, _count);
    }

    /// <summary>Copies as many points as fit; returns how many there are.</summary>
    public int GetPositions(Vector3[] into)
    {
        if (into is not null) Array.Copy(_points, into, Math.Min(into.Length, _count));
        return _count;
    }

    public override Bounds localBounds
    {
        get
        {
            if (_count == 0 || transform is null) return default;
            Matrix4x4 toLocal = Matrix4x4.Identity;
            // World points are taken back into the object's space; own-space points pass through
            // the identity. A matrix without an inverse, as from a zero scale, gives default
            // bounds.
            if (useWorldSpace && !Matrix4x4.Invert(transform.localToWorldMatrix, out toLocal)) return default;
            Vector3 lo = Vector3.Transform(_points[0], toLocal), hi = lo;
            for (int i = 1; i < _count; i++)
            {
                Vector3 p = Vector3.Transform(_points[i], toLocal);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            var b = new Bounds();
            b.SetMinMax(lo, hi);
            // The points give only the centre line, so the wider end is added: widths 1 and 3 with
            // multiplier 2 expand by 6.
            b.Expand(MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * MathF.Abs(widthMultiplier));
            return b;
        }
    }

    internal override void Collect(List<DrawItem> items, in Matrix4x4 localToWorld)
    {
        Material m = sharedMaterial;
        if (_count < 2 || m is null || m.destroyed) return;
        // The matrix is the identity because BuildFor already yields world positions; localToWorld
        // would move own-space points twice.
        items.Add(new DrawItem(this, LineGeometry.Placeholder, 0, m, Matrix4x4.Identity));
    }

    public override LineGeometry BuildFor(Vector3 cameraPosition, in Matrix4x4 worldToCamera)
    {
        LineGeometry g = Geometry;
        g.Begin();
        if (_count >= 2 && transform is not null)
        {
            Matrix4x4 world = transform.localToWorldMatrix;
            for (int i = 0; i < _count; i++) _world[i] = useWorldSpace ? _points[i] : Vector3.Transform(_points[i], world);
            g.AddRibbon(new ReadOnlySpan<Vector3>(_world, 0, _count), cameraPosition,
                startWidth * widthMultiplier, endWidth * widthMultiplier, startColor, endColor, loop);
        }
        g.End();
        return g;
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // Gives the clone scratch space of its own, so that building one line cannot overwrite the
        // other's world points.
        _world = new Vector3[_points.Length + 1];
    }
}
