using Tidewright.Engine.UI;

namespace Tidewright;

// Queries the scripts call; they leave the battle as it is.
public partial class ShipItem
{
    private static readonly EActType[] ControlKinds =
    {
        EActType.TYPE_FROZEN, EActType.TYPE_VERTIGO, EActType.TYPE_FEAR, EActType.TYPE_SILENT, EActType.TYPE_TAUNT,
    };

    /// <summary>
    /// The id of the newest control buff, or 0. Sorts a copy of the buff list: sorting the container's own
    /// list would change which buff its type look-ups find first.
    /// </summary>
    public int GetRecentNotSkillBuff()
    {
        if (mShipBuff is null) return 0;
        var buffs = new List<BuffBase>(mShipBuff.GetAllBuff(false));
        // newest first; a stable sort keeps equal stamps in the container's order
        BuffBase[] sorted = buffs.OrderByDescending(b => b?.buffTimeStamp ?? long.MinValue).ToArray();
        foreach (BuffBase b in sorted)
            if (b?.Data is not null && Array.IndexOf(ControlKinds, b.Data.buffType) >= 0) return b.Id;
        return 0;
    }

    /// <summary>The panel the scripts put the ship's bars on, on the container's child "ui"; null until loaded.</summary>
    public UIPanel uiPanel;

    public UIPanel GetUIPanel() => uiPanel;

    public ShipBehavior Behavior => mBehavior;

    /// <summary>Sends the ship's skill of that id on to casting, as when its presentation is skipped.</summary>
    public void ChangeSkillStartState(int skillid)
    {
        // only a skill waiting on its banner goes on: a late or repeated skip must not cast it again
        SkillBase skill = mShipSkill?.GetSkill(skillid);
        if (skill is not null && skill.State == SkillState.UIExpression) skill.ChangeSkillState(SkillState.Start);
    }
}
