using System.Numerics;

namespace Tidewright.Engine;

/// <summary>Where a gesture is in its life. Ended and Failed are reported once, then the gesture is Possible again.</summary>
public enum GestureState
{
    /// <summary>Waiting for touches, or watching them without having recognised anything yet.</summary>
    Possible,
    /// <summary>A continuous gesture (pan, scale, rotate) was recognised.</summary>
    Began,
    /// <summary>A continuous gesture moved; its deltas are since its last report.</summary>
    Executing,
    /// <summary>A continuous gesture finished, or a tap was recognised.</summary>
    Ended,
    /// <summary>The touches turned out not to be this gesture.</summary>
    Failed,
}

public enum TouchPhase { Began, Moved, Ended, Canceled }

/// <summary>One change of one touch, in screen pixels (origin bottom left, y up).</summary>
public readonly record struct TouchEvent(int Id, Vector2 Position, TouchPhase Phase);
