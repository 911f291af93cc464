using System.Globalization;
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// The registry of scene views, keyed by the scene data's integer (1 is the main sea). Switching to a key hides
/// every other view, shows the chosen one and applies its fog, sun, ocean and render scale. Main thread only.
/// </summary>
public class GameSceneManager : Manager
{
    // insertion-ordered: a switch hides the views in the order they were registered
    public OrderedDictionary<int, GameSceneInfo> m_cameraDic;
    public AirWallCheck airWall;
    public AudioListener auLis;
    public int mainSeaIndex = 1;
    public int currentCameraKey = -1;
    public float m_RTScaleFactor = 1f;

    public const float MinRTScale = 0.01f;
    public const float MaxRTScale = 1f;

    private const string OwnShipPool = "SailBoat";

    /// <summary>Stores the view under the key, replacing any, and switches to it; a view without a camera is not stored.</summary>
    public void AddCamera(int key, GameSceneInfo obj)
    {
        m_cameraDic ??= new OrderedDictionary<int, GameSceneInfo>();
        if (obj == null || obj.cameraObj == null || obj.cameraObj.GetComponent<Camera>() == null) return;
        m_cameraDic[key] = obj;
        SwitchCamera(key);
    }

    public void SwitchCamera(int key)
    {
        if (m_cameraDic == null) return;
        currentCameraKey = key;
        UpdateRTScaleFactor(key);

        foreach (GameSceneInfo info in m_cameraDic.Values)
        {
            if (info == null) continue;
            if (info.cameraObj != null) info.cameraObj.SetActive(false);
            if (info.root != null) info.root.SetActive(false);
            if (info.rootEx != null && !RootExKeyNames(info.rootExKey, key)) info.rootEx.SetActive(false);
        }

        if (m_cameraDic.TryGetValue(key, out GameSceneInfo view) && view != null) ShowView(key, view);

        if (auLis != null) auLis.enabled = false;
    }

    private void ShowView(int key, GameSceneInfo view)
    {
        RenderSettings.fog = view.fog;
        RenderSettings.fogColor = view.fogColor;
        RenderSettings.fogMode = view.fogMode;
        RenderSettings.fogStartDistance = view.fogStartDistance;
        RenderSettings.fogEndDistance = view.fogEndDistance;
        RenderSettings.fogDensity = view.fogDensity;

        QualityManager quality = MQualityManager;
        Light sun = RenderSettings.sun;
        if (sun != null) sun.enabled = quality == null || quality.openLight;

        Ocean ocean = Ocean.Singleton;
        if (view.showOcean && ocean != null)
        {
            ocean.gameObject.SetActive(true);
            GameObject ownShip = OwnShip();
            if (ownShip != null)
            {
                Vector3 p = ownShip.transform.position;
                ownShip.transform.position = new Vector3(p.X, 0f, p.Z);
            }
            if (ocean.sun != null)
            {
                Vector3 e = ocean.sun.eulerAngles;
                ocean.sun.eulerAngles = new Vector3(180f - view.oceanSunRationX, e.Y, e.Z);
            }
            ocean.UpdateFogSettings();
            ocean.waveScale = view.wavesScale;
            ocean.waterColor = view.waterColor;
            ocean.choppyScale = view.wavesChoppyScale;
            ocean.speed = view.wavesSpeed;
            ocean.waveDistanceFactor = view.wavesDensity;

            bool reflection = view.reflection && (quality == null || quality.openReflection);
            bool refraction = view.refraction && (quality == null || quality.openReRefraction);
            ocean.EnableReflection(reflection);
            ocean.EnableRefraction(refraction);
            if (!reflection && !refraction) ocean.waterColor = view.defaultWaterColor;

            ocean.reflectivity = view.reflectivity;
            ocean.specularity = view.specularity;
            ocean.specularPower = view.specPower;
            ocean.shoreDistance = view.shoreDistance;
            ocean.shoreStrength = view.shoreStrength;
            ocean.cancellationDistance = view.cancellationDistance;
            ocean.translucency = view.translucency;
            ocean.foamTiling = view.foamTiling;
            ocean.bumpTiling = view.bumpTiling;
            ocean.surfaceColor = view.surfaceColor;
            ocean.shoreFoam = view.showShoreFoam;
            ocean.fogSurface = ocean.fogReflection = ocean.fogRefraction = view.showFog;

            if (view.cameraObj != null)
            {
                view.cameraObj.SetActive(true);
                if (key == mainSeaIndex)
                {
                    // without the own ship the ocean keeps its place and its target
                    if (ownShip != null)
                    {
                        ocean.transform.position = view.oceanPos;
                        ocean.followTarget = ownShip;
                    }
                }
                else
                {
                    ocean.transform.position = view.oceanPos;
                    ocean.followTarget = view.cameraObj;
                }
            }
            if (ocean.forceDepth && view.cameraObj != null && view.showOcean)
            {
                Camera cam = view.cameraObj.GetComponent<Camera>();
                if (cam != null) cam.depthTextureMode = DepthTextureMode.Depth;
            }
            ocean.Refresh(false);
        }
        else
        {
            if (ocean != null) ocean.gameObject.SetActive(false);
            if (view.cameraObj != null) view.cameraObj.SetActive(true);
        }

        if (view.root != null) view.root.SetActive(true);
        if (view.rootEx != null) view.rootEx.SetActive(true);
        if (key == mainSeaIndex) UpdateGestureUpdate(true);
    }

    /// <summary>
    /// Whether the comma-separated keys name <paramref name="key"/>. Every entry is read; an entry that is not a
    /// decimal number names no key and is skipped.
    /// </summary>
    public static bool RootExKeyNames(string rootExKey, int key)
    {
        if (string.IsNullOrEmpty(rootExKey)) return false;
        bool named = false;
        foreach (string entry in rootExKey.Split(','))
            if (int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) && k == key) named = true;
        return named;
    }

    // the ship registry takes the own ship from its pool on first use; before the pool is made there is no own
    // ship to ask for, and asking would only log the missing pool at every switch
    private GameObject OwnShip()
    {
        SynPlayerManager ships = MSynPlayerManager;
        if (ships == null) return null;
        ObjectPoolManager pools = ObjectPoolManager;
        if (pools != null && pools.GetPool(OwnShipPool) == null) return null;
        return ships.GetMainShip(OwnShipPool);
    }

    /// <summary>Forgets the view under the key; shows, hides and switches nothing.</summary>
    public void RemoveCamera(int key) => m_cameraDic?.Remove(key);

    public void ClearCamera()
    {
        m_cameraDic?.Clear();
        currentCameraKey = -1;
    }

    public int GetCurrentSceneID() => currentCameraKey;

    public bool IsMainSeaScene()
    {
        if (currentCameraKey != mainSeaIndex) return false;
        GameObject cam = GetCameraObj(currentCameraKey);
        return cam != null && cam.activeSelf;
    }

    public bool HasCamera() => GetCameraObj(currentCameraKey) != null;

    /// <summary>The camera object of the view under the key, or null.</summary>
    public GameObject GetCameraObj(int cameraKey)
    {
        if (m_cameraDic == null || !m_cameraDic.TryGetValue(cameraKey, out GameSceneInfo info) || info == null) return null;
        return info.cameraObj != null ? info.cameraObj : null;
    }

    public GameObject GetCurrentCameraObj() => GetCameraObj(currentCameraKey);

    /// <summary>
    /// The camera of the current view, or null. While no view is registered it is the engine's main camera,
    /// so the helpers that look through the current camera work before any view is.
    /// </summary>
    public Camera GetCurrentCamera()
    {
        if (m_cameraDic == null || m_cameraDic.Count == 0) return Camera.main;
        GameObject go = GetCurrentCameraObj();
        return go != null ? go.GetComponent<Camera>() : null;
    }

    /// <summary>The camera of the main sea's view, whichever view is current, or null.</summary>
    public Camera GetMainCamera()
    {
        GameObject go = GetCameraObj(mainSeaIndex);
        return go != null ? go.GetComponent<Camera>() : null;
    }

    public void SetCurrentCamera(bool value)
    {
        GameObject go = GetCurrentCameraObj();
        Camera cam = go != null ? go.GetComponent<Camera>() : null;
        if (cam != null) cam.enabled = value;
    }

    public void SetCurrentCameraPosition(float x, float y, float z)
    {
        GameObject go = GetCurrentCameraObj();
        if (go != null) go.transform.position = new Vector3(x, y, z);
    }

    public void GetCurrentCameraPosition(out float x, out float y, out float z)
    {
        GameObject go = GetCurrentCameraObj();
        Vector3 p = go != null ? go.transform.position : Vector3.Zero;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public void SetCurrentCameraEulerAngles(float x, float y, float z)
    {
        GameObject go = GetCurrentCameraObj();
        if (go != null) go.transform.eulerAngles = new Vector3(x, y, z);
    }

    public void GetCurrentCameraEulerAngles(out float x, out float y, out float z)
    {
        GameObject go = GetCurrentCameraObj();
        Vector3 e = go != null ? go.transform.eulerAngles : Vector3.Zero;
        (x, y, z) = (e.X, e.Y, e.Z);
    }

    public void UpdateGestureUpdate(bool bAllow)
    {
        GameObject go = GetCurrentCameraObj();
        CameraFollowAndRotate rig = go != null ? go.GetComponent<CameraFollowAndRotate>() : null;
        if (rig != null) rig.checkGestureUpdate = bAllow;
    }

    /// <summary>min(1, value), then max(that, 0.01); not a number gives 0.01.</summary>
    public static float ClampRTScale(float value)
    {
        if (float.IsNaN(value)) return MinRTScale;
        return MathF.Max(MathF.Min(MaxRTScale, value), MinRTScale);
    }

    public void UpdateRTScaleFactor(int sIndex)
    {
        GameObject go = GetCameraObj(sIndex);
        DynResEffect effect = go != null ? go.GetComponent<DynResEffect>() : null;
        if (effect != null) effect.m_RTScaleFactor = ClampRTScale(m_RTScaleFactor);
    }

    public void SetGlobalRTScaleFactor(int sIndex, float scale)
    {
        m_RTScaleFactor = ClampRTScale(scale);
        GameObject go = GetCameraObj(sIndex);
        DynResEffect effect = go != null ? go.GetComponent<DynResEffect>() : null;
        if (effect != null) effect.m_RTScaleFactor = m_RTScaleFactor;
    }

    public void UpdateOcean(bool reflection, bool reRefraction)
    {
        Ocean ocean = Ocean.Singleton;
        if (ocean == null) return;
        ocean.EnableReflection(reflection);
        ocean.EnableRefraction(reRefraction);
        if (m_cameraDic != null && m_cameraDic.TryGetValue(currentCameraKey, out GameSceneInfo view) && view != null)
            ocean.waterColor = reflection || reRefraction ? view.waterColor : view.defaultWaterColor;
    }

    public void SetOceanDestroyMethod(bool destroy)
    {
        Ocean ocean = Ocean.Singleton;
        if (ocean != null) ocean.destroyResourcesOnDestroy = destroy;
    }

    public void ShowReflectionLayer(string layerName)
    {
        Ocean ocean = Ocean.Singleton;
        int layer = LayerMask.NameToLayer(layerName);
        // an unknown name has no bit; shifting by -1 would set the top one
        if (ocean == null || layer < 0) return;
        ocean.reflectionMask |= 1 << layer;
    }

    public void HideReflectionLayer(string layerName)
    {
        Ocean ocean = Ocean.Singleton;
        int layer = LayerMask.NameToLayer(layerName);
        if (ocean == null || layer < 0) return;
        ocean.reflectionMask &= ~(1 << layer);
    }

    public void AddAirWallCheck(AirWallCheck air)
    {
        airWall = air;
        UpdateAirWall();
    }

    public void UpdateAirWall()
    {
        if (airWall != null) airWall.UpdateChildObj();
    }

    public void SetAudioLis(AudioListener au) => auLis = au;

    /// <summary>The script table of the first active weather controller in the scene, or null.</summary>
    public LuaTable GetWeatherController()
    {
        WeatherController weather = GameObject.FindObjectOfType<WeatherController>();
        return weather != null ? weather.script : null;
    }

    // Without an ocean the wave settings read 0 and ignore writes.
    public float wavesScale
    {
        get => Ocean.Singleton?.waveScale ?? 0f;
        set { if (Ocean.Singleton != null) Ocean.Singleton.waveScale = value; }
    }

    public float wavesChoppyScale
    {
        get => Ocean.Singleton?.choppyScale ?? 0f;
        set { if (Ocean.Singleton != null) Ocean.Singleton.choppyScale = value; }
    }

    public float wavesSpeed
    {
        get => Ocean.Singleton?.speed ?? 0f;
        set { if (Ocean.Singleton != null) Ocean.Singleton.speed = value; }
    }

    public float wavesDensity
    {
        get => Ocean.Singleton?.waveDistanceFactor ?? 0f;
        set { if (Ocean.Singleton != null) Ocean.Singleton.waveDistanceFactor = value; }
    }

    public float specPower
    {
        get => Ocean.Singleton?.specularPower ?? 0f;
        set { if (Ocean.Singleton != null) Ocean.Singleton.specularPower = value; }
    }

    public float windPower
    {
        get => Ocean.Singleton?.humidity ?? 0f;
        set { if (Ocean.Singleton != null) Ocean.Singleton.humidity = value; }
    }
}
