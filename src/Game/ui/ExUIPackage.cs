using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>
/// Loads the interface packages the scripts ask for (from the bundles "ui/" + name and name + "_res" on phones,
/// from the built-in resources elsewhere) and counts how many objects the scripts made of each, so a package is
/// removed only when the last of them is given back.
/// </summary>
public static class ExUIPackage
{
    public const string ProjectFolder = UIPackage.ProjectPrefix + "UI/";
    public const string BundlePrefix = "ui/";
    public const string ResSuffix = "_res";

    private static Dictionary<string, int> _packageRefs;

    private static Dictionary<string, int> packageRefs => _packageRefs ??= new Dictionary<string, int>(StringComparer.Ordinal);

    /// <summary>Loads a package; no reference is counted.</summary>
    public static void AddPackage(string fileName, bool hasRes)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Util.LogError("ExUIPackage.AddPackage: no package name");
            return;
        }
        if (!AppConst.LuaBundleMode)
        {
            UIPackage.AddPackage(ProjectFolder + fileName);
            return;
        }
        string bundle = BundlePrefix + fileName.ToLowerInvariant();
        AssetBundle desc = Util.LoadABFromFile(bundle, false);
        AssetBundle res = hasRes ? Util.LoadABFromFile(bundle + ResSuffix, false) : null;
        if (desc == null)
        {
            // the resources alone are no package; let them go so a later attempt can open them again
            if (res != null) res.Unload(true);
            Util.LogError("ab包：" + fileName + "不存在，请检查！");
            return;
        }
        UIPackage.AddPackage(desc, res != null ? res : desc);
    }

    /// <summary>Makes a component of a package and counts a reference to the package; nothing (and no reference) when it cannot be made.</summary>
    public static UIObject CreatePackageObject(string pkgName, string resName)
    {
        Retain(pkgName);
        UIObject o = UIPackage.CreateObject(pkgName, resName);
        if (o is null) Release(pkgName);
        return o;
    }

    /// <summary>With <paramref name="clear"/> forgets every reference and removes the package; otherwise drops one
    /// reference and removes the package when none is left.</summary>
    public static void RemovePackage(string pkgName, bool clear)
    {
        if (pkgName is null) return;
        if (clear)
        {
            if (packageRefs.ContainsKey(pkgName)) packageRefs[pkgName] = 0;
            if (IsLoaded(pkgName)) UIPackage.RemovePackage(pkgName);
            return;
        }
        if (Release(pkgName) && IsLoaded(pkgName)) UIPackage.RemovePackage(pkgName);
    }

    public static bool IsLoaded(string pkgName) => UIPackage.GetByName(pkgName) is not null;

    public static void PrintUnLoadPackage() { }

    internal static void Retain(string pkgName)
    {
        if (pkgName is null) return;
        packageRefs.TryGetValue(pkgName, out int n);
        packageRefs[pkgName] = n + 1;
    }

    /// <summary>Drops one reference: false for an unknown name, and while references remain; true at zero.</summary>
    internal static bool Release(string pkgName)
    {
        if (pkgName is null || !packageRefs.TryGetValue(pkgName, out int n)) return false;
        n--;
        if (n > 0)
        {
            packageRefs[pkgName] = n;
            return false;
        }
        packageRefs[pkgName] = 0;
        return true;
    }

    /// <summary>The reference count of a package (0 for a name never counted).</summary>
    internal static int RefCount(string pkgName) => pkgName is not null && packageRefs.TryGetValue(pkgName, out int n) ? n : 0;

    internal static bool IsKnown(string pkgName) => pkgName is not null && packageRefs.ContainsKey(pkgName);

    internal static void ResetForTests() => _packageRefs = null;
}
