using System.Text.Json;

namespace Tidewright.Engine.UI;

public enum PackageItemType { Image, Component, Sound, Misc }

/// <summary>
/// One named item of a package: a picture of its atlas, a component description, or a sound. Its address is
/// "ui://" + package name + "/" + item name. Pictures and sounds are read from the package's resources when
/// first used.
/// </summary>
public sealed class UIPackageItem
{
    private Sprite _sprite;
    private AudioClip _clip;
    private bool _loaded;

    internal UIPackageItem(UIPackage owner, string name, PackageItemType type)
    {
        this.owner = owner;
        this.name = name;
        this.type = type;
    }

    public UIPackage owner { get; }
    public string name { get; }
    public PackageItemType type { get; }
    public string url => UIPackage.URLPrefix + owner.name + "/" + name;

    /// <summary>The component kind ("button", "label", "component") of a component item.</summary>
    public string extension { get; internal set; }
    public float width { get; internal set; }
    public float height { get; internal set; }
    /// <summary>The stretching centre of a picture, in its pixels from its top left.</summary>
    public Rect? scale9Grid { get; internal set; }

    internal string atlas, spriteName, file;
    internal JsonElement description;

    public Sprite sprite
    {
        get
        {
            Load();
            return _sprite;
        }
    }

    public Texture2D texture => sprite?.texture;

    public AudioClip audioClip
    {
        get
        {
            Load();
            return _clip;
        }
    }

    private void Load()
    {
        if (_loaded && (_sprite is null || !_sprite.texture.IsDestroyed) && (_clip is null || !_clip.IsDestroyed)) return;
        _loaded = true;
        switch (type)
        {
            case PackageItemType.Image:
                _sprite = owner.LoadSprite(atlas, spriteName ?? name, this);
                if (_sprite is not null && width <= 0) { width = _sprite.rect.width; height = _sprite.rect.height; }
                break;
            case PackageItemType.Sound:
                _clip = owner.LoadResource(file ?? name, typeof(AudioClip)).OfType<AudioClip>().FirstOrDefault();
                if (_clip is null) Log.Error($"Interface package {owner.name}: the sound of {name} ({file ?? name}) is missing");
                break;
        }
    }
}

/// <summary>
/// The interface packages: each is a description of components (our JSON format, see content/README.md) with its
/// pictures in atlases and its sounds, loaded from built-in resources by path or from a description bundle and a
/// resource bundle. Packages are found by name; their items by name or by address.
/// </summary>
public sealed class UIPackage
{
    public const string URLPrefix = "ui://";
    /// <summary>Where interface packages sit in the project; content/ stands for it in the built-in resources.</summary>
    public const string ProjectPrefix = "Assets/BundleResources/";

    private static readonly List<UIPackage> Packages = new();
    private readonly Dictionary<string, UIPackageItem> _items = new(StringComparer.Ordinal);
    private readonly List<UIPackageItem> _itemList = new();
    private readonly Func<string, Type, EngineObject[]> _loader;
    private readonly List<AssetBundle> _bundles = new();

    private UIPackage(string name, string source, Func<string, Type, EngineObject[]> loader)
    {
        this.name = name;
        this.source = source;
        _loader = loader;
    }

    public string name { get; }
    public string id => name;
    /// <summary>Where it was loaded from (a resource path or the description bundle's name).</summary>
    public string source { get; }
    public bool isRemoved { get; private set; }

    // ---- adding and removing ----

    /// <summary>Adds a package from the built-in resources: "Assets/BundleResources/UI/Main" is content/UI/Main.json with
    /// its resources in content/UI/Main_res/. A package already added from that path is returned as it is.</summary>
    public static UIPackage AddPackage(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) { Log.Error("Interface package: no path given"); return null; }
        string path = assetPath.StartsWith(ProjectPrefix, StringComparison.OrdinalIgnoreCase) ? assetPath[ProjectPrefix.Length..] : assetPath;
        if (PathPolicy.NameRefusal(path) is string refusal) { PathPolicy.Refuse("interface package", assetPath, refusal); return null; }
        UIPackage existing = Packages.FirstOrDefault(p => p.source == path);
        if (existing is not null) return existing;
        TextAsset desc = Resources.Load<TextAsset>(path);
        if (desc is null) { Log.Error($"Interface package {assetPath}: there is no description at {path}"); return null; }
        string resFolder = path + "_res/";
        return AddPackage(desc.text, path, (n, t) => Resources.LoadAll(resFolder + n, t));
    }

    /// <summary>Adds a package from its description bundle and its resource bundle (the same bundle for both when
    /// there is no resource bundle). Removing the package unloads both.</summary>
    public static UIPackage AddPackage(AssetBundle desc, AssetBundle res)
    {
        if (desc == null) { Log.Error("Interface package: no description bundle"); return null; }
        res ??= desc;
        UIPackage existing = Packages.FirstOrDefault(p => p.source == desc.name);
        if (existing is not null) return existing;
        TextAsset text = desc.LoadAllAssets<TextAsset>().FirstOrDefault();
        if (text is null) { Log.Error($"Interface package: the bundle {desc.name} holds no description"); return null; }
        UIPackage p = AddPackage(text.text, desc.name, (n, t) => res.LoadAssetWithSubAssets(n, t));
        if (p is not null)
        {
            p._bundles.Add(desc);
            if (!ReferenceEquals(res, desc)) p._bundles.Add(res);
        }
        return p;
    }

    /// <summary>
    /// Adds a package from description text; <paramref name="loader"/> gives the resources named in it (atlases by
    /// file name, with their sprites; sounds). A description that cannot be read is logged and adds nothing; a bad
    /// item is logged and skipped.
    /// </summary>
    public static UIPackage AddPackage(string descriptionText, string source, Func<string, Type, EngineObject[]> loader)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(descriptionText ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"Interface package {source}: the description is not valid JSON ({e.Message})");
            return null;
        }
        using (doc)
        {
            JsonElement r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("name", out JsonElement n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
            {
                Log.Error($"Interface package {source}: the description needs a \"name\"");
                return null;
            }
            string pkgName = n.GetString();
            if (pkgName.Contains('/')) { Log.Error($"Interface package {source}: the name \"{pkgName}\" may not contain '/'"); return null; }
            UIPackage same = GetByName(pkgName);
            if (same is not null)
            {
                Log.Warning($"Interface package {pkgName} is already added (from {same.source}); {source} is not added again");
                return same;
            }
            var p = new UIPackage(pkgName, source, loader ?? ((_, _) => Array.Empty<EngineObject>()));
            if (r.TryGetProperty("items", out JsonElement items) && items.ValueKind == JsonValueKind.Array)
                foreach (JsonElement it in items.EnumerateArray()) p.ReadItem(it);
            else Log.Warning($"Interface package {pkgName}: the description has no \"items\"");
            Packages.Add(p);
            return p;
        }
    }

    private void ReadItem(JsonElement it)
    {
        string itemName = PackageJson.Str(it, "name");
        string type = PackageJson.Str(it, "type");
        if (string.IsNullOrEmpty(itemName)) { Log.Error($"Interface package {name}: an item has no name; skipped"); return; }
        if (_items.ContainsKey(itemName)) { Log.Error($"Interface package {name}: the item {itemName} is named twice; the first is kept"); return; }
        PackageItemType kind;
        switch (type)
        {
            case "image": kind = PackageItemType.Image; break;
            case "component": kind = PackageItemType.Component; break;
            case "sound": kind = PackageItemType.Sound; break;
            case "misc": kind = PackageItemType.Misc; break;
            default: Log.Error($"Interface package {name}: the item {itemName} has an unknown type \"{type}\"; skipped"); return;
        }
        var item = new UIPackageItem(this, itemName, kind)
        {
            atlas = PackageJson.Str(it, "atlas"),
            spriteName = PackageJson.Str(it, "sprite"),
            file = PackageJson.Str(it, "file"),
            width = PackageJson.Num(it, "width", 0f),
            height = PackageJson.Num(it, "height", 0f),
            scale9Grid = PackageJson.RectOf(it, "scale9"),
            extension = PackageJson.Str(it, "extension") ?? (kind == PackageItemType.Component ? "component" : null),
        };
        if (kind == PackageItemType.Image && string.IsNullOrEmpty(item.atlas)) { Log.Error($"Interface package {name}: the picture {itemName} names no atlas; skipped"); return; }
        if (kind == PackageItemType.Component) item.description = it.Clone();
        _items[itemName] = item;
        _itemList.Add(item);
    }

    /// <summary>Removes the package by name; its bundles are unloaded. Objects made from it keep working with what they hold.</summary>
    public static void RemovePackage(string packageName)
    {
        UIPackage p = GetByName(packageName);
        if (p is null) { Log.Error($"Interface package {packageName} is not added"); return; }
        p.Remove();
    }

    public static void RemoveAllPackages()
    {
        foreach (UIPackage p in Packages.ToArray()) p.Remove();
    }

    private void Remove()
    {
        Packages.Remove(this);
        isRemoved = true;
        foreach (AssetBundle b in _bundles)
            if (b != null) b.Unload(false);
        _bundles.Clear();
    }

    // ---- finding ----

    public static UIPackage GetByName(string packageName)
    {
        if (packageName is null) return null;
        foreach (UIPackage p in Packages)
            if (p.name == packageName) return p;
        return null;
    }

    public static UIPackage GetById(string packageId) => GetByName(packageId);

    public static UIPackage[] GetPackages() => Packages.ToArray();

    public UIPackageItem GetItem(string itemName) => itemName is not null && _items.TryGetValue(itemName, out UIPackageItem i) ? i : null;

    public UIPackageItem[] GetItems() => _itemList.ToArray();

    /// <summary>The item at an address "ui://package/item", or null.</summary>
    public static UIPackageItem GetItemByURL(string url)
    {
        if (!TrySplitURL(url, out string pkg, out string item)) return null;
        return GetByName(pkg)?.GetItem(item);
    }

    /// <summary>The address of an item, or null when the package or the item is missing.</summary>
    public static string GetItemURL(string packageName, string itemName) =>
        GetByName(packageName)?.GetItem(itemName)?.url;

    public static string NormalizeURL(string url) => GetItemByURL(url)?.url ?? url;

    private static bool TrySplitURL(string url, out string pkg, out string item)
    {
        pkg = item = null;
        if (url is null || !url.StartsWith(URLPrefix, StringComparison.Ordinal)) return false;
        string rest = url[URLPrefix.Length..];
        int slash = rest.IndexOf('/');
        if (slash <= 0 || slash == rest.Length - 1) return false;
        pkg = rest[..slash];
        item = rest[(slash + 1)..];
        return true;
    }

    // ---- making objects ----

    public static UIObject CreateObject(string packageName, string itemName)
    {
        UIPackage p = GetByName(packageName);
        if (p is null) { Log.Error($"Interface package {packageName} is not added; cannot make {itemName}"); return null; }
        return p.CreateObject(itemName);
    }

    public UIObject CreateObject(string itemName)
    {
        UIPackageItem item = GetItem(itemName);
        if (item is null) { Log.Error($"Interface package {name} has no item {itemName}"); return null; }
        return UIObjectFactory.CreateObject(item);
    }

    public static UIObject CreateObjectFromURL(string url)
    {
        UIPackageItem item = GetItemByURL(url);
        if (item is null) { Log.Error($"No interface item at {url}"); return null; }
        return UIObjectFactory.CreateObject(item);
    }

    // ---- resources ----

    internal EngineObject[] LoadResource(string resourceName, Type type)
    {
        if (string.IsNullOrEmpty(resourceName)) return Array.Empty<EngineObject>();
        try { return _loader(resourceName, type) ?? Array.Empty<EngineObject>(); }
        catch (Exception e)
        {
            Log.Exception(e, $"Interface package {name}: loading {resourceName}");
            return Array.Empty<EngineObject>();
        }
    }

    internal Sprite LoadSprite(string atlasName, string sprite, UIPackageItem item)
    {
        EngineObject[] found = LoadResource(atlasName, typeof(Sprite));
        Sprite s = found.OfType<Sprite>().FirstOrDefault(x => x.name == sprite);
        if (s is not null) return s;
        // an atlas without sprite sheet: the picture is the whole texture
        Texture2D t = LoadResource(atlasName, typeof(Texture2D)).OfType<Texture2D>().FirstOrDefault();
        if (t is not null && (found.Length == 0 || sprite == atlasName))
            return new Sprite(t, new Rect(0, 0, t.width, t.height), new System.Numerics.Vector2(0.5f, 0.5f)) { name = item.name };
        Log.Error($"Interface package {name}: the picture {item.name} ({atlasName}/{sprite}) is missing");
        return null;
    }
}

/// <summary>Settings of the toolkit that the game sets once.</summary>
public static class UIConfig
{
    /// <summary>Address of the sound every button plays when clicked (null for none).</summary>
    public static string buttonSound;
    public static float buttonSoundVolumeScale = 1f;

    /// <summary>Gives the translated text of a key of a package text ("key" in its description), or null to keep it.</summary>
    public static Func<string, string> translator;

    internal static string Translate(string key, string fallback)
    {
        if (string.IsNullOrEmpty(key) || translator is null) return fallback;
        try { return translator(key) ?? fallback; }
        catch (Exception e)
        {
            Log.Exception(e, $"Translating {key}");
            return fallback;
        }
    }
}
