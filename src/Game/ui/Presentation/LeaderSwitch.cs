/*
 * SwitchLeader is the entry point: a filled slot goes straight to ChangeLeader, an empty one is
 * loaded and passes through Place, which ends in ChangeLeader too. The leaders array is the shared
 * state and serves as the cache, so a slot's path is read only while it is empty. OnDestroy
 * destroys the figures and clears the slots.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Four leader figures, one shown at a time: a slot's model is loaded the first time it is asked for (from a
/// bundle on phones, which is let go once the model is placed) and the chosen one gets the animator state 12.
/// </summary>
public sealed class LeaderSwitch : Behaviour
{
    public const int LeaderCount = 4;
    public const int ChosenState = 12;

    public string[] leaderPath = new string[LeaderCount];
    public GameObject[] leaders = new GameObject[LeaderCount];

    public void SwitchLeader(int leader)
    {
        if (leader is < 0 or >= LeaderCount) return;
        if (leaders[leader] != null)
        {
            ChangeLeader(leader);
            return;
        }
        // The path array can be replaced or shorter than four; a slot without a path returns early
        // and leaves the present figure showing.
        string path = leaderPath is not null && leader < leaderPath.Length ? leaderPath[leader] : null;
        if (string.IsNullOrEmpty(path)) return;
        if (AppConst.LuaBundleMode)
        {
            ResourceManager res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
            if (res == null) return;
            Util.ParseBundleAssetURI(path, out string bundle, out string asset, Util.BundleMark);
            res.LoadPrefab(bundle, asset, (Action<AssetBundle, EngineObject[]>)((_, objects) =>
            {
                // The owner may be destroyed before the load calls back, so nothing is placed
                // then, yet the bundle is still released below.
                if (!IsDestroyed && objects is { Length: > 0 } && objects[0] is GameObject template) Place(leader, template);
                res.UnloadAssetBundle(bundle, false);
            }));
            return;
        }
        GameObject t = Util.LoadAsset<GameObject>(path, "", "BundleResources");
        if (t != null) Place(leader, t);
    }

    private void Place(int slot, GameObject template)
    {
        // Two requests for one slot can both start a load while it is empty; the later arrival
        // replaces the earlier figure.
        if (leaders[slot] != null) Destroy(leaders[slot]);
        GameObject made = Instantiate(template, transform);
        made.transform.localPosition = Vector3.Zero;
        made.transform.localRotation = Quaternion.Identity;
        leaders[slot] = made;
        ChangeLeader(slot);
    }

    public void ChangeLeader(int leader)
    {
        // An index that is out of range or names an empty slot hides every figure.
        for (int i = 0; i < leaders.Length; i++)
            if (leaders[i] != null) leaders[i].SetActive(i == leader);
        // The cast turns -1 into 4294967295, so one comparison rejects negatives too.
        if ((uint)leader < (uint)leaders.Length && leaders[leader] != null && leaders[leader].GetComponent<Animator>() is { } a)
            a.SetInteger(CommonAnimatorCtrl.StateParameter, ChosenState);
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < leaders.Length; i++)
        {
            if (leaders[i] != null) Destroy(leaders[i]);
            leaders[i] = null;
        }
    }
}
