using System.Text.Json;

namespace Tidewright.Engine;

/// <summary>The kinds of asset files, told by extension, and the type each loads as.</summary>
public enum AssetKind { Unknown, Prefab, Material, Mesh, Texture, Shader, ShaderVariants, Text, Audio, Manifest, Terrain, Scene }

/// <summary>Where the references inside an asset (a prefab's meshes, a material's textures) are looked up.</summary>
public interface IAssetSource
{
    /// <summary>The asset at a content path (no extension, case as written) of the given type, or null.</summary>
    EngineObject LoadReference(string path, Type type);

    /// <summary>A shader by its name ("Custom/TeamColors").</summary>
    Shader FindShader(string shaderName);

    /// <summary>For messages: "built-in resources" or "bundle x".</summary>
    string Describe { get; }
}

public static class AssetKinds
{
    /// <summary>Sidecar files that hold a texture's import settings; they are not assets themselves.</summary>
    public const string ImportSuffix = ".import.json";

    public static AssetKind OfFile(string fileName)
    {
        if (fileName.EndsWith(ImportSuffix, StringComparison.OrdinalIgnoreCase)) return AssetKind.Unknown;
        return Path.GetExtension(fileName).ToLowerInvariant() switch
        {
            ".prefab" => AssetKind.Prefab,
            ".mat" => AssetKind.Material,
            ".mesh" => AssetKind.Mesh,
            ".png" => AssetKind.Texture,
            ".shader" => AssetKind.Shader,
            ".shadervariants" => AssetKind.ShaderVariants,
            ".txt" or ".json" or ".bytes" or ".xml" or ".csv" => AssetKind.Text,
            ".wav" => AssetKind.Audio,
            ".ogg" => AssetKind.Audio,
            ".manifest" => AssetKind.Manifest,
            ".terrain" => AssetKind.Terrain,
            ".scene" => AssetKind.Scene,
            _ => AssetKind.Unknown,
        };
    }

    public static Type MainType(AssetKind k) => k switch
    {
        AssetKind.Prefab => typeof(GameObject),
        AssetKind.Material => typeof(Material),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Shader => typeof(Shader),
        AssetKind.ShaderVariants => typeof(ShaderVariantCollection),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.Terrain => typeof(TerrainData),
        // a scene file is read by the scene loader; as an asset it is its text
        AssetKind.Scene => typeof(TextAsset),
        _ => null,
    };

    /// <summary>Whether a file of this kind can give an object of the asked type (itself or a sub-asset).</summary>
    public static bool CanGive(AssetKind k, Type asked)
    {
        Type main = MainType(k);
        if (main is null) return false;
        if (asked is null || asked.IsAssignableFrom(main)) return true;
        return k == AssetKind.Texture && asked.IsAssignableFrom(typeof(Sprite));
    }
}

/// <summary>One decoded asset file: the main object and its sub-assets (a texture's sprites).</summary>
public sealed class DecodedAsset
{
    public EngineObject main;
    public EngineObject[] subAssets = Array.Empty<EngineObject>();

    /// <summary>The main object or a sub-asset of the type, preferring one called <paramref name="preferredName"/>.</summary>
    public EngineObject Pick(Type asked, string preferredName = null)
    {
        if (main is null) return null;
        if (asked is null || asked.IsInstanceOfType(main)) return main;
        EngineObject first = null;
        foreach (EngineObject s in subAssets)
        {
            if (!asked.IsInstanceOfType(s)) continue;
            if (preferredName is not null && string.Equals(s.name, preferredName, StringComparison.OrdinalIgnoreCase)) return s;
            first ??= s;
        }
        return first;
    }

    /// <summary>The main object and the sub-assets, in that order.</summary>
    public IEnumerable<EngineObject> All()
    {
        if (main is not null) yield return main;
        foreach (EngineObject s in subAssets) yield return s;
    }

    public void Release()
    {
        foreach (EngineObject o in All())
        {
            if (o is Asset a) a.Release();
            else EngineObject.Destroy(o);
        }
    }
}

/// <summary>Turns the bytes of an asset file into engine objects; shared by the built-in resources and bundles.</summary>
public static class AssetDecoder
{
    /// <summary>The decoded asset, or null with the reason logged.</summary>
    public static DecodedAsset Decode(AssetKind kind, string path, byte[] bytes, byte[] importSettings, IAssetSource source)
    {
        string name = Path.GetFileName(path);
        string where = $"{path} ({source.Describe})";
        string error = null;
        var d = new DecodedAsset();
        try
        {
            switch (kind)
            {
                case AssetKind.Prefab:
                    d.main = PrefabFile.Read(bytes, source, where, out error);
                    break;
                case AssetKind.Material:
                    d.main = MaterialFile.Read(name, bytes, source, where, out error);
                    break;
                case AssetKind.Mesh:
                    d.main = MeshFile.Read(name, bytes, out error);
                    break;
                case AssetKind.Texture:
                {
                    if (!PngCodec.TryDecode(bytes, out int w, out int h, out byte[] rgba, out error)) break;
                    var t = new Texture2D(w, h) { name = name };
                    t.LoadRawTextureData(rgba);
                    TextureImport.Apply(t, importSettings, where, out Sprite[] sprites);
                    d.main = t;
                    d.subAssets = sprites;
                    break;
                }
                case AssetKind.Shader:
                    d.main = ShaderSource.Parse(TextAsset.DecodeUtf8(bytes), out error);
                    break;
                case AssetKind.ShaderVariants:
                {
                    using JsonDocument doc = JsonDocument.Parse(bytes);
                    var names = doc.RootElement.GetProperty("shaders").EnumerateArray().Select(e => e.GetString()).ToList();
                    d.main = new ShaderVariantCollection(names) { name = name };
                    break;
                }
                case AssetKind.Text:
                case AssetKind.Scene:
                    d.main = new TextAsset(bytes) { name = name };
                    break;
                case AssetKind.Terrain:
                    d.main = TerrainFile.Read(name, bytes, out error);
                    break;
                case AssetKind.Audio:
                    d.main = AudioClipFile.Decode(name, bytes, out error);
                    break;
                case AssetKind.Manifest:
                    d.main = AssetBundleManifest.Read(bytes, out error);
                    if (d.main is not null) d.main.name = "AssetBundleManifest";
                    break;
                default:
                    error = "not an asset file";
                    break;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or InvalidDataException)
        {
            error = e.Message;
            d.main = null;
        }
        if (d.main is null)
        {
            Log.Error($"Asset {where} could not be read: {error ?? "unknown error"}");
            return null;
        }
        foreach (EngineObject o in d.All())
        {
            if (o is not Asset a) continue;
            a.resourcePath = path;
            a.bundleName = source is AssetBundle b ? b.name : null;
        }
        return d;
    }
}

/// <summary>A texture's import settings (its "X.png.import.json"): sampling, mipmaps and sprites.</summary>
internal static class TextureImport
{
    public static void Apply(Texture2D t, byte[] settings, string where, out Sprite[] sprites)
    {
        sprites = Array.Empty<Sprite>();
        if (settings is null) return;
        using JsonDocument doc = JsonDocument.Parse(settings);
        JsonElement r = doc.RootElement;
        if (r.TryGetProperty("filter", out JsonElement f) && Enum.TryParse(f.GetString(), true, out FilterMode fm)) t.filterMode = fm;
        if (r.TryGetProperty("wrap", out JsonElement wr) && Enum.TryParse(wr.GetString(), true, out TextureWrapMode wm)) t.wrapMode = wm;
        if (r.TryGetProperty("mipmaps", out JsonElement mm)) t.mipmaps = mm.GetBoolean();
        string mode = r.TryGetProperty("spriteMode", out JsonElement sm) ? sm.GetString() : "none";
        float ppu = r.TryGetProperty("pixelsPerUnit", out JsonElement p) ? p.GetSingle() : 100f;
        var list = new List<Sprite>();
        if (mode == "single")
            list.Add(new Sprite(t, new Rect(0, 0, t.width, t.height), new System.Numerics.Vector2(0.5f, 0.5f), ppu) { name = t.name });
        else if (mode == "multiple" && r.TryGetProperty("sprites", out JsonElement arr))
        {
            foreach (JsonElement s in arr.EnumerateArray())
            {
                float[] rc = s.GetProperty("rect").EnumerateArray().Select(x => x.GetSingle()).ToArray();
                var pivot = s.TryGetProperty("pivot", out JsonElement pv) ? JsonValues.Vector2Of(pv) : new System.Numerics.Vector2(0.5f, 0.5f);
                list.Add(new Sprite(t, new Rect(rc[0], rc[1], rc[2], rc[3]), pivot, ppu) { name = s.GetProperty("name").GetString() });
            }
        }
        else if (mode != "none") Log.Warning($"Texture {where}: unknown sprite mode '{mode}'");
        sprites = list.ToArray();
        t.Apply();
    }
}
