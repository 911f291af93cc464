using System.Globalization;
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Another player's ship, or a moving computer ship (object type 2), on the sea. This first form keeps what the
/// registry hands it and stands where it was last told; its model, name plates and gliding come with the ship's
/// own work.
/// </summary>
public class SynPlayer : Base
{
    private long playerId;
    private float speed;
    private int shipView;
    private string poolName = "synPlayer";
    private int lodValue = 1;
    private bool showModel = true;
    private int objType;

    public void InitData(long playerId, int oType, float speed, Vector3 pos, Vector3 dir, int view, long serverTime, bool anchor, int quality,
        bool npc_uiPanelVis, bool player_uiPanelVis)
    {
        objType = oType;
        this.playerId = playerId;
        this.speed = speed;
        shipView = view;
        Place(pos, dir);
    }

    public void SynPos(long playerId, int oType, float speed, Vector3 pos, Vector3 dir, int view, long serverTime, bool anchor, bool needUpdatePos,
        int quality, float time, bool npc_uiVis, bool player_uiVis)
    {
        objType = oType;
        this.speed = speed;
        this.playerId = playerId;
        shipView = view;
        if (needUpdatePos) Place(pos, dir);
    }

    private void Place(Vector3 pos, Vector3 dir)
    {
        transform.position = pos;
        if (dir.LengthSquared() > 1e-12f) transform.rotation = Rotation.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>Nothing is held yet to give back.</summary>
    public void StopSyn(bool check) { }

    public void UpdateShipDefaultLod(int value) => lodValue = value;

    /// <summary>Nothing to apply it to until the ship holds a model.</summary>
    public void UpdateShipLod(int lod) { }

    public void ShowShip(bool value) => showModel = value;

    public string GetPoolName() => poolName;
    public void SetPoolName(string name) => poolName = name;
    public string getId() => playerId.ToString(CultureInfo.InvariantCulture);
    public long GetIdByLong() => playerId;
    public int GetIsNpc() => objType;
}
