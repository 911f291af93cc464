namespace Tidewright;

/// <summary>In which order the targets of a skill detail are taken.</summary>
public enum SortType
{
    Random = 0,
    MaxHp = 1,
    MinHp = 2,
    MaxAtt = 3,
    MinAtt = 4,
    MaxSupply = 5,
    MinSupply = 6,
    Furthest = 7,
    Recent = 8,
    MinDef = 9,
    MaxDef = 10,
    MaxPercentHp = 11,
    MinPercentHp = 12,
    MaxPercentRage = 13,
}

/// <summary>Which ship anchors an aimed skill.</summary>
public enum SkillTarget
{
    Random = 0,
    MaxHp = 1,
    MinHp = 2,
    MaxAtt = 3,
    MinAtt = 4,
    MaxSupply = 5,
    MinSupply = 6,
    Furthest = 7,
    Recent = 8,
    MinDef = 9,
    MaxDef = 10,
    MaxPercentHp = 11,
    MinPercentHp = 12,
}

/// <summary>How a ship picks the enemy it chases; any other value counts as RecentGoals.</summary>
public enum TrackMode
{
    RecentGoals = 1,
    MinHp = 2,
    MaxAtt = 3,
    MinDef = 4,
}
