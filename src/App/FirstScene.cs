using System.Collections;
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.App;

/// <summary>
/// The first drawn scene, until the boot sequence and the scripts take over: a camera over the sea, the sun,
/// and a ship loaded by name through the resource layer, in either asset mode. In bundle mode it first loads
/// the manifest, then takes in and warms the shaders of "common_shaders". Once the managers are in, the camera
/// registers the start view: the stage with the ship as its root, the sun as its extra root, which the battle's
/// view (seen through the same camera) keeps.
/// </summary>
public sealed class FirstScene : Behaviour
{
    public const string ShipPrefab = "Prefabs/Ships/Sloop";
    public const string StageName = "StartStage";
    public static readonly Color SeaColour = new(0.04f, 0.1f, 0.2f);

    public GameObject ship { get; private set; }

    private GameObject _camera, _stage, _sun;

    protected override void Awake()
    {
        _stage = new GameObject(StageName);
        var cam = new GameObject("Main Camera") { tag = Engine.Camera.MainCameraTag };
        _camera = cam;
        Camera c = cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        c.fieldOfView = 40f;
        c.nearClipPlane = 0.5f;
        c.farClipPlane = 500f;
        c.backgroundColor = SeaColour;
        cam.transform.position = new Vector3(-17f, 4f, -11f);
        cam.transform.LookAt(new Vector3(-1.8f, 4.6f, 2.8f));

        var sun = new GameObject("Sun");
        _sun = sun;
        Light l = sun.AddComponent<Light>();
        l.color = new Color(1f, 0.96f, 0.88f);
        l.intensity = 1.1f;
        sun.transform.eulerAngles = new Vector3(40f, 60f, 0f);
        RenderSettings.ambientLight = new Color(0.32f, 0.36f, 0.44f);
    }

    protected override void Start()
    {
        _camera.AddComponent<DynResEffect>().m_RTScaleFactor = 1f;
        // the managers are in once the start component has started: the view registers and shows at once
        _camera.AddComponent(new AddSceneToManager
        {
            cameraKey = SceneViews.Start,
            root = _stage,
            rootEx = _sun,
            rootExKey = SceneViews.Battle.ToString(System.Globalization.CultureInfo.InvariantCulture),
            showOcean = false,
        });
        StartRoutine(Show());
    }

    private IEnumerator Show()
    {
        ResourceManager res;
        while ((res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)) == null) yield return null;
        bool bundles = AppConst.LuaBundleMode;
        if (bundles)
        {
            // the boot's resource step unloads every bundle once the update is in; load after it
            while (!GameManager.initialize) yield return null;
            bool ready = false;
            res.Initialize(AppConst.AssetDir, () => ready = true);
            while (!ready) yield return null;
            if (res.assetBundleManifest is null) Log.Error("First scene: the bundle manifest could not be loaded");
        }
        ShaderMgr shaders = ShaderMgr.GetInstance();
        if (shaders != null)
        {
            shaders.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName, true);
            // the boot may have taken the shaders in already without warming them
            if (bundles) Shader.WarmupAllShaders();
            int compiled = shaders.Shaders.Values.Count(s => s.compileState == ShaderCompileState.Compiled);
            int failed = shaders.Shaders.Values.Count(s => s.compileState == ShaderCompileState.Failed);
            Log.Info($"First scene: {shaders.Shaders.Count} shader(s) from {ShaderMgr.CommonshadersName}, {compiled} compiled, {failed} failed");
        }
        res.LoadPrefab(ShipPrefab, template =>
        {
            ship = Instantiate(template, _stage != null ? _stage.transform : null);
            ship.name = "Sloop";
            Log.Info($"First scene: {ShipPrefab} shown from {(bundles ? "bundles" : "built-in resources")}");
            StartRoutine(HandTapsToScripts());
        });
    }

    // taps on the ship reach the scripts' "shiptouch" module once the Lua state runs
    private IEnumerator HandTapsToScripts()
    {
        while (!GameManager.initialize) yield return null;
        if (ship == null) yield break;
        Renderer[] parts = ship.GetComponentsInChildren<Renderer>();
        if (parts.Length == 0) yield break;
        Bounds b = parts[0].bounds;
        foreach (Renderer r in parts) b.Encapsulate(r.bounds);
        BoxCollider box = ship.AddComponent<BoxCollider>();
        box.center = ship.transform.InverseTransformPoint(b.center);
        box.size = b.size;
        var touch = new LuaTouchDispatcher { ScriptName = "ShipTouch" };
        ship.AddComponent(touch);
    }
}
