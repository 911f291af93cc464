namespace Tidewright.Engine;

/// <summary>
/// Something loaded by name: a texture, mesh, material, shader, sound, text or bundle. Like scene objects, a
/// released asset compares equal to null. <see cref="resourcePath"/> tells where it came from, so a prefab or
/// material can be written back with references by path.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>Raised once for every asset released, so the drawing backend can free its GPU copy.</summary>
    public static event Action<Asset> Released;

    /// <summary>The content path it was loaded by (without extension, case as stored), or null when made in code.</summary>
    public string resourcePath { get; internal set; }

    /// <summary>The bundle it came from, or null for built-in resources and assets made in code.</summary>
    public string bundleName { get; internal set; }

    /// <summary>Frees the asset: it counts as absent from now on. Releasing twice does nothing.</summary>
    public void Release()
    {
        if (destroyed) return;
        destroyed = true;
        OnReleased();
        try { Released?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, $"Releasing {GetType().Name} '{name}'"); }
    }

    protected virtual void OnReleased() { }

    /// <summary>Releases an asset; for scene objects use <see cref="EngineObject.Destroy(EngineObject)"/>.</summary>
    public static void Unload(Asset asset) => asset?.Release();
}

/// <summary>Text or bytes loaded as one asset (.txt, .json, .bytes, .xml, .csv).</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string _text;

    public TextAsset(string text)
    {
        _text = text ?? "";
        _bytes = System.Text.Encoding.UTF8.GetBytes(_text);
    }

    public TextAsset(byte[] bytes) { _bytes = bytes ?? Array.Empty<byte>(); }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped).</summary>
    public string text => _text ??= DecodeUtf8(_bytes);

    /// <summary>A copy of the raw bytes.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    public int length => _bytes.Length;

    public override string ToString() => text;

    internal static string DecodeUtf8(byte[] b)
    {
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b, start, b.Length - start);
    }
}
