namespace Tidewright.Engine;

public enum RenderTextureFormat { ARGB32, Default = ARGB32 }

/// <summary>
/// A texture that cameras draw into and materials then sample. Its size is fixed at creation; the backend makes the
/// GPU copy on first use and frees it when the texture is released. Short-lived targets come from the pool through
/// <see cref="GetTemporary"/> and go back with <see cref="ReleaseTemporary"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly int _width, _height;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        // a zero or negative size (a render scale of 0, a minimised window) still makes a drawable target
        if (width < 1 || height < 1) Log.Warning($"Render texture of {width}x{height} made 1 pixel at least on each side");
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        this.depth = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        this.format = format;
        name = "";
    }

    public override int width => _width;
    public override int height => _height;

    /// <summary>Bits of the depth buffer: 0 (none), 16 or 24.</summary>
    public int depth { get; }
    public RenderTextureFormat format { get; }
    /// <summary>Samples per pixel; the backend draws targets with 1.</summary>
    public int antiAliasing { get; set; } = 1;

    /// <summary>Whether it came from the pool (and goes back to it).</summary>
    public bool isTemporary { get; internal set; }
    internal bool inPool;
    internal int freeSince;

    /// <summary>The target the scene is being drawn into now; null for the screen.</summary>
    public static RenderTexture active { get; set; }

    /// <summary>
    /// A side of a target made at a fraction of a picture: floor(pixels × factor) in single precision, and never
    /// below 1 (a factor of 0 or below, or not a number, gives 1).
    /// </summary>
    public static int ScaledSize(int pixels, float factor)
    {
        if (!(factor > 0f)) return 1;
        float v = MathF.Floor(pixels * factor);
        return v >= int.MaxValue ? int.MaxValue : Math.Max(1, (int)v);
    }

    /// <summary>A target of that size and kind from the pool: a released one that matches, else a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        RenderTexturePool.Get(width, height, depth, format);

    /// <summary>Gives a temporary target back to the pool; it may be handed out again from then on.</summary>
    public static void ReleaseTemporary(RenderTexture texture) => RenderTexturePool.Return(texture);

    public override string ToString() => $"{name} ({width}x{height} RenderTexture)";
}

/// <summary>
/// The temporary render textures. A released one waits to be taken again by a request of the same size, depth and
/// format; one left unused for <see cref="FramesKept"/> frames is freed, and at most <see cref="MaxFree"/> wait.
/// </summary>
public static class RenderTexturePool
{
    public const int FramesKept = 15;
    public const int MaxFree = 16;

    private static readonly List<RenderTexture> Free = new();
    private static int _frame;

    /// <summary>How many released targets wait to be taken again.</summary>
    public static int freeCount => Free.Count;

    /// <summary>How many targets the pool has made in all (a reuse makes none).</summary>
    public static int createdCount { get; private set; }

    internal static RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        int depthBits = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        for (int i = 0; i < Free.Count; i++)
        {
            RenderTexture t = Free[i];
            if (t.width != width || t.height != height || t.depth != depthBits || t.format != format) continue;
            Free.RemoveAt(i);
            t.inPool = false;
            return t;
        }
        createdCount++;
        return new RenderTexture(width, height, depthBits, format) { name = "TempBuffer", isTemporary = true };
    }

    internal static void Return(RenderTexture t)
    {
        if (t is null) return;
        if (!t.isTemporary || t.destroyed) { Log.Error($"{t} was not taken from the pool of temporary targets"); return; }
        if (t.inPool) { Log.Error($"{t} was given back to the pool twice"); return; }
        if (ReferenceEquals(RenderTexture.active, t)) RenderTexture.active = null;
        t.inPool = true;
        t.freeSince = _frame;
        Free.Add(t);
        while (Free.Count > MaxFree)
        {
            Free[0].Release();
            Free.RemoveAt(0);
        }
    }

    /// <summary>Counts a drawn frame and frees the targets that waited too long (the scene renderer calls it).</summary>
    public static void EndFrame()
    {
        _frame++;
        for (int i = Free.Count - 1; i >= 0; i--)
        {
            if (_frame - Free[i].freeSince <= FramesKept) continue;
            Free[i].Release();
            Free.RemoveAt(i);
        }
    }

    /// <summary>Frees every waiting target (tests, shutdown).</summary>
    public static void Clear()
    {
        foreach (RenderTexture t in Free) t.Release();
        Free.Clear();
        createdCount = 0;
    }
}
