namespace Tidewright;

/// <summary>The kind of a timeline row: its second element.</summary>
public enum ActionCode
{
    Move = 1,
    NormalAtt = 2,
    SkillTrigger = 3,
    LostHp = 4,
    recoverHp = 5,
    sockHp = 6,
    Dead = 7,
    BuffAdd = 8,
    BuffLost = 9,
    BuffReset = 10,
    Disappear = 11,
    commanderTrigger = 12,
    newPart = 13,
    skillAtt = 14,
    supply = 15,
    anger = 16,
    EnterEnd = 17,
}
