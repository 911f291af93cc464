using System.Globalization;
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The main sea, built once and kept: the ocean, the sky with its sun, clouds, fog and weather (driven by the
/// script "sea.weather"), the sea camera that registers the view under key 1 (and shows it at once), ships that
/// float at rest on the waves, and one projector laying their shadows on the water. The scripts choose the ships
/// and switch to and from the view.
/// </summary>
public static class MainSeaScene
{
    public const string RootName = "MainSea";
    public const string CameraName = "Sea Camera";
    public const string WeatherScript = "sea.weather";
    public const int WaterLayer = 4;
    public const int LayerFX = 1;
    /// <summary>Where the fog has hidden everything in clear weather.</summary>
    public const float FogEnd = 4200f;

    /// <summary>Ships further out than this from the middle are not placed: past the grid's reach the waves fade to calm water.</summary>
    public const float MaxShipDistance = 400f;
    /// <summary>At most this many ships ride the scene.</summary>
    public const int MaxShips = 16;

    private static GameObject _root;
    private static ProjectorShadow _shadows;
    private static readonly List<GameObject> _ships = new();

    /// <summary>The scene's root, or null before it is built (or after its world went).</summary>
    public static GameObject Root => _root != null ? _root : null;

    /// <summary>The ships' containers now riding the scene.</summary>
    public static int ShipCount
    {
        get
        {
            _ships.RemoveAll(s => s == null);
            return _ships.Count;
        }
    }

    /// <summary>Builds the scene unless it stands already; either way its view becomes the current one.</summary>
    public static GameObject Build()
    {
        GameSceneManager views = AppFacade.Instance.GetManager<GameSceneManager>(ManagerName.GameScene);
        if (Root != null)
        {
            views?.SwitchCamera(SceneViews.MainSea);
            return _root;
        }
        _ships.Clear();
        var root = new GameObject(RootName);
        _root = root;

        var oceanObject = new GameObject("Ocean") { layer = WaterLayer };
        oceanObject.transform.SetParent(root.transform, false);
        oceanObject.AddComponent<Ocean>();

        // the sky before the weather controller: at its wake-up the ocean's sun becomes the sky's
        var skyObject = new GameObject("Sky");
        skyObject.transform.SetParent(root.transform, false);
        SkyManager sky = skyObject.AddComponent<SkyManager>();
        SkyEffects effects = skyObject.AddComponent<SkyEffects>();
        skyObject.AddComponent(new WeatherController { skyManager = sky, skyEffects = effects, ScriptName = WeatherScript });
        skyObject.AddComponent(new SkyFogTint { sky = sky, clearEnd = FogEnd });

        MeshRenderer clouds = SkyLayers.CreateCloudLayer();
        clouds.gameObject.layer = LayerFX;
        clouds.transform.SetParent(root.transform, false);
        clouds.gameObject.AddComponent<WeatherCloud>().cloudRotatespeed = 0.004f;
        MeshRenderer fog = SkyLayers.CreateFogLayer();
        fog.gameObject.layer = LayerFX;
        fog.transform.SetParent(root.transform, false);
        fog.gameObject.AddComponent<fogeffect>().speed = 0.01f;

        var ships = new GameObject("Ships");
        ships.transform.SetParent(root.transform, false);
        _shadows = BuildShadows(root.transform);

        BuildCamera(root);
        Log.Info("Main sea built: ocean, sky, clouds, fog and the sea camera (view 1)");
        return root;
    }

    // one projector for the ships in the middle: the ocean takes the first projector that reaches it
    private static ProjectorShadow BuildShadows(Transform parent)
    {
        var go = new GameObject("Ship Shadows");
        go.transform.SetParent(parent, false);
        go.transform.eulerAngles = new Vector3(68f, 35f, 0f);
        Projector p = go.AddComponent<Projector>();
        p.nearClipPlane = 1f;
        p.farClipPlane = 160f;
        Shader shader = ShaderMgr.Find("ProjectorShadow/Projector");
        if (shader != null)
        {
            p.material = new Material(shader) { name = "Ship Shadows" };
            p.material.SetFloat("_ShadowStrength", 0.6f);
        }
        int notCasting = 1 << WaterLayer | 1 << LayerFX | 1 << 5;
        return go.AddComponent(new ProjectorShadow
        {
            mProjectorSize = 90f,
            mRenderTexSize = 1024,
            mLayerCaster = ~notCasting,
            // only the water takes the shadows
            mLayerIgnoreReceiver = ~(1 << WaterLayer),
        });
    }

    private static void BuildCamera(GameObject root)
    {
        var cam = new GameObject(CameraName) { tag = Camera.MainCameraTag };
        Camera c = cam.AddComponent<Camera>();
        c.clearFlags = CameraClearFlags.Skybox;
        c.fieldOfView = 50f;
        c.nearClipPlane = 0.5f;
        c.farClipPlane = 5000f;
        cam.transform.position = new Vector3(-92f, 19f, -104f);
        cam.transform.LookAt(new Vector3(14f, 5f, 14f));
        cam.AddComponent<AudioListener>();
        cam.AddComponent<DynResEffect>();
        // registers the view and shows it at once
        cam.AddComponent(new AddSceneToManager
        {
            cameraKey = SceneViews.MainSea,
            root = root,
            fog = true,
            fogColor = new Color(0.55f, 0.62f, 0.7f, 1f),
            fogMode = FogMode.Linear,
            fogStartDistance = 600f,
            fogEndDistance = FogEnd,
            waterColor = new Color(0.06f, 0.2f, 0.3f, 1f),
            surfaceColor = new Color(0.16f, 0.36f, 0.46f, 1f),
            defaultWaterColor = new Color(0.1f, 0.27f, 0.36f, 1f),
            showFog = true,
        });
    }

    /// <summary>
    /// Puts a model of the ship view at rest on the sea at (x, z), its bow at <paramref name="heading"/> degrees:
    /// riding the waves with a body (heaving, pitching, rolling) when <paramref name="rides"/>, else only rising and
    /// falling with the water. The model comes from the view's pool, as the battle's do; false when it cannot come.
    /// </summary>
    public static bool AddShip(int view, float x, float z, float heading, bool rides)
    {
        if (Root == null) { Log.Error("Main sea: no ship is placed before the scene is built"); return false; }
        if (!float.IsFinite(x) || !float.IsFinite(z) || !float.IsFinite(heading) || new Vector2(x, z).Length() > MaxShipDistance)
        {
            Log.Error($"Main sea: ship {view} at ({x}, {z}) heading {heading} is not placed (within {MaxShipDistance} of the middle only)");
            return false;
        }
        if (ShipCount >= MaxShips) { Log.Error($"Main sea: ship {view} is not placed: {MaxShips} ships ride already"); return false; }
        SynPlayerManager loader = AppFacade.Instance.GetManager<SynPlayerManager>(ManagerName.SynPlayer);
        if (loader == null) { Log.Error("Main sea: there is no ship registry to give a model"); return false; }

        var container = new GameObject("SeaShip_" + view.ToString(CultureInfo.InvariantCulture));
        container.transform.SetParent(_root.transform.Find("Ships"), false);
        container.transform.position = new Vector3(x, 0f, z);
        container.transform.eulerAngles = new Vector3(0f, heading, 0f);
        _ships.Add(container);
        string pool = view.ToString(CultureInfo.InvariantCulture);
        loader.MustGetShipObj(pool, model => ModelArrived(container, pool, model, rides));
        return true;
    }

    private static void ModelArrived(GameObject container, string pool, GameObject model, bool rides)
    {
        ObjectPoolManager pools = AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);
        if (model == null)
        {
            Log.Warning($"Main sea: no model for ship view {pool}");
            if (container != null) EngineObject.Destroy(container);
            return;
        }
        if (container == null)
        {
            pools?.Release(pool, model);
            return;
        }
        model.transform.SetParent(container.transform, false);
        model.transform.localPosition = Vector3.Zero;
        model.transform.localRotation = Quaternion.Identity;
        Animator animator = model.GetComponent<Animator>();
        if (animator != null) animator.SetInteger("ActID", 0);
        QualityManager quality = AppFacade.Instance.GetManager<QualityManager>(ManagerName.Quality);
        ApplyLod(model, quality != null ? quality.lodValue : 0);
        if (rides) Ride(container, model);
        else container.AddComponent<Boyant>();
        // the first ship in the middle carries the shadow picture
        if (_shadows != null && _shadows.mFollowObj == null) _shadows.mFollowObj = container.transform;
        Log.Info($"Main sea: ship {pool} rides at ({container.transform.position.X:0}, {container.transform.position.Z:0}){(rides ? " with a body" : "")}");
    }

    // a body as heavy as the floats can bear about a unit deep, its turning inertia that of the hull's box
    private static void Ride(GameObject container, GameObject model)
    {
        const float mass = 8f;
        Rigidbody body = container.AddComponent<Rigidbody>();
        body.mass = mass;
        body.drag = 1.5f;
        body.angularDrag = 2.5f;
        BoxCollider box = model.GetComponent<BoxCollider>();
        Vector3 size = box != null ? box.size : new Vector3(Buoyancy.Width, 8f, Buoyancy.Length);
        body.inertiaTensor = new Vector3(
            mass / 12f * (size.Y * size.Y + size.Z * size.Z),
            mass / 12f * (size.X * size.X + size.Z * size.Z),
            mass / 12f * (size.X * size.X + size.Y * size.Y));
        container.AddComponent<Buoyancy>();
    }

    /// <summary>The ship whose surroundings the scene's projector lays shadows on (the own ship at sea); none stops it.</summary>
    public static void CastShadowsAround(Transform target)
    {
        if (_shadows != null) _shadows.mFollowObj = target;
    }

    /// <summary>
    /// The quality level's ship detail on every ship of the scene: below 0 the placeholder cube (red, as computer
    /// ships show), 0 the engine's level-of-detail choice, above 0 that level.
    /// </summary>
    public static void UpdateShipLod(int lod)
    {
        foreach (GameObject ship in _ships)
        {
            if (ship == null) continue;
            foreach (Transform t in ship.transform.Children)
                ApplyLod(t.gameObject, lod);
        }
    }

    private static void ApplyLod(GameObject model, int lod)
    {
        BaseShipController c = model.GetComponent<BaseShipController>();
        if (c == null) return;
        if (lod < 0) c.ForceLod(-1, 1);
        else if (lod == 0) c.EnableLod(true);
        else c.ForceLod(lod, 0);
    }
}
