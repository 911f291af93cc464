using System.Collections;

namespace Tidewright;

/// <summary>Drops one hold of a bundle once the load that is calling back has been counted.</summary>
internal static class BundleRelease
{
    // The loader counts a request only after its callback returns, and never unloads a bundle whose load is still
    // under way, so a release from inside the callback would leave the bundle held for good. One frame later the
    // request has been counted and its load is over.
    public static void AfterServing(ResourceManager res, string bundle)
    {
        if (res == null) return;
        if (res.StartRoutine(ReleaseNextFrame(res, bundle)) is null) res.UnloadAssetBundle(bundle, false);
    }

    private static IEnumerator ReleaseNextFrame(ResourceManager res, string bundle)
    {
        yield return null;
        if (res != null) res.UnloadAssetBundle(bundle, false);
    }
}
