using Tidewright.Engine;

namespace Tidewright;

/// <summary>The stage of a battle, set up with its root: the sea it is fought on and the camera that frames it.</summary>
public static class BattleScene
{
    public const string SeaPath = "BattleRes/battleres@Sea";
    public const string SeaName = "battleres@Sea";

    /// <summary>Puts the sea under the battle root and the framing camera rig on it; both go with the root.</summary>
    public static void Build(GameObject root)
    {
        if (root == null) return;
        if (root.GetComponent<BattleCameraRig>() == null) root.AddComponent<BattleCameraRig>();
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
}
