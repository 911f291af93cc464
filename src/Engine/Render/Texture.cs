using System.Numerics;

namespace Tidewright.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>Something a material can sample: a picture of width x height pixels.</summary>
public abstract class Texture : Asset
{
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Repeat;

    public abstract int width { get; }
    public abstract int height { get; }

    public FilterMode filterMode { get => _filter; set { if (_filter != value) { _filter = value; version++; } } }
    public TextureWrapMode wrapMode { get => _wrap; set { if (_wrap != value) { _wrap = value; version++; } } }

    /// <summary>Raised on every change of pixels or sampling, so the GPU copy is made again.</summary>
    public int version { get; protected set; }
}

/// <summary>
/// A 2D texture held as RGBA8 pixels, bottom row first. Pixel changes take effect on the GPU after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private int _width, _height;
    private byte[] _pixels;

    public Texture2D(int width, int height, bool mipChain = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size must be positive (got {width}x{height})");
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
        mipmaps = mipChain;
    }

    public override int width => _width;
    public override int height => _height;

    public bool mipmaps { get; set; }

    /// <summary>The pixels as stored (RGBA8, bottom row first); the backend uploads them.</summary>
    public ReadOnlySpan<byte> GetRawTextureData() => _pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        int i = (y * _width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Bilinear sample at texture coordinates u, v in 0..1 (clamped).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = Mathf.Clamp01(u) * (_width - 1), fy = Mathf.Clamp01(v) * (_height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        Color a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        Color b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(a, b, ty);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        int i = (y * _width + x) * 4;
        _pixels[i] = c.R8; _pixels[i + 1] = c.G8; _pixels[i + 2] = c.B8; _pixels[i + 3] = c.A8;
    }

    public Color[] GetPixels()
    {
        var list = new Color[_width * _height];
        for (int i = 0; i < list.Length; i++)
            list[i] = Color.FromBytes(_pixels[i * 4], _pixels[i * 4 + 1], _pixels[i * 4 + 2], _pixels[i * 4 + 3]);
        return list;
    }

    /// <summary>
    /// The pixels of a rectangle, row by row from its bottom (index = row * blockWidth + column); null, logged, when
    /// the rectangle is empty or reaches outside the texture.
    /// </summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        if (blockWidth <= 0 || blockHeight <= 0 || x < 0 || y < 0 || x > _width - blockWidth || y > _height - blockHeight)
        {
            Log.Error($"GetPixels on '{name}': the rectangle {x}, {y}, {blockWidth} x {blockHeight} is not inside its {_width} x {_height} pixels");
            return null;
        }
        var list = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
            {
                int i = ((y + row) * _width + x + col) * 4;
                list[row * blockWidth + col] = Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
            }
        return list;
    }

    public void SetPixels(Color[] colors)
    {
        if (colors is null || colors.Length != _width * _height)
        {
            Log.Error($"SetPixels on '{name}' needs {_width * _height} colours");
            return;
        }
        for (int i = 0; i < colors.Length; i++)
        {
            Color c = colors[i];
            _pixels[i * 4] = c.R8; _pixels[i * 4 + 1] = c.G8; _pixels[i * 4 + 2] = c.B8; _pixels[i * 4 + 3] = c.A8;
        }
    }

    /// <summary>Replaces the pixels with raw RGBA8 data, bottom row first.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length) { Log.Error($"Raw data for '{name}' must be {_pixels.Length} bytes"); return; }
        rgba.CopyTo(_pixels);
    }

    /// <summary>Makes pixel changes visible to the GPU.</summary>
    public void Apply() => version++;

    /// <summary>Replaces size and pixels with a decoded PNG; false (logged) when the data is not a PNG it can read.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!PngCodec.TryDecode(data, out int w, out int h, out byte[] rgba, out string error))
        {
            Log.Error($"Texture '{name}' could not be read: {error}");
            return false;
        }
        _width = w;
        _height = h;
        _pixels = rgba;
        version++;
        return true;
    }

    public byte[] EncodeToPNG() => PngCodec.Encode(_width, _height, _pixels);

    private static Texture2D _white, _black, _gray, _bump;

    public static Texture2D whiteTexture => Solid(ref _white, "white", Color.white);
    /// <summary>Black and fully transparent, so a decal or mask left unset changes nothing.</summary>
    public static Texture2D blackTexture => Solid(ref _black, "black", Color.clear);
    public static Texture2D grayTexture => Solid(ref _gray, "grey", Color.gray);
    /// <summary>A flat normal map (0.5, 0.5, 1).</summary>
    public static Texture2D normalTexture => Solid(ref _bump, "bump", new Color(0.5f, 0.5f, 1f));

    private static Texture2D Solid(ref Texture2D slot, string n, Color c)
    {
        if (slot is not null && !slot.destroyed) return slot;
        slot = new Texture2D(1, 1, false) { name = n };
        slot.SetPixel(0, 0, c);
        return slot;
    }

    /// <summary>The stock texture a shader property names as its default ("white", "black", "grey", "bump").</summary>
    public static Texture2D Stock(string defaultName) => defaultName switch
    {
        "black" => blackTexture,
        "grey" or "gray" => grayTexture,
        "bump" or "normal" => normalTexture,
        _ => whiteTexture,
    };
}

/// <summary>A rectangle of a texture drawn as a picture (interface images, icons).</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D texture { get; }
    /// <summary>In pixels, from the bottom left of the texture.</summary>
    public Rect rect { get; }
    /// <summary>Normalised pivot within the rectangle.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        new(texture, rect, pivot, pixelsPerUnit) { name = texture?.name ?? "" };
}
