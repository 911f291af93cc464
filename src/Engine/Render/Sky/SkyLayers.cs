using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// The cloud layer and the fog band that go with the sky: meshes, tileable textures and ready-made objects. Their
/// shaders ("Sky/Clouds", "Sky/Fog") take the weather from the sky manager's shader values; what moves them is the
/// material's main-texture offset, which their owners scroll.
/// </summary>
public static class SkyLayers
{
    public const string CloudShader = "Sky/Clouds";
    public const string FogShader = "Sky/Fog";

    private static Texture2D _clouds, _fog;

    /// <summary>Cloud density in alpha (white elsewhere), tiling seamlessly.</summary>
    public static Texture2D CloudTexture => _clouds != null ? _clouds : _clouds = Noise("Sky Clouds", 128, 31, new[] { 2, 4, 8, 16, 32 }, new[] { 0.4f, 0.28f, 0.17f, 0.1f, 0.05f });

    /// <summary>Fog wisps in alpha, tiling seamlessly.</summary>
    public static Texture2D FogTexture => _fog != null ? _fog : _fog = Noise("Sky Fog", 64, 57, new[] { 2, 4, 8 }, new[] { 0.55f, 0.3f, 0.15f });

    /// <summary>
    /// A shallow dome of <paramref name="radius"/> whose top is <paramref name="height"/> above its object and whose rim
    /// comes down to <paramref name="rimHeight"/>; vertex alpha fades it out towards the rim. Faces downwards.
    /// </summary>
    public static Mesh CloudDome(float radius = 900f, float height = 260f, float rimHeight = 40f, int rings = 8, int segments = 32)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float f = (float)r / rings;
            float y = rimHeight + (height - rimHeight) * (1f - f * f);
            for (int s = 0; s <= segments; s++)
            {
                float a = 2f * MathF.PI * s / segments;
                var p = new Vector3(MathF.Sin(a) * radius * f, y, MathF.Cos(a) * radius * f);
                verts.Add(p);
                // the texture lies flat over the dome: two repeats across it
                uvs.Add(new Vector2(p.X / radius + 0.5f, p.Z / radius + 0.5f));
                colors.Add(new Color(1f, 1f, 1f, Mathf.Clamp01((1f - f) * 2.5f)));
            }
        }
        Rings(tris, rings, segments);
        return Build("Cloud Dome", verts, uvs, colors, tris);
    }

    /// <summary>An open cylinder around its object, <paramref name="height"/> tall from its base; fades out upwards.</summary>
    public static Mesh FogBand(float radius = 700f, float height = 120f, int segments = 48)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var tris = new List<int>();
        for (int r = 0; r <= 1; r++)
            for (int s = 0; s <= segments; s++)
            {
                float a = 2f * MathF.PI * s / segments;
                verts.Add(new Vector3(MathF.Sin(a) * radius, r * height, MathF.Cos(a) * radius));
                uvs.Add(new Vector2(4f * s / segments, r));
                colors.Add(new Color(1f, 1f, 1f, 1f - r));
            }
        Rings(tris, 1, segments);
        return Build("Fog Band", verts, uvs, colors, tris);
    }

    /// <summary>An object drawing the cloud layer with its own material (the owner scrolls that material).</summary>
    public static MeshRenderer CreateCloudLayer(string name = "Clouds") => Layer(name, CloudDome(), CloudShader, CloudTexture);

    /// <summary>An object drawing the fog band with its own material.</summary>
    public static MeshRenderer CreateFogLayer(string name = "Fog") => Layer(name, FogBand(), FogShader, FogTexture);

    private static MeshRenderer Layer(string name, Mesh mesh, string shader, Texture2D texture)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        var m = new Material(Shader.Resolve(shader)) { name = name };
        m.mainTexture = texture;
        r.sharedMaterial = m;
        return r;
    }

    private static void Rings(List<int> tris, int rings, int segments)
    {
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                tris.AddRange(new[] { a, c, d, a, d, b });
            }
    }

    private static Mesh Build(string name, List<Vector3> verts, List<Vector2> uvs, List<Color> colors, List<int> tris)
    {
        var mesh = new Mesh { name = name };
        mesh.vertices = verts.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.colors = colors.ToArray();
        mesh.normals = Enumerable.Repeat(-Vector3.UnitY, verts.Count).ToArray();
        mesh.triangles = tris.ToArray();
        return mesh;
    }

    private static Texture2D Noise(string name, int size, int seed, int[] cells, float[] weights)
    {
        var rng = new Random(seed);
        var sum = new float[size * size];
        TileableNoise.Add(sum, size, rng, cells, weights);
        var tex = new Texture2D(size, size) { name = name, wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Trilinear };
        for (int i = 0; i < sum.Length; i++) tex.SetPixel(i % size, i / size, new Color(1f, 1f, 1f, Mathf.Clamp01(sum[i])));
        tex.Apply();
        return tex;
    }
}
