/*
 * Start checks the path, then gets the prefab through a bundle callback or a direct load; both
 * routes end in Make, which parents the instance here and keeps it in shipObj for OnDestroy to
 * remove.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>Shows one fixed model in a scene, made from <see cref="path"/> when it starts and destroyed with it.</summary>
public class AddShipToScene : Base
{
    public string path;
    public string pathKey;
    public bool realseBundle = true;
    public GameObject shipObj;

    protected override void Start()
    {
        if (!Util.ResourceNameAllowed(path, "scene model")) return;
        if (AppConst.LuaBundleMode)
        {
            Util.ParseBundleAssetURI(path, out string bundle, out string asset, Util.BundleMark);
            ResourceManager res = ResManager;
            res?.LoadPrefab(bundle, asset, (b, objects) =>
            {
                if (objects is not { Length: > 0 } || objects[0] is not GameObject template) return;
                Make(template);
                // Comes after Make, so the template is instantiated before its bundle is released;
                // it also runs when Make returned early because the component was gone.
                if (realseBundle) res.UnloadAssetBundle(bundle, false);
            });
            return;
        }
        GameObject t = Util.LoadAsset<GameObject>(path, "", "BundleResources");
        if (t != null) Make(t);
    }

    private void Make(GameObject template)
    {
        // the component may have gone while its bundle loaded
        if (this == null) return;
        if (shipObj != null) Destroy(shipObj);
        shipObj = Instantiate(template, transform);
        // Clears any offset the template carries, so the model sits at this object's own position
        // and rotation.
        shipObj.transform.localPosition = Vector3.Zero;
        shipObj.transform.localRotation = Quaternion.Identity;
    }

    protected override void OnDestroy()
    {
        if (shipObj != null) Destroy(shipObj);
    }
}
