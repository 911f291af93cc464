namespace Tidewright.Engine;

/// <summary>What <see cref="NavCellIndex.VisitRings{T}"/> hands the items to, and how far it still looks.</summary>
internal interface ICellVisitor
{
    float Reach { get; }
    void Visit(int item);
}

/// <summary>
/// Items (triangles, edges) by the square cells of the ground plane that their boxes overlap, so that a query
/// looks at the few near a point instead of all of them. Built once; the cells are sized so that an item meets
/// a few of them, and there are never more than <see cref="MaxCells"/>.
/// </summary>
internal sealed class NavCellIndex
{
    public const int MaxCells = 1 << 20;

    private readonly float _minX, _minZ, _cell;
    private readonly int _nx, _nz;
    private readonly int[] _start;
    private readonly int[] _items;

    /// <param name="box">the item's box in the ground plane: min x, min z, max x, max z</param>
    public NavCellIndex(int count, Func<int, (float x0, float z0, float x1, float z1)> box)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        double spread = 0;
        for (int i = 0; i < count; i++)
        {
            var (x0, z0, x1, z1) = box(i);
            minX = MathF.Min(minX, x0); minZ = MathF.Min(minZ, z0);
            maxX = MathF.Max(maxX, x1); maxZ = MathF.Max(maxZ, z1);
            spread += Math.Max(x1 - x0, z1 - z0);
        }
        if (count == 0) minX = minZ = maxX = maxZ = 0f;
        float w = MathF.Max(maxX - minX, 1e-3f), h = MathF.Max(maxZ - minZ, 1e-3f);
        // about the mean item size, but never so fine that the grid grows past its cap
        float cell = (float)Math.Max(spread / Math.Max(1, count), 1e-3);
        cell = MathF.Max(cell, MathF.Sqrt(w * h / MaxCells) * 1.01f);
        _minX = minX;
        _minZ = minZ;
        _cell = cell;
        _nx = Math.Clamp((int)MathF.Ceiling(w / cell), 1, MaxCells);
        _nz = Math.Clamp((int)MathF.Ceiling(h / cell), 1, MaxCells / _nx);

        _start = new int[_nx * _nz + 1];
        for (int i = 0; i < count; i++)
        {
            Span(box(i), out int cx0, out int cz0, out int cx1, out int cz1);
            for (int z = cz0; z <= cz1; z++)
                for (int x = cx0; x <= cx1; x++) _start[z * _nx + x + 1]++;
        }
        for (int c = 0; c < _nx * _nz; c++) _start[c + 1] += _start[c];
        _items = new int[_start[^1]];
        int[] fill = (int[])_start.Clone();
        for (int i = 0; i < count; i++)
        {
            Span(box(i), out int cx0, out int cz0, out int cx1, out int cz1);
            for (int z = cz0; z <= cz1; z++)
                for (int x = cx0; x <= cx1; x++) _items[fill[z * _nx + x]++] = i;
        }
    }

    public float CellSize => _cell;
    public int Width => _nx;
    public int Depth => _nz;

    public int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _minX) / _cell), 0, _nx - 1);
    public int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) / _cell), 0, _nz - 1);

    /// <summary>
    /// Hands the visitor the items of the cells in rings round the point's cell, outwards, until a ring lies
    /// farther off than the visitor's reach (which it may shorten as it goes). An item in several cells comes
    /// once per cell.
    /// </summary>
    public void VisitRings<T>(float x, float z, ref T visitor) where T : struct, ICellVisitor
    {
        int cx = CellX(x), cz = CellZ(z);
        int rings = Math.Max(_nx, _nz);
        for (int k = 0; k <= rings; k++)
        {
            if ((k - 1) * _cell > visitor.Reach) return;
            for (int row = cz - k; row <= cz + k; row++)
            {
                if (row < 0 || row >= _nz) continue;
                bool edgeRow = row == cz - k || row == cz + k;
                for (int col = cx - k; col <= cx + k; col += edgeRow ? 1 : 2 * k)
                {
                    if (col >= 0 && col < _nx)
                        foreach (int item in Items(col, row)) visitor.Visit(item);
                    if (k == 0) break;
                }
            }
        }
    }

    public ReadOnlySpan<int> Items(int cx, int cz)
    {
        int c = cz * _nx + cx;
        return _items.AsSpan(_start[c], _start[c + 1] - _start[c]);
    }

    private void Span((float x0, float z0, float x1, float z1) b, out int cx0, out int cz0, out int cx1, out int cz1)
    {
        cx0 = CellX(b.x0);
        cz0 = CellZ(b.z0);
        cx1 = CellX(b.x1);
        cz1 = CellZ(b.z1);
    }
}
