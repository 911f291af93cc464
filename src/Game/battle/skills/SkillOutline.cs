using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>Where a sector outline is drawn; the last points are kept for the object.</summary>
internal static class SkillOutline
{
    public static void Draw(Transform t, Vector3[] points) { }
}
