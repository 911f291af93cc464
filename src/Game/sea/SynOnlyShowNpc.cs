using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// A display-only escort of a moving computer ship. This first form keeps its id and view and stands where it
/// was told; its model comes with the escort's own work.
/// </summary>
public class SynOnlyShowNpc : Base
{
    private int id;
    private int baseshipModel;
    private string poolName = "SynNpc@OnlyShow";
    private int lodValue = 1;

    public void InitData(int bossid, int baseshipid, Vector3 pos, int angle) => SynInfo(bossid, baseshipid, pos, angle);

    public void SynInfo(int bossid, int baseshipid, Vector3 pos, int angle)
    {
        id = bossid;
        baseshipModel = baseshipid;
        transform.position = pos;
        transform.eulerAngles = new Vector3(0, angle, 0);
    }

    /// <summary>Nothing is held yet to give back.</summary>
    public void RealseNpc() { }

    public void UpdateShipDefaultLod(int value) => lodValue = value;

    /// <summary>Nothing to apply it to until the escort holds a model.</summary>
    public void UpdateShipLod(int lod) { }

    public int getId() => id;
    public string GetPoolName() => poolName;
    public void SetPoolName(string name) => poolName = name;
}
