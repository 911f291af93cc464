namespace Tidewright;

/// <summary>The base data of one ship in battle; its initial attributes are taken from these fields.</summary>
public class ShipItemBaseData
{
    public long id;
    public string name = "";
    public string model = "";
    public int attack;
    public int hullDef;
    public int maxHp;
    public int attRate;
    public int speed;
    public int range;
    public int AttackAngle;
    public int angularSpeed;
    public int rageMax;
    public int reRage;
    public int rageAddOnAtt;
    public int rageAddOnDef;
    public int rageInit;
    public int supply;
    public int consum;
    public int lv;
    public int baseShipId;
    public int captainId;
    public int captainlv;
    public int captainStar;
    public int Quality;
    public int critDamage;
    public int critPct;
    public int avoidPct;
    public int hitPct;
    public int combatPower;
    public List<int> baseOutfitGroupIdList;
    public int initHp;
    public int critAvoidPct;
    public int critAvoidDamage;
    public int demageAddPct;
    public int demageVoidPct;
    public int skillHitPct;
    public int skillVoidPct;
    public int reflexVoidPct;
}

/// <summary>Where one ship starts.</summary>
public class ShipItemDeploy
{
    public long shipId;

    /// <summary>A spawn point id of the battle map; its quotient by 10000 is the ship's column.</summary>
    public int position;

    public TrackMode trackMode;
}

/// <summary>One camp's fleet: its commander and its supply at the start.</summary>
public class FleetItemdata
{
    public long id;
    public string name;
    public int baseCommanderId;
    public int baseCommanderLv;
    public int baseSkillId;
    public int baseSkillLv;
    public int initSupply;
}

/// <summary>A skill at one level, merged from the skill row and the level row.</summary>
public class SkillItem
{
    public int id;
    public string name = "";
    public string animation = "";
    public ESkillType auto;
    public string Icon = "";
    public TriggerType triggerType;
    public int triggerParam;
    public int effectFile;
    public float effectTime;
    public int triggerTimesLimit;
    public bool isPause;
    public bool isShowUI;
    public int baseSkillLvId;
    public string desc = "";
    public int lv;
    public int triggerPercent;
    public int cd;
    public int startCd;
    public int triggerValue;
    public SkilltriggerType skilltriggerType;
    public int angerMin;
    public int consume;
    public int hitNum;

    /// <summary>Shared with the cached level row: not to be changed.</summary>
    public List<BaseSkillDetailMsg> baseSkillDetailMsg;
}

/// <summary>A captain at a level and star.</summary>
public class CaptainItem
{
    public int id;
    public string icon = "";
    public string name = "";
    public int quality;
    public int initStar;
    public int type;
    public int skill1Id;
    public int skill2Id;
    public int skill3Id;
    public int skill4Id;
    public int skill5Id;
    public List<int> skillOrder;
    public int naturalId1;
    public int naturalId2;
    public int naturalId3;
    public int baseCaptainGroupId;
    public int skill1Lv;
    public int skill2Lv;
    public int skill3Lv;
    public int skill4Lv;
    public int skill5Lv;
    public int toNextNeed;
    public int natural1Lv;
    public int natural2Lv;
    public int natural3Lv;
    public int lv;
    public int start;
    public int toNextExp;
}

/// <summary>A commander with its skill.</summary>
public class BaseCommanderItem
{
    public int id;
    public int lv;
    public string name = "";
    public string desc = "";
    public string icon = "";
    public int skillid;
    public int skilllv;
}

/// <summary>The interface's summary of one buff id on a ship.</summary>
public class BuffItem
{
    public int id;
    public int overNum;
    public string Desc = "";
    public EBuffType type;
    public int lv;
    public string Icon = "";
    public EATTRChange IntervalAttr;
    public int addbuffvalue;
    public float addbufftime;
    public int addbuffeffect4;
    public int addbuffeffect5;
    public bool buffseat;
}
