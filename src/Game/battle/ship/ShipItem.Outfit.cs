namespace Tidewright;

// The interface's banner of an outfit skill.
public partial class ShipItem
{
    /// <summary>Tells the scripts that an outfit skill of this ship shows; the level is not passed on.</summary>
    public void ShowOutfitUI(int skillid, int lv) => Util.Brocast("UseOutfitSkill", GUID, skillid);
}
