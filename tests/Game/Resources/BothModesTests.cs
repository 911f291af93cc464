/*
 * Loads one prefab twice, from loose content files and from bundles, and compares the two results
 * as text. LoadBuiltin and LoadBundled each build a ResourceWorld, let the caller's prepare step
 * fill it, load the prefab, instantiate it and return what Describe prints. The worlds live one
 * after the other, and only the strings outlast them. Describe therefore decides what counts as
 * the same: a difference it does not print goes unnoticed. One test uses small fixtures, the other
 * the repository's own content, whose bundles must already be built.
 */
using System.Text;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Resources;

/// <summary>The same prefab by the same name gives the same object tree in built-in mode and in bundle mode.</summary>
public class BothModesTests
{
    /// <summary>A text picture of a tree: names, tags, layers, poses, meshes, materials with their values and textures.</summary>
    internal static string Describe(GameObject go)
    {
        var sb = new StringBuilder();
        // Parents are written before their children, and children in their stored order, so a
        // changed sibling order also shows up as a difference.
        void Walk(Transform t, int depth)
        {
            GameObject g = t.gameObject;
            sb.Append(' ', depth * 2).Append($"{g.name} tag={g.tag} layer={g.layer} active={g.activeSelf} p={t.localPosition} r={t.localRotation} s={t.localScale}\n");
            foreach (MeshFilter f in g.GetComponents<MeshFilter>())
            {
                Mesh m = f.sharedMesh;
                // At most 12 indices, that is four triangles, are printed to keep the text short,
                // next to the full vertex count. A missing mesh prints empty fields instead of
                // throwing.
                sb.Append(' ', depth * 2 + 1).Append($"mesh {m?.name} v={m?.vertexCount} subs={m?.subMeshCount} tris={string.Join(",", m?.triangles.Take(12) ?? Array.Empty<int>())} b={m?.bounds}\n");
                if (m is not null) sb.Append(' ', depth * 2 + 1).Append($"verts {string.Join(";", m.vertices.Take(8))} uv {string.Join(";", m.uv.Take(8))}\n");
            }
            foreach (Renderer r in g.GetComponents<Renderer>())
            {
                sb.Append(' ', depth * 2 + 1).Append($"renderer {r.GetType().Name} order={r.sortingOrder} enabled={r.enabled}\n");
                foreach (Material mat in r.sharedMaterials)
                {
                    sb.Append(' ', depth * 2 + 2).Append($"material {mat?.name} shader={mat?.shader?.name} queue={mat?.renderQueue} blend={mat?.blendMode}");
                    if (mat is not null)
                    {
                        // Sorting by property name keeps the order independent of the numeric ids
                        // and of how the material stores its values; otherwise equal materials
                        // could print differently.
                        foreach (var (id, type, v) in mat.OwnValues().OrderBy(x => Shader.IDToProperty(x.id)))
                            sb.Append($" {Shader.IDToProperty(id)}:{type}={v}");
                        foreach (var (id, tex) in mat.OwnTextures().OrderBy(x => Shader.IDToProperty(x.id)))
                        {
                            var t2 = tex as Texture2D;
                            sb.Append($" {Shader.IDToProperty(id)}={tex?.name} {tex?.width}x{tex?.height} st={mat.GetTextureST(id)}");
                            // Two pixels stand for the whole image, together with its size, filter
                            // and wrap mode. Only a Texture2D can be asked for them; other
                            // textures print just name, size and tiling.
                            if (t2 is not null) sb.Append($" px0={t2.GetPixel(0, 0)} px1={t2.GetPixel(1, 1)} filter={t2.filterMode} wrap={t2.wrapMode}");
                        }
                    }
                    sb.Append('\n');
                }
            }
            foreach (Transform c in t.Children) Walk(c, depth + 1);
        }
        Walk(go.transform, 0);
        return sb.ToString();
    }

    private static void WriteFixtureContent(ResourceWorld w)
    {
        w.WriteContent("Shaders/Flat.shader", Fixture.ShaderText);
        w.WriteContent("Meshes/Quad.mesh", Fixture.QuadMesh());
        w.WriteContent("Textures/Boats/Plank.png", Fixture.Png(new Color(0.5f, 0.25f, 0.125f)));
        w.WriteContent("Materials/Plank.mat", Fixture.Material("Test/Flat", "Textures/Boats/Plank"));
        w.WriteContent("Prefabs/Boat.prefab", Fixture.ShipPrefab("Meshes/Quad", "Materials/Plank"));
    }

    // the bundles our builder would make of that content: one per asset, textures per folder, shaders together
    private static void WriteFixtureBundles(ResourceWorld w)
    {
        // F reads back the files that WriteFixtureContent wrote, so that method has to run first.
        // Both modes then start from identical bytes.
        byte[] F(string rel) => File.ReadAllBytes(Path.Combine(w.Content, rel));
        w.WriteBundle("common_shaders", ("Shaders/Flat.shader", F("Shaders/Flat.shader")));
        w.WriteBundle("meshes/quad", ("Meshes/Quad.mesh", F("Meshes/Quad.mesh")));
        w.WriteBundle("textures/boats", ("Textures/Boats/Plank.png", F("Textures/Boats/Plank.png")));
        w.WriteBundle("materials/plank", ("Materials/Plank.mat", F("Materials/Plank.mat")));
        w.WriteBundle("prefabs/boat", ("Prefabs/Boat.prefab", F("Prefabs/Boat.prefab")));
        // Only direct dependencies are listed: the boat names its mesh and material, and the
        // shader and texture are reached through the material.
        w.WriteManifest(("common_shaders", null), ("meshes/quad", null), ("textures/boats", null),
            ("materials/plank", new[] { "common_shaders", "textures/boats" }), ("prefabs/boat", new[] { "meshes/quad", "materials/plank" }));
    }

    private static string LoadBuiltin(string prefab, Action<ResourceWorld> prepare)
    {
        using var w = new ResourceWorld(bundleMode: false);
        prepare(w);
        // No frame is run between the call and the assertion, so this also requires that built-in
        // mode calls back before LoadPrefab returns.
        GameObject got = null;
        w.Res.LoadPrefab(prefab, go => got = go);
        Assert.NotNull(got);
        return Describe(EngineObject.Instantiate(got));
    }

    private static string LoadBundled(string prefab, Action<ResourceWorld> prepare, Func<ResourceWorld, bool> initialize)
    {
        using var w = new ResourceWorld(bundleMode: true);
        prepare(w);
        // The manifest has to be known before the prefab is asked for, since it tells which
        // bundles the prefab needs.
        if (initialize(w)) w.Initialize();
        var shaders = w.Host.AddComponent<ShaderMgr>();
        // The shaders are loaded ahead of the prefab, so that its materials find them in the
        // common_shaders bundle. The loop below checks that they did.
        shaders.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName, true);
        GameObject got = null;
        w.Res.LoadPrefab(prefab, go => got = go);
        // Bundle loads take frames to finish, so the world is run until the callback has delivered
        // the object.
        Assert.True(w.RunUntil(() => got != null), "the prefab never arrived from its bundle");
        GameObject copy = EngineObject.Instantiate(got);
        // Equal text alone would not show where a shader came from, because Describe prints just
        // its name. Checking bundleName rules out that the bundled run used the loose shader
        // files.
        foreach (Renderer r in copy.GetComponentsInChildren<Renderer>())
            foreach (Material m in r.sharedMaterials)
                Assert.Equal("common_shaders", m.shader.bundleName);
        Assert.False(w.Logged(LogKind.Warning, "was not found"));
        return Describe(copy);
    }

    [Fact]
    public void AFixturePrefabLoadsTheSameInBothModes()
    {
        string builtin = LoadBuiltin("Prefabs/Boat", w => WriteFixtureContent(w));
        string bundled = LoadBundled("Prefabs/Boat", w => { WriteFixtureContent(w); WriteFixtureBundles(w); }, _ => true);
        // These checks tie the text to known fixture values, so that two equally empty or broken
        // descriptions cannot pass the comparison at the end.
        Assert.Contains("Hull tag=Untagged layer=0", builtin);
        Assert.Contains("mesh Quad v=4 subs=1", builtin);
        Assert.Contains("_Color:Color=<0.2, 0.4, 0.6, 1>", builtin);
        Assert.Contains("_MainTex=Plank 4x2 st=<2, 3, 0, 0>", builtin);
        Assert.Equal(builtin, bundled);
    }

    /// <summary>The game's own ship, from content/ and from the bundles the content builder made of it.</summary>
    [Fact]
    public void TheSloopOfTheContentFolderLoadsTheSameInBothModes()
    {
        string repo = Application.FindApplicationRoot();
        string content = Path.Combine(repo, "content");
        Assert.True(File.Exists(Path.Combine(content, "StreamingAssets", "StreamingAssets")),
            "The bundles are not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        // Pointing dataPath at the repository makes both worlds read the real content folder, so
        // nothing has to be written into them.
        void UseRepo(ResourceWorld w) => Application.dataPath = repo;
        string builtin = LoadBuiltin("Prefabs/Ships/Sloop", UseRepo);
        string bundled = LoadBundled("Prefabs/Ships/Sloop", UseRepo, _ => true);
        Assert.Contains("Hull", builtin);
        Assert.Contains("shader=Custom/TeamColors", builtin);
        Assert.Equal(builtin, bundled);
    }
}
