using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// The port, city and home-port scenes, each one object tree made by the content builder, loaded for the scripts
/// through the resource layer in either asset mode and made live; a scene's camera registers its view as it wakes.
/// The scripts destroy the tree when they leave the scene.
/// </summary>
public static class ScenePrefabs
{
    /// <summary>The script form, declared first so that a script's function takes it: called once with the root (or nil), then released.</summary>
    public static void Load(string path, LuaFunction done) =>
        Load(path, root =>
        {
            using (done)
            {
                if (done != null && done.IsAlive) done.Call(root);
            }
        });

    /// <summary>Makes the scene at <paramref name="path"/>; <paramref name="done"/> gets its root, or null when it cannot be had.</summary>
    public static void Load(string path, Action<GameObject> done)
    {
        void Answer(GameObject root)
        {
            try { done?.Invoke(root); }
            catch (Exception e) { Util.LogError($"Scene {path}: {e.Message}"); }
        }
        if (!Util.ResourceNameAllowed(path, "scene"))
        {
            Answer(null);
            return;
        }
        if (AppConst.LuaBundleMode)
        {
            ResourceManager res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
            if (res == null) { Util.LogError($"Scene {path}: there is no ResourceManager"); Answer(null); return; }
            Util.ParseBundleAssetURI(path, out string bundle, out string asset, Util.BundleMark);
            res.LoadPrefab(bundle, asset, (b, objects) =>
            {
                GameObject made = objects is { Length: > 0 } && objects[0] is GameObject template ? Make(template) : null;
                if (b != null) res.UnloadAssetBundle(bundle, false);
                if (made == null) Util.LogError($"Scene {path} could not be loaded");
                Answer(made);
            });
            return;
        }
        GameObject t = Util.LoadAsset<GameObject>(path);
        if (t == null) Util.LogError($"Scene {path} not found");
        Answer(t != null ? Make(t) : null);
    }

    private static GameObject Make(GameObject template)
    {
        GameObject made = EngineObject.Instantiate(template);
        made.name = template.name;
        return made;
    }
}
