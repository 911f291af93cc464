using Tidewright.Engine;

namespace Tidewright;

/// <summary>The bundle helpers of <see cref="Util"/>: the resource-path parser, the bundle file locator and loaders that work in both asset modes.</summary>
public static partial class Util
{
    public const string BundleMark = "@";
    public const string SubAssetMark = "$";

    /// <summary>
    /// Splits a resource path into bundle, asset and sub-asset names, all lower-case: the bundle is the text before
    /// the last mark, else before the last sub-mark, else the whole path; the asset is the last path element
    /// (cut before "?ver=" in web paths, and split at its last sub-mark into asset and sub-asset).
    /// </summary>
    public static void ParseBundleAssetURI(string uri, out string bundleName, out string assetName, out string subAssetName, string mark, string subMark)
    {
        string u = (uri ?? "").ToLowerInvariant();
        mark = string.IsNullOrEmpty(mark) ? BundleMark : mark;
        subMark = string.IsNullOrEmpty(subMark) ? SubAssetMark : subMark;

        int m = u.LastIndexOf(mark, StringComparison.Ordinal);
        int s = u.LastIndexOf(subMark, StringComparison.Ordinal);
        bundleName = m > 0 ? u[..m] : s > 0 ? u[..s] : u;

        int slash = u.LastIndexOf('/');
        assetName = u.EndsWith('/') ? "" : slash > 0 ? u[(slash + 1)..] : u;

        if (u.Contains("http", StringComparison.Ordinal))
        {
            int ver = assetName.IndexOf("?ver=", StringComparison.OrdinalIgnoreCase);
            if (ver > 0) assetName = assetName[..ver];
        }

        subAssetName = "";
        if (u.IndexOf(subMark, 1, StringComparison.Ordinal) > 0)
        {
            int own = assetName.LastIndexOf(subMark, StringComparison.Ordinal);
            if (own >= 0)
            {
                subAssetName = assetName[(own + subMark.Length)..];
                assetName = assetName[..own];
            }
        }
    }

    public static void ParseBundleAssetURI(string uri, out string bundleName, out string assetName, string mark) =>
        ParseBundleAssetURI(uri, out bundleName, out assetName, out _, mark, SubAssetMark);

    /// <summary>The data folder's downloaded bundles ("StreamingAssets" under the persistent data folder).</summary>
    public static string DownloadedBundleFolder => Path.Combine(Application.persistentDataPath, AppConst.AssetDir);

    /// <summary>
    /// Where a bundle's file is: a web name unchanged; else the downloaded copy in the data folder if there is
    /// one, else the packaged copy. Null (logged) for a name that would leave those folders.
    /// </summary>
    public static string GetABFileURI(string bundleName)
    {
        if (bundleName is not null && bundleName.Contains("http", StringComparison.Ordinal))
        {
            if (PathPolicy.StepRefusal(bundleName) is not string refusal) return bundleName;
            PathPolicy.Refuse("bundle address", bundleName, refusal);
            return null;
        }
        string downloaded = ConfineResourceName(DownloadedBundleFolder, bundleName, "bundle");
        if (downloaded is null) return null;
        if (File.Exists(downloaded)) return downloaded;
        return ConfineResourceName(Application.streamingAssetsPath, bundleName, "bundle");
    }

    /// <summary>
    /// Opens one bundle file at once (no dependencies, no bookkeeping): the downloaded copy unless
    /// <paramref name="fromPkg"/> or there is none, then the packaged copy. Null when it cannot be opened.
    /// </summary>
    public static AssetBundle LoadABFromFile(string bundleName, bool fromPkg)
    {
        if (AppConst.NeedCode) bundleName = CodeConst.enCodeData(bundleName);
        string downloaded = ConfineResourceName(DownloadedBundleFolder, bundleName, "bundle");
        if (downloaded is null) return null;
        string path = !fromPkg && File.Exists(downloaded) ? downloaded : ConfineResourceName(Application.streamingAssetsPath, bundleName, "bundle");
        return path is null ? null : AssetBundle.LoadFromFile(path);
    }

    /// <summary>
    /// Loads one object by resource path and calls back with it when it is a T: in bundle mode through the
    /// resource manager's queue (later), in built-in mode at once.
    /// </summary>
    public static void GetObj<T>(string uri, Action<T> callback) where T : EngineObject =>
        LoadObj<T>(uri, o => { if (o != null) callback?.Invoke(o); });

    /// <summary>As <see cref="GetObj{T}"/>, but answered also when there is nothing to give (with null), so that a
    /// caller counting its loads is never left waiting.</summary>
    public static void LoadObj<T>(string uri, Action<T> answer) where T : EngineObject
    {
        if (AppConst.LuaBundleMode)
        {
            ResourceManager res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
            if (res == null) { LogError($"GetObj {uri}: there is no ResourceManager yet"); answer?.Invoke(null); return; }
            ParseBundleAssetURI(uri, out string bundle, out string asset, BundleMark);
            bool queued = res.LoadAsset<T>(bundle, new[] { asset }, (b, objects) => answer?.Invoke(objects is { Length: > 0 } ? objects[0] as T : null));
            if (!queued) answer?.Invoke(null);
            return;
        }
        answer?.Invoke(LoadAsset<T>(uri));
    }

    public static void GetMaterial(string uri, Action<Material> callback) => GetObj(uri, callback);
    public static void GetTexture(string uri, Action<Texture> callback) => GetObj(uri, callback);

    /// <summary>The built-in resource at the path (case kept, not parsed); the other two arguments are not used.</summary>
    public static T LoadAsset<T>(string uri, string withExt = "", string resRoot = "") where T : EngineObject =>
        ConfineResourceName(Resources.Root, uri, "resource") is null ? null : Resources.Load<T>(uri);

    /// <summary>Every built-in resource of type T at the path.</summary>
    public static T[] LoadAllAsset<T>(string uri, string withExt = "", string resRoot = "") where T : EngineObject =>
        ConfineResourceName(Resources.Root, uri, "resource") is null ? Array.Empty<T>() : Resources.LoadAll<T>(uri);

    /// <summary>The first of <see cref="LoadAllAsset{T}"/> whose name is exactly <paramref name="subAssets"/>.</summary>
    public static T LoadSubAsset<T>(string uri, string subAssets, string withExt = "", string resRoot = "") where T : EngineObject
    {
        foreach (T o in LoadAllAsset<T>(uri, withExt, resRoot))
            if (o.name == subAssets) return o;
        return null;
    }

    /// <summary>
    /// Whether a resource name from the scripts or their data may be used below the folder it is meant for: it is
    /// relative and takes no ".." step. A refusal is logged.
    /// </summary>
    public static bool ResourceNameAllowed(string name, string what)
    {
        if (PathPolicy.NameRefusal(name) is not string refusal) return true;
        PathPolicy.Refuse(what, name, refusal);
        return false;
    }

    /// <summary>A name from outside joined to its root, or null with a logged error when it would leave the root.</summary>
    public static string ConfineResourceName(string root, string name, string what) =>
        PathPolicy.ConfineOrLog(root, name, what + " name", PathAccess.Read);
}
