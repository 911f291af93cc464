namespace Tidewright;

/// <summary>Who dealt recorded damage; 1 to 3 share their values with <see cref="Source"/>.</summary>
public enum DamageSource
{
    ship = 0,
    captain = 1,
    outfitGroup = 2,
    commander = 3,
}
