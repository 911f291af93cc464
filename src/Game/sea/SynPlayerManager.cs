using System.Globalization;
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// The sea world's ships (registered as "SynPlayerManager"): the tables of the ships, computer ships and escorts
/// the scripts place and move, the own ship, and the shared loader of ship models, one pool per view id named by
/// the id in decimal, made on first demand from the path the scripts registered. It fans detail-level changes
/// out to every ship it knows and forwards the scripts' own-ship and camera requests. Main thread only.
/// </summary>
public class SynPlayerManager : Manager
{
    /// <summary>The object type of moving computer ships: only they carry escorts, and only they are searched by <see cref="GetNearsNpcShip"/>.</summary>
    private const int npcTypeId = 2;
    private const string OnlyShowPool = "SynNpc@OnlyShow";
    private const string MainShipPool = "SailBoat";
    private const int ShipPoolInitSize = 1;
    private const int ShipPoolMaxSize = 500;

    // tables are made on first use and live as long as the manager; their order is the order of the searches
    private Dictionary<int, OrderedDictionary<long, SynPlayer>> synMapObjDic;
    private Dictionary<int, OrderedDictionary<long, SynNpc>> synNpcDic;
    private OrderedDictionary<int, SynOnlyShowNpc> synNpcShowOnlyDic;
    private OrderedDictionary<long, List<int>> synNpcAndOnlyShow;
    private SynMainPlayer mainShip;
    private Vector3 defaultUIOffset = Vector3.Zero;
    private Dictionary<string, List<Action<GameObject>>> shipPoolName;
    private Dictionary<int, Vector3> shipUIOffset;
    private Dictionary<int, string> shipPath;
    private Vector3 pos, dir, centerPos;

    // ---- synced ships ----

    /// <summary>Creates or updates one synced ship; a known ship answers <paramref name="needUpdate"/>, a new one true.</summary>
    public bool SynPlayerState(long playerId, int objType, float speed, float posx, float posy, float posz, float dirx, float diry, float dirz,
        int shipView, long serverTime, bool anchor, bool needUpdate, int quality, string poolName, bool npc_uiVis, bool player_uiVis)
    {
        synMapObjDic ??= new Dictionary<int, OrderedDictionary<long, SynPlayer>>();
        if (!synMapObjDic.TryGetValue(objType, out var table)) synMapObjDic[objType] = table = new OrderedDictionary<long, SynPlayer>();
        pos = new Vector3(posx, posy, posz);
        dir = new Vector3(dirx, diry, dirz);
        if (table.TryGetValue(playerId, out SynPlayer known))
        {
            if (known != null)
                known.SynPos(playerId, objType, speed, pos, dir, shipView, serverTime, anchor, needUpdate, quality, 1.0f, npc_uiVis, player_uiVis);
            return needUpdate;
        }
        GameObject go = Pools?.MustGet(poolName);
        if (go == null) return true;
        SynPlayer ship = go.GetComponent<SynPlayer>();
        if (ship != null)
        {
            ship.SetPoolName(poolName);
            ship.InitData(playerId, objType, speed, pos, dir, shipView, serverTime, anchor, quality, npc_uiVis, player_uiVis);
            table[playerId] = ship;
            return true;
        }
        Util.LogWarning(AppConst.IsEditModel ? "playerId " + playerId + "error:" + shipView : "");
        // given back, or every later report of the ship would take another object and keep it
        Pools.Release(poolName, go);
        return true;
    }

    public SynPlayer GetSynPlayer(long playerId, int objType) =>
        synMapObjDic != null && synMapObjDic.TryGetValue(objType, out var table) && table.TryGetValue(playerId, out SynPlayer s) ? s : null;

    /// <summary>Removes one ship: stopped, its object back to its pool, its escorts removed.</summary>
    public void StopSynPlayer(long playerId, int objType)
    {
        if (synMapObjDic == null || !synMapObjDic.TryGetValue(objType, out var table) || !table.TryGetValue(playerId, out SynPlayer ship)) return;
        if (ship != null)
        {
            ship.StopSyn(true);
            Pools?.Release(ship.GetPoolName(), ship.gameObject);
            StopOnlyShowNpc(playerId);
        }
        table.Remove(playerId);
    }

    /// <summary>Removes every synced ship; the tables of the types stay, empty.</summary>
    public void StopAllPlayer()
    {
        if (synMapObjDic == null) return;
        foreach (var table in synMapObjDic.Values)
        {
            foreach (SynPlayer ship in table.Values.ToArray())
            {
                if (ship == null) continue;
                ship.StopSyn(true);
                Pools?.Release(ship.GetPoolName(), ship.gameObject);
                if (ship.GetIsNpc() == npcTypeId) StopOnlyShowNpc(ship.GetIdByLong());
            }
            table.Clear();
        }
    }

    /// <summary>Stops the ships of one type; with <paramref name="Clear"/> also gives them back and empties the table. Escorts stay.</summary>
    public void StopAllDigSynNpc(int objType, bool Clear)
    {
        if (synMapObjDic == null || !synMapObjDic.TryGetValue(objType, out var table)) return;
        foreach (SynPlayer ship in table.Values.ToArray())
        {
            if (ship == null) continue;
            ship.StopSyn(true);
            if (Clear) Pools?.Release(ship.GetPoolName(), ship.gameObject);
        }
        if (Clear) table.Clear();
    }

    public void ChangePlayerLod(int lod)
    {
        foreach (SynPlayer ship in AllPlayers()) ship.UpdateShipLod(lod);
    }

    public void ChangePlayerShowType(bool val)
    {
        foreach (SynPlayer ship in AllPlayers()) ship.ShowShip(val);
    }

    private List<SynPlayer> AllPlayers()
    {
        var list = new List<SynPlayer>();
        if (synMapObjDic == null) return list;
        foreach (var table in synMapObjDic.Values)
            foreach (SynPlayer s in table.Values)
                if (s != null) list.Add(s);
        return list;
    }

    /// <summary>The id of the first moving computer ship nearer to the point than the root of <paramref name="canInCityDis"/> (a squared distance), else "".</summary>
    public string GetNearsNpcShip(float x, float y, float z, float canInCityDis)
    {
        centerPos = new Vector3(x, y, z);
        if (synMapObjDic == null || !synMapObjDic.TryGetValue(npcTypeId, out var table)) return "";
        float limit = MathF.Sqrt(canInCityDis);
        foreach (SynPlayer ship in table.Values)
            if (ship != null && Vector3.Distance(ship.transform.position, centerPos) < limit) return ship.getId();
        return "";
    }

    // ---- map computer ships and bosses ----

    public void SynMapNpc(long bossid, int objType, int baseshipid, float posx, float posy, float posz, bool showShip, int angle, string poolName)
    {
        synNpcDic ??= new Dictionary<int, OrderedDictionary<long, SynNpc>>();
        if (!synNpcDic.TryGetValue(objType, out var table)) synNpcDic[objType] = table = new OrderedDictionary<long, SynNpc>();
        pos = new Vector3(posx, posy, posz);
        if (table.TryGetValue(bossid, out SynNpc known))
        {
            if (known != null) known.SynInfo(bossid, objType, baseshipid, pos, angle, showShip);
            return;
        }
        GameObject go = Pools?.MustGet(poolName);
        if (go == null) return;
        SynNpc npc = go.GetComponent<SynNpc>();
        if (npc != null)
        {
            npc.SetPoolName(poolName);
            table[bossid] = npc;
            npc.InitData(bossid, objType, baseshipid, pos, angle, showShip);
            return;
        }
        Util.LogWarning(AppConst.IsEditModel ? "boss " + bossid + "error:" + baseshipid : "");
        Pools.Release(poolName, go);
    }

    public SynNpc GetNpcItem(long bossid, int objType) =>
        synNpcDic != null && synNpcDic.TryGetValue(objType, out var table) && table.TryGetValue(bossid, out SynNpc n) ? n : null;

    public bool HasNpcItem(long bossid, int objType) => GetNpcItem(bossid, objType) != null;

    public bool NpcHasShip(long bossid, int objType)
    {
        SynNpc npc = GetNpcItem(bossid, objType);
        return npc != null && npc.HasShip();
    }

    /// <summary>Releases one computer ship's model; with <paramref name="Clear"/> also gives it back and forgets it.</summary>
    public void StopSynNpc(long key, int objType, bool Clear)
    {
        if (synNpcDic == null || !synNpcDic.TryGetValue(objType, out var table) || !table.TryGetValue(key, out SynNpc npc)) return;
        if (npc != null)
        {
            npc.RealseNpc(true);
            if (Clear) Pools?.Release(npc.GetPoolName(), npc.gameObject);
        }
        if (Clear) table.Remove(key);
    }

    public void StopAllSynNpc(bool Clear)
    {
        if (synNpcDic == null) return;
        foreach (var table in synNpcDic.Values) StopNpcTable(table, Clear);
    }

    public void StopAllDigSynMap(int objType, bool Clear)
    {
        if (synNpcDic != null && synNpcDic.TryGetValue(objType, out var table)) StopNpcTable(table, Clear);
    }

    private void StopNpcTable(OrderedDictionary<long, SynNpc> table, bool Clear)
    {
        foreach (SynNpc npc in table.Values.ToArray())
        {
            if (npc == null) continue;
            npc.RealseNpc(true);
            if (Clear) Pools?.Release(npc.GetPoolName(), npc.gameObject);
        }
        if (Clear) table.Clear();
    }

    public void ChangeNpcLod(int lod)
    {
        foreach (SynNpc npc in AllNpcs()) npc.UpdateShipLod(lod);
    }

    public void ChangeNpcShowType(bool val)
    {
        foreach (SynNpc npc in AllNpcs()) npc.ShowShip(val);
    }

    private List<SynNpc> AllNpcs()
    {
        var list = new List<SynNpc>();
        if (synNpcDic == null) return list;
        foreach (var table in synNpcDic.Values)
            foreach (SynNpc n in table.Values)
                if (n != null) list.Add(n);
        return list;
    }

    // ---- escorts ----

    /// <summary>Creates or updates an escort of the moving computer ship <paramref name="bossid"/>, which must be registered.</summary>
    public void AddOnlyShowMapNpc(long bossid, int npcId, int baseshipid, Vector3 pos, int angle)
    {
        if (synMapObjDic == null || !synMapObjDic.TryGetValue(npcTypeId, out var owners) || !owners.ContainsKey(bossid)) return;
        synNpcShowOnlyDic ??= new OrderedDictionary<int, SynOnlyShowNpc>();
        if (synNpcShowOnlyDic.TryGetValue(npcId, out SynOnlyShowNpc known))
        {
            if (known != null) known.SynInfo(npcId, baseshipid, pos, angle);
            return;
        }
        synNpcAndOnlyShow ??= new OrderedDictionary<long, List<int>>();
        GameObject go = Pools?.MustGet(OnlyShowPool);
        if (go == null) return;
        SynOnlyShowNpc escort = go.GetComponent<SynOnlyShowNpc>();
        if (escort != null)
        {
            escort.SetPoolName(OnlyShowPool);
            synNpcShowOnlyDic[npcId] = escort;
            escort.InitData(npcId, baseshipid, pos, angle);
            if (!synNpcAndOnlyShow.TryGetValue(bossid, out List<int> list)) synNpcAndOnlyShow[bossid] = list = new List<int>();
            list.Add(npcId);
            return;
        }
        Util.LogWarning(AppConst.IsEditModel ? "boss " + npcId + "error:" + baseshipid : "");
        Pools.Release(OnlyShowPool, go);
    }

    private void StopOnlyShowNpc(long key)
    {
        if (synNpcAndOnlyShow == null || !synNpcAndOnlyShow.TryGetValue(key, out List<int> ids)) return;
        foreach (int id in ids)
        {
            if (synNpcShowOnlyDic == null) continue;
            if (synNpcShowOnlyDic.TryGetValue(id, out SynOnlyShowNpc escort) && escort != null)
            {
                escort.RealseNpc();
                Pools?.Release(escort.GetPoolName(), escort.gameObject);
            }
            synNpcShowOnlyDic.Remove(id);
        }
        synNpcAndOnlyShow.Remove(key);
    }

    // ---- the own ship ----

    private SynMainPlayer getMainShip(string poolName)
    {
        if (mainShip == null)
        {
            GameObject go = Pools?.MustGet(poolName);
            if (go != null) mainShip = go.GetComponent<SynMainPlayer>();
        }
        return mainShip;
    }

    public GameObject GetMainShip(string poolName)
    {
        SynMainPlayer ship = getMainShip(poolName);
        return ship != null ? ship.gameObject : null;
    }

    /// <summary>The own ship's world position and heading (degrees about the vertical); four zeros without one.</summary>
    public void GetMainShipPos(out float posx, out float posy, out float posz, out float eulerAngles)
    {
        posx = posy = posz = eulerAngles = 0f;
        if (mainShip == null) return;
        Vector3 p = mainShip.transform.position;
        posx = p.X;
        posy = p.Y;
        posz = p.Z;
        eulerAngles = mainShip.transform.eulerAngles.Y;
    }

    public void SynMainShip(long playerId, float speed, int view, bool anchor, int quality, string poolName) =>
        getMainShip(poolName)?.SynPos(speed, view, anchor, quality);

    public void SetMainShipInitPos(Vector3 pos, Vector3 dir, string poolName) => getMainShip(poolName)?.InitPosAndDir(pos, dir);

    public void CreateFellowShip(string shipId, int view, int quality, float scale, float rear, Vector3 position, Vector3 offset,
        Vector3 closestCity, bool isDeparture, string beFollowedId)
    {
        if (mainShip != null) mainShip.CreateFellowShip(shipId, view, quality, scale, rear, position, offset, closestCity, isDeparture, beFollowedId);
    }

    public void ClearAllFellow() { if (mainShip != null) mainShip.ClearAllFellow(); }
    public void ResetFollow() { if (mainShip != null) mainShip.ResetFollow(); }
    public void StopSynMainShip() { if (mainShip != null) mainShip.StopSyn(true); }
    public void PlayMainShipSailAnimation(bool play, int value) { if (mainShip != null) mainShip.PlaySailAnimation(play, value); }
    public void UpdateMainShipDrag(float value) { if (mainShip != null) mainShip.UpdateShipDrag(value); }
    public void UpdateShipVisible(bool value) { if (mainShip != null) mainShip.SetShipModelState(value); }
    public void ChangeShipView(int shipView, string shipModel, bool anchor, int quality) { if (mainShip != null) mainShip.ChangeShip(shipView, shipModel, anchor, quality); }
    public void ChangeMainShipLod(int lod) { if (mainShip != null) mainShip.UpdateShipLod(lod); }
    public void SetEEffects(int value, bool isShow) { if (mainShip != null) mainShip.SetEffect(value, isShow); }
    public void ClearEffect() { if (mainShip != null) mainShip.ClearEffect(); }
    public void ChangeStrandState(bool isSwitch, float rotationZ) { if (mainShip != null) mainShip.SetStrand(isSwitch, rotationZ); }

    // the camera follows the own ship only in the main sea
    private SynMainPlayer CameraShip()
    {
        GameSceneManager scenes = MGameSceneManager;
        if (scenes == null || !scenes.IsMainSeaScene()) return null;
        return getMainShip(MainShipPool);
    }

    public bool CameraRationY(float val, float time) => CameraShip() is { } s && s != null && s.CameraRationY(val, time);
    public bool CameraRation(float x, float y, float z, float time) => CameraShip() is { } s && s != null && s.CameraRation(x, y, z, time);
    public bool CameraRation(float y, float time) => CameraShip() is { } s && s != null && s.CameraRation(y, time);
    public bool CameraRation(float time) => CameraShip() is { } s && s != null && s.CameraRation(time);
    public bool CameraLookAt(Vector3 pos, float duration) => CameraShip() is { } s && s != null && s.CameraLookAt(pos, duration);

    // ---- models, paths and the rest ----

    /// <summary>Stores or replaces the resource path of a view's model template.</summary>
    public void AddShipPath(int shipId, string path)
    {
        shipPath ??= new Dictionary<int, string>();
        shipPath[shipId] = path;
    }

    /// <summary>
    /// The script form of <see cref="MustGetShipObj(string, Action{GameObject})"/>: the function is called with the
    /// model while its reference is live; the scripts keep and release the reference. Declared first, so that a
    /// script's function, which fits both, takes this one.
    /// </summary>
    public void MustGetShipObj(string poolName, LuaFunction func) =>
        MustGetShipObj(poolName, go =>
        {
            if (func != null && func.IsAlive) func.Call(go);
        });

    /// <summary>
    /// Delivers a model of the view named by <paramref name="poolName"/> (its id in decimal) to <paramref name="func"/>: at
    /// once from the view's pool when it exists, else once the pool is made (initial size 1, maximum 500), every
    /// waiting caller in the order of its request with an object of its own. No path, or a pool that cannot be
    /// made, gives null; a view never registered is warned and gets null at once. A view's pool has one name, the
    /// id in plain decimal, however the id was written ("01001" and " 1001" are view 1001).
    /// </summary>
    public void MustGetShipObj(string poolName, Action<GameObject> func)
    {
        if (shipPath == null)
        {
            func?.Invoke(null);
            return;
        }
        if (!int.TryParse(poolName, NumberStyles.Integer, CultureInfo.InvariantCulture, out int view) || !shipPath.TryGetValue(view, out string path))
        {
            Util.LogWarning(AppConst.IsEditModel ? $"MustGetShipObj: no model path is registered for the ship view \"{poolName}\"" : "");
            func?.Invoke(null);
            return;
        }
        poolName = ShipLoads.PoolOf(view);
        ObjectPoolManager pools = Pools;
        if (path == null || pools == null)
        {
            if (pools == null) Util.LogError(AppConst.IsEditModel ? $"MustGetShipObj {poolName}: there is no ObjectPoolManager" : "");
            func?.Invoke(null);
            return;
        }
        if (pools.GetPool(poolName) != null)
        {
            if (func != null) func(pools.MustGet(poolName));
            return;
        }
        shipPoolName ??= new Dictionary<string, List<Action<GameObject>>>();
        if (shipPoolName.TryGetValue(poolName, out List<Action<GameObject>> waiting))
        {
            waiting.Add(func);
            return;
        }
        shipPoolName[poolName] = new List<Action<GameObject>> { func };
        pools.CreateObjPool(poolName, path, ShipPoolInitSize, ShipPoolMaxSize, _ => PoolReady(poolName));
    }

    /// <summary>Views whose pool is being made, with callers waiting on it.</summary>
    internal int WaitingPools => shipPoolName?.Count ?? 0;

    // the list leaves the table before anyone is called, so a request made from a callback after a failed load
    // starts a new attempt instead of joining a list that is being served
    private void PoolReady(string poolName)
    {
        if (shipPoolName == null || !shipPoolName.Remove(poolName, out List<Action<GameObject>> waiting)) return;
        ObjectPoolManager pools = Pools;
        foreach (Action<GameObject> callback in waiting)
        {
            // nobody would hold an object taken for no callback
            if (callback == null) continue;
            GameObject go = pools != null ? pools.MustGet(poolName) : null;
            try { callback(go); }
            catch (Exception e) { Log.Exception(e, $"A ship model callback of pool {poolName}"); }
        }
    }

    public void AddShipUIOffset(int shipId, Vector3 offset)
    {
        shipUIOffset ??= new Dictionary<int, Vector3>();
        shipUIOffset[shipId] = offset;
    }

    public void removeShipUIOffset(int shipId) => shipUIOffset?.Remove(shipId);

    public Vector3 getShipUIOffset(int shipId) =>
        shipUIOffset != null && shipUIOffset.TryGetValue(shipId, out Vector3 offset) ? offset : defaultUIOffset;

    /// <summary>The quality manager's ship detail setting, to every ship the registry knows; each kind maps it itself.</summary>
    public void UpdateShipLod(int lod)
    {
        ChangePlayerLod(lod);
        ChangeNpcLod(lod);
        if (synNpcShowOnlyDic != null)
            foreach (SynOnlyShowNpc escort in synNpcShowOnlyDic.Values.ToArray())
                if (escort != null) escort.UpdateShipLod(lod);
        if (mainShip != null) mainShip.UpdateShipLod(lod);
    }

    /// <summary>The object and everything below it, depth first, onto <paramref name="targetLayer"/>.</summary>
    public void ChangeLayer(Transform trans, int targetLayer) => LayerUtility.SetLayerRecursively(trans, targetLayer);

    /// <summary>The scripts' call when the player leaves a sea map: every fellow, synced ship and escort goes, the computer ships stop.</summary>
    public void OnLeaveMap(bool Clear)
    {
        ClearAllFellow();
        StopAllPlayer();
        // escorts whose owners were stopped by type are still out: they go too
        StopAllOnlyShowNpc();
        StopAllSynNpc(Clear);
        StopSynMainShip();
    }

    private void StopAllOnlyShowNpc()
    {
        if (synNpcAndOnlyShow != null)
            foreach (long owner in synNpcAndOnlyShow.Keys.ToArray()) StopOnlyShowNpc(owner);
        if (synNpcShowOnlyDic == null) return;
        // and any no list holds
        foreach (SynOnlyShowNpc escort in synNpcShowOnlyDic.Values.ToArray())
        {
            if (escort == null) continue;
            escort.RealseNpc();
            Pools?.Release(escort.GetPoolName(), escort.gameObject);
        }
        synNpcShowOnlyDic.Clear();
    }

    public static string CurrentDeviceModel() => SDKManager.DeviceModel;

    private ObjectPoolManager Pools => ObjectPoolManager;
}
