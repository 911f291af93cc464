using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The ship model's switchboard: which of its parts show (one detail level, every level under the engine's
/// level-of-detail group, or a coloured placeholder cube), which render layers they use, and the formation step
/// that keeps a follower behind its leader. Models are pooled, so every user sets the level and layers it wants.
/// </summary>
public class BaseShipController : Behaviour
{
    /// <summary>The render layer of sails and transparent parts: one that reflections leave out.</summary>
    public const int noReflection = 20;

    /// <summary>The prefab of the placeholder among the built-in resources.</summary>
    public const string ShipCubePath = "ShipCube";

    public GameObject[] Lodbodys;
    public GameObject[] Lodsails;
    public GameObject[] Lodtransparents;
    private GameObject cubeShip;
    public GameObject following;
    public GameObject shipModel;
    public int shipViewValue;
    private bool isFollow;
    public int anchorState;
    private LODGroup lodCompant;
    private bool defaultLod = true;
    public int currlodValue;
    public float speed;
    private float speedScale;
    public Vector3 offset;
    public float rear;
    public GameObject qualityeffect;
    public Vector3 closestCity;
    public bool isDeparture;
    public bool isShow = true;

    private static readonly Color[] CubeColors =
    {
        new(255, 255, 255, 1), // any other index
        new(255, 0, 0, 1),
        new(0, 255, 0, 1),
        new(0, 0, 255, 1),
    };

    protected override void Start()
    {
        lodCompant = GetComponent<LODGroup>();
        if (lodCompant != null) lodCompant.enabled = defaultLod;
    }

    private void ChangeLod(bool value)
    {
        defaultLod = value;
        if (lodCompant != null) lodCompant.enabled = value;
    }

    /// <summary>On: every part of every level shows and the level-of-detail group picks; off: nothing of the ship shows.</summary>
    public void EnableLod(bool value)
    {
        ChangeLod(value);
        if (value)
        {
            if (cubeShip != null) cubeShip.SetActive(false);
            isShow = true;
            ShowAll(Lodsails);
            ShowAll(Lodtransparents);
            ShowAll(Lodbodys);
        }
        else
        {
            isShow = false;
            HideAll(Lodsails);
            HideAll(Lodtransparents);
            HideAll(Lodbodys);
        }
    }

    /// <summary>Shows level <paramref name="value"/> only, or for a negative level the cube in the colour of <paramref name="colorIndx"/>.</summary>
    public void ForceLod(int value, int colorIndx)
    {
        ChangeLod(false);
        currlodValue = value;
        ShowIndex(Lodbodys, value);
        ShowIndex(Lodsails, value);
        ShowIndex(Lodtransparents, value);
        if (value < 0)
        {
            if (cubeShip == null) MakeCube();
            if (cubeShip != null)
            {
                cubeShip.SetActive(true);
                MeshRenderer r = cubeShip.GetComponent<MeshRenderer>();
                if (r != null && r.material != null) r.material.color = CubeColor(colorIndx);
            }
        }
        else if (cubeShip != null) cubeShip.SetActive(false);
    }

    /// <summary>1 red, 2 green, 3 blue, anything else white; the channels are 255, as the placeholder's material expects.</summary>
    private static Color CubeColor(int colorIndx) => colorIndx is >= 1 and <= 3 ? CubeColors[colorIndx] : CubeColors[0];

    // the built-in copy even on phones: the placeholder must show when nothing else can
    private void MakeCube()
    {
        var template = Engine.Resources.Load<GameObject>(ShipCubePath);
        if (template == null) return;
        GameObject cube = Instantiate(template, transform);
        BoxCollider box = GetComponent<BoxCollider>();
        if (box != null)
        {
            cube.transform.localPosition = box.center;
            cube.transform.localScale = box.size;
        }
        else
        {
            cube.transform.localPosition = new Vector3(0, 10, 0);
            cube.transform.localScale = new Vector3(10, 20, 30);
        }
        cube.transform.localRotation = Quaternion.Identity;
        cubeShip = cube;
    }

    public Transform GetShipBody(int value) => Lookup(Lodbodys, value);
    public Transform GetShipSail(int value) => Lookup(Lodsails, value);
    public Transform GetShipTransparent(int value) => Lookup(Lodtransparents, value);

    /// <summary>Sails and transparent parts to <see cref="noReflection"/>, hulls to <paramref name="layer"/>; the listed objects only.</summary>
    public void ResetShipLayer(int layer)
    {
        SetLayer(Lodsails, noReflection);
        SetLayer(Lodtransparents, noReflection);
        SetLayer(Lodbodys, layer);
    }

    /// <summary>Sails in formation behind <paramref name="ship"/>, at <paramref name="offset"/> in the leader's frame.</summary>
    public void Follow(GameObject ship, Vector3 offset, float rear, Vector3 closestCity, bool isDeparture)
    {
        if (ship == null)
        {
            isFollow = false;
            following = null;
            return;
        }
        this.closestCity = closestCity;
        isFollow = true;
        following = ship;
        this.isDeparture = isDeparture;
        if (ship == shipModel) Log.Error(gameObject.name + " is following itself !");
        BaseShipController leader = ship.GetComponent<BaseShipController>();
        if (leader != null)
        {
            anchorState = leader.anchorState;
            speed = leader.speed;
        }
        else Log.Error($"{gameObject.name} follows {ship.name}, which has no {nameof(BaseShipController)}");
        this.offset = offset;
        this.rear = rear;
        if (rear <= 0f) Log.Error($"{gameObject.name} follows {ship.name} with a rear distance of {rear}; it keeps its place until a positive one is given");
    }

    public void StopFollow()
    {
        isFollow = false;
        following = null;
    }

    protected override void FixedUpdate()
    {
        if (!isFollow || following == null) return;
        FollowStep(Time.fixedDeltaTime);
    }

    private void FollowStep(float stepLength)
    {
        BaseShipController leader = following.GetComponent<BaseShipController>();
        if (leader != null) anchorState = leader.anchorState;
        Animator animator = shipModel != null ? shipModel.GetComponentInChildren<Animator>() : null;
        if (animator != null) animator.SetInteger("ActID", anchorState);

        Transform lead = following.transform;
        Vector3 target = lead.TransformPoint(offset);
        target.Y = 0f;
        Vector3 own = transform.position;
        own.Y = 0f;

        if (isDeparture)
        {
            float fromCity = Vector3.Distance(closestCity, own);
            if (fromCity < 50f || fromCity > 250f)
            {
                EnableLod(true);
                BaseShipAppearance look = GetComponent<BaseShipAppearance>();
                if (look != null) look.Recover();
                isDeparture = false;
            }
        }

        float d = Vector3.Distance(target, own);
        Vector3 face = lead.TransformPoint(offset);
        face.Y = transform.position.Y;
        transform.LookAt(face);

        // without a positive rear distance there is no factor: the follower holds its place
        if (rear <= 0f) speedScale = 0f;
        else if (d > rear)
        {
            speedScale = 1f - (2f * rear - d) / rear;
            if (speedScale > 2f) speedScale = MathF.Log2(speedScale);
        }
        else if (d < 0.01f) speedScale = 0f;
        if (leader != null) speed = leader.speed;

        if (anchorState != 0 && isDeparture) return;
        Vector3 p = transform.position;
        Vector3 next = p + transform.forward * (speed * stepLength * speedScale);
        next.Y = p.Y;
        transform.position = next;
    }

    // ---- one part array ----

    private static void ShowAll(GameObject[] parts)
    {
        if (parts is null) return;
        foreach (GameObject p in parts) if (p != null) p.SetActive(true);
    }

    private static void HideAll(GameObject[] parts)
    {
        if (parts is null) return;
        foreach (GameObject p in parts) if (p != null) p.SetActive(false);
    }

    private static void ShowIndex(GameObject[] parts, int i)
    {
        if (parts is null) return;
        bool found = false;
        for (int k = 0; k < parts.Length; k++)
        {
            if (k == i) found = true;
            if (parts[k] != null) parts[k].SetActive(k == i);
        }
        // a level beyond the array shows its last part
        if (!found && i >= 0 && parts.Length > 0 && parts[^1] != null) parts[^1].SetActive(true);
    }

    private static Transform Lookup(GameObject[] parts, int i)
    {
        if (parts is null || i < 0) return null;
        if (i < parts.Length && parts[i] != null) return parts[i].transform;
        return parts.Length > 0 && parts[^1] != null ? parts[^1].transform : null;
    }

    private static void SetLayer(GameObject[] parts, int layer)
    {
        if (parts is null) return;
        foreach (GameObject p in parts) if (p != null) p.layer = layer;
    }
}
