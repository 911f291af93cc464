using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// A ribbon behind a moving object: it drops a point whenever the object has moved
/// <see cref="minVertexDistance"/> since the last one and forgets points older than <see cref="time"/> seconds of
/// engine time. The points live in a ring that grows to <see cref="MaxPoints"/> and is kept.
/// </summary>
public sealed class TrailRenderer : StreamedRenderer
{
    public const int MaxPoints = 512;

    public float time = 1f;
    public float minVertexDistance = 0.1f;
    public float startWidth = 1f;
    public float endWidth;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    public bool emitting = true;
    /// <summary>Destroys the object once it has no point left after having had some.</summary>
    public bool autodestruct;

    private Vector3[] _points = new Vector3[16];
    private float[] _stamps = new float[16];
    private int _head, _count;
    private bool _hadPoints;
    private Vector3[] _scratch = new Vector3[17];

    /// <summary>Points dropped so far and still alive, oldest first (the object's own place is not among them).</summary>
    public int positionCount => _count;

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)_count ? _points[(_head + index) % _points.Length] : Vector3.Zero;

    public void Clear()
    {
        _head = _count = 0;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    protected override void LateUpdate()
    {
        float now = Time.time;
        while (_count > 0 && now - _stamps[_head] > time)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        if (emitting && transform is not null)
        {
            Vector3 p = transform.position;
            if (_count == 0 || Vector3.Distance(Last, p) >= minVertexDistance) Push(p, now);
        }
        if (_count > 0) _hadPoints = true;
        else if (autodestruct && _hadPoints && !emitting) Destroy(gameObject);
    }

    private Vector3 Last => _points[(_head + _count - 1) % _points.Length];

    private void Push(Vector3 p, float stamp)
    {
        if (_count == _points.Length)
        {
            if (_points.Length >= MaxPoints)
            {
                // full: the oldest point makes room
                _head = (_head + 1) % _points.Length;
                _count--;
            }
            else Grow();
        }
        int i = (_head + _count) % _points.Length;
        _points[i] = p;
        _stamps[i] = stamp;
        _count++;
    }

    private void Grow()
    {
        int size = Math.Min(MaxPoints, _points.Length * 2);
        var pts = new Vector3[size];
        var st = new float[size];
        for (int k = 0; k < _count; k++)
        {
            int i = (_head + k) % _points.Length;
            pts[k] = _points[i];
            st[k] = _stamps[i];
        }
        _points = pts;
        _stamps = st;
        _head = 0;
        _scratch = new Vector3[size + 1];
    }

    public override Bounds localBounds
    {
        get
        {
            if (_count == 0 || transform is null) return default;
            Vector3 lo = transform.position, hi = lo;
            for (int k = 0; k < _count; k++)
            {
                Vector3 p = GetPosition(k);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            var b = new Bounds();
            b.SetMinMax(lo, hi);
            b.Expand(MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * MathF.Abs(widthMultiplier));
            return Matrix4x4.Invert(transform.localToWorldMatrix, out Matrix4x4 toLocal) ? b.Transformed(toLocal) : default;
        }
    }

    internal override void Collect(List<DrawItem> items, in Matrix4x4 localToWorld)
    {
        Material m = sharedMaterial;
        if (_count == 0 || m is null || m.destroyed) return;
        items.Add(new DrawItem(this, LineGeometry.Placeholder, 0, m, Matrix4x4.Identity));
    }

    /// <summary>Newest first: from the object's place back to the oldest point.</summary>
    public override LineGeometry BuildFor(Vector3 cameraPosition, in Matrix4x4 worldToCamera)
    {
        LineGeometry g = Geometry;
        g.Begin();
        if (_count > 0 && transform is not null)
        {
            int n = 0;
            _scratch[n++] = transform.position;
            for (int k = _count - 1; k >= 0; k--)
            {
                Vector3 p = GetPosition(k);
                if (Vector3.DistanceSquared(p, _scratch[n - 1]) > 1e-10f) _scratch[n++] = p;
            }
            g.AddRibbon(new ReadOnlySpan<Vector3>(_scratch, 0, n), cameraPosition,
                startWidth * widthMultiplier, endWidth * widthMultiplier, startColor, endColor);
        }
        g.End();
        return g;
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _points = new Vector3[16];
        _stamps = new float[16];
        _scratch = new Vector3[17];
        _head = _count = 0;
        _hadPoints = false;
    }
}
