using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>Text assets for the scripts: configuration read as JSON text, and the interface's translations.</summary>
public static partial class Util
{
    private const string EmptyJson = "{}";

    /// <summary>
    /// Calls the script function with the text of the text asset at the resource path, or with "{}" when
    /// there is none: in bundle mode once its bundle has loaded (the bundle is released after), in built-in
    /// mode at once. The function is released after its call.
    /// </summary>
    public static void GetjsonFile(string fileName, LuaFunction func)
    {
        LoadText(fileName, "GetjsonFile", (asset, release) =>
        {
            try { CallOnce(func, asset != null ? asset.text : EmptyJson); }
            finally { release(); }
        }, () => CallOnce(func, EmptyJson));
    }

    /// <summary>
    /// Installs the XML translation text at the resource path as the interface's translated strings (none
    /// there empties the table), then calls the script function without arguments and releases it. Text that
    /// is not well-formed XML is logged and leaves the installed table as it was.
    /// </summary>
    public static void GetLanguage(string lanuage, LuaFunction func)
    {
        LoadText(lanuage, "GetLanguage", (asset, release) =>
        {
            try
            {
                if (asset == null) InterfaceStrings.Clear();
                else
                {
                    System.Xml.XmlDocument doc = InterfaceStrings.Parse(asset.text, out string problem);
                    if (doc is null) LogError($"GetLanguage {lanuage}: the translation text is not valid XML ({problem}); the strings stay as they were");
                    else InterfaceStrings.SetSource(doc);
                }
                CallOnce(func);
            }
            finally { release(); }
        }, () => CallOnce(func));
    }

    /// <summary>
    /// The one text asset of a resource path: in bundle mode through the resource manager's queue, handing over
    /// how to release its bundle (at once, with none, for a name the queue drops); in built-in mode at once, with
    /// nothing to release. Without a resource manager the answer is <paramref name="noLoader"/>.
    /// </summary>
    private static void LoadText(string uri, string operation, Action<TextAsset, Action> arrived, Action noLoader)
    {
        if (!AppConst.LuaBundleMode)
        {
            arrived(LoadAsset<TextAsset>(uri), static () => { });
            return;
        }
        ResourceManager res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (res == null)
        {
            LogError($"{operation} {uri}: there is no ResourceManager to load it");
            noLoader();
            return;
        }
        ParseBundleAssetURI(uri, out string bundle, out string asset, out _, BundleMark, SubAssetMark);
        bool queued = res.LoadAsset<TextAsset>(bundle, new[] { asset }, (b, objects) =>
            arrived(objects is { Length: > 0 } && objects[0] is TextAsset t ? t : null, () => BundleRelease.AfterServing(res, bundle)));
        // an unknown or refused bundle name is never answered by the queue: it is a bundle that cannot load
        if (!queued) arrived(null, static () => { });
    }

    // a one-shot answer: the handle is released whether or not the function raises
    private static void CallOnce(LuaFunction func, string text)
    {
        if (func is null) return;
        try
        {
            if (func.IsAlive) func.Call(text);
        }
        finally { func.Dispose(); }
    }

    private static void CallOnce(LuaFunction func)
    {
        if (func is null) return;
        try
        {
            if (func.IsAlive) func.Call();
        }
        finally { func.Dispose(); }
    }
}
