using System.Globalization;
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// A computer ship or boss standing at a fixed place of the sea map. This first form keeps what the registry
/// hands it and stands where it was told; its model, name plate and obstacle come with the ship's own work.
/// </summary>
public class SynNpc : Base
{
    private long npcId;
    private int objType;
    private int baseshipModel;
    private string poolName = "synNpc";
    private int lodValue = 1;
    private bool showModel = true;

    public void InitData(long bossid, int oType, int baseshipid, Vector3 pos, int angle, bool showShip) => SynInfo(bossid, oType, baseshipid, pos, angle, showShip);

    public void SynInfo(long bossid, int oType, int baseshipid, Vector3 pos, int angle, bool showShip)
    {
        npcId = bossid;
        objType = oType;
        baseshipModel = baseshipid;
        showModel = showShip;
        transform.position = pos;
    }

    /// <summary>Nothing is held yet to give back.</summary>
    public void RealseNpc(bool check) { }

    public void UpdateShipDefaultLod(int value) => lodValue = value;

    /// <summary>Nothing to apply it to until the ship holds a model.</summary>
    public void UpdateShipLod(int lod) { }

    public void ShowShip(bool value) => showModel = value;
    /// <summary>No model is held yet.</summary>
    public bool HasShip() => false;
    public string GetPoolName() => poolName;
    public void SetPoolName(string name) => poolName = name;
    public string getId() => npcId.ToString(CultureInfo.InvariantCulture);
    public int NpcType() => objType;
}
