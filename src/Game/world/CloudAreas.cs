namespace Tidewright;

/// <summary>
/// The 17 regions of the world map's clouds: which mask each takes, the rectangle read from that mask and the
/// rectangle of the 140 x 70 data texture it is multiplied into (texels from the bottom left). The content builder
/// compiles this same file to draw the masks and lay the world over the data texture, so the two always agree.
/// </summary>
internal static class CloudAreas
{
    public const int DataWidth = 140, DataHeight = 70;
    public const int Count = 17;

    /// <summary>
    /// The texels the world itself covers (x, y, width, height): the whole map, edge to edge, lies in this block,
    /// where the regions' rectangles leave no gap; the texels around it lie beyond the map's edges.
    /// </summary>
    public const int WorldX = 12, WorldY = 6, WorldWidth = 116, WorldHeight = 58;

    public readonly record struct Area(int id, string mask, int mx, int my, int width, int height, int x0, int y0);

    // by area id - 1; the mask names are the fields' without "maskTex"
    public static readonly Area[] All =
    {
        new(1, "06", 21, 21, 22, 22, 12, 42),
        new(2, "07", 18, 23, 28, 18, 12, 24),
        new(3, "08_1", 18, 23, 28, 18, 12, 6),
        new(4, "05", 22, 21, 20, 22, 34, 42),
        new(5, "03", 22, 25, 20, 13, 40, 29),
        new(6, "08_2", 21, 18, 22, 25, 38, 4),
        new(7, "04", 20, 21, 24, 22, 54, 42),
        new(8, "01", 22, 29, 22, 6, 59, 36),
        new(9, "02", 25, 28, 16, 8, 59, 28),
        new(10, "09", 20, 19, 24, 24, 60, 4),
        new(11, "15", 18, 17, 28, 30, 77, 36),
        new(12, "10_1", 22, 28, 20, 8, 74, 28),
        new(13, "10_2", 24, 18, 16, 24, 84, 4),
        new(14, "11", 24, 22, 15, 22, 93, 24),
        new(15, "14", 20, 21, 24, 22, 105, 43),
        new(16, "13", 22, 22, 20, 20, 108, 23),
        new(17, "12", 19, 20, 29, 20, 100, 4),
    };

    /// <summary>The names of the 17 masks, in the order of their fields.</summary>
    public static readonly string[] MaskNames = { "01", "02", "03", "04", "05", "06", "07", "08_1", "08_2", "09", "10_1", "10_2", "11", "12", "13", "14", "15" };

    public static bool TryGet(int areaId, out Area area)
    {
        bool ok = areaId >= 1 && areaId <= Count;
        area = ok ? All[areaId - 1] : default;
        return ok;
    }
}
