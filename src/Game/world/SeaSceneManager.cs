using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// The sea scene's dressing (registered as "SeaSceneManager"): port models with their labels, buildings and other
/// scene objects loaded by key, kept while hidden under this manager and shown again under another root. When two
/// loads of one key overlap, the first to arrive is kept and the later one is destroyed. Resource names from the
/// scripts stay inside their folders.
/// </summary>
public class SeaSceneManager : Manager
{
    public const string CityTable = "gData.baseCityMap";
    public const string OpenTable = "gDataCache.RoleCityInfo.World";

    private OrderedDictionary<string, PortUI> portDic;
    private OrderedDictionary<string, GameObject> buildObjDic;
    private OrderedDictionary<string, GameObject> sceneObjDic;
    private Dictionary<int, string> buildTypeDic;

    // ---- ports ----

    /// <summary>Loads the port named <paramref name="portName"/> under <paramref name="root"/> from its entry; returns its model path ("" without one, null without an entry).</summary>
    public string LoadPort(string portName, GameObject root)
    {
        if (portName is null) return null;
        using LuaTable cities = ScriptTable(CityTable);
        if (cities is null || cities[portName] is not LuaTable entry) return null;
        string outModel, name;
        int id;
        using (entry)
        {
            outModel = entry["outModel"] as string ?? "";
            name = entry["name"] as string ?? "";
            id = entry["id"] is double d ? (int)d : 0;
        }
        if (outModel.Length > 1) SetPortName(portName, name, outModel, id, root);
        return outModel;
    }

    /// <summary>Loads the port model from <paramref name="portUrl"/> and places it under <paramref name="root"/> with its label.</summary>
    public void SetPortName(string portName, string cityName, string portUrl, int portId, GameObject root)
    {
        if (!Util.ResourceNameAllowed(portUrl, "port model")) return;
        if (AppConst.LuaBundleMode)
        {
            Util.ParseBundleAssetURI(portUrl, out string bundle, out string asset, Util.BundleMark);
            ResourceManager res = ResManager;
            if (res == null) return;
            res.LoadPrefab(bundle, asset, (b, objects) =>
            {
                if (objects is { Length: > 0 } && objects[0] is GameObject template && root != null)
                    UpdateCityModel(Instantiate(template), portName, cityName, portId, root);
            });
            return;
        }
        GameObject made = Util.LoadAsset<GameObject>(portUrl, "", "BundleResources");
        if (made == null)
        {
            Util.LogError(portUrl + " not found");
            return;
        }
        if (root != null) UpdateCityModel(Instantiate(made), portName, cityName, portId, root);
    }

    private void UpdateCityModel(GameObject portObj, string portName, string cityName, int portId, GameObject root)
    {
        Place(portObj, root);
        PortUI label = portObj.GetComponentInChildren<PortUI>();
        if (label == null || label.GetUIPanel() == null) return;
        bool open = IsOpen(portId);
        label.UpdatePortInfo(cityName, portName, portId);
        UIPanel panel = label.GetUIPanel();
        if (panel.ui is { } ui) ui.data = portId;
        label.UpdateOpen(open);
        panel.ui?.CallScript("SetPortData");
        panel.gameObject.name = root.name;
        GameSceneManager scenes = MGameSceneManager;
        panel.container.renderCamera = scenes != null ? scenes.GetMainCamera() : null;
        portDic ??= new OrderedDictionary<string, PortUI>();
        portDic.TryAdd(portName, label);
    }

    public void RemovePort(string portName, string portUrl, GameObject obj)
    {
        if (portName != null) portDic?.Remove(portName);
    }

    /// <summary>Opens every label not open yet whose port is now in the open list; an open label is never closed here.</summary>
    public void CheckOpen()
    {
        if (portDic == null) return;
        foreach (PortUI label in portDic.Values)
            if (label != null && !label.getIsOpen()) label.UpdateOpen(IsOpen(label.GetPortId()));
    }

    public PortUI GetPort(string portName) => portName != null && portDic != null && portDic.TryGetValue(portName, out PortUI p) ? p : null;

    /// <summary>The world heading of the object above the port's label; 0 without the port or a parent.</summary>
    public float GetPortRatationY(string portName)
    {
        PortUI label = GetPort(portName);
        if (label == null) return 0f;
        Transform parent = label.transform.parent;
        return parent != null ? parent.eulerAngles.Y : 0f;
    }

    private bool IsOpen(int portId)
    {
        using LuaTable open = ScriptTable(OpenTable);
        if (open is null) return false;
        object entry = open[portId];
        (entry as IDisposable)?.Dispose();
        return entry is not null;
    }

    // a table the scripts may not have made yet: none is quiet
    private LuaTable ScriptTable(string path)
    {
        LuaState state = LuaManager != null ? LuaManager.State : null;
        return state is { IsClosed: false } ? state.GetTable(path, logMiss: false) : null;
    }

    // ---- buildings and scene objects ----

    /// <summary>
    /// Shows the building of <paramref name="buildKey"/> under <paramref name="root"/>: the kept one, or a new one.
    /// Only the first key loaded for a type is kept across calls; another key of that type is made anew each time.
    /// </summary>
    public void LoadBuild(string resPath, string buildKey, int buildType, GameObject root)
    {
        if (root == null || buildKey is null) return;
        buildTypeDic ??= new Dictionary<int, string>();
        buildTypeDic.TryAdd(buildType, buildKey);
        buildObjDic ??= new OrderedDictionary<string, GameObject>();
        if (buildTypeDic[buildType] != buildKey && buildObjDic.Remove(buildKey, out GameObject old) && old != null) Destroy(old);
        if (ShowKept(buildObjDic, buildKey, root)) return;
        string bundle = LoadInto(buildObjDic, resPath, buildKey, root);
        if (bundle.Length > 1) ResManager?.UnloadAssetBundle(bundle, false);
    }

    public void LoadSceneObj(string resPath, string objKey, GameObject root, bool unLoad)
    {
        if (root == null || objKey is null) return;
        sceneObjDic ??= new OrderedDictionary<string, GameObject>();
        if (ShowKept(sceneObjDic, objKey, root)) return;
        string bundle = LoadInto(sceneObjDic, resPath, objKey, root);
        if (unLoad && bundle.Length > 1) ResManager?.UnloadAssetBundle(bundle, false);
    }

    private static bool ShowKept(OrderedDictionary<string, GameObject> map, string key, GameObject root)
    {
        if (!map.TryGetValue(key, out GameObject kept)) return false;
        if (kept == null)
        {
            map.Remove(key);
            return false;
        }
        kept.transform.SetParent(root.transform, true);
        kept.SetActive(true);
        return true;
    }

    // the bundle asked (for the caller to release), or "" outside bundle mode
    private string LoadInto(OrderedDictionary<string, GameObject> map, string resPath, string key, GameObject root)
    {
        if (!Util.ResourceNameAllowed(resPath, "scene object")) return "";
        if (AppConst.LuaBundleMode)
        {
            Util.ParseBundleAssetURI(resPath, out string bundle, out string asset, Util.BundleMark);
            ResourceManager res = ResManager;
            res?.LoadPrefab(bundle, asset, (b, objects) =>
            {
                if (objects is not { Length: > 0 } || objects[0] is not GameObject template || root == null) return;
                // an earlier overlapping load of the key has come first: this one is not wanted
                if (map.TryGetValue(key, out GameObject kept) && kept != null) return;
                GameObject made = Instantiate(template);
                Place(made, root);
                map[key] = made;
            });
            return bundle ?? "";
        }
        GameObject t = Util.LoadAsset<GameObject>(resPath, "", "BundleResources");
        if (t != null && root != null)
        {
            GameObject made = Instantiate(t);
            Place(made, root);
            map[key] = made;
        }
        else Util.LogError(resPath + " not found");
        return "";
    }

    // under the root, keeping its world scale, at the root's origin and turn
    private static void Place(GameObject made, GameObject root)
    {
        made.transform.SetParent(root.transform, true);
        made.transform.localPosition = Vector3.Zero;
        made.transform.localRotation = Quaternion.Identity;
    }

    public void ReturnAllBuild() => ReturnAll(buildObjDic);
    public void ReturnAllSceneObj() => ReturnAll(sceneObjDic);

    public void ReturnAllObj()
    {
        ReturnAllBuild();
        ReturnAllSceneObj();
    }

    private void ReturnAll(OrderedDictionary<string, GameObject> map)
    {
        if (map == null) return;
        foreach (GameObject go in map.Values)
        {
            if (go == null) continue;
            go.transform.SetParent(transform, true);
            go.SetActive(false);
        }
    }
}
