namespace Tidewright;

// Records built from the rows of the scripts' data tables ("gData." + table name).

/// <summary>A named parameter; the war parameters are rows of this table.</summary>
public class baseParam
{
    public string id = "";
    public int intValue;
    public string strValue = "";
}

/// <summary>One battle map: its half extents and its spawn points.</summary>
public class baseShipPos
{
    public int id;

    /// <summary>Half-width of the map along x.</summary>
    public int wide;

    /// <summary>Half-length of the map along z.</summary>
    public int length;

    public string name = "";
    public List<ShipPosBase> ShipPosBaseList = new();
}

/// <summary>One spawn point; a deployment's position refers to its id.</summary>
public class ShipPosBase
{
    public int id;
    public EBattleCamp Camp;
    public int AngleX;
    public int AngleY;

    /// <summary>World x of the spawn point.</summary>
    public int PosX;

    /// <summary>World z of the spawn point; y is 0.</summary>
    public int PosY;
}

/// <summary>One ship type.</summary>
public class BaseShipMsg
{
    public int id;
    public int reqBuildingLv;
    public int returnUpPct;
    public int quality;
    public int downWater;
    public int returnBuildMoneyPct;
    public string icon = "";
    public int grade;
    public int reqLv;
    public string model = "";
    public int shipMap;
    public bool warShip;
    public string desc = "";
    public bool busiShip;
    public string buildOutfit = "";
    public int type;
    public string buildPct = "";
    public string name = "";
    public int buildMoney;
    public int uiOffset;

    /// <summary>The model's scale: the row's value divided by 1000.</summary>
    public float scale;

    public int returnBuildPct;
}

/// <summary>One skill, whatever its level.</summary>
public class BaseSkillMsg
{
    public int id;
    public string name = "";
    public ESkillType auto;
    public string Icon = "";
    public TriggerType triggerType;
    public int triggerParam;
    public int effectFile;

    /// <summary>Seconds (the row holds milliseconds).</summary>
    public float effectTime;

    public int triggerTimesLimit;
    public string animation = "";
    public bool isPause;
    public bool isShowUI;
}

/// <summary>One skill at one level.</summary>
public class BaseSkillLvMsg
{
    public int id;
    public int baseSkillId;
    public int lv;

    /// <summary>Per mille.</summary>
    public int triggerPercent;

    /// <summary>Milliseconds.</summary>
    public int cd;

    /// <summary>The rage it costs.</summary>
    public int angerMin;

    /// <summary>The camp supply it costs.</summary>
    public int consume;

    public int hitNum;

    /// <summary>Milliseconds before the first use.</summary>
    public int startCd;

    public int triggerValue;
    public string desc = "";
    public SkilltriggerType triggerType;
    public List<BaseSkillDetailMsg> baseSkillDetailMsg;
}

/// <summary>One target group and effect of a skill level.</summary>
public class BaseSkillDetailMsg
{
    public int id;
    public int baseSkillLvId;
    public int baseSkillEffectId;
    public int triggerPercent;
    public int pointSelectRadius;
    public int effect1;
    public int effect2;
    public int effect3;
    public int effect4;
    public int effect5;
    public int effect6;
    public int effect7;
    public EAffect pointSelect1;
    public SkillTarget pointSelect2;
    public int radius;
    public int angle;
    public TargetType targetSelect;
    public int targetFilter;

    /// <summary>A JSON array of integers.</summary>
    public string targetFilterPara = "";

    public SortType sortType;
    public int selectNum;
}

/// <summary>One skill effect type.</summary>
public class BaseSkillEffectMsg
{
    public int id;
    public string name = "";
    public string effectName = "";
    public EBUFFType effectType;
}

/// <summary>One buff.</summary>
public class BaseSkillBuffMsg
{
    public int id;
    public string name = "";
    public string effectName = "";
    public string Icon = "";
    public EBuffType deBuff;

    /// <summary>A JSON array of the buff ids this buff keeps off the ship; empty when none.</summary>
    public string rejectStr = "";

    public bool canRemove;
    public SkillRepeatType repeatType;
    public int maxValue;
    public EActType buffType;
    public int buffLv;
    public string buffEffect;
    public EValueType numType;
    public bool buffseat;
}

/// <summary>One member of a computer-controlled fleet, also the template of a summoned unit.</summary>
public class BaseNpcFleetDetailMsg
{
    /// <summary>Its spawn point id.</summary>
    public int position;

    public int id;
    public int baseNpcShipId;

    /// <summary>The captain's level.</summary>
    public int captionLv;

    public int baseCaptainId;
    public int combatPower;
    public int captainStar;

    /// <summary>Its track mode.</summary>
    public int type;

    public int baseNpcFleetId;
    public List<int> baseOutfitGroupId;
    public BaseNpcPropertyMsg property;
}

/// <summary>The attributes of a computer-controlled ship.</summary>
public class BaseNpcPropertyMsg
{
    public int angularSpeed { get; set; }
    public int reRage { get; set; }
    public int rageMax { get; set; }
    public int attack { get; set; }
    public int consum { get; set; }
    public int supply { get; set; }
    public int range { get; set; }
    public int hullDef { get; set; }
    public int avoid { get; set; }
    public int attRate { get; set; }
    public int critPct { get; set; }
    public int capacity { get; set; }
    public int maxHp { get; set; }
    public int speed { get; set; }
    public int critDamage { get; set; }
    public int hit { get; set; }
    public int rageInit { get; set; }
    public int rageAddOnAtt { get; set; }
    public int rageAddOnDef { get; set; }
    public int reRagePct { get; set; }
    public int critAvoidDamage { get; set; }
    public int critAvoidPct { get; set; }
    public int demageAddPct { get; set; }
    public int demageVoidPct { get; set; }
    public int skillHitPct { get; set; }
    public int skillVoidPct { get; set; }
}

public class BaseNpcShipMsg
{
    public int id;
    public int lv;
    public int quality;
    public int baseShipId;
}

public class BaseCaptain
{
    public int id;
    public int quality;
    public int initStar;
    public int type;
    public int skill1Id;
    public int skill2Id;
    public int skill3Id;
    public int skill4Id;
    public int skill5Id;
    public int naturalId1;
    public int naturalId2;
    public int naturalId3;
    public int baseCaptainGroupId;
    public string icon = "";
    public string name = "";
    public List<int> skillOrder;
}

public class baseCaptainLv
{
    public int id;
    public int lv;
    public int toNextExp;
    public int baseCaptainId;
}

public class baseCaptainStar
{
    public int id;
    public int skill1Lv;
    public int skill2Lv;
    public int skill3Lv;
    public int skill4Lv;
    public int skill5Lv;
    public int toNextNeed;
    public int natural1Lv;
    public int natural2Lv;
    public int natural3Lv;

    /// <summary>The star.</summary>
    public int start;

    public int baseCaptainId;
}

public class baseCaptainGroup
{
    public int id;
    public string name = "";

    /// <summary>The captain groups this group restrains.</summary>
    public List<int> restrainGroupId;
}

public class BaseCommander
{
    public int id;
    public string desc = "";
    public string icon = "";
    public string name = "";
    public int skillid;
    public List<BaseCommanderlv> baseCommanderlv;
}

public class BaseCommanderlv
{
    public int id;
    public int lv;
    public int skillLv;
    public int baseCommanderId;
}

public class BaseOutfitGroupData
{
    public int id;
    public int pbNum;
    public int skillId;
    public int skillNum;
    public string icon = "";
    public string name = "";
    public string desc = "";
}

/// <summary>The colour scheme of a ship type at a quality.</summary>
public class baseShipQualitySkin
{
    public int id;
    public int quality;
    public int baseShipId;

    /// <summary>HTML notation: a number sign and hexadecimal digits.</summary>
    public string bodyPartColor = "";

    public string sailPartColor = "";

    /// <summary>A texture name, loaded from "Texture/" followed by it.</summary>
    public string sailPartTexture = "";

    public string effect = "";
    public string desc = "";
}

// The configuration's vocabulary without a reader.

public class BaseCaptainData
{
    public long captainId;
    public int lv;
    public int basecaptainId;
    public int skill1Id;
    public int naturalId1;
    public int naturalId2;
    public int quality;
    public int star;
    public int skillLv;
}

public class BasePropertyUpPct
{
    public bool isPercent;
    public string name = "";
    public int value;
}

public enum MonsterType
{
    Boss = 0,
    Elite = 1,
}
