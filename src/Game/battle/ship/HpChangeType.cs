namespace Tidewright;

/// <summary>The kind of a hull-point change that the interface shows.</summary>
public enum HpChangeType
{
    Demage = 0,
    AddHp = 1,
    Crit = 2,
    Avoid = 3,
    Skill = 4,
}
