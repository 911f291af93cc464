/*
 * Turns a script name into bytes or text for the Lua state and its callers. ReadFile is the
 * state's route: a search-folder lookup, then the Android package. FindFileEx and ReadFileEx are a
 * static route that picks the folder from the platform and the fromAPK flag. Both reach packaged
 * files through the static activity, so InitAndroidObject has to run first, as LuaManager.Awake
 * does.
 */
using System.Text;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// The file source of every script: the downloaded copy in the search folders first, and under the android
/// profile the copy packaged with the application.
/// </summary>
public class LuaLoader : LuaFileUtils
{
    private static object currentActivity;
    private ResourceManager m_resMgr;

    public LuaLoader()
    {
        // The newest loader becomes the shared instance, which LuaManager.DoExists falls back on
        // while it holds no loader.
        Instance = this;
    }

    private ResourceManager resMgr => m_resMgr ??= AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    private static string PackagedLuaFolder => IntPtr.Size == 4 ? "lua32/" : "lua/";

    public static void InitAndroidObject()
    {
        if (Application.platform != RuntimePlatform.Android || currentActivity is not null) return;
        currentActivity = NativeActivity.currentActivity;
    }

    internal static void ForgetAndroidObject() => currentActivity = null;

    public override byte[] ReadFile(string fileName)
    {
        if (fileName is null) return null;
        // A "#A" name keeps its letter case and has no packaged fallback; other names are looked
        // up in lower case.
        if (fileName.EndsWith("#A", StringComparison.Ordinal))
        {
            string exact = FindFile(fileName.Replace("#A", ""));
            return exact is null ? null : File.ReadAllBytes(exact);
        }
        string lower = fileName.ToLowerInvariant();
        string path = FindFile(lower);
        if (path is not null) return File.ReadAllBytes(path);
        if (AppConst.LuaDevMode || Application.platform != RuntimePlatform.Android || currentActivity is null) return null;
        string packaged = PackagedLuaFolder + lower;
        // In a 64-bit process "Update/Patcher" becomes "lua/update/patcher.lua".
        if (!packaged.EndsWith(".lua", StringComparison.Ordinal)) packaged += ".lua";
        return NativeActivity.ReadAllBytes(packaged);
    }

    /// <summary>
    /// Off phones the path comes back without an existence check, so callers test it themselves.
    /// </summary>
    public static string FindFileEx(string fileName, bool fromAPK)
    {
        // names come from the scripts: keep them inside the folder they are looked up in
        if (!Application.isMobilePlatform) return Confine(LuaManager.ScriptFolder, fileName);
        if (!fromAPK)
        {
            string downloaded = Confine(Path.Combine(Application.persistentDataPath, "StreamingAssets"), fileName);
            return downloaded is not null && File.Exists(downloaded) ? downloaded : null;
        }
        // Null because package entries are not plain files; ReadFileEx then asks the activity for
        // the name without a lua folder prefix.
        if (Application.platform == RuntimePlatform.Android) return null;
        return Confine(Application.streamingAssetsPath, fileName);
    }

    // a name that would leave the folder is not found there
    private static string Confine(string root, string name) => PathPolicy.Confine(root, name, PathAccess.Read, out _);

    public static string ReadFileEx(string fileName, bool fromAPK)
    {
        if (fileName is null) return null;
        string lower = fileName.ToLowerInvariant();
        string path = FindFileEx(lower, fromAPK);
        byte[] bytes = null;
        if (path is not null && File.Exists(path)) bytes = File.ReadAllBytes(path);
        else if (!AppConst.LuaDevMode && Application.platform == RuntimePlatform.Android && currentActivity is not null && fromAPK)
            bytes = NativeActivity.ReadAllBytes(lower);
        // An empty file counts as missing.
        return bytes is null || bytes.Length == 0 ? null : Encoding.UTF8.GetString(bytes);
    }
}
