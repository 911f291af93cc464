using System.Numerics;

namespace Tidewright;

// Lookups derived from rows, and the composite records built anew on every call. Lists inside composite
// records are shared with the cached rows they came from.
public partial class ConfigManage
{
    /// <summary>The first spawn point of the map with both the id and the camp, or null.</summary>
    public ShipPosBase GetShipPosBase(int sceneindex, int id, int camp)
    {
        baseShipPos map = GetShipPosBaseItem(sceneindex);
        if (map?.ShipPosBaseList is null) return null;
        foreach (ShipPosBase p in map.ShipPosBaseList)
            if (p.id == id && (int)p.Camp == camp) return p;
        return null;
    }

    /// <summary>The map's (wide, length); (0, 0) for an unknown map.</summary>
    public Vector2 GetMapSize(int sceneindex)
    {
        baseShipPos map = GetShipPosBaseItem(sceneindex);
        return map is null ? Vector2.Zero : new Vector2(map.wide, map.length);
    }

    /// <summary>The skill at the level; null when the skill row or the level row is missing.</summary>
    public SkillItem GetSkillItem(int Skillid, int Lv)
    {
        BaseSkillMsg skill = GetSkillMsg(Skillid);
        if (skill is null) return null;
        BaseSkillLvMsg level = GetSkillLvMsg(Skillid, Lv);
        if (level is null) return null;
        return new SkillItem
        {
            id = skill.id,
            name = skill.name,
            animation = skill.animation,
            auto = skill.auto,
            Icon = skill.Icon,
            triggerType = skill.triggerType,
            triggerParam = skill.triggerParam,
            effectFile = skill.effectFile,
            effectTime = skill.effectTime,
            triggerTimesLimit = skill.triggerTimesLimit,
            isPause = skill.isPause,
            isShowUI = skill.isShowUI,
            baseSkillLvId = level.id,
            desc = level.desc,
            lv = level.lv,
            triggerPercent = level.triggerPercent,
            cd = level.cd,
            startCd = level.startCd,
            triggerValue = level.triggerValue,
            skilltriggerType = level.triggerType,
            angerMin = level.angerMin,
            consume = level.consume,
            hitNum = level.hitNum,
            baseSkillDetailMsg = level.baseSkillDetailMsg,
        };
    }

    /// <summary>The captain at the level and star; null when a row is missing (the level row silently).</summary>
    public CaptainItem GetCaptainItem(int basecaptainId, int lv, int Star)
    {
        BaseCaptain captain = GetBaseCaptainMsg(basecaptainId);
        if (captain is null)
        {
            Util.LogError(AppConst.IsEditModel ? "没有对应的船长信息" : "");
            return null;
        }
        baseCaptainStar star = GetBaseCaptainStarMsg(basecaptainId, Star);
        if (star is null)
        {
            Util.LogError(AppConst.IsEditModel ? "没有对应的星级信息" : "");
            return null;
        }
        if (GetBaseCaptainLvMsg(basecaptainId, lv) is null) return null;
        return new CaptainItem
        {
            id = captain.id,
            icon = captain.icon,
            name = captain.name,
            quality = captain.quality,
            initStar = captain.initStar,
            type = captain.type,
            skill1Id = captain.skill1Id,
            skill2Id = captain.skill2Id,
            skill3Id = captain.skill3Id,
            skill4Id = captain.skill4Id,
            skill5Id = captain.skill5Id,
            skillOrder = captain.skillOrder,
            naturalId1 = captain.naturalId1,
            naturalId2 = captain.naturalId2,
            naturalId3 = captain.naturalId3,
            baseCaptainGroupId = captain.baseCaptainGroupId,
            skill1Lv = star.skill1Lv,
            skill2Lv = star.skill2Lv,
            skill3Lv = star.skill3Lv,
            skill4Lv = star.skill4Lv,
            skill5Lv = star.skill5Lv,
            toNextNeed = star.toNextNeed,
            natural1Lv = star.natural1Lv,
            natural2Lv = star.natural2Lv,
            natural3Lv = star.natural3Lv,
            lv = lv,
            start = Star,
        };
    }

    /// <summary>The commander with the given skill and skill level (not the row's own skill); null without its row.</summary>
    public BaseCommanderItem getBaseCommanderItem(int commonderid, int commonderlv, int baseSkillId, int baseSkillLv)
    {
        BaseCommander commander = getBaseCommanderMsg(commonderid);
        if (commander is null) return null;
        return new BaseCommanderItem
        {
            id = commonderid,
            lv = commonderlv,
            name = commander.name,
            desc = commander.desc,
            icon = commander.icon,
            skillid = baseSkillId,
            skilllv = baseSkillLv,
        };
    }

    /// <summary>Where the computer-controlled fleet member starts; null (logged) without its row.</summary>
    public ShipItemDeploy GetShipItemDeploy(int id)
    {
        BaseNpcFleetDetailMsg f = GetBaseNpcFleetDic(id);
        if (f is null)
        {
            Util.LogError($"No computer fleet member {id} (gData.baseNpcFleetDetail) to deploy");
            return null;
        }
        return new ShipItemDeploy { shipId = id, position = f.position, trackMode = (TrackMode)f.type };
    }

    /// <summary>The base data of the computer-controlled fleet member, which starts undamaged; null (logged) when a row is missing.</summary>
    public ShipItemBaseData GetShipitem(int id)
    {
        if (!NpcRows(id, out BaseNpcFleetDetailMsg f, out BaseNpcShipMsg s, out BaseShipMsg t)) return null;
        BaseNpcPropertyMsg p = f.property;
        ShipItemBaseData d = NpcIdentity(id, f, s, t);
        d.angularSpeed = p.angularSpeed;
        d.attack = p.attack;
        d.attRate = p.attRate;
        d.avoidPct = p.avoid;
        d.consum = p.consum;
        d.critDamage = p.critDamage;
        d.critPct = p.critPct;
        d.hitPct = p.hit;
        d.hullDef = p.hullDef;
        d.maxHp = p.maxHp;
        d.initHp = p.maxHp;
        d.rageMax = p.rageMax;
        d.range = p.range;
        d.reRage = p.reRage;
        d.rageAddOnDef = p.rageAddOnDef;
        d.rageAddOnAtt = p.rageAddOnAtt;
        d.rageInit = p.rageInit;
        d.speed = p.speed;
        d.supply = p.supply;
        d.critAvoidPct = p.critAvoidPct;
        d.critAvoidDamage = p.critAvoidDamage;
        d.skillHitPct = p.skillHitPct;
        d.skillVoidPct = p.skillVoidPct;
        d.demageAddPct = p.demageAddPct;
        d.demageVoidPct = p.demageVoidPct;
        return d;
    }

    /// <summary>
    /// The base data of a unit summoned by owner: movement and rage from the fleet member's row, attack and the
    /// other combat values as per-mille shares of the summoner's. Null (logged) when a row or the summoner's data is missing.
    /// </summary>
    public ShipItemBaseData GetShipitem(int Callid, ShipItem owner, int attPrecent, int otherPrecent)
    {
        ShipItemBaseData o = owner?.shipItemBaseData;
        if (o is null)
        {
            Util.LogError($"A unit {Callid} is summoned by a ship without base data");
            return null;
        }
        if (!NpcRows(Callid, out BaseNpcFleetDetailMsg f, out BaseNpcShipMsg s, out BaseShipMsg t)) return null;
        BaseNpcPropertyMsg p = f.property;
        ShipItemBaseData d = NpcIdentity(Callid, f, s, t);
        d.angularSpeed = p.angularSpeed;
        d.attRate = p.attRate;
        d.range = p.range;
        d.reRage = p.reRage;
        d.rageAddOnDef = p.rageAddOnDef;
        d.rageAddOnAtt = p.rageAddOnAtt;
        d.rageInit = p.rageInit;
        d.speed = p.speed;
        d.supply = p.supply;
        d.rageMax = o.rageMax;
        d.attack = Share(attPrecent, o.attack);
        d.avoidPct = Share(otherPrecent, o.avoidPct);
        d.consum = Share(otherPrecent, o.consum);
        d.critDamage = Share(otherPrecent, o.critDamage);
        d.critPct = Share(otherPrecent, o.critPct);
        d.hitPct = Share(otherPrecent, o.hitPct);
        d.hullDef = Share(otherPrecent, o.hullDef);
        d.maxHp = Share(otherPrecent, o.maxHp);
        d.critAvoidPct = Share(otherPrecent, o.critAvoidPct);
        d.critAvoidDamage = Share(otherPrecent, o.critAvoidDamage);
        d.skillHitPct = Share(otherPrecent, o.skillHitPct);
        d.skillVoidPct = Share(otherPrecent, o.skillVoidPct);
        d.demageAddPct = Share(otherPrecent, o.demageAddPct);
        d.demageVoidPct = Share(otherPrecent, o.demageVoidPct);
        d.initHp = Share(otherPrecent, o.maxHp);
        return d;
    }

    // floor(share x value / 1000); the product in 64 bits, so large attributes cannot wrap
    private static int Share(int perMille, int value) => BattleTool.FloorToInt((float)((long)perMille * value) / 1000f);

    private bool NpcRows(int id, out BaseNpcFleetDetailMsg f, out BaseNpcShipMsg s, out BaseShipMsg t)
    {
        s = null;
        t = null;
        f = GetBaseNpcFleetDic(id);
        string missing = null;
        if (f is null) missing = $"computer fleet member {id} (gData.baseNpcFleetDetail)";
        else if (f.property is null) missing = $"the propertyMsg of computer fleet member {id}";
        else if ((s = GetBaseNpcShipMsgItem(f.baseNpcShipId)) is null) missing = $"computer ship {f.baseNpcShipId} (gData.baseNpcShip)";
        else if ((t = GetBaseShipItem(s.baseShipId)) is null) missing = $"ship type {s.baseShipId} (gData.baseShip)";
        if (missing is null) return true;
        Util.LogError($"No ship data for {id}: missing {missing}");
        return false;
    }

    private static ShipItemBaseData NpcIdentity(int id, BaseNpcFleetDetailMsg f, BaseNpcShipMsg s, BaseShipMsg t) => new()
    {
        id = id,
        captainId = f.baseCaptainId,
        captainlv = f.captionLv,
        captainStar = f.captainStar,
        baseShipId = s.baseShipId,
        lv = s.lv,
        Quality = s.quality,
        model = t.model,
        name = t.name,
        baseOutfitGroupIdList = f.baseOutfitGroupId,
    };
}
