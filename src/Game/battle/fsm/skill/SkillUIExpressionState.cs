namespace Tidewright;

/// <summary>The skill's banner in the interface: an active skill with one pauses the battle until it is reported done.</summary>
public class SkillUIExpressionState : SkillBaseState
{
    public override void Enter()
    {
        base.Enter();
        SkillBase skill = Owner;
        if (!skill.IsPassive)
        {
            if (!skill.skillItem.isShowUI)
            {
                skill.ChangeSkillState(SkillState.Start);
                return;
            }
            skill.PauseBattle();
            if (IsCommander) SkillCommanderInfo.RaiseBanner(mSkillOwner, skill.id);
            else if (OwnerShip is { } ship)
            {
                ShipItemBaseData d = ship.shipItemBaseData;
                Util.Brocast("UseSkillUITween", d?.captainId ?? 0, d?.captainStar ?? 0, skill.id, ship.GUID);
            }
            return;
        }
        if (skill.msource == Source.outfitGroup) SkillLook.ShowOutfit(OwnerShip, skill.id, skill.level);
    }

    public override void Exit()
    {
        // a banner cancelled before it finished must not leave the battle paused
        if (Owner.State == SkillState.None) Owner.ResumeBattle();
    }
}
