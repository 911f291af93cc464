/*
 * Checks that the engine's file formats survive being written and read, and that damaged input is
 * refused with a message. PNG, mesh and shader data goes straight to its reader; prefabs,
 * materials, sounds and texts are first written into the content folder of a ResourceWorld and
 * then loaded by path through Util.LoadAsset. Files that refer to others, such as a material
 * naming a shader and a texture, need those written before the load. xUnit builds a new instance
 * for each test, so each gets its own world, and Dispose ends it.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Resources;

/// <summary>Our file formats read back what they wrote; materials and meshes keep shared and own copies apart.</summary>
public class AssetFormatTests : IDisposable
{
    private readonly ResourceWorld _w = new(bundleMode: false);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void PngKeepsPixelsBottomRowFirst()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.red);
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));
        byte[] png = t.EncodeToPNG();
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(Color.red, back.GetPixel(0, 0));
        // Alpha is kept in eight bits: 0.5 × 255 = 127.5, which has to come back rounded up to
        // 128.
        Assert.Equal(128, back.GetPixel(2, 1).A8);
        // Three bytes are shorter than the eight-byte PNG signature. LoadImage has to answer false
        // and log the reason, not throw.
        Assert.False(new Texture2D(1, 1).LoadImage(new byte[] { 1, 2, 3 }));
        Assert.True(_w.Logged(LogKind.Error, "not a PNG"));
    }

    [Fact]
    public void MeshFilesKeepEverythingAndRefuseBadIndices()
    {
        Mesh m = MeshFile.Read("quad", Fixture.QuadMesh(), out string err);
        Assert.Null(err);
        Assert.Equal(4, m.vertexCount);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, m.triangles);
        Assert.Equal(Vector3.UnitY, m.normals[0]); // clockwise seen from above faces up
        Assert.Equal(new Vector3(2, 0, 2), m.bounds.size);
        byte[] bad = Fixture.QuadMesh();
        // Four vertices allow the indices 0 to 3, so 99 points past the end. Read must then return
        // null and explain itself through err.
        bad[20] = 99; // the first index
        Assert.Null(MeshFile.Read("bad", bad, out err));
        Assert.Contains("outside", err);
    }

    [Fact]
    public void APrefabWrittenFromATreeReadsBackTheSame()
    {
        _w.WriteContent("Shaders/Flat.shader", Fixture.ShaderText);
        _w.WriteContent("Meshes/Quad.mesh", Fixture.QuadMesh());
        _w.WriteContent("Textures/Boats/Plank.png", Fixture.Png(Color.gray));
        _w.WriteContent("Materials/Plank.mat", Fixture.Material("Test/Flat", "Textures/Boats/Plank"));
        _w.WriteContent("Prefabs/Boat.prefab", Fixture.ShipPrefab("Meshes/Quad", "Materials/Plank"));
        GameObject original = Util.LoadAsset<GameObject>("Prefabs/Boat");
        // The light goes onto the loaded template itself, not onto a copy, so Write has something
        // to save that the fixture file did not contain.
        var light = original.transform.Find("Hull").gameObject.AddComponent<Light>();
        light.intensity = 2.5f;
        light.type = LightType.Point;

        _w.WriteContent("Prefabs/Again.prefab", PrefabFile.Write(original));
        GameObject again = Util.LoadAsset<GameObject>("Prefabs/Again");
        // The second file is called Again, yet the trees must match in their names too, so the
        // root's name has to come from the file's content and not from its path.
        Assert.Equal(BothModesTests.Describe(original), BothModesTests.Describe(again));
        // Describe prints no lights, so their values are compared separately. The argument true
        // includes inactive objects, which is needed because a template is not active in the
        // hierarchy.
        Light l2 = again.GetComponentInChildren<Light>(true);
        Assert.Equal((2.5f, LightType.Point), (l2.intensity, l2.type));
    }

    [Fact]
    public void AMaterialWrittenOutReadsBackTheSame()
    {
        _w.WriteContent("Shaders/Flat.shader", Fixture.ShaderText);
        _w.WriteContent("Textures/Boats/Plank.png", Fixture.Png(Color.gray));
        _w.WriteContent("Materials/Plank.mat", Fixture.Material("Test/Flat", "Textures/Boats/Plank"));
        Material m = Util.LoadAsset<Material>("Materials/Plank");
        // These three values are changed after loading, so the copy can only match if Write takes
        // them from the live material and not from the file it came from.
        m.SetFloat("_Gloss", 0.25f);
        m.renderQueue = 2450;
        m.blendMode = BlendMode.Additive;
        _w.WriteContent("Materials/Copy.mat", MaterialFile.Write(m));
        Material c = Util.LoadAsset<Material>("Materials/Copy");
        Assert.Equal((2450, BlendMode.Additive, 0.25f), (c.renderQueue, c.blendMode, c.GetFloat("_Gloss")));
        Assert.Equal(m.color, c.color);
        // The material file refers to its texture by path, so both materials must end up with the
        // one loaded texture object, not with two equal ones.
        Assert.Same(m.mainTexture, c.mainTexture);
        Assert.Equal(new Vector2(2, 3), c.mainTextureScale);
    }

    [Fact]
    public void ARenderersOwnMaterialIsACopyMadeOnceAndSharedOnesStayUntouched()
    {
        var shared = new Material(new Shader("Test/X", "v", "f")) { name = "Hull" };
        var go = new GameObject("Ship");
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        // Two slots hold the same material so that the test can tell a copy of the first slot from
        // a copy of the whole array.
        r.sharedMaterials = new[] { shared, shared };
        var other = new GameObject("Other").AddComponent<MeshRenderer>();
        other.sharedMaterial = shared;

        // Reading material puts a private copy into slot 0. The second read below must return that
        // same copy, or each access would create another material and lose earlier changes.
        Material own = r.material;
        Assert.NotSame(shared, own);
        Assert.Equal("Hull (Instance)", own.name);
        Assert.Same(own, r.material);
        own.SetColor("_TeamColor", Color.blue);
        Assert.False(shared.HasProperty("_TeamColor"));
        Assert.Same(shared, other.sharedMaterial);
        Assert.Same(shared, r.sharedMaterials[1]);

        // This has to come after the own copy exists: the clone gets a second private copy of slot
        // 0, blue included, while slot 1 still points to the shared material.
        GameObject copy = EngineObject.Instantiate(go);
        var cr = copy.GetComponent<MeshRenderer>();
        Assert.NotSame(own, cr.sharedMaterial); // an own copy is copied with its object
        Assert.Equal(Color.blue, cr.sharedMaterial.GetColor("_TeamColor"));
        Assert.Same(shared, cr.sharedMaterials[1]);

        // An own copy belongs to its renderer and dies with it. The shared material and the
        // clone's copy have other users and must survive.
        EngineObject.Destroy(go);
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
        Assert.False(cr.sharedMaterial.IsDestroyed);
    }

    [Fact]
    public void AnUnknownComponentTypeInAPrefabIsLoggedAndSkipped()
    {
        // The unknown component stands first, so the camera after it shows that reading goes on
        // past the error.
        _w.WriteContent("Prefabs/Odd.prefab", """{ "name": "Odd", "components": [ { "component": "NoSuchThing" }, { "component": "Camera", "fieldOfView": 30, "depth": 2 } ] }""");
        GameObject odd = Util.LoadAsset<GameObject>("Prefabs/Odd");
        Assert.True(_w.Logged(LogKind.Error, "unknown component type 'NoSuchThing'"));
        Camera cam = odd.GetComponent<Camera>();
        Assert.Equal((30f, 2f), (cam.fieldOfView, cam.depth));
        Assert.Equal(0, Camera.allCamerasCount); // a template's camera draws nothing
        EngineObject.Instantiate(odd);
        Assert.Equal(1, Camera.allCamerasCount);
    }

    [Fact]
    public void ShaderFilesAreReadWithTheirStateAndPropertiesAndBadOnesAreRefused()
    {
        // The extra state lines are put in before the first property, where the parser expects the
        // header. Transparent+2 must come out as 3002, so Transparent counts as 3000.
        Shader s = ShaderSource.Parse(Fixture.ShaderText.Replace("Property _Color", "Queue Transparent+2\nBlend Additive\nCull Off\nProperty _Color"), out string err);
        Assert.Null(err);
        Assert.Equal((3002, BlendMode.Additive, CullMode.Off, false), (s.renderQueue, s.blend, s.cull, s.zWrite));
        Assert.Equal(new[] { "_Color", "_MainTex" }, s.properties.Select(p => p.name));
        // This text has a vertex section but no fragment section, and the error has to name the
        // missing one.
        Assert.Null(ShaderSource.Parse("Shader \"X\"\n--- vertex\nvoid main(){}\n", out err));
        Assert.Contains("fragment", err);
        Assert.Null(ShaderSource.Parse("Bogus 1\n", out err));
    }

    [Fact]
    public void AudioClipsAndTextAssetsLoad()
    {
        // The four values are interleaved over two channels, so the clip has 4 / 2 = 2 samples per
        // channel, while GetData still fills all four.
        var samples = new float[] { 0f, 0.5f, -0.5f, 1f };
        _w.WriteContent("Sounds/Beep.wav", WavCodec.Encode16(samples, 2, 8000));
        _w.WriteContent("Config/Effect.json", "\uFEFF{\"a\":1}");
        AudioClip clip = Util.LoadAsset<AudioClip>("Sounds/Beep");
        Assert.Equal((2, 8000, 2), (clip.channels, clip.frequency, clip.samples));
        var back = new float[4];
        clip.GetData(back, 0);
        // Sixteen-bit storage rounds 0.5 slightly, hence the comparison to three decimals.
        Assert.Equal(0.5f, back[1], 3);
        // The file starts with a byte order mark, which must not reach the text, where it would
        // stand in front of the JSON.
        Assert.Equal("{\"a\":1}", Util.LoadAsset<TextAsset>("Config/Effect").text);
    }
}
