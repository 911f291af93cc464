using System.Numerics;
using System.Text;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>Getters of the registered managers and small helpers, for the scripts and the game's own code.</summary>
public static class LuaHelper
{
    private static Vector3 tempPos;
    private static Vector3 cameraPos;

    // ---- managers: the registered one or null; nothing is added or cached ----

    private static T Manager<T>(string name) where T : class => AppFacade.Instance.GetManager<T>(name);

    public static SDKManager GetSDKManager() => Manager<SDKManager>(ManagerName.SDK);
    public static PanelManager GetPanelManager() => Manager<PanelManager>(ManagerName.Panel);
    public static ResourceManager GetResManager() => Manager<ResourceManager>(ManagerName.Resource);
    public static NetworkManager GetNetManager() => Manager<NetworkManager>(ManagerName.Network);
    public static SoundManager GetSoundManager() => Manager<SoundManager>(ManagerName.Sound);
    public static GameManager GetGameManager() => Manager<GameManager>(ManagerName.Game);
    public static LuaManager GetLuaManager() => Manager<LuaManager>(ManagerName.Lua);
    public static ObjectPoolManager GetObjectPoolManager() => Manager<ObjectPoolManager>(ManagerName.ObjectPool);
    public static BattleManage GetBattleManage() => Manager<BattleManage>(ManagerName.Battle);
    public static TimerManager GetTimerManager() => Manager<TimerManager>(ManagerName.Timer);
    public static SynPlayerManager GetSynPlayerManager() => Manager<SynPlayerManager>(ManagerName.SynPlayer);
    public static ConfigManage GetConfigManage() => Manager<ConfigManage>(ManagerName.Config);
    public static SeaSceneManager GetSeaSceneManager() => Manager<SeaSceneManager>(ManagerName.SeaScene);
    public static QualityManager GetQualityManager() => Manager<QualityManager>(ManagerName.Quality);
    public static GameSceneManager GetGameSceneManager() => Manager<GameSceneManager>(ManagerName.GameScene);
    public static GoogleTranslationManager GetGoogleTranslationManager() => Manager<GoogleTranslationManager>(ManagerName.GoogleTranslation);
    public static VideoManager GetVideoManager() => Manager<VideoManager>(ManagerName.Video);

    // ---- types, buffers and texts ----

    /// <summary>The type of that full class name in the game's own code, or null.</summary>
    public static Type GetType(string classname) =>
        string.IsNullOrEmpty(classname) ? null : typeof(LuaHelper).Assembly.GetType(classname, throwOnError: false);

    /// <summary>Calls func with the bytes when it is set.</summary>
    public static void OnCallLuaFunc(LuaByteBuffer data, LuaFunction func)
    {
        if (func is not null) func.Call(data);
        if (AppConst.IsEditModel) Util.LogWarning("OnCallLuaFunc length:>>" + data.Length);
    }

    /// <summary>Calls func with the text when it is set.</summary>
    public static void OnJsonCallFunc(string data, LuaFunction func)
    {
        if (AppConst.IsEditModel) Util.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + (data?.Length ?? 0));
        if (func is not null) func.Call(data);
    }

    public static byte[] Utf8ToByte(object utf8)
    {
        if (utf8 is string text) return Encoding.UTF8.GetBytes(text);
        Log.Error($"Utf8ToByte needs a text, not {(utf8 is null ? "nothing" : utf8.GetType().Name)}");
        return null;
    }

    public static string ByteToUtf8(byte[] bytes)
    {
        if (bytes is not null) return Encoding.UTF8.GetString(bytes);
        Log.Error("ByteToUtf8 needs bytes");
        return null;
    }

    /// <summary>Copies len bytes from srcdatas at srcLen into dstdatas at dstLen; a range outside either array is refused.</summary>
    public static void ArrayCopy(byte[] srcdatas, long srcLen, byte[] dstdatas, long dstLen, long len)
    {
        if (srcdatas is null || dstdatas is null || srcLen < 0 || dstLen < 0 || len < 0
            || srcLen > srcdatas.LongLength - len || dstLen > dstdatas.LongLength - len)
        {
            Log.Error($"ArrayCopy refused: {len} bytes from {srcLen} of {srcdatas?.LongLength.ToString() ?? "no array"} into {dstLen} of {dstdatas?.LongLength.ToString() ?? "no array"}");
            return;
        }
        Array.Copy(srcdatas, srcLen, dstdatas, dstLen, len);
    }

    // ---- models ----

    /// <summary>Loads a model by resource path, places it at (pos.x, pos.y, 0) and calls func with it and the uri.</summary>
    public static void LoadSpriteModel(string uri, Vector2 pos, LuaFunction func) =>
        LoadSpriteModel(uri, pos, go => func?.Call(go, uri));

    /// <summary>Loads a model by resource path, places it at (pos.x, pos.y, 0) and calls the action with it.</summary>
    public static void LoadSpriteModel(string uri, Vector2 pos, Action<GameObject> action)
    {
        if (string.IsNullOrEmpty(uri))
        {
            Log.Error("LoadSpriteModel needs a resource path");
            return;
        }
        if (AppConst.LuaBundleMode)
        {
            ResourceManager res = GetResManager();
            if (res == null)
            {
                Log.Error($"LoadSpriteModel {uri}: there is no ResourceManager to load it");
                return;
            }
            Util.ParseBundleAssetURI(uri, out string bundle, out string asset, Util.BundleMark);
            res.LoadPrefab(bundle, asset, (b, objs) =>
            {
                if (objs is not { Length: > 0 } || objs[0] is not GameObject prefab || prefab == null) return;
                try { Place(prefab, pos, action); }
                finally { BundleRelease.AfterServing(res, bundle); }
            });
            return;
        }
        GameObject template = Util.LoadAsset<GameObject>(uri);
        if (template != null) Place(template, pos, action);
    }

    private static void Place(GameObject template, Vector2 pos, Action<GameObject> action)
    {
        GameObject go = EngineObject.Instantiate(template);
        go.transform.position = new Vector3(pos.X, pos.Y, 0f);
        action?.Invoke(go);
    }

    // ---- cameras ----

    /// <summary>The interface point (origin top left) of a world point seen by the current scene view's camera; 0, 0 without one.</summary>
    public static void WorldToScreenPoint(float worldx, float worldy, float worldz, out float screenx, out float screeny)
    {
        screenx = 0f;
        screeny = 0f;
        GameSceneManager scenes = GetGameSceneManager();
        if (scenes == null) return;
        Camera cam = scenes.GetCurrentCamera();
        if (cam == null) return;
        Vector3 pixel = cam.WorldToScreenPoint(new Vector3(worldx, worldy, worldz));
        float scale = InterfaceMetrics.ContentScaleFactor;
        screenx = pixel.X / scale;
        screeny = InterfaceMetrics.RootHeight - pixel.Y / scale;
    }

    public static void GetCameraPos(out float x, out float y, out float z)
    {
        Camera cam = Camera.main;
        cameraPos = cam == null ? Vector3.Zero : cam.transform.position;
        x = cameraPos.X;
        y = cameraPos.Y;
        z = cameraPos.Z;
    }

    public static void SetCameraPos(float x, float y, float z)
    {
        Camera cam = Camera.main;
        if (cam == null) return;
        tempPos = new Vector3(x, y, z);
        cam.transform.position = tempPos;
    }

    /// <summary>Moves the main camera by the offset along the world axes.</summary>
    public static void CameraTranslate(float x, float y, float z)
    {
        Camera cam = Camera.main;
        if (cam == null) return;
        tempPos = new Vector3(x, y, z);
        cam.transform.position += tempPos;
    }
}
