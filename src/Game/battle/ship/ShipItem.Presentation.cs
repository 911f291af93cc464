using System.Globalization;
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// The model made ready for battle: detail level or placeholder, colour scheme, the three render parts with
// their three material sets, the wake and the camp marker; and the switch between the material sets.
public partial class ShipItem
{
    public const string TrailChild = "uieffect@battleTrail";
    public const string CampMarkerChild = "battleres@camp";
    public const string AdditiveShader = "Particles/Additive";
    public const string HullShader = "Custom/TeamColors";
    public const string SailShader = "Custom/Decal Double Side";
    public const string TransparentShader = "Custom/Transparent/Cutout/Diffuse DoubleSide";
    public const string AdditiveMatName = "Additive";
    public const string DiveMatName = "Divive";

    /// <summary>Length and centre of a model without a box collider.</summary>
    public const float DefaultModelLength = 50f;

    public const float CampMarkerScaleFactor = 0.03f;

    public Transform BodyPart, SailPart, TransparentPart;
    public Material BodyPartMat, SailPartMat, TransparentPartMat;
    public Material BodyAdditiveMat, SailAdditiveMat, TransparentAdditiveMat;
    public Material DiviveBodyMat, DiviveSailMat, DiviveTransparentMat;
    public GameObject BottomSign;
    public GameObject TrailObj;
    public Transform idleeffect, deadeffect;

    /// <summary>The model's length along z and the z of its centre, read when it arrived.</summary>
    private float _modelLength = DefaultModelLength, _modelCentre;

    /// <summary>The key of a ship type's colour scheme at a quality; quality 0 or less takes the scheme of quality 3.</summary>
    public static string QualitySkinKey(int baseShipId, int quality) =>
        baseShipId.ToString(CultureInfo.InvariantCulture) + "_" + (quality > 0 ? quality.ToString(CultureInfo.InvariantCulture) : "3");

    /// <summary>The camp marker's scale: the model's length times the container's scale times 0.03.</summary>
    public static float CampMarkerScale(float modelLength, float containerScaleZ) => modelLength * containerScaleZ * CampMarkerScaleFactor;

    /// <summary>The placeholder colour index of a camp: green for camp A, red for the others.</summary>
    public static int PlaceholderColour(EBattleCamp camp) => camp == EBattleCamp.A ? 2 : 1;

    private void PrepareModel(GameObject m)
    {
        ReadModelMeasures(m);
        BodyPart = SailPart = TransparentPart = null;
        if (m.name.StartsWith("mst", StringComparison.Ordinal) && !IsCallMonster)
        {
            IsBossOrElite = true;
            return;
        }
        BaseShipController lod = m.GetComponent<BaseShipController>();
        if (lod == null) return;
        QualityManager quality = AppFacade.Instance.GetManager<QualityManager>(ManagerName.Quality);
        int level = quality != null ? quality.lodValue : 0;
        if (level < 0)
        {
            lod.ForceLod(-1, PlaceholderColour(Camp));
            return;
        }
        if (level < 1) level = 1;
        lod.ForceLod(level, 0);
        ApplyColourScheme(m);
        BodyPart = lod.GetShipBody(level);
        SailPart = lod.GetShipSail(level);
        TransparentPart = lod.GetShipTransparent(level);
        MakeMaterials();
    }

    private void ApplyColourScheme(GameObject m)
    {
        BaseShipAppearance look = m.GetComponent<BaseShipAppearance>();
        if (look == null || shipItemBaseData is null) return;
        baseShipQualitySkin scheme = m_conMgr?.GetBaseShipQualitySkin(QualitySkinKey(shipItemBaseData.baseShipId, shipItemBaseData.Quality));
        if (scheme is null) return;
        if (Color.TryParseHtmlString(scheme.bodyPartColor, out Color body) && Color.TryParseHtmlString(scheme.sailPartColor, out Color sail))
        {
            look.Init(1);
            look.SetBodyColor(body);
            look.SetSailColor(sail);
        }
        if (string.IsNullOrEmpty(scheme.sailPartTexture))
        {
            look.SetSailTexture(null);
            return;
        }
        // arrives later in bundle mode; applied then whatever the ship has done meanwhile
        Util.GetObj<Texture>("Texture/" + scheme.sailPartTexture, tex =>
        {
            if (tex != null && look != null) look.SetSailTexture(tex);
        });
    }

    private void MakeMaterials()
    {
        Shader additive = ShaderMgr.Find(AdditiveShader);
        BodyAdditiveMat = new Material(additive);
        SailAdditiveMat = new Material(additive);
        TransparentAdditiveMat = new Material(additive);
        DiviveBodyMat = new Material(additive);
        DiviveSailMat = new Material(additive);
        DiviveTransparentMat = new Material(additive);
        BodyPartMat = new Material(ShaderMgr.Find(HullShader));
        SailPartMat = new Material(ShaderMgr.Find(SailShader));
        TransparentPartMat = new Material(ShaderMgr.Find(TransparentShader));
        CopyShown(BodyPart, BodyPartMat);
        CopyShown(SailPart, SailPartMat);
        CopyShown(TransparentPart, TransparentPartMat);
        BodyAdditiveMat.mainTexture = DiviveBodyMat.mainTexture = BodyPartMat.mainTexture;
        SailAdditiveMat.mainTexture = DiviveSailMat.mainTexture = SailPartMat.mainTexture;
        TransparentAdditiveMat.mainTexture = DiviveTransparentMat.mainTexture = TransparentPartMat.mainTexture;
    }

    private static void CopyShown(Transform part, Material into)
    {
        Renderer r = part != null ? part.GetComponent<Renderer>() : null;
        if (r != null && r.sharedMaterial != null) into.CopyPropertiesFromMaterial(r.sharedMaterial);
    }

    private void ReadModelMeasures(GameObject m)
    {
        BoxCollider box = m.GetComponent<BoxCollider>();
        _modelLength = box != null ? box.size.Z : DefaultModelLength;
        _modelCentre = box != null ? box.center.Z : 0f;
    }

    private void PlaceWakeAndMarker(GameObject m)
    {
        if (Obj == null) return;
        Transform container = Obj.transform;
        float d = container.localScale.Z;
        Transform trail = container.Find(TrailChild);
        TrailObj = trail != null ? trail.gameObject : null;
        ShipEffectTrail place = m != null ? m_conMgr?.GetEffectTrail(m.name) : null;
        if (trail != null && place is not null)
        {
            trail.localPosition = place.Postion;
            trail.localEulerAngles = place.Rotation;
            trail.localScale = place.Scale;
        }
        Transform sign = container.Find(CampMarkerChild);
        BottomSign = sign != null ? sign.gameObject : null;
        if (sign == null) return;
        switchCamp marker = sign.GetComponent<switchCamp>();
        if (marker != null) marker.switchCampFun(Camp);
        sign.localPosition = new Vector3(0f, 2f, _modelCentre);
        sign.localRotation = Quaternion.Identity;
        float k = CampMarkerScale(_modelLength, d);
        sign.localScale = new Vector3(k, k, k);
        if (IsBossOrElite) BottomSign.SetActive(false);
    }

    /// <summary>
    /// Shows the hull, sail and transparent part with their additive ("Additive"), dive ("Divive") or normal
    /// materials (any other text), at the sorting order; a ship without parts changes nothing.
    /// </summary>
    public void SetShipRender(int sortingOrder, string mat)
    {
        shipMatName = mat ?? "";
        ShowMaterial(BodyPart, sortingOrder, Pick(BodyAdditiveMat, DiviveBodyMat, BodyPartMat));
        ShowMaterial(SailPart, sortingOrder, Pick(SailAdditiveMat, DiviveSailMat, SailPartMat));
        ShowMaterial(TransparentPart, sortingOrder, Pick(TransparentAdditiveMat, DiviveTransparentMat, TransparentPartMat));
    }

    private Material Pick(Material additive, Material dive, Material normal) => shipMatName switch
    {
        AdditiveMatName => additive,
        DiveMatName => dive,
        _ => normal,
    };

    private static void ShowMaterial(Transform part, int sortingOrder, Material m)
    {
        Renderer r = part != null ? part.GetComponent<Renderer>() : null;
        if (r == null) return;
        if (m != null) r.sharedMaterial = m;
        r.sortingOrder = sortingOrder;
    }

    // the placeholder of a ship type without a model: the shared cube in the camp's colour, about a ship's size
    private GameObject PlaceholderModel()
    {
        var m = new GameObject("ShipCube");
        var template = Engine.Resources.Load<GameObject>(BaseShipController.ShipCubePath);
        if (template == null) return m;
        GameObject cube = EngineObject.Instantiate(template, m.transform);
        cube.transform.localPosition = new Vector3(0f, 2f, 0f);
        cube.transform.localScale = new Vector3(8f, 5f, 30f);
        MeshRenderer r = cube.GetComponent<MeshRenderer>();
        // the placeholder's material takes channels of 255, as the ship models' cubes do
        if (r != null && r.material != null) r.material.color = Camp == EBattleCamp.A ? new Color(0, 255, 0, 1) : new Color(255, 0, 0, 1);
        _modelLength = 30f;
        _modelCentre = 0f;
        return m;
    }
}
