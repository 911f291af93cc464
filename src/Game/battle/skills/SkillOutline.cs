using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>Draws a sector outline on the line component of the area object.</summary>
internal static class SkillOutline
{
    // made once: the outline is redrawn every frame while a skill is aimed
    private static Material _material;

    public static void Draw(Transform t, Vector3[] points)
    {
        LineRenderer line = CreateMeshTool.GetLineRenderer(t);
        if (line == null) return;
        if (_material == null)
        {
            Shader shader = ShaderMgr.Find("UI/Default");
            if (shader != null) _material = new Material(shader);
        }
        if (_material != null && line.sharedMaterial != _material) line.sharedMaterial = _material;
        line.positionCount = points.Length;
        line.SetPositions(points);
    }
}
