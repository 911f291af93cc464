namespace Tidewright;

/// <summary>The side a replay is watched from: as recorded, or from the defender's (sides swapped, x mirrored).</summary>
public enum AngleView
{
    Att = 0,
    Def = 1,
}
