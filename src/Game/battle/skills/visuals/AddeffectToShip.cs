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
                // a release from inside the completion would be refused and keep the bundle for good
                if (realseBundle) BundleRelease.AfterServing(res, bundle);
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
