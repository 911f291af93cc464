using Tidewright.Engine;

namespace Tidewright;

/// <summary>The stage of a battle, set up with its root: the sea it is fought on and the camera that frames it.</summary>
public static class BattleScene
{
    public const string SeaPath = "BattleRes/battleres@Sea";
    public const string SeaName = "battleres@Sea";

    /// <summary>
    /// Puts the sea under the battle root and the framing camera rig on it (both go with the root), and makes the
    /// root the battle's view, seen through the main camera.
    /// </summary>
    public static void Build(GameObject root)
    {
        if (root == null) return;
        if (root.GetComponent<BattleCameraRig>() == null) root.AddComponent<BattleCameraRig>();
        RegisterView(root);
        ResourceManager res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (res == null)
        {
            Util.LogError("Battle scene: there is no ResourceManager to load " + SeaPath);
            return;
        }
        res.LoadPrefab(SeaPath, template =>
        {
            // a root destroyed while the sea was loading takes no sea
            if (root == null || template == null) return;
            GameObject sea = EngineObject.Instantiate(template, root.transform);
            sea.name = SeaName;
        });
    }

    /// <summary>
    /// The battle's view: the main camera (the start scene's, which the battle rig moves) over the battle root, with
    /// the sea's haze and no ocean. It becomes current at once; the root of an earlier battle, hidden since, goes.
    /// </summary>
    public static void RegisterView(GameObject root)
    {
        GameSceneManager views = AppFacade.Instance.GetManager<GameSceneManager>(ManagerName.GameScene);
        Camera cam = Camera.main;
        if (views == null || cam == null) return;
        if (views.m_cameraDic != null && views.m_cameraDic.TryGetValue(SceneViews.Battle, out GameSceneInfo old)
            && old?.root != null && !ReferenceEquals(old.root, root))
            EngineObject.Destroy(old.root);
        views.AddCamera(SceneViews.Battle, new GameSceneInfo
        {
            cameraObj = cam.gameObject,
            root = root,
            fog = true,
            fogColor = new Color(0.55f, 0.64f, 0.72f, 1f),
            fogMode = FogMode.Linear,
            fogStartDistance = 500f,
            fogEndDistance = 2200f,
            showOcean = false,
        });
    }
}
