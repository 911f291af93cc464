using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// A display-only escort of a moving computer ship: a model at the place and heading the scripts report. Only the
/// latest model request counts, so however the answers overlap the escort ends with the one model of the view
/// last reported, and every other answer goes back to the pool of the view it was asked for.
/// </summary>
public class SynOnlyShowNpc : Base
{
    private int id;
    private int baseshipModel;
    private GameObject shipModel;
    private string poolName = "SynNpc@OnlyShow";
    private int lodValue = 1;

    private readonly ShipRequests requests = new();
    // the view of the model held, and of the request in flight (0 for none)
    private int modelView, loadingView;
    private int angleY;

    public void InitData(int bossid, int baseshipid, Vector3 pos, int angle)
    {
        if (shipModel == null)
        {
            baseshipModel = baseshipid;
            CreateNpcShip(baseshipid);
        }
        SynInfo(bossid, baseshipid, pos, angle);
    }

    public void SynInfo(int bossid, int baseshipid, Vector3 pos, int angle)
    {
        transform.position = pos;
        id = bossid;
        angleY = angle;
        if (shipModel != null && baseshipid != modelView)
        {
            RealseNpc();
            CreateNpcShip(baseshipid);
        }
        else if (shipModel == null) CreateNpcShip(baseshipid);
        baseshipModel = baseshipid;
        if (shipModel != null) shipModel.transform.rotation = Rotation.Euler(0, angle, 0);
    }

    private void CreateNpcShip(int view)
    {
        if (loadingView == view) return;
        loadingView = view;
        ShipLoads.RequestModel(MSynPlayerManager, requests, view, obj => ModelArrived(obj, view));
    }

    private void ModelArrived(GameObject obj, int view)
    {
        loadingView = 0;
        ShipLoads.GiveBack(modelView, shipModel);
        shipModel = obj;
        modelView = view;
        if (obj == null) return;
        ShipLoads.Attach(obj, transform);
        // a model that comes after its report faces as reported
        obj.transform.rotation = Rotation.Euler(0, angleY, 0);
        BaseShipController lod = obj.GetComponent<BaseShipController>();
        if (lod == null) return;
        ShipLoads.ForceDetail(lod, ShipLoads.DetailSetting(), lodValue, 1);
        lod.ResetShipLayer(gameObject.layer);
    }

    /// <summary>The model back to the pool of its view; a model still on its way goes back when it comes.</summary>
    public void RealseNpc()
    {
        requests.CancelAll();
        loadingView = 0;
        ShipLoads.GiveBack(modelView, shipModel);
        shipModel = null;
    }

    public void UpdateShipDefaultLod(int value) => lodValue = value;

    /// <summary>A red cube below 0, else at least the escort's own level; the setting 0 forces that level too.</summary>
    public void UpdateShipLod(int lod)
    {
        BaseShipController c = shipModel != null ? shipModel.GetComponent<BaseShipController>() : null;
        if (c != null) ShipLoads.ForceDetail(c, lod, lodValue, 1);
    }

    public int getId() => id;
    public string GetPoolName() => poolName;
    public void SetPoolName(string name) => poolName = name;
}
