using System.Numerics;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// The interface panels built by the scripts: each is loaded from the bundle of its name, placed under the object
/// tagged "GuiCamera" and given a <see cref="LuaBehaviour"/>. A name has at most one panel at a time.
/// </summary>
public class PanelManager : Manager
{
    public const string PanelParentTag = "GuiCamera";

    private Transform parent;

    /// <summary>The transform panels are placed under; looked up again whenever it is gone.</summary>
    private Transform Parent
    {
        get
        {
            if (parent == null)
            {
                GameObject gui = GameObject.FindWithTag(PanelParentTag);
                parent = gui == null ? null : gui.transform;
            }
            return parent;
        }
    }

    /// <summary>Loads the panel name + "Panel" from the bundle of the lower-cased name and calls func with it.</summary>
    public void CreatePanel(string name, LuaFunction func)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("CreatePanel needs a panel name");
            return;
        }
        string assetName = name + "Panel";
        string abName = name.ToLowerInvariant();
        if (Parent == null)
        {
            Log.Error($"CreatePanel {assetName}: there is no object tagged \"{PanelParentTag}\" to hold it");
            return;
        }
        if (FindPanel(assetName) != null) return;

        ResourceManager res = ResManager;
        if (res == null)
        {
            Log.Error($"CreatePanel {assetName}: there is no ResourceManager to load it");
            return;
        }
        res.LoadPrefab(abName, assetName, (bundle, objs) =>
        {
            // the function is ours for this one answer
            try { Place(res, name, assetName, abName, objs, func); }
            finally { func?.Dispose(); }
        });
    }

    private void Place(ResourceManager res, string name, string assetName, string abName, EngineObject[] objs, LuaFunction func)
    {
        if (objs is not { Length: > 0 } || objs[0] is not GameObject prefab || prefab == null) return;
        Transform holder = Parent;
        // a second request made while the first was loading finds the panel here; it gives back its hold
        if (holder == null || FindPanel(assetName) != null)
        {
            BundleRelease.AfterServing(res, abName);
            return;
        }
        GameObject go = EngineObject.Instantiate(prefab);
        go.name = assetName;
        go.layer = LayerMask.NameToLayer("Default");
        go.transform.SetParent(holder, false);
        go.transform.localScale = Vector3.One;
        go.transform.localPosition = Vector3.Zero;
        go.AddComponent<LuaBehaviour>();
        func?.Call(go);
        Util.LogWarning(AppConst.IsEditModel ? "CreatePanel::>> " + name + " " + prefab : "");
    }

    /// <summary>Destroys the panel of that name; its view then releases the panel's bundle.</summary>
    public void ClosePanel(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        Transform panel = FindPanel(name + "Panel");
        if (panel != null) Destroy(panel.gameObject);
    }

    private Transform FindPanel(string panelName)
    {
        Transform holder = Parent;
        if (holder == null) return null;
        foreach (Transform child in holder.Children)
            if (child != null && child.name == panelName) return child;
        return null;
    }
}
