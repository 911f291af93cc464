using System.Numerics;

namespace Tidewright;

// The rest of the unit's own operations: accessors, the skill figures the interface shows, and the movement
// helpers that nothing in the battle calls.
public partial class ShipItem
{
    public bool IsRight
    {
        get => isRight;
        set => isRight = value;
    }

    public ShipAI GetShipAI() => shipAI;

    public KXAction GetActorAction() => mActorAction;

    private SkillBase OwnSkill(int skillid) => mShipSkill?.GetSkill(skillid);

    /// <summary>Seconds left of the skill's cooldown; 0 without such a skill.</summary>
    public float GetShipItemSkillCD(int skillid) => OwnSkill(skillid)?.GetCDTime() ?? 0f;

    public float GetShipItemSkillMaxCD(int skillid) => OwnSkill(skillid)?.CD ?? 0f;

    public int GetShipItemSkillConsume(int skillid) => OwnSkill(skillid)?.consume ?? 0;

    public int GetShipItemSkillNeedAnger(int skillid) => OwnSkill(skillid)?.anger ?? 0;

    /// <summary>A ship keeps its model for the whole battle.</summary>
    public override void ChangeModel(int modelID) { }

    /// <summary>Sails on towards the point one unit ahead.</summary>
    public void CheckStraight()
    {
        if (CacheTransform == null) return;
        MoveTo(CacheTransform.position + CacheTransform.forward);
    }

    /// <summary>Goes down in world space by Speed times the scaled step time.</summary>
    public void ShipDown()
    {
        if (CacheTransform == null) return;
        CacheTransform.position -= new Vector3(0f, mCurrAttr.Speed * BattleTool.GetdeltaTime(), 0f);
    }
}
