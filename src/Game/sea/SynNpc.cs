using System.Globalization;
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>One row of a computer ship's obstacle table: the obstacle radius for a ship view.</summary>
[Serializable]
public class SynNpcObstacleInfo
{
    public int m_baseShipId;
    public int m_baseRadius;
}

/// <summary>
/// A computer ship or boss standing at a fixed place of the sea map: it holds a model of the reported view while
/// the scripts want it shown, sizes its navigation obstacle by view, shows its name plate near the camera, and
/// starts a boss model's birth. Its loads run under request tokens, as every sea ship's do.
/// </summary>
public class SynNpc : Base
{
    private const float PlateStartScale = 0.2f;

    public List<SynNpcObstacleInfo> m_obstaclesInfo = new();
    private long npcId;
    private int objType;
    private int baseshipModel;
    private GameObject shipModel;
    private UIPanel uiPanel;
    public float uiDistanceScale = 0.002f;
    public bool sameSize = true;
    public int canshowDir = 400;
    private string poolName = "synNpc";
    private int lodValue = 1;
    private bool showModel = true;
    private bool isLoadShip;
    private int shipViewValue;
    private bool hasStop;

    private readonly ShipRequests requests = new();
    private int angleY;

    protected override void Awake() => uiPanel = gameObject.GetComponentInChildren<UIPanel>(true);

    /// <summary>The first placement of an object taken from its pool; whatever its last use left is forgotten.</summary>
    public void InitData(long bossid, int oType, int baseshipid, Vector3 pos, int angle, bool showShip)
    {
        requests.CancelAll();
        isLoadShip = hasStop = false;
        showModel = true;
        if (!showShip)
        {
            baseshipModel = baseshipid;
            if (shipModel != null) RealseNpc(true);
        }
        else if (shipModel == null)
        {
            baseshipModel = baseshipid;
            CreateNpcShip(baseshipid);
        }
        SynInfo(bossid, oType, baseshipid, pos, angle, showShip);
    }

    public void SynInfo(long bossid, int oType, int baseshipid, Vector3 pos, int angle, bool showShip)
    {
        transform.position = pos;
        npcId = bossid;
        objType = oType;
        // set first: a model that answers inside the request compares itself with it
        baseshipModel = baseshipid;
        angleY = angle;
        if (showShip)
        {
            // the model held is judged by its own view, so a view reported back keeps it
            if (shipModel != null && baseshipid != shipViewValue)
            {
                RealseNpc(true);
                CreateNpcShip(baseshipid);
            }
            else if (shipModel == null) CreateNpcShip(baseshipid);
        }
        // a model still on its way comes all the same, and the next such report gives it back
        else if (shipModel != null) RealseNpc(true);
        if (shipModel != null) shipModel.transform.rotation = Rotation.Euler(0, angle, 0);
    }

    private void CreateNpcShip(int view)
    {
        if (isLoadShip) return;
        hasStop = false;
        isLoadShip = true;
        SynPlayerManager ships = MSynPlayerManager;
        ShipLoads.RequestModel(ships, requests, view, obj => ModelArrived(obj, view));
        if (uiPanel != null)
        {
            uiPanel.gameObject.SetActive(true);
            uiPanel.transform.localPosition = ships != null ? ships.getShipUIOffset(view) : Vector3.Zero;
            uiPanel.transform.localScale = new Vector3(PlateStartScale);
        }
        NavMeshObstacle obstacle = GetComponent<NavMeshObstacle>();
        if (obstacle == null) return;
        foreach (SynNpcObstacleInfo row in m_obstaclesInfo)
        {
            if (row == null || row.m_baseShipId != view) continue;
            obstacle.radius = row.m_baseRadius;
            obstacle.carveOnlyStationary = false;
        }
    }

    private void ModelArrived(GameObject obj, int view)
    {
        RealseNpc(false);
        shipModel = obj;
        shipViewValue = view;
        if (obj != null)
        {
            ShipLoads.Attach(obj, transform);
            // a model that comes after its report faces as reported
            obj.transform.rotation = Rotation.Euler(0, angleY, 0);
            BaseShipController lod = obj.GetComponent<BaseShipController>();
            if (lod != null)
            {
                ShipLoads.ForceDetail(lod, ShipLoads.DetailSetting(), lodValue, 1);
                lod.ResetShipLayer(gameObject.layer);
            }
            BossAction boss = obj.GetComponent<BossAction>();
            if (boss != null)
            {
                boss.CheckAnimator = true;
                boss.PlayBorn();
            }
        }
        isLoadShip = false;
        if (hasStop) RealseNpc(true);
        // shown again while it loaded, but for another view
        else if (shipModel != null && baseshipModel != view)
        {
            RealseNpc(true);
            CreateNpcShip(baseshipModel);
        }
    }

    /// <summary>Gives the model back (a boss standing again) and hides the plate; with <paramref name="check"/> a load in flight is dropped too.</summary>
    public void RealseNpc(bool check)
    {
        if (check)
        {
            hasStop = true;
            requests.CancelAll();
            isLoadShip = false;
        }
        if (shipModel != null && shipViewValue > 0)
        {
            BossAction boss = shipModel.GetComponent<BossAction>();
            if (boss != null)
            {
                boss.CheckAnimator = false;
                boss.StandPlay();
            }
            ShipLoads.GiveBack(shipViewValue, shipModel);
            shipModel = null;
        }
        if (uiPanel != null) uiPanel.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (uiPanel != null && Camera.main is { } cam)
        {
            Transform p = uiPanel.transform;
            p.rotation = cam.transform.rotation;
            if (sameSize)
            {
                float d = Vector3.Distance(cam.transform.position, transform.position);
                if (d < canshowDir)
                {
                    p.localScale = new Vector3(d * uiDistanceScale);
                    uiPanel.gameObject.SetActive(shipModel != null);
                }
                else uiPanel.gameObject.SetActive(false);
            }
        }
        if (shipModel != null && shipModel.activeSelf != showModel) shipModel.SetActive(showModel);
    }

    public void UpdateShipDefaultLod(int value) => lodValue = value;

    /// <summary>The obstacle radius of a ship view, replacing its row: the scripts fill a template's table from their data.</summary>
    public void SetObstacleRadius(int baseShipId, int radius)
    {
        m_obstaclesInfo.RemoveAll(r => r == null || r.m_baseShipId == baseShipId);
        m_obstaclesInfo.Add(new SynNpcObstacleInfo { m_baseShipId = baseShipId, m_baseRadius = radius });
    }

    /// <summary>A red cube below 0, else at least the ship's own level: computer ships never switch levels themselves.</summary>
    public void UpdateShipLod(int lod)
    {
        BaseShipController c = shipModel != null ? shipModel.GetComponent<BaseShipController>() : null;
        if (c != null) ShipLoads.ForceDetail(c, lod, lodValue, 1);
    }

    public void ShowShip(bool value) => showModel = value;
    public bool HasShip() => shipModel != null;
    public UIPanel GetUIPanel() => uiPanel;
    public string GetPoolName() => poolName;
    public void SetPoolName(string name) => poolName = name;
    public string getId() => npcId.ToString(CultureInfo.InvariantCulture);
    public int NpcType() => objType;
    public float GetRatationY() => transform.eulerAngles.Y;
}
