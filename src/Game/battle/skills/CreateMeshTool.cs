using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>Meshes and outlines of the skill range display.</summary>
public static class CreateMeshTool
{
    /// <summary>A rectangle standing on its bottom edge in the vertical plane, centred on x.</summary>
    public static Mesh CreateRectMesh(float width, float height)
    {
        float h = width / 2f;
        var mesh = new Mesh { name = "SkillRect" };
        mesh.vertices = new[] { new Vector3(-h, 0f, 0f), new Vector3(-h, height, 0f), new Vector3(h, height, 0f), new Vector3(h, 0f, 0f) };
        mesh.triangles = new[] { 0, 2, 1, 0, 3, 2 };
        mesh.uv = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A flat ring sector from angledegree down to 0, outer and inner vertices alternating; inner 0 fills it.</summary>
    public static Mesh CreateSectorMesh(float radius, float innerradius, float angledegree, int segments)
    {
        if (segments < 1) segments = 1;
        float a = angledegree * 0.017453292f;
        float step = a / segments;
        var vertices = new Vector3[2 * segments + 2];
        var uv = new Vector2[vertices.Length];
        for (int k = 0; k <= segments; k++)
        {
            float t = a - k * step;
            float c = MathF.Cos(t), s = MathF.Sin(t);
            vertices[2 * k] = new Vector3(c * radius, 0f, s * radius);
            vertices[2 * k + 1] = new Vector3(c * innerradius, 0f, s * innerradius);
        }
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 v = vertices[i];
            // a zero radius would divide by zero: its texture sits at the centre
            uv[i] = radius != 0f ? new Vector2(v.X / radius * 0.5f + 0.5f, v.Z / radius * 0.5f + 0.5f) : new Vector2(0.5f, 0.5f);
        }
        var triangles = new int[6 * segments];
        for (int k = 0; k < segments; k++)
        {
            int c = 2 * k, j = 6 * k;
            triangles[j] = c;
            triangles[j + 1] = c + 3;
            triangles[j + 2] = c + 1;
            triangles[j + 3] = c + 2;
            triangles[j + 4] = c + 3;
            triangles[j + 5] = c;
        }
        var mesh = new Mesh { name = "SkillSector" };
        mesh.vertices = vertices;
        mesh.triangles = triangles;
        mesh.uv = uv;
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The line component of the object, added when missing, one unit wide.</summary>
    public static LineRenderer GetLineRenderer(Transform t)
    {
        if (t == null) return null;
        LineRenderer line = t.gameObject.GetComponent<LineRenderer>();
        if (line != null) return line;
        line = t.gameObject.AddComponent<LineRenderer>();
        line.startWidth = 1f;
        line.endWidth = 1f;
        return line;
    }

    /// <summary>Draws the outline of a sector on the object's line component.</summary>
    public static void DrawSector(Transform t, Vector3 center, float angle, float radius, Vector3 forward)
    {
        if (t == null) return;
        Vector3[] points = SectorOutline(center, angle, radius, forward);
        SkillOutline.Draw(t, points);
    }

    /// <summary>The three points of a sector outline: one edge, the centre, the other edge.</summary>
    public static Vector3[] SectorOutline(Vector3 center, float angle, float radius, Vector3 forward)
    {
        Vector3 first = Vector3.Transform(forward, Rotation.Euler(0f, -angle / 2f, 0f));
        Vector3 second = Vector3.Transform(forward, Rotation.Euler(0f, -angle / 2f + angle, 0f));
        return new[] { center + first * radius, center, center + second * radius };
    }
}
