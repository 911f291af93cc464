namespace Tidewright;

/// <summary>How the skills change a ship's look: the aim highlight and the outfit banner.</summary>
internal static class SkillLook
{
    public const int HighlightOrder = 2000;
    public const string Highlight = "Additive";

    public static void Mark(ShipItem ship) => Render(ship, HighlightOrder, Highlight);

    public static void Restore(ShipItem ship) => Render(ship, 0, "");

    private static void Render(ShipItem ship, int sortingOrder, string mat)
    {
        ship?.SetShipRender(sortingOrder, mat);
    }

    /// <summary>The caster plays the skill's animation once.</summary>
    public static void PlayAnimation(ShipItem ship, string animation) => ship?.mActorAction?.Play(animation, null, false, 1f, 0f);

    public static void ShowOutfit(ShipItem ship, int skillId, int lv) => ship?.ShowOutfitUI(skillId, lv);
}
