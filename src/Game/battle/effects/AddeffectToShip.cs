using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>Loads an effect template by path and keeps one copy of it under its object, removed with the object.</summary>
public class AddeffectToShip : Behaviour
{
    public string path = "";
    public bool realseBundle = true;
    public GameObject effectObj;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(path)) return;
        if (AppConst.LuaBundleMode)
        {
            ResourceManager res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
            if (res == null)
            {
                Util.LogError(AppConst.IsEditModel ? $"AddeffectToShip {path}: there is no ResourceManager" : "");
                return;
            }
            Util.ParseBundleAssetURI(path, out string bundle, out string asset, Util.BundleMark);
            res.LoadPrefab(bundle, asset, (b, objects) =>
            {
                if (objects is not { Length: > 0 }) return;
                // the component may be gone by the time its load arrives
                if (!IsDestroyed && objects[0] is GameObject template) Place(template);
                // the loader counts this use only once the completion has returned, so a release made inside it
                // would be refused and the bundle kept for ever; it is made a frame later instead
                if (realseBundle) res.Invoke(() => res.UnloadAssetBundle(bundle, false), 0f);
            });
            return;
        }
        GameObject t = Util.LoadAsset<GameObject>(path, "", "BundleResources");
        if (t != null) Place(t);
    }

    private void Place(GameObject template)
    {
        if (effectObj != null) Destroy(effectObj);
        effectObj = Instantiate(template);
        Transform t = effectObj.transform;
        t.SetParent(transform, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
    }

    protected override void OnDestroy()
    {
        if (effectObj != null) Destroy(effectObj);
        effectObj = null;
    }
}
