using Tidewright.Engine;

namespace Tidewright;

/// <summary>The battle's skill panel object, shown while an active skill is aimed.</summary>
internal static class SkillPanel
{
    public static void Show(BattleManage battle, bool show)
    {
        if (battle == null) return;
        GameObject panel = battle.SkillPanelObj;
        // a panel the scripts destroyed counts as absent
        if (panel != null) panel.SetActive(show);
    }
}
