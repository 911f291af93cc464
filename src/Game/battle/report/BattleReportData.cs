namespace Tidewright;

// The report document. Fields are in the order the JSON text writes them.

/// <summary>A battle report: both fleets at the start, the timeline as text and the result.</summary>
public class BattleReportData
{
    public int result;
    public long happenTime;
    public int warTime;
    public UnitResultMsg attResult = new();
    public UnitResultMsg defResult = new();
    public ShipitemReport att = new();
    public ShipitemReport def = new();
    public string warProc;
    public double warReportId;
    public bool isAttShow = true;
}

/// <summary>The result of one camp.</summary>
public class UnitResultMsg
{
    public int hpLost;
    public int supplyLost;
    public int killNum;
    public List<CaptainAddExpRspMsg> captainResult = new();
    public int commanderExp;
    public BaseOutfitSimpleMsg outfitList;
    public SimpleGoodsMsg goodsList;
}

public class CaptainAddExpRspMsg
{
    public int baseCaptainId;
    public int oldLv;
    public int oldExp;
    public int addExp;
    public int start;
}

public class BaseOutfitSimpleMsg
{
    public int baseoutfitId;
    public int num;
}

public class SimpleGoodsMsg
{
    public int baseCityGoodsId;
    public int hasNum;
}

/// <summary>One camp's fleet and its ships as they were at the start.</summary>
public class ShipitemReport
{
    public Entity entity = new();
    public List<shipItemUnit> partList = new();
}

/// <summary>A fleet: its commander, its supply and its name.</summary>
public class Entity
{
    public int baseCommanderId;
    public int baseCommanderLv;
    public int baseSkillId;
    public int baseSkillLv;
    public int index;
    public double id;
    public int initSupply;
    public bool npc;
    public int combatPower;
    public int remainSupply;
    public string name;
    public string allianceName;
}

/// <summary>One ship present at the start.</summary>
public class shipItemUnit
{
    public int index;
    public int baseCaptainId;
    public int baseShipId;
    public int captainLv;
    public int captainStar;
    public int remainHp;
    public List<int> outfitGroupId = new();
    public int position;
    public Property property = new();
    public int selectType;
    public int shipLv;
    public int shipQuality;
    public int initHp;
    public int combatPower;
}

/// <summary>A ship's attributes at the start, under the names of the property record that feeds each.</summary>
public class Property
{
    public int angularSpeed;
    public int attRate;
    public int attack;
    public int avoid;
    public int capacity;
    public int consum;
    public int critDamage;
    public int critPct;
    public int hit;
    public int hullDef;
    public int maxHp;
    public int rageMax;
    public int range;
    public int reRage;
    public int speed;
    public int supply;
    public int rageInit;
    public int rageAddOnAtt;
    public int rageAddOnDef;
}
