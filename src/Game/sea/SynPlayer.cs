using System.Globalization;
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>
/// Another player's ship, or a moving computer ship (object type 2), on the sea. It holds a model from the shared
/// loader, shows one of its two name plates, glides to every reported position (or jumps to one 100 units or
/// more away) and sails on along its heading between reports, and wears the quality skin and effect of its view
/// and grade. Every load runs under a request token: a late answer never lands on a ship that was stopped,
/// reused or given another view meanwhile.
/// </summary>
public class SynPlayer : Base
{
    private const string PlayerPlate = "ui";
    private const string NpcPlate = "npc_ui";
    private const float GlideLimit = 100f;
    private const float PlateStartScale = 0.2f;

    private bool serverMove;
    private long playerId;
    private float speed;
    private int shipView;
    private bool npc_uiPanelVis;
    private bool player_uiPanelVis;
    private GameObject shipModel;
    private UIPanel uiPanel;
    private UIPanel npc_uiPanel;
    public float uiDistanceScale = 0.002f;
    public bool sameSize = true;
    public int canshowDir = 400;
    private string poolName = "synPlayer";
    private int lodValue = 1;
    private bool showModel = true;
    private bool isLoadShip;
    private int objType;
    private int shipViewValue;
    private bool hasStop;
    private ConfigManage m_conMgr;
    private GameObject qualityeffect;
    private bool isAlawyMove;

    private readonly ShipRequests requests = new();
    // what the last report asked for, for a model that turns out to be of an older view
    private bool lastAnchor;
    private int lastQuality;

    protected override void Awake()
    {
        uiPanel = Plate(PlayerPlate);
        npc_uiPanel = Plate(NpcPlate);
        if (m_conMgr == null) m_conMgr = MConfigManage;
    }

    // The floating origin moves the world under the sea's ships. A glide under way would pull the ship back to where
    // the world was, so it ends there and the ship sails on from its new place until the next report.
    protected override void OnEnable() => NavMesh.originShifted += OnOriginShifted;

    protected override void OnDisable() => NavMesh.originShifted -= OnOriginShifted;

    private void OnOriginShifted(Vector3 delta)
    {
        Tweens.Kill(transform);
        serverMove = false;
        transform.position += delta;
    }

    private UIPanel Plate(string name)
    {
        foreach (Transform child in transform.Children)
            if (child.gameObject.name == name) return child.gameObject.GetComponent<UIPanel>();
        return null;
    }

    /// <summary>The first placement of a ship taken from its pool; whatever its last use left is forgotten.</summary>
    public void InitData(long playerId, int oType, float speed, Vector3 pos, Vector3 dir, int view, long serverTime, bool anchor, int quality,
        bool npc_uiPanelVis, bool player_uiPanelVis)
    {
        Reuse();
        objType = oType;
        this.playerId = playerId;
        transform.position = pos;
        Face(dir);
        serverMove = false;
        this.speed = speed;
        shipView = view;
        this.player_uiPanelVis = player_uiPanelVis;
        this.npc_uiPanelVis = npc_uiPanelVis;
        ShowPlate(npc_uiPanel, npc_uiPanelVis);
        ShowPlate(uiPanel, player_uiPanelVis);
        lastAnchor = anchor;
        lastQuality = quality;
        CreatePlayerShip(view, anchor, quality);
    }

    // a pooled ship comes back with the flags, loads and glides of its last life
    private void Reuse()
    {
        requests.CancelAll();
        Tweens.Kill(transform);
        if (shipModel != null) StopSyn(false);
        isLoadShip = hasStop = isAlawyMove = serverMove = false;
        showModel = true;
    }

    /// <summary>One position report: glides there within a second (the registry passes 1.0), or jumps when it is 100 units or more away.</summary>
    public void SynPos(long playerId, int oType, float speed, Vector3 pos, Vector3 dir, int view, long serverTime, bool anchor, bool needUpdatePos,
        int quality, float time, bool npc_uiVis, bool player_uiVis)
    {
        objType = oType;
        this.speed = speed;
        this.playerId = playerId;
        serverMove = true;
        lastAnchor = anchor;
        lastQuality = quality;
        // set first: a model that answers inside the request compares itself with it
        shipView = view;
        // the model held is judged by its own view, so a report that comes back to it keeps it
        if (shipModel != null && view != shipViewValue)
        {
            StopSyn(true);
            CreatePlayerShip(view, anchor, quality);
        }
        else if (shipModel == null && !isLoadShip) CreatePlayerShip(view, anchor, quality);
        if (!needUpdatePos) return;
        if (!isAlawyMove)
        {
            Animator animator = gameObject.GetComponentInChildren<Animator>();
            if (animator != null) animator.SetInteger(SynMainPlayer.ActID, anchor ? 1 : 0);
        }
        float d = Vector3.Distance(transform.position, pos);
        if (d < GlideLimit) Glide(pos, dir, time);
        else transform.position = pos;
    }

    // One group of three: the heading (quintic ease-out) and the local x and z (linear) from where they are when
    // it begins, the height left alone; one completion. Kept in one tween, as the sea runs hundreds at once.
    private void Glide(Vector3 pos, Vector3 dir, float time)
    {
        Transform t = transform;
        Vector3 fromForward = default, fromLocal = default;
        Tweens.To(() => 0f, p =>
            {
                Face(fromForward + (dir - fromForward) * Eases.Evaluate(Ease.OutQuint, p));
                Vector3 l = t.localPosition;
                t.localPosition = new Vector3(fromLocal.X + (pos.X - fromLocal.X) * p, l.Y, fromLocal.Z + (pos.Z - fromLocal.Z) * p);
            }, 1f, time)
            .SetEase(Ease.Linear)
            .SetTarget(t)
            .OnStart(() =>
            {
                fromForward = t.forward;
                fromLocal = t.localPosition;
            })
            .OnComplete(() => serverMove = false);
    }

    // a heading halfway through a turn about may pass through nothing: that step keeps the last heading
    private void Face(Vector3 forward)
    {
        if (forward.LengthSquared() > 1e-8f) transform.forward = forward;
    }

    protected override void Update()
    {
        if (Camera.main is { } cam)
        {
            if (npc_uiPanelVis) CheckPlate(npc_uiPanel, cam);
            else if (player_uiPanelVis) CheckPlate(uiPanel, cam);
        }
        if (!serverMove) transform.position += transform.forward * (speed * Time.deltaTime);
        if (shipModel != null && shipModel.activeSelf != showModel) shipModel.SetActive(showModel);
    }

    private void CheckPlate(UIPanel plate, Camera cam)
    {
        if (plate == null) return;
        Transform p = plate.transform;
        p.rotation = cam.transform.rotation;
        if (!sameSize) return;
        float d = Vector3.Distance(cam.transform.position, transform.position);
        if (d >= canshowDir)
        {
            plate.gameObject.SetActive(false);
            return;
        }
        p.localScale = new Vector3(d * uiDistanceScale);
        plate.gameObject.SetActive(true);
    }

    private static void ShowPlate(UIPanel plate, bool show)
    {
        if (plate != null) plate.gameObject.SetActive(show);
    }

    /// <summary>Gives the model back (reverted, its effects gone) and hides the plates; with <paramref name="check"/> a load in flight is dropped too.</summary>
    public void StopSyn(bool check)
    {
        if (check)
        {
            hasStop = true;
            // the answer of a load in flight goes back to its pool when it comes
            requests.CancelAll();
            isLoadShip = false;
        }
        if (shipModel != null && shipViewValue > 0)
        {
            ShipLoads.ReturnModel(transform, shipModel, shipViewValue, ref qualityeffect);
            shipModel = null;
        }
        ShowPlate(uiPanel, false);
        ShowPlate(npc_uiPanel, false);
    }

    private void CreatePlayerShip(int view, bool anchor, int quality)
    {
        if (isLoadShip) return;
        hasStop = false;
        isLoadShip = true;
        ShipLoads.RequestModel(MSynPlayerManager, requests, view, obj => ModelArrived(obj, view, anchor, quality));
        Vector3 offset = MSynPlayerManager != null ? MSynPlayerManager.getShipUIOffset(view) : Vector3.Zero;
        foreach ((UIPanel plate, bool shown) in new[] { (uiPanel, player_uiPanelVis), (npc_uiPanel, npc_uiPanelVis) })
        {
            if (plate == null) continue;
            plate.gameObject.SetActive(shown);
            plate.transform.localPosition = offset;
            plate.transform.localScale = new Vector3(PlateStartScale);
        }
    }

    private void ModelArrived(GameObject obj, int view, bool anchor, int quality)
    {
        StopSyn(false);
        shipModel = obj;
        shipViewValue = view;
        if (obj != null)
        {
            ShipLoads.Attach(obj, transform);
            BaseShipController lod = obj.GetComponent<BaseShipController>();
            if (lod != null)
            {
                int setting = ShipLoads.DetailSetting();
                if (setting == 0) lod.EnableLod(true);
                else ShipLoads.ForceDetail(lod, setting, lodValue, 3);
                lod.ResetShipLayer(gameObject.layer);
            }
            ApplySkin(obj, view, quality);
        }
        isLoadShip = false;
        isAlawyMove = false;
        if (shipModel != null)
        {
            Animator animator = shipModel.GetComponent<Animator>();
            if (npc_uiPanelVis)
            {
                if (animator != null)
                {
                    isAlawyMove = true;
                    animator.SetInteger(SynMainPlayer.ActID, 0);
                }
            }
            else if (player_uiPanelVis && animator != null) animator.SetInteger(SynMainPlayer.ActID, anchor ? 1 : 0);
        }
        if (hasStop) StopSyn(true);
        // reports that came while it loaded asked for another view: that one is wanted now
        else if (shipView != view)
        {
            if (shipModel != null) StopSyn(true);
            CreatePlayerShip(shipView, lastAnchor, lastQuality);
        }
    }

    private void ApplySkin(GameObject model, int view, int quality)
    {
        baseShipQualitySkin row = ShipLoads.SkinRow(m_conMgr, view, quality);
        if (row == null) return;
        if (ShipLoads.SkinColours(row, out Color body, out Color sail)) UpdateShipSkinColor(body, sail, quality);
        if (!string.IsNullOrEmpty(row.sailPartTexture))
        {
            int token = requests.BeginTexture();
            ShipLoads.LoadSailTexture(row.sailPartTexture, tex =>
            {
                if (requests.IsTexture(token) && shipModel == model) UpdateShipSkinTexture(tex, quality);
            });
        }
        else UpdateShipSkinTexture(null, quality);

        if (qualityeffect != null && qualityeffect.name != row.effect)
        {
            DestroyImmediate(qualityeffect);
            qualityeffect = null;
        }
        if (qualityeffect != null || row.effect is not { Length: >= 2 }) return;
        int fx = requests.BeginEffect();
        ShipLoads.LoadEffect(ResManager, row.effect, template =>
        {
            if (!requests.IsEffect(fx) || shipModel != model || qualityeffect != null) return;
            qualityeffect = ShipLoads.PlaceEffect(template, transform);
        });
    }

    public void UpdateShipDefaultLod(int value) => lodValue = value;

    /// <summary>The detail setting on the model: a blue cube below 0, the automatic levels at 0, else that level but never below the ship's own.</summary>
    public void UpdateShipLod(int lod)
    {
        BaseShipController c = shipModel != null ? shipModel.GetComponent<BaseShipController>() : null;
        if (c == null) return;
        if (lod == 0) c.EnableLod(true);
        else ShipLoads.ForceDetail(c, lod, lodValue, 3);
    }

    public void UpdateShipSkinColor(Color bodycolor, Color sailcolor, int quality)
    {
        BaseShipAppearance look = shipModel != null ? shipModel.GetComponent<BaseShipAppearance>() : null;
        if (look == null) return;
        look.Init(quality);
        look.SetBodyColor(bodycolor);
        look.SetSailColor(sailcolor);
    }

    public void UpdateShipSkinTexture(Texture texture, int quality)
    {
        BaseShipAppearance look = shipModel != null ? shipModel.GetComponent<BaseShipAppearance>() : null;
        if (look == null) return;
        look.Init(quality);
        look.SetSailTexture(texture);
    }

    public void ShowShip(bool value) => showModel = value;

    public UIPanel GetUIPanel() => uiPanel;
    public UIPanel GetNpcUIPanel() => npc_uiPanel;
    public GameObject GetShipModel() => shipModel;
    public string GetPoolName() => poolName;
    public void SetPoolName(string name) => poolName = name;
    public string getId() => playerId.ToString(CultureInfo.InvariantCulture);
    public long GetIdByLong() => playerId;
    public int GetIsNpc() => objType;
    public float GetRatationY() => transform.eulerAngles.Y;
}
