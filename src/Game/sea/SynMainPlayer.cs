using System.Collections;
using System.Globalization;
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// What is shown of the player's own ship (taken once from its pool by the registry and kept): the model of the
/// current view with its detail level, layer, quality skin and effect, the anchor state and a stranded roll, the
/// following ships, the camera moves the scripts ask for, and the box collider, off while the ship is above
/// height 50. The ship is moved by the scripts and by automatic sailing, never here. Loads run under request
/// tokens, so an answer that comes after a stop or a change of view goes back to its pool.
/// </summary>
public partial class SynMainPlayer : Base
{
    public enum Status { notLoaded = 0, loading = 1, loaded = 2 }

    private const string LookAtChild = "CamLookAtPoint";
    private const float ColliderHeight = 50f;

    public float offsetHeight = 16f;
    private Vector3 dir;
    private int shipView;
    public GameObject shipModel;
    private OrderedDictionary<string, FellowShipItem> fellowModels = new();
    public static string ActID = "ActID";
    private IPhysicsBody shipRigidbody;
    private int lodValue;
    private ShipLuaController mainShipController;
    private GameObject lookAtObj;
    private bool isLoadShip;
    private int shipViewValue;
    private int shipquality;
    private bool hasStop;
    private ConfigManage m_conMgr;
    private GameObject qualityeffect;
    private bool isStrand;
    private float rotationZ;
    private BoxCollider boxCollider;
    private GameObject beFollowedShip;
    private Vector3 closestCity;
    private Status qualityEffectStatus = Status.notLoaded;
    private Vector3 cameraRation;
    private Routine _rotateAround;
    private int _orbits;

    private readonly ShipRequests requests = new();

    protected override void Awake()
    {
        isStrand = false;
        rotationZ = 0f;
        shipRigidbody = GetComponent<IPhysicsBody>();
        mainShipController = GetComponent<ShipLuaController>();
        Transform look = transform.Find(LookAtChild);
        lookAtObj = look != null ? look.gameObject : null;
        boxCollider = GetComponent<BoxCollider>();
        if (m_conMgr == null) m_conMgr = MConfigManage;
    }

    // the world mover moves the own ship with the floating origin; its fellows sail beside it, so they go with it
    protected override void OnEnable() => NavMesh.originShifted += MoveFellows;

    protected override void OnDisable() => NavMesh.originShifted -= MoveFellows;

    private void MoveFellows(Vector3 delta)
    {
        foreach (FellowShipItem item in fellowModels.Values)
            if (item.status == Status.loaded && item.obj != null) item.obj.transform.position += delta;
    }

    protected override void Update()
    {
        if (boxCollider != null) boxCollider.enabled = transform.position.Y <= ColliderHeight;
    }

    // ---- the own model ----

    public void SynPos(float speed, int view, bool anchor, int quality) => UpdateSpeed(speed, view, anchor, quality);

    /// <summary>Model upkeep on every position sync: a new view's model, a model when none is held, or the speed the first fellow copies.</summary>
    public void UpdateSpeed(float speed, int view, bool anchor, int quality)
    {
        if (shipModel != null && view != shipView)
        {
            StopSyn(true);
            CreatePlayerShip(view, anchor, quality);
        }
        else if (shipModel == null) CreatePlayerShip(view, anchor, quality);
        else
        {
            BaseShipController lod = shipModel.GetComponent<BaseShipController>();
            if (lod != null && shipRigidbody != null) lod.speed = shipRigidbody.velocity.Length();
        }
        if (shipModel == null && shipRigidbody != null) shipRigidbody.velocity = Vector3.Zero;
        shipView = view;
    }

    public void InitPosAndDir(Vector3 pos, Vector3 dir)
    {
        this.dir = dir;
        transform.position = pos;
        if (dir.LengthSquared() > 1e-12f) transform.rotation = Rotation.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>A change of ship by the scripts: a new model for a new view, the skin again for a new grade, the spray and wake points, and every fellow goes.</summary>
    public void ChangeShip(int view, string shipModel, bool anchor, int quality)
    {
        if (!string.IsNullOrEmpty(shipModel))
        {
            if (view != shipView)
            {
                StopSyn(true);
                CreatePlayerShip(view, anchor, quality);
            }
            shipView = view;
            if (quality != shipquality)
            {
                shipquality = quality;
                ShipQualitySkin(view, quality);
            }
        }
        else shipView = view;
        if (mainShipController != null) mainShipController.ChangedShipView(shipModel);
        ClearAllFellow();
    }

    private void CreatePlayerShip(int view, bool anchor, int quality)
    {
        if (isLoadShip) return;
        qualityEffectStatus = Status.notLoaded;
        hasStop = false;
        isLoadShip = true;
        // the request may be refused with an error: the ship must still be able to ask again
        try { ShipLoads.RequestModel(MSynPlayerManager, requests, view, obj => ModelArrived(obj, view, anchor, quality)); }
        catch
        {
            isLoadShip = false;
            throw;
        }
        if (shipRigidbody != null) shipRigidbody.velocity = Vector3.Zero;
        SetStrand(isStrand, rotationZ);
        beFollowedShip = this.shipModel;
    }

    private void ModelArrived(GameObject obj, int view, bool anchor, int quality)
    {
        StopSyn(false);
        shipModel = obj;
        shipViewValue = view;
        shipquality = quality;
        if (obj != null)
        {
            Animator animator = obj.GetComponentInChildren<Animator>();
            if (animator != null) animator.SetInteger(ActID, anchor ? 1 : 0);
            ShipLoads.Attach(obj, transform);
            BaseShipController lod = obj.GetComponent<BaseShipController>();
            if (lod != null)
            {
                lod.anchorState = anchor ? 1 : 0;
                FleetDetail(lod);
            }
            ShipQualitySkin(view, quality);
        }
        isLoadShip = false;
        if (hasStop) StopSyn(true);
    }

    /// <summary>Gives the model back (reverted, its effects gone); with <paramref name="check"/> a load in flight is dropped too.</summary>
    public void StopSyn(bool check)
    {
        if (check)
        {
            hasStop = true;
            requests.CancelAll();
            isLoadShip = false;
        }
        if (shipModel == null || shipViewValue <= 0) return;
        ShipLoads.ReturnModel(transform, shipModel, shipViewValue, ref qualityeffect);
        shipModel = null;
    }

    // the own model and every fellow: a green cube below 0, else at least the fleet's own level
    private void FleetDetail(BaseShipController lod)
    {
        ShipLoads.ForceDetail(lod, ShipLoads.DetailSetting(), lodValue, 2);
        lod.ResetShipLayer(gameObject.layer);
    }

    public void UpdateShipDefaultLod(int value) => lodValue = value;

    public void UpdateShipLod(int lod)
    {
        BaseShipController c = shipModel != null ? shipModel.GetComponent<BaseShipController>() : null;
        if (c != null) ShipLoads.ForceDetail(c, lod, lodValue, 2);
    }

    private void ShipQualitySkin(int view, int quality)
    {
        baseShipQualitySkin row = SkinColoursAndTexture(view, quality, null, requests, () => true);
        if (row == null) return;
        if (qualityeffect == null)
        {
            if (row.effect is not { Length: >= 2 } || qualityEffectStatus != Status.notLoaded) return;
            qualityEffectStatus = Status.loading;
            LoadQualityEffect(row.effect, markLoaded: true);
            return;
        }
        if (qualityeffect.name == row.effect) return;
        DestroyImmediate(qualityeffect);
        qualityeffect = null;
        if (row.effect is { Length: >= 2 }) LoadQualityEffect(row.effect, markLoaded: false);
    }

    private void LoadQualityEffect(string effect, bool markLoaded)
    {
        int token = requests.BeginEffect();
        GameObject model = shipModel;
        ShipLoads.LoadEffect(ResManager, effect, template =>
        {
            if (!requests.IsEffect(token) || shipModel != model) return;
            if (markLoaded) qualityEffectStatus = Status.loaded;
            if (qualityeffect != null) DestroyImmediate(qualityeffect);
            qualityeffect = ShipLoads.PlaceEffect(template, transform);
        });
    }

    // the colours and the sail texture of a skin row on a model (the own one when none is given); the row, or
    // null. The texture lands only if the model is still the one it was asked for and still wanted.
    private baseShipQualitySkin SkinColoursAndTexture(int view, int quality, GameObject ship, ShipRequests owner, Func<bool> stillWanted)
    {
        baseShipQualitySkin row = ShipLoads.SkinRow(m_conMgr, view, quality);
        if (row == null) return null;
        if (ShipLoads.SkinColours(row, out Color body, out Color sail)) UpdateShipSkinColor(body, sail, quality, ship);
        if (string.IsNullOrEmpty(row.sailPartTexture))
        {
            UpdateShipSkinTexture(null, quality, ship);
            return row;
        }
        GameObject target = SkinTarget(ship);
        int token = owner.BeginTexture();
        ShipLoads.LoadSailTexture(row.sailPartTexture, tex =>
        {
            if (tex == null || !owner.IsTexture(token) || SkinTarget(ship) != target || !stillWanted()) return;
            UpdateShipSkinTexture(tex, quality, ship);
        });
        return row;
    }

    private GameObject SkinTarget(GameObject ship) => ship != null ? ship : shipModel;

    public void UpdateShipSkinColor(Color bodycolor, Color sailcolor, int quality, GameObject ship)
    {
        GameObject target = SkinTarget(ship);
        BaseShipAppearance look = target != null ? target.GetComponent<BaseShipAppearance>() : null;
        if (look == null) return;
        look.Init(quality);
        look.SetBodyColor(bodycolor);
        look.SetSailColor(sailcolor);
    }

    public void UpdateShipSkinTexture(Texture texture, int quality, GameObject ship)
    {
        GameObject target = SkinTarget(ship);
        BaseShipAppearance look = target != null ? target.GetComponent<BaseShipAppearance>() : null;
        if (look == null) return;
        look.Init(quality);
        look.SetSailTexture(texture);
    }

    // ---- states the scripts set ----

    /// <summary>Rolls every direct child that carries an animator to <paramref name="rotationZ"/> over a second, the short way.</summary>
    public void SetStrand(bool isStrand, float rotationZ)
    {
        this.isStrand = isStrand;
        this.rotationZ = rotationZ;
        foreach (Transform child in transform.Children)
            if (child.gameObject.GetComponent<Animator>() != null) child.TweenLocalRotate(new Vector3(0, 0, rotationZ), 1f);
    }

    public void WaterIntoShip() { }

    public void PlaySailAnimation(bool play, int value)
    {
        if (shipModel == null) return;
        BaseShipController lod = shipModel.GetComponent<BaseShipController>();
        if (lod != null) lod.anchorState = value;
        Animator animator = shipModel.GetComponentInChildren<Animator>();
        if (animator != null) animator.SetInteger(ActID, value);
    }

    public void UpdateShipDrag(float drag)
    {
        if (shipRigidbody != null) shipRigidbody.drag = drag;
    }

    public void SetShipModelState(bool value)
    {
        if (shipModel != null) shipModel.SetActive(value);
    }

    public GameObject getShipModel() => shipModel;

    public void SetEffect(int value, bool isShow)
    {
        if (mainShipController != null) mainShipController.SetEffectState(value, isShow);
    }

    public void ClearEffect()
    {
        if (mainShipController != null) mainShipController.ClearEffectState();
        SetStrand(false, 0);
    }

    // ---- camera moves ----

    public bool CameraLookAt(Vector3 pos, float duration)
    {
        Camera cam = Camera.main;
        if (cam == null) return false;
        cam.transform.TweenLookAt(pos, duration);
        return true;
    }

    public bool CameraRationY(float val, float time)
    {
        Camera cam = Camera.main;
        if (cam == null) return false;
        Vector3 e = cam.transform.eulerAngles;
        return TurnCamera(cam, new Vector3(e.X, val, e.Z), time);
    }

    public bool CameraRation(float x, float y, float z, float time)
    {
        Camera cam = Camera.main;
        return cam != null && TurnCamera(cam, new Vector3(x, y, z), time);
    }

    public bool CameraRation(float time)
    {
        Camera cam = Camera.main;
        return cam != null && TurnCamera(cam, new Vector3(15f, transform.eulerAngles.Y - 45f, 0f), time);
    }

    private bool TurnCamera(Camera cam, Vector3 euler, float time)
    {
        cameraRation = euler;
        cam.transform.TweenRotate(cameraRation, time);
        return true;
    }

    /// <summary>Orbits the camera about the rig's target until its yaw has turned by <paramref name="y"/> minus its yaw now, unreduced.</summary>
    public bool CameraRation(float y, float time)
    {
        Camera cam = Camera.main;
        if (cam == null) return false;
        if (_rotateAround != null) StopRoutine(_rotateAround);
        _rotateAround = null;
        int orbit = ++_orbits;
        Routine r = StartRoutine(OnRotateAround(y - cam.transform.eulerAngles.Y, time, orbit));
        // a routine that ended inside the start is not held
        if (r != null && orbit == _orbits && !r.IsDone) _rotateAround = r;
        return true;
    }

    /// <summary>Length of one orbit turn, seconds.</summary>
    public const float OrbitStep = 0.1f;

    // whole steps of a tenth of a second and a partial last one, counted once, so the turns add up to the angle
    // asked for whatever the float sum of the steps would say
    private IEnumerator OnRotateAround(float addAngle, float time, int orbit)
    {
        CameraFollowAndRotate rig = Camera.main != null ? Camera.main.GetComponent<CameraFollowAndRotate>() : null;
        if (rig != null && rig.target != null && time > 0f && float.IsFinite(addAngle) && float.IsFinite(time))
        {
            float rate = addAngle / time;
            int steps = OrbitSteps(time);
            for (int i = 0; i < steps; i++)
            {
                float slice = MathF.Min(OrbitStep, time - i * OrbitStep);
                Camera cam = Camera.main;
                if (cam == null || rig == null || rig.target == null) break;
                cam.transform.RotateAround(rig.target.position, Vector3.UnitY, rate * slice);
                yield return new WaitForSeconds(OrbitStep);
            }
        }
        if (orbit == _orbits) _rotateAround = null;
    }

    /// <summary>The turns an orbit of <paramref name="time"/> seconds takes: a time a hair over a whole number of steps is that number.</summary>
    public static int OrbitSteps(float time) => time > 0f ? Math.Max(1, (int)MathF.Ceiling(time / OrbitStep - 1e-3f)) : 0;
}

/// <summary>A model's spray or wake placement for the scripts: position, rotation and scale for the model it names.</summary>
[Serializable]
public class ShipVfxInfo
{
    public string shipModel = "";
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 sacle = Vector3.One;

    public void OnBeforeSerialize() { }
    public void OnAfterDeserialize() { }

    internal Vector3[] Values() => new[] { position, rotation, sacle };
}
