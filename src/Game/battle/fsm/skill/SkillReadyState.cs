/*
 * Aims a skill and settles which ships it hits before the cast goes on. Enter picks an anchor ship
 * for each detail, makes the first one the skill's target ship and runs UpdateSkill once; Execute
 * repeats UpdateSkill only while IsOperable is set. UpdateSkill sets Dir from the pointer or from
 * the automatic aim, places the area and refreshes the selection in DemageSkillShipDic. Exit then
 * stores the aim on the skill and rolls every selected ship detail by detail. The anchors must be
 * chosen first, because direction, area and recorded aim are all measured from the owner's target
 * ship.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Aiming: anchors, direction and the selection of every detail; on leaving, the hit roll that fills the
/// skill's hit maps and its aim result.
/// </summary>
public partial class SkillReadyState : SkillBaseState
{
    /// <summary>
    /// Outer key is the detail's id, inner key the ship's GUID. Order matters: Exit records the
    /// first entry's ships as the aim's targets.
    /// </summary>
    public readonly OrderedDictionary<int, OrderedDictionary<int, ShipItem>> DemageSkillShipDic = new();
    public OrderedDictionary<int, ShipItem> preSkillShip = new();
    public readonly OrderedDictionary<int, ShipItem> ColorShip = new();
    /// <summary>
    /// Points from the anchor towards the aim and is not normalised, so its length is the distance
    /// between them.
    /// </summary>
    public Vector3 Dir;
    public SkillAreaType skillAreatype;
    /// <summary>
    /// While set, the aim is recomputed each frame and the selection once more on leaving;
    /// otherwise the selection made on entry stands.
    /// </summary>
    public bool IsOperable;
    public Source source;
    public int Demagenum;

    private List<BaseSkillDetailMsg> Details => Owner.skillItem?.baseSkillDetailMsg ?? EmptyDetails;
    /// <summary>
    /// Shared by all instances, so it must stay empty; callers only enumerate it.
    /// </summary>
    private static readonly List<BaseSkillDetailMsg> EmptyDetails = new();

    private ShipItem Anchor => Owner.targetShip;

    public override void Enter()
    {
        base.Enter();
        skillAreatype = SkillAreaType.None;
        source = Owner.msource;
        Dir = Vector3.Zero;
        DemageSkillShipDic.Clear();
        AttackTarget();
        Owner.targetShip = mSkillTarget.Count > 0 ? mSkillTarget[0] : null;
        if (Owner.targetShip is not null) AttackArea();
        UpdateSkill();
    }

    public override void Execute()
    {
        if (IsOperable) UpdateSkill();
    }

    // the hit maps handed to the skill, kept until this state is left again: the cast copies them on entering
    private readonly ShipTableRack _hits = new();
    /// <summary>
    /// One instance serves every exit and is handed to the skill by reference, so whoever needs an
    /// aim beyond the next exit must copy it.
    /// </summary>
    private readonly SkillSelectResult _aim = new();

    /// <summary>Room for the selections and hit maps of every detail over the given ships.</summary>
    public void MakeRoom(int details, int ships)
    {
        DemageSkillShipDic.EnsureCapacity(details);
        mSkillTarget.EnsureCapacity(details);
        _selections.MakeRoom(details, ships);
        _hits.MakeRoom(details, ships);
        _aim.targetList.EnsureCapacity(ships);
        ColorShip.EnsureCapacity(ships);
        // Reading Values makes the dictionary create and keep its value view now instead of at
        // first use.
        _ = ColorShip.Values;
    }

    public override void Exit()
    {
        SkillBase skill = Owner;
        if (IsOperable) CulShipDemageShip();
        // the skill's aim is read when its cast is recorded, before the next aim refills it
        SkillSelectResult result = _aim;
        result.Reset();
        skill.skillSelectResult = result;
        // The aim lists what the first detail selected, before any roll, so a ship that is missed
        // below is still in it.
        if (DemageSkillShipDic.Count > 0)
            foreach (int guid in DemageSkillShipDic.GetAt(0).Value.Keys) result.add(guid);
        ShipItem anchor = Anchor;
        if (anchor is not null)
        {
            if (anchor.CacheTransform != null) result.point = anchor.CacheTransform.position;
            result.vector = Dir;
            BaseSkillDetailMsg first = skill.FirstDetail;
            if (first is not null)
            {
                result.angle = first.angle;
                result.radius = first.radius;
            }
        }
        skill.mDemageSkillShipDic.Clear();
        skill.mDemageShipDic.Clear();
        skill.Dir = Dir;
        int at = 0;
        foreach (var entry in DemageSkillShipDic)
        {
            BaseSkillDetailMsg d = skill.GetSkillDetailMsg(entry.Key);
            // The chance is stored in thousandths: 250 gives 0.25. A detail that cannot be found
            // gives 0.
            float p = (d?.triggerPercent ?? 0) / 1000f;
            OrderedDictionary<int, ShipItem> hit = _hits.Take(at++);
            foreach (var kv in entry.Value)
            {
                // Each detail rolls separately for the same ship, so a ship can be missed by one
                // detail and hit by another.
                if (!BattleTool.RandomTrue(p)) continue;
                hit[kv.Key] = kv.Value;
                // The union over all details: a ship hit by several is entered once, at the place
                // of its first hit.
                skill.mDemageShipDic.TryAdd(kv.Key, kv.Value);
            }
            // Stored even when every roll failed, so each selected detail has an entry, possibly
            // an empty one.
            skill.mDemageSkillShipDic[entry.Key] = hit;
        }
        RemoveArea();
    }

    /// <summary>The aim anchor of each detail, in detail order.</summary>
    public void AttackTarget()
    {
        mSkillTarget.Clear();
        ShipItem caster = OwnerShip;
        foreach (BaseSkillDetailMsg d in Details)
        {
            ShipItem anchor = null;
            switch ((int)d.targetSelect)
            {
                // Repeats the anchor of the detail before: Self, Pre, Pre gives the caster three
                // times. As the first detail it has nothing to repeat and gets null.
                case (int)TargetType.Pre:
                    anchor = mSkillTarget.Count > 0 ? mSkillTarget[^1] : null;
                    break;
                case (int)TargetType.AttactTarget:
                    anchor = caster?.GetTarget();
                    break;
                case (int)TargetType.Self:
                    anchor = caster;
                    break;
                case >= 7:
                    anchor = PointAnchor(d, caster);
                    break;
            }
            // Null is added too, so that an index here matches the same index in the detail list.
            mSkillTarget.Add(anchor);
        }
    }

    private ShipItem PointAnchor(BaseSkillDetailMsg d, ShipItem caster)
    {
        switch (d.pointSelect1)
        {
            case EAffect.Normal: return caster?.GetTrackTarget();
            case EAffect.Self: return caster;
            case EAffect.Enemy: return SelectPointTarget(InRange(mSkillOwner?.GetAllEnemy(), caster, d.pointSelectRadius), d.pointSelect2);
            case EAffect.Ally: return SelectPointTarget(InRange(mSkillOwner?.GetAllFriends(), caster, d.pointSelectRadius), d.pointSelect2);
            case EAffect.Each: return SelectPointTarget(InRange(mSkillOwner?.GetAllShip(), caster, d.pointSelectRadius), d.pointSelect2);
            default: return null;
        }
    }

    // a commander has no place on the sea to measure from: every ship counts
    private static List<ShipItem> InRange(List<ShipItem> ships, ShipItem caster, int radius)
    {
        if (ships is null) return new List<ShipItem>();
        return caster is null ? new List<ShipItem>(ships) : BattleTool.GetRangeShip(ships, caster, radius);
    }

    public ShipItem SelectPointTarget(List<ShipItem> list, SkillTarget pick)
    {
        if (list is null || list.Count == 0) return null;
        switch (pick)
        {
            case SkillTarget.Random: return list[EngineRandom.Range(0, list.Count)];
            case SkillTarget.Furthest: return OwnerShip is null ? null : BattleTool.GetFurthestGoals(list, OwnerShip);
            case SkillTarget.Recent: return OwnerShip is null ? null : BattleTool.GetRecentGoals(list, OwnerShip);
            // Other picks from 1 to 12 are passed on as a SortType of the same number, so the two
            // enums must stay aligned; 0 or 13 selects nothing.
            default: return (int)pick is > 0 and <= 12 ? Pick((SortType)(int)pick, list) : null;
        }
    }

    /// <summary>Direction, area, selection and highlight: on entry, then every frame while aimed by hand.</summary>
    public void UpdateSkill()
    {
        ShipItem anchor = Anchor;
        if (anchor?.CacheTransform != null)
        {
            // When the pointer gives no point, Dir keeps its last value.
            if (PointerPoint(out Vector3 at))
            {
                Vector3 p = anchor.CacheTransform.position;
                // Height is dropped on both sides: pointer (30, 0, 40) and anchor (10, 2, 10) give
                // (20, 0, 30).
                Dir = new Vector3(at.X, 0f, at.Z) - new Vector3(p.X, 0f, p.Z);
            }
            // Automatic use overrides the pointer, and yields zero when there is nothing to aim
            // at. A commander's skill keeps the pointer direction.
            if (Owner.IsautoUse && source != Source.commander) Dir = CulEnemySkillDir();
            PlaceArea(anchor);
        }
        CulShipDemageShip();
        Demagenum = 0;
        // Counts selections, not distinct ships: two details that both select the same three ships
        // give 6.
        foreach (var entry in DemageSkillShipDic) Demagenum += entry.Value.Count;
        if (!Owner.IsPassive) Highlight();
    }

    // the pointer's point on the sea plane; nothing without a camera
    private static bool PointerPoint(out Vector3 point)
    {
        point = default;
        Camera cam = Camera.main;
        if (cam == null) return false;
        Vector2 m = Input.mousePosition;
        Ray ray = cam.ScreenPointToRay(new Vector3(m.X, m.Y, 0f));
        // A ray almost parallel to the sea would divide by nearly zero below.
        if (MathF.Abs(ray.direction.Y) < 1e-6f) return false;
        // Solves origin.Y + t * direction.Y = 0: from height 50 with direction.Y -0.5, t is 100. A
        // negative t means the plane lies behind the ray's start.
        float t = -ray.origin.Y / ray.direction.Y;
        if (t < 0f) return false;
        point = ray.GetPoint(t);
        return true;
    }

    /// <summary>The automatic aim direction from the anchor, by the first detail's kind.</summary>
    public Vector3 CulEnemySkillDir()
    {
        ShipItem anchor = Anchor;
        BaseSkillDetailMsg d = Owner.FirstDetail;
        if (anchor?.CacheTransform == null || d is null || mSkillOwner is null) return Vector3.Zero;
        ShipItem towards;
        bool self = anchor.GUID == mSkillOwner.WarUnitId;
        bool ownCamp = anchor.Camp == mSkillOwner.Camp;
        switch (d.targetSelect)
        {
            case TargetType.EnemyArea:
                // The lists are seen from the skill's owner, so for an anchor of the other camp
                // they are swapped: the owner's friends are that anchor's enemies.
                towards = self ? anchor.GetTrackTarget() : Nearest(ownCamp ? mSkillOwner.GetAllEnemy() : mSkillOwner.GetAllFriends(), anchor);
                break;
            case TargetType.OwnerArea:
                towards = self ? anchor.GetTrackTarget() : Nearest(ownCamp ? mSkillOwner.GetAllFriends() : mSkillOwner.GetAllEnemy(), anchor);
                break;
            case TargetType.AllArea:
                towards = self ? anchor.GetTrackTarget() : Nearest(mSkillOwner.GetAllShip(), anchor);
                break;
            default:
                return Vector3.Zero;
        }
        if (towards?.CacheTransform == null) return Vector3.Zero;
        return towards.CacheTransform.position - anchor.CacheTransform.position;
    }

    private static ShipItem Nearest(List<ShipItem> ships, ShipItem from) => BattleTool.GetRecentGoals(ships, from);
}
