using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// The range display of a skill aimed by hand: the reach disc, the area, the outline and the highlights.
public partial class SkillReadyState
{
    private const int DiscSegments = 50;
    private static readonly Color Empty = new(1f, 0f, 0f, 1f);
    private static readonly Color Holding = new(0f, 1f, 0f, 1f);

    public GameObject SkillArea;
    public GameObject SkillAreaBg;
    public Vector3 skillAreaOffset;

    /// <summary>Builds the disc and the area when aiming by hand starts.</summary>
    public void AttackArea()
    {
        SkillBase skill = Owner;
        if (skill.IsautoUse) return;
        BaseSkillDetailMsg d = skill.FirstDetail;
        if (d is null || (int)d.targetSelect < 6 || d.radius == 0)
        {
            IsOperable = false;
            return;
        }
        float r = AreaRadius(d);
        SkillAreaBg = MeshObject("SkillAreaBG", CreateMeshTool.CreateSectorMesh(r, 0f, 360f, DiscSegments), skill.GreenBgSkillMat);
        if (d.angle == 0)
        {
            skillAreatype = SkillAreaType.Rect;
            SkillArea = MeshObject("SkillArea", CreateMeshTool.CreateRectMesh(RectWidth, r), skill.GreenRectSkillMat);
            IsOperable = true;
            return;
        }
        if (d.angle >= 360)
        {
            skillAreatype = SkillAreaType.Circular;
            SkillAreaBg.SetActive(false);
            IsOperable = false;
        }
        else
        {
            skillAreatype = SkillAreaType.Sector;
            IsOperable = true;
        }
        SkillArea = MeshObject("SkillArea", CreateMeshTool.CreateSectorMesh(r, 0f, d.angle, DiscSegments), skill.GreenSkillMat);
        skillAreaOffset = new Vector3(0f, d.angle / 2, 0f);
    }

    private float AreaRadius(BaseSkillDetailMsg d) => d.radius == 1 ? CasterViewLength() : d.radius;

    private static GameObject MeshObject(string name, Mesh mesh, Material material)
    {
        var obj = new GameObject(name);
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        if (material != null) renderer.sharedMaterial = material;
        return obj;
    }

    /// <summary>Puts the disc and the area on the anchor and turns the area to the aim.</summary>
    private void PlaceArea(ShipItem anchor)
    {
        if (SkillArea == null) return;
        Vector3 at = anchor.CacheTransform.position + new Vector3(0f, 5f, 0f);
        SkillArea.transform.position = at;
        if (SkillAreaBg != null) SkillAreaBg.transform.position = at;
        Transform t = SkillArea.transform;
        // without an aim the turn starts from none: read back from the last frame it would add up and spin the area
        if (Dir.LengthSquared() > 1e-12f) t.forward = Dir;
        else t.rotation = Quaternion.Identity;
        switch (skillAreatype)
        {
            case SkillAreaType.Sector:
            {
                float y = t.eulerAngles.Y;
                t.eulerAngles = new Vector3(0f, y + skillAreaOffset.Y - 90f, 0f);
                BaseSkillDetailMsg d = Owner.FirstDetail;
                if (d is not null) CreateMeshTool.DrawSector(t, t.position, d.angle, AreaRadius(d), SkillAreaMath.SafeNormalize(Dir));
                break;
            }
            case SkillAreaType.Rect:
            {
                float y = t.eulerAngles.Y;
                t.eulerAngles = new Vector3(-90f, y - 180f, 0f);
                break;
            }
            default:
                t.eulerAngles = Vector3.Zero;
                break;
        }
    }

    /// <summary>The first detail's selection and the caster are drawn bright; the area shows whether it holds a ship.</summary>
    private void Highlight()
    {
        foreach (ShipItem s in ColorShip.Values) SkillLook.Restore(s);
        ColorShip.Clear();
        bool any = false;
        foreach (var entry in DemageSkillShipDic) any |= entry.Value.Count > 0;
        if (any)
            foreach (var kv in DemageSkillShipDic.GetAt(0).Value)
            {
                SkillLook.Mark(kv.Value);
                ColorShip.TryAdd(kv.Key, kv.Value);
            }
        if (source != Source.commander) SkillLook.Mark(OwnerShip);
        if (SkillArea == null) return;
        MeshRenderer renderer = SkillArea.GetComponent<MeshRenderer>();
        Material m = renderer != null && renderer.sharedMaterial != null ? renderer.material : null;
        if (m != null) m.color = Demagenum < 1 ? Empty : Holding;
    }

    private void RemoveArea()
    {
        // ships highlighted but not hit would otherwise keep their bright look after the aim
        foreach (ShipItem s in ColorShip.Values)
            if (!Owner.mDemageShipDic.ContainsKey(s.GUID)) SkillLook.Restore(s);
        ColorShip.Clear();
        if (SkillArea == null) return;
        EngineObject.Destroy(SkillArea);
        if (SkillAreaBg != null) EngineObject.Destroy(SkillAreaBg);
        SkillArea = null;
        SkillAreaBg = null;
    }
}
