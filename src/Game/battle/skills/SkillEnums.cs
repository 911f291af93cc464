namespace Tidewright;

/// <summary>Where a skill comes from.</summary>
public enum Source
{
    captain = 1,
    outfitGroup = 2,
    commander = 3,
}

public enum ESkillType
{
    Postive = 0,
    Passive = 1,
}

/// <summary>The battle event that fires a passive skill.</summary>
public enum TriggerType
{
    ATTACK = 1,
    NORMALDAMAGE = 2,
    CRIT = 3,
    AVOID = 4,
    SKILLDEMAGE = 5,
    DEAD = 6,
    STARTBATTLE = 7,
    KILLPLAYER = 8,
    SKILLHIT = 9,
    NORMALATTACKHIT = 10,
    ATTACKHIT = 11,
    USESKILL = 12,
    ADDGOODBUFF = 13,
    ADDBADBUFF = 14,
    USETREATMENTSKILL = 15,
    DAMAGE = 16,
    HPLESSEVERYTIME = 17,
    NORMALCRIT = 18,
    SKILLCRIT = 19,
    HPLESSSKILL = 20,
}

/// <summary>The extra condition a skill tests after aiming.</summary>
public enum SkilltriggerType
{
    None = 0,
    HpPer = 1,
    DebuffNum = 2,
    Buff = 3,
    Anger = 4,
    HaveGoodBuff = 5,
    HaveDeBuff = 6,
    SelfHpPer = 7,
}

public enum SkillAreaType
{
    None = 0,
    Rect = 1,
    Sector = 2,
    Circular = 3,
}

/// <summary>How the ships of a skill detail are chosen.</summary>
public enum TargetType
{
    Pre = 0,
    AttactTarget = 1,
    Self = 2,
    Enemy = 3,
    Owner = 4,
    Teammate = 5,
    All = 6,
    Attacker = 7,
    EnemyArea = 10,
    OwnerArea = 11,
    AllArea = 12,
}

/// <summary>How the aim anchor of a skill detail is chosen.</summary>
public enum EAffect
{
    None = 0,
    Normal = 1,
    Self = 2,
    Enemy = 10,
    Ally = 11,
    Each = 12,
}

public enum SkillState
{
    None = 0,
    Ready = 1,
    ReadyFinish = 2,
    Start = 3,
    Execution = 4,
    UIExpression = 5,
    Finish = 6,
}

/// <summary>The effect type of a skill detail; there is no 6.</summary>
public enum EBUFFType
{
    FIXATT = 1,
    ADDBUFF = 2,
    RECOVERHP = 3,
    RECOVERHP2 = 4,
    CALL = 5,
    REDUCEHP = 7,
    REDUCEADD = 8,
    PREATT = 9,
    REDUCEALLDEBUFF = 10,
    HPADDBUFF = 11,
    KILLADDBUFF = 12,
    SKILLADDBUFF = 13,
    ASSAULT = 14,
    ADDRAGE = 15,
    REDUCERAGE = 16,
    REDUCEALLBUFF = 17,
    ADDNEWGOODBUFFTIME = 18,
    SELFDETOATE = 19,
    PREATTANFRECOVER = 20,
    RECOVERHP3 = 21,
    FIXADDRAGE = 22,
    FIXREDUCERAGE = 23,
    REVIVAL = 24,
}

/// <summary>The group of an effect configuration row.</summary>
public enum EffectSort
{
    Skill = 0,
    Buff = 1,
    Other = 2,
}

public enum EEffectState
{
    Wait = 0,
    Update = 1,
    Shake = 2,
    Dead = 3,
    Error = 4,
}

/// <summary>How an effect is placed.</summary>
public enum EEffectBind
{
    World = -1,
    Trans = 0,
    OwnBody = 1,
}

/// <summary>How an effect moves; STAYDAMGER is treated as STAY.</summary>
public enum EFlyType
{
    STAY = 0,
    LINE = 1,
    PURSUE = 2,
    THROW = 3,
    STAYDAMGER = 4,
}
