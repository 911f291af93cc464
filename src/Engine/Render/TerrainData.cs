using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// A square height field: <see cref="heightmapResolution"/> samples on each side, spread evenly over
/// <see cref="size"/> (x and z), each a height from 0 to 1 of <c>size.y</c>. Samples are addressed (x, z);
/// the arrays of <see cref="GetHeights"/> and <see cref="SetHeights"/> are indexed [z, x]. Every change raises
/// <see cref="version"/>, so the terrains and colliders that use the data rebuild what they made from it.
/// </summary>
public sealed class TerrainData : Asset
{
    public const int MinResolution = 2;
    public const int MaxResolution = 4097;

    private int _resolution = 33;
    private float[] _heights = new float[33 * 33];
    private Vector3 _size = new(1000f, 600f, 1000f);

    public TerrainData() { name = ""; }

    public int version { get; private set; }

    /// <summary>Samples on each side; changing it clears the heights. Refused (logged) outside 2..4097.</summary>
    public int heightmapResolution
    {
        get => _resolution;
        set
        {
            if (value < MinResolution || value > MaxResolution)
            {
                Log.Error($"Terrain data '{name}': a resolution of {value} is outside {MinResolution}..{MaxResolution}");
                return;
            }
            _resolution = value;
            _heights = new float[value * value];
            version++;
        }
    }

    /// <summary>The extent in local units: x and z across, y the height of a sample of 1. Negative parts are refused.</summary>
    public Vector3 size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f) || !float.IsFinite(value.X + value.Y + value.Z))
            {
                Log.Error($"Terrain data '{name}': the size {value} is not finite and positive");
                return;
            }
            _size = value;
            version++;
        }
    }

    /// <summary>The distance between neighbouring samples along x and z.</summary>
    public Vector2 heightmapScale => new(_size.X / (_resolution - 1), _size.Z / (_resolution - 1));

    private Bounds _bounds;
    private int _boundsVersion = -1;

    /// <summary>The box around the surface in local space.</summary>
    public Bounds bounds
    {
        get
        {
            if (_boundsVersion == version) return _bounds;
            float lo = 1f, hi = 0f;
            foreach (float h in _heights)
            {
                lo = MathF.Min(lo, h);
                hi = MathF.Max(hi, h);
            }
            if (lo > hi) lo = hi = 0f;
            var b = new Bounds();
            b.SetMinMax(new Vector3(0f, lo * _size.Y, 0f), new Vector3(_size.X, hi * _size.Y, _size.Z));
            _bounds = b;
            _boundsVersion = version;
            return b;
        }
    }

    /// <summary>The height in local units of the sample (x, z), clamped to the field.</summary>
    public float GetHeight(int x, int z) =>
        _heights[Math.Clamp(z, 0, _resolution - 1) * _resolution + Math.Clamp(x, 0, _resolution - 1)] * _size.Y;

    internal float Sample(int x, int z) => _heights[z * _resolution + x];

    /// <summary>
    /// The height in local units at the normalised place (0..1 across x and z), on the two triangles of each
    /// cell that the terrain draws, so a query agrees with what is seen and hit.
    /// </summary>
    public float GetInterpolatedHeight(float x, float z)
    {
        if (!float.IsFinite(x + z)) return 0f;
        float fx = Math.Clamp(x, 0f, 1f) * (_resolution - 1), fz = Math.Clamp(z, 0f, 1f) * (_resolution - 1);
        int i = Math.Min((int)fx, _resolution - 2), j = Math.Min((int)fz, _resolution - 2);
        float u = fx - i, v = fz - j;
        float a = Sample(i, j), b = Sample(i + 1, j), c = Sample(i + 1, j + 1), d = Sample(i, j + 1);
        // the cell is cut along its diagonal from (i, j) to (i + 1, j + 1)
        float h = u >= v ? a + u * (b - a) + v * (c - b) : a + v * (d - a) + u * (c - d);
        return h * _size.Y;
    }

    /// <summary>A copy of a block of normalised heights, indexed [z, x]; null (logged) for a block outside the field.</summary>
    public float[,] GetHeights(int xBase, int zBase, int width, int height)
    {
        if (!Inside(xBase, zBase, width, height, "read")) return null;
        var r = new float[height, width];
        for (int z = 0; z < height; z++)
            for (int x = 0; x < width; x++)
                r[z, x] = _heights[(zBase + z) * _resolution + xBase + x];
        return r;
    }

    /// <summary>Writes a block of normalised heights, indexed [z, x], clamped to 0..1; a block outside the field is refused.</summary>
    public void SetHeights(int xBase, int zBase, float[,] heights)
    {
        if (heights is null) { Log.Error($"Terrain data '{name}': no heights to set"); return; }
        int height = heights.GetLength(0), width = heights.GetLength(1);
        if (!Inside(xBase, zBase, width, height, "written")) return;
        for (int z = 0; z < height; z++)
            for (int x = 0; x < width; x++)
            {
                float h = heights[z, x];
                _heights[(zBase + z) * _resolution + xBase + x] = float.IsNaN(h) ? 0f : Math.Clamp(h, 0f, 1f);
            }
        version++;
    }

    private bool Inside(int xBase, int zBase, int width, int height, string what)
    {
        if (xBase >= 0 && zBase >= 0 && width >= 0 && height >= 0 && (long)xBase + width <= _resolution && (long)zBase + height <= _resolution)
            return true;
        Log.Error($"Terrain data '{name}': the block at ({xBase}, {zBase}) of {width} x {height} cannot be {what} in {_resolution} x {_resolution} samples");
        return false;
    }
}
