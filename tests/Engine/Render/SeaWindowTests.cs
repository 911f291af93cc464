/*
 * Draws sea, sky and shadows through the real raylib backend in a hidden window and judges them by
 * the pixels read back. xUnit opens one SeaWindow for the class and builds a new SeaWindowTests
 * for each test; its constructor hooks Draw to the engine loop and its Dispose unhooks it. The
 * picture tests set up a scene, call Frames to step the loop and measure the returned image with
 * Band or Patch. The window and device outlive a test, so the static engine state set for one is
 * put back after it.
 */
using System.Numerics;
using Raylib_cs;
using Tidewright.Engine.Backend.Raylib;
using RL = Raylib_cs.Raylib;

namespace Tidewright.Engine.Tests;

/// <summary>A window for the tests of this class, opened once; drawing goes through the real backend.</summary>
public sealed class SeaWindow : IDisposable
{
    public const int Width = 640, Height = 360;
    internal readonly RaylibRenderDevice Device;

    public SeaWindow()
    {
        // Checked first, so a machine without a display fails with this message instead of
        // somewhere inside InitWindow.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window tests need a display; ./test.sh starts a virtual one.");
        RaylibLog.Install();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampling: the height pictures are read back pixel by pixel; hidden, so it never lies over
        // the windows of the game's own window tests running beside it
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        // raylib applies the hidden flag while it creates the window, so SetConfigFlags has to
        // come before this call.
        RL.InitWindow(Width, Height, "Tidewright sea test");
        Assert.True(RL.IsWindowReady(), "the window did not open");
        // The device needs the OpenGL context that InitWindow creates, so it is made last; Dispose
        // goes the other way and frees it before CloseWindow destroys the context.
        Device = new RaylibRenderDevice();
    }

    public void Dispose()
    {
        Device.Dispose();
        RL.CloseWindow();
    }
}

/// <summary>
/// The sea and the sky drawn by the backend in a window: the shader's waves against the CPU's answers, the
/// pictures of day and night, a reduced render stretched to the window, the sky copied in by a command list, and a
/// projected shadow on the water.
/// </summary>
public class SeaWindowTests : EngineTest, IClassFixture<SeaWindow>
{
    private readonly SeaWindow _window;

    public SeaWindowTests(SeaWindow window)
    {
        _window = window;
        // Target sizes are taken from Screen, so it has to agree with the real window or a
        // stretched picture would not fit it.
        Screen.width = SeaWindow.Width;
        Screen.height = SeaWindow.Height;
        RenderSettings.Reset();
        Graphics.device = window.Device;
        Host.Loop.Render += Draw;
    }

    public override void Dispose()
    {
        Host.Loop.Render -= Draw;
        Graphics.device = null;
        RenderTexturePool.Clear();
        RenderSettings.Reset();
        base.Dispose();
    }

    private void Draw()
    {
        // Runs inside Host.Frame through the Render event. Clearing first keeps the previous frame
        // from showing where no camera draws.
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        SceneDrawing.DrawScene(_window.Device);
    }

    /// <summary>Steps frames in the window; the last is read back before it is shown.</summary>
    private Image Frames(int count, string screenshot = null)
    {
        // A count of 0 runs no frame and returns this empty image.
        Image img = default;
        for (int i = 0; i < count; i++)
        {
            // Host.Frame raises the Render event, so it has to run between BeginDrawing and
            // EndDrawing for its drawing to land in the window's current frame.
            RL.BeginDrawing();
            Host.Frame();
            if (i == count - 1)
            {
                // raylib gathers draws in a batch; without this flush, those still waiting would
                // be missing from the picture read on the next line.
                Rlgl.DrawRenderBatchActive();
                img = RL.LoadImageFromScreen();
                if (screenshot is not null) RL.ExportImage(img, screenshot);
            }
            RL.EndDrawing();
        }
        return img;
    }

    /// <summary>
    /// CreateDirectory does nothing when the folder exists, and a later run overwrites the picture
    /// of the same name.
    /// </summary>
    private static string ShotPath(string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tidewright-sea-shots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    // mean colour of a band of rows, counted from the top of the picture
    private static Vector3 Band(Image img, float top, float bottom)
    {
        Vector3 sum = Vector3.Zero;
        int n = 0;
        // The fractions become whole rows, the lower one excluded: with 360 rows, 0.02 to 0.2
        // covers rows 7 to 71. Every fourth column is enough for a mean. A band too thin to hold a
        // row would leave n at 0 and give NaN.
        for (int y = (int)(img.Height * top); y < (int)(img.Height * bottom); y++)
            for (int x = 0; x < img.Width; x += 4)
            {
                Raylib_cs.Color c = RL.GetImageColor(img, x, y);
                sum += new Vector3(c.R, c.G, c.B) / 255f;
                n++;
            }
        return sum / n;
    }

    /// <summary>
    /// Averages the 17 by 17 pixels around (cx, cy), so one odd pixel hardly matters. Nothing is
    /// clipped, so the centre has to lie at least 8 pixels inside the picture.
    /// </summary>
    private static Vector3 Patch(Image img, int cx, int cy)
    {
        Vector3 sum = Vector3.Zero;
        for (int y = cy - 8; y <= cy + 8; y++)
            for (int x = cx - 8; x <= cx + 8; x++)
            {
                Raylib_cs.Color c = RL.GetImageColor(img, x, y);
                sum += new Vector3(c.R, c.G, c.B) / 255f;
            }
        return sum / (17 * 17);
    }

    /// <summary>
    /// The sky is built first because the ocean takes its directional light as the sun. From 22
    /// units up and tilted 10 degrees down, the horizon lies above the middle of the picture, so
    /// bands near the top show sky and bands near the bottom show water.
    /// </summary>
    private static (SkyManager sky, Ocean ocean, Camera cam) SeaScene(float hour)
    {
        var skyObject = new GameObject("Sky");
        SkyManager sky = skyObject.AddComponent<SkyManager>();
        skyObject.AddComponent<SkyEffects>();
        sky.timeController.timeline = hour;
        sky.timeController.dayLength = 0f;
        // Called after dayLength is set, so the step is worked out from the new value.
        sky.ComputeTimeProgressionStep();
        Ocean ocean = new GameObject("Ocean").AddComponent<Ocean>();
        ocean.sun = sky.directionalLight.transform;
        var camObject = new GameObject("Camera") { tag = Camera.MainCameraTag };
        camObject.transform.position = new Vector3(0f, 22f, -70f);
        camObject.transform.eulerAngles = new Vector3(10f, 0f, 0f);
        Camera cam = camObject.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.farClipPlane = 3000f;
        ocean.followTarget = camObject;
        SkyLayers.CreateCloudLayer();
        return (sky, ocean, cam);
    }

    [Fact]
    public void EveryShaderOfTheContentCompiles()
    {
        // Parsing and compiling are asserted separately, so a failure carries either the parser's
        // message or the file name with the compiler's.
        foreach (string f in Directory.EnumerateFiles(Path.Combine(Resources.Root, "Shaders"), "*.shader"))
        {
            Shader s = ShaderSource.Parse(File.ReadAllText(f), out string error);
            Assert.True(s is not null, error);
            Assert.True(_window.Device.Compile(s), $"{Path.GetFileName(f)}: {s.compileError}");
            s.Release();
        }
    }

    /// <summary>
    /// Draws the ocean with a shader that writes the wave lift as a colour, reads the target back
    /// and compares random pixels with the CPU's height queries. A change to the wave formula on
    /// one side alone makes it fail.
    /// </summary>
    [Fact]
    public void TheShadersWavesLiftTheWaterToTheHeightsTheCpuQueriesGive()
    {
        Ocean ocean = new GameObject("Ocean").AddComponent<Ocean>();
        ocean.choppyScale = 1.5f;
        // long waves, so the grid's straight lines between vertices stay close to the exact surface
        ocean.waveDistanceFactor = 4f;
        // thirty seconds of waves a second, so the pictures are taken far apart in wave time
        ocean.speed = 3f;
        var camObject = new GameObject("Above");
        camObject.transform.position = new Vector3(37f, 50f, -21f);
        camObject.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        Camera cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        // A half-size of 30 on a square target shows 60 by 60 units around (37, -21): x from 7 to
        // 67 and z from -51 to 9, about 0.47 units a pixel.
        cam.orthographicSize = 30f;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 100f;
        cam.backgroundColor = Color.black;
        var target = new RenderTexture(128, 128, 24) { filterMode = FilterMode.Point };
        cam.targetTexture = target;
        ocean.followTarget = camObject;
        // The fragment stage packs the lift, clamped to -8..8, into 16 bits across red and green,
        // because one 8-bit channel would give steps of 0.06 where two give 0.00024. A lift of 0
        // becomes v = 32768, so hi = 128 and the low byte is 0.
        string text = """
            Shader "Test/OceanHeight"
            Tag RenderType Ocean
            Property _WaveFade Vector 0 0 1000000 2000000
            Property _WaveTime Float 0
            --- vertex
            #version 330
            in vec3 vertexPosition;
            uniform mat4 mvp;
            uniform mat4 matModel;
            #include "OceanWaves"
            out float lift;
            void main()
            {
                vec3 rest = (matModel * vec4(vertexPosition, 1.0)).xyz;
                vec2 slope;
                float squeeze;
                vec3 d = OceanDisplace(rest.xz, slope, squeeze);
                lift = d.y;
                gl_Position = mvp * vec4(vertexPosition + d, 1.0);
            }
            --- fragment
            #version 330
            in float lift;
            out vec4 finalColor;
            void main()
            {
                float v = floor(clamp((lift + 8.0) / 16.0, 0.0, 1.0) * 65535.0 + 0.5);
                float hi = floor(v / 256.0);
                finalColor = vec4(hi / 255.0, (v - hi * 256.0) / 255.0, 0.0, 1.0);
            }
            """;
        Shader heights = ShaderSource.Parse(text, out string error);
        Assert.True(heights is not null, error);
        // Only objects whose RenderType is Ocean are drawn with it, so the tag in the text above
        // has to equal the one on the ocean's own shader.
        cam.SetReplacementShader(heights, "RenderType");

        // The fixed seed gives the same frame counts and pixels on each run.
        var rng = new Random(7);
        var report = new List<string>();
        float worst = 0f, total = 0f;
        int count = 0;
        for (int moment = 0; moment < 3; moment++)
        {
            // Between 1 and 12 frames pass before a reading, so the three comparisons fall at
            // uneven wave times.
            Frames(1 + rng.Next(12));
            Assert.Equal(ShaderCompileState.Compiled, heights.compileState);
            byte[] px = _window.Device.ReadPixels(target);
            Assert.True(ocean.isReady);
            for (int k = 0; k < 200; k++)
            {
                int x = rng.Next(target.width), y = rng.Next(target.height);
                // A pixel takes four bytes and the rows follow one another. Row 0 holds the lowest
                // z, which is why wz grows with y below.
                int i = (y * target.width + x) * 4;
                // Reverses the shader's packing: bytes 128 and 0 give 32768 / 65535 x 16 - 8,
                // which is 0 to within one step.
                float drawn = (px[i] * 256 + px[i + 1]) / 65535f * 16f - 8f;
                // the pixel's centre in the world: the camera looks down with +X to the right and +Z up the picture
                float wx = 37f + ((x + 0.5f) / target.width * 2f - 1f) * 30f;
                // For y = 0 the centre is at 0.5 / 128, which maps to -0.992 of the half-size, so
                // wz = -21 - 29.77 = -50.77. Leaving out the half pixel would shift the samples by
                // about 0.23 units.
                float wz = -21f + ((y + 0.5f) / target.height * 2f - 1f) * 30f;
                Assert.True(ocean.GetChoppyAtLocation2(wx, wz, out float shift));
                // Choppy waves move water sideways, so what is seen at wx rose from a resting
                // point at wx - shift. The height has to be asked there, or steep waves would not
                // agree.
                Assert.True(ocean.GetWaterHeightAtLocation2(wx - shift, wz, out float h));
                // The queried height includes the sea level and the drawn lift does not, so it is
                // taken off before comparing.
                float err = MathF.Abs(h - ocean.seaLevel - drawn);
                worst = MathF.Max(worst, err);
                total += err;
                count++;
                if (err > 0.08f) report.Add($"t={ocean.waveTime:F2} ({wx:F2}, {wz:F2}): drawn {drawn:F3}, queried {h:F3}");
            }
        }
        // the drawn surface is the grid's straight lines between exact vertices: about a hundredth off between them
        Assert.True(report.Count == 0, string.Join("\n", report.Take(20)) + $"\nworst {worst}");
        // Over 3 x 200 = 600 samples the mean has to stay below 0.015, which catches a slight
        // overall offset that the limit of 0.08 on a single sample would let through.
        Assert.True(total / count < 0.015f, $"mean difference {total / count}, worst {worst}");
        Assert.Empty(Errors);
        // Made with new, not taken from the pool, so clearing the pool in Dispose would not
        // release it.
        target.Release();
    }

    [Fact]
    public void TheSeaUnderTheSkyDrawsByDayAndByNightThroughAReducedTargetStretchedToTheWindow()
    {
        var (sky, _, cam) = SeaScene(hour: 10f);
        cam.gameObject.AddComponent<HalfResolution>();
        Image day = Frames(3, ShotPath("sea-day.png"));
        Vector3 skyBand = Band(day, 0.02f, 0.2f), seaBand = Band(day, 0.75f, 0.98f);
        RL.UnloadImage(day);
        // blue sky above, darker blue-green water below
        Assert.True(skyBand.Z > skyBand.X + 0.1f && skyBand.Z > 0.5f, $"sky {skyBand}");
        Assert.True(seaBand.Z > seaBand.X && seaBand.Length() < skyBand.Length(), $"sea {seaBand}, sky {skyBand}");
        // The colour checks would also pass if the camera drew straight to the window; the counter
        // shows that the reduced path really ran.
        Assert.True(HalfResolution.Finished > 0, "the reduced picture was not handed on");

        sky.timeController.timeline = 0.5f;
        Image night = Frames(2, ShotPath("sea-night.png"));
        Vector3 nightSky = Band(night, 0.02f, 0.2f);
        RL.UnloadImage(night);
        // The length of the mean colour serves as brightness: were the day sky at 1.0, the night
        // sky would have to stay below 0.3.
        Assert.True(nightSky.Length() < skyBand.Length() * 0.3f, $"night sky {nightSky} against day {skyBand}");
        Assert.True(RenderSettings.ambientLight.r < 0.2f, $"night ambient {RenderSettings.ambientLight}");
        Assert.Empty(Errors);
    }

    [Fact]
    public void AStormDarkensTheSkyAndAThunderFlashesIt()
    {
        var (sky, _, _) = SeaScene(hour: 14f);
        Image clear = Frames(2);
        Vector3 before = Band(clear, 0.02f, 0.3f);
        RL.UnloadImage(clear);
        sky.SetNewWeatherProfile(3);
        // With no transition time the storm can show in full within the two frames that follow,
        // instead of fading in.
        sky.profileController.transitionDuration = 0f;
        Image storm = Frames(2, ShotPath("sea-storm.png"));
        Vector3 dark = Band(storm, 0.02f, 0.3f);
        RL.UnloadImage(storm);
        sky.GetComponent<SkyEffects>().SpawnThunder(0);
        // A single frame, so the flash is measured in the first picture after it is spawned.
        Image flash = Frames(1, ShotPath("sea-thunder.png"));
        Vector3 lit = Band(flash, 0.02f, 0.3f);
        RL.UnloadImage(flash);
        Assert.True(dark.Length() < before.Length() * 0.7f, $"storm {dark}, clear {before}");
        Assert.True(lit.Length() > dark.Length() * 1.5f, $"flash {lit}, storm {dark}");
        Assert.Empty(Errors);
    }

    [Fact]
    public void ASkyCameraDrawnFirstIsCopiedUnderTheSceneByACommandList()
    {
        var (_, _, cam) = SeaScene(hour: 11f);
        cam.clearFlags = CameraClearFlags.SolidColor;
        // Magenta (1, 0, 1) gives away a missing copy by failing both later checks: its green is 0
        // where more than 0.3 is needed, and its blue does not exceed its red.
        cam.backgroundColor = Color.magenta;
        var skyObject = new GameObject("Sky Camera");
        // Passing false keeps the child's local pose, untouched since creation, so the sky camera
        // looks from the same place and in the same direction as the main one.
        skyObject.transform.SetParent(cam.transform, false);
        Camera skyCam = skyObject.AddComponent<Camera>();
        skyCam.enabled = false;
        skyCam.cullingMask = 0;
        skyCam.clearFlags = CameraClearFlags.Skybox;
        var reduced = RenderTexture.GetTemporary(SeaWindow.Width / 2, SeaWindow.Height / 2);
        skyCam.targetTexture = reduced;
        var copy = new CommandBuffer { name = "Dyn Skybox" };
        copy.Blit(reduced, BuiltinRenderTextureType.CurrentActive);
        // Placed before the opaque geometry so that the scene is drawn over the copied sky; copied
        // later, the sky would cover it.
        cam.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, copy);
        // The sky camera is disabled, so this behaviour is what renders it. Doing so in the main
        // camera's OnPreCull fills the reduced target before the list copies from it.
        cam.gameObject.AddComponent<DrawsFirst>().other = skyCam;

        Image img = Frames(2, ShotPath("sea-sky-copy.png"));
        Vector3 top = Band(img, 0.02f, 0.2f);
        RL.UnloadImage(img);
        Assert.True(top.Y > 0.3f && top.Z > top.X, $"the top of the picture {top} should be sky, not the magenta clear");
        Assert.Empty(Errors);
    }

    [Fact]
    public void AProjectorsShadowFallsOnTheWater()
    {
        var (_, ocean, cam) = SeaScene(hour: 12f);
        // calm, unglinting water, so the shadow is all that changes its shade
        ocean.waveScale = 0f;
        ocean.specularity = 0f;
        cam.transform.position = new Vector3(0f, 60f, 0f);
        cam.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        const int casters = 8;
        LayerMask.SetName(casters, "Casters");
        var box = new GameObject("Box") { layer = casters };
        box.transform.position = new Vector3(0f, 5f, 0f);
        box.transform.localScale = new Vector3(8f, 2f, 8f);
        box.AddComponent<MeshFilter>().sharedMesh = Cube();
        box.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Resolve("Standard"));
        cam.cullingMask = ~(1 << casters);

        var projectorObject = new GameObject("Shadow Projector");
        projectorObject.transform.position = new Vector3(0f, 50f, 0f);
        projectorObject.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        Projector projector = projectorObject.AddComponent<Projector>();
        projector.orthographic = true;
        projector.orthographicSize = 23f;
        projector.farClipPlane = 100f;
        // Keeps the shadow off the box itself; the shadow camera below has the opposite mask and
        // draws nothing but that layer.
        projector.ignoreLayers = 1 << casters;
        var shadow = new RenderTexture(256, 256, 0) { name = "ShadowRT", wrapMode = TextureWrapMode.Clamp };
        projector.material = new Material(Shader.Resolve("ProjectorShadow/Projector"));
        projector.material.SetTexture("_ShadowTex", shadow);
        // Shares the projector's object, half-size and far plane, so a point falls at the same
        // place in the shadow picture as where the projector looks it up. Changing one without the
        // other would shift or scale the shadow.
        Camera shadowCam = projectorObject.AddComponent<Camera>();
        shadowCam.orthographic = true;
        shadowCam.orthographicSize = 23f;
        // Cameras with a lower depth are drawn earlier, so the shadow picture is ready when the
        // main camera's view is drawn.
        shadowCam.depth = -100f;
        shadowCam.farClipPlane = 100f;
        shadowCam.backgroundColor = Color.black;
        shadowCam.cullingMask = 1 << casters;
        shadowCam.targetTexture = shadow;
        shadowCam.SetReplacementShader(Shader.Resolve("ProjectorShadow/ShadowCaster"), "RenderType");

        Image img = Frames(2, ShotPath("sea-shadow.png"));
        // the box hides the middle of the view from the camera (it is off its mask) but not from the projector
        Vector3 under = Patch(img, SeaWindow.Width / 2, SeaWindow.Height / 2), aside = Patch(img, SeaWindow.Width / 2 + 150, SeaWindow.Height / 2);
        RL.UnloadImage(img);
        Assert.True(under.Length() < aside.Length() * 0.75f, $"under the box {under}, beside it {aside}");
        Assert.Empty(Errors);
        shadow.Release();
    }

    [Fact]
    public void TheSkyFillsWhatTheOpaqueSceneLeavesAndLiesUnderWhatIsBlendedOverIt()
    {
        var camObject = new GameObject("Camera");
        Camera cam = camObject.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.backgroundColor = Color.magenta;
        // Setting z equal to w puts this sky at the far plane, behind both boxes, and its flat
        // green makes its share in a blended pixel easy to tell.
        Shader flatSky = ShaderSource.Parse("""
            Shader "Test/FlatSky"
            Queue Background
            Cull Off
            ZWrite Off
            --- vertex
            #version 330
            in vec3 vertexPosition;
            void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
            --- fragment
            #version 330
            out vec4 finalColor;
            void main() { finalColor = vec4(0.0, 1.0, 0.0, 1.0); }
            """, out string error);
        Assert.True(flatSky is not null, error);
        RenderSettings.skybox = new Material(flatSky);
        // one layer each, facing the camera, so the blended one is laid over what lies behind it once
        var quad = new Mesh { name = "quad" };
        quad.vertices = new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f) };
        quad.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        // Each box is a 4 by 4 quad 10 units ahead of the camera. Centred at x = -3 and x = 3,
        // they span -5 to -1 and 1 to 5, so they do not overlap.
        GameObject Box(string name, float x, string shader, Color color)
        {
            var box = new GameObject(name);
            box.transform.position = new Vector3(x, 0f, 10f);
            box.transform.localScale = new Vector3(4f, 4f, 1f);
            box.AddComponent<MeshFilter>().sharedMesh = quad;
            var m = new Material(Shader.Resolve(shader));
            m.SetColor("_Color", color);
            box.AddComponent<MeshRenderer>().sharedMaterial = m;
            return box;
        }
        Box("Opaque", -3f, "Unlit/Texture", Color.red);
        Box("Blended", 3f, "Unlit/Transparent", new Color(0f, 0f, 1f, 0.5f));

        Image img = Frames(2, ShotPath("sky-order.png"));
        // With a vertical view of 60 degrees, x = 3 at distance 10 falls 180 / tan 30 x 0.3, about
        // 93 pixels, from the middle, so the patches sit at the centres of the boxes.
        Vector3 opaque = Patch(img, SeaWindow.Width / 2 - 93, SeaWindow.Height / 2);
        Vector3 blended = Patch(img, SeaWindow.Width / 2 + 93, SeaWindow.Height / 2);
        Vector3 sky = Band(img, 0.02f, 0.1f);
        RL.UnloadImage(img);
        // Half-transparent blue over the green sky gives 0.5 x (0, 0, 1) + 0.5 x (0, 1, 0) = (0,
        // 0.5, 0.5). Blended before the sky, over the magenta clear, it would be (0.5, 0, 1), and
        // a sky drawn on top would leave plain green.
        var cases = new (string what, Vector3 seen, Vector3 expected)[]
        {
            ("the opaque box", opaque, new Vector3(1f, 0f, 0f)),
            ("the half-transparent box, blended over the sky", blended, new Vector3(0f, 0.5f, 0.5f)),
            ("the open sky", sky, new Vector3(0f, 1f, 0f)),
        };
        foreach (var (what, seen, expected) in cases)
            Assert.True(Vector3.Distance(seen, expected) < 0.08f, $"{what}: {seen}, expected {expected}");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Builds a unit cube around the origin with four vertices of its own for each of the six
    /// faces, 24 vertices and 72 indices in all.
    /// </summary>
    private static Mesh Cube()
    {
        var m = new Mesh { name = "cube" };
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (Vector3 n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Spans the face with two axes at right angles to n. Up serves except where n is
            // itself up or down, since the cross product would then be zero and the face would
            // collapse; X is used there.
            Vector3 a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY, b = Vector3.Cross(n, a);
            int s = v.Count;
            v.AddRange(new[] { (n - a - b) * 0.5f, (n - a + b) * 0.5f, (n + a + b) * 0.5f, (n + a - b) * 0.5f });
            // Both triangles are added in both windings, so the face is visible from either side
            // whichever way a shader culls.
            t.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3, s, s + 2, s + 1, s, s + 3, s + 2 });
        }
        m.vertices = v.ToArray();
        m.triangles = t.ToArray();
        return m;
    }

    /// <summary>Renders its camera into a half-size target and stretches that to the window, as the render scale does.</summary>
    private sealed class HalfResolution : Behaviour
    {
        /// <summary>
        /// Static so that the test can read it without holding the behaviour; OnEnable sets it back
        /// to 0, so a count from an earlier run cannot satisfy the check.
        /// </summary>
        public static int Finished;
        private Camera _cam;

        protected override void OnEnable()
        {
            _cam = GetComponent<Camera>();
            Finished = 0;
        }

        protected internal override void OnPreCull()
        {
            // Returns a target left over from a frame that did not reach OnRenderImage before
            // taking a new one, so the pool does not lose it.
            if (_cam.targetTexture != null) RenderTexture.ReleaseTemporary(_cam.targetTexture);
            _cam.targetTexture = RenderTexture.GetTemporary(Screen.width / 2, Screen.height / 2, 24);
        }

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            // The local keeps hold of the target while the camera is set back to none; it is
            // released only after the blit has been issued, so no other user can be given it in
            // the meantime.
            RenderTexture reduced = _cam.targetTexture;
            _cam.targetTexture = null;
            Graphics.Blit(source, null);
            RenderTexture.ReleaseTemporary(reduced);
            Finished++;
        }
    }

    /// <summary>Draws another (disabled) camera just before its own culls.</summary>
    private sealed class DrawsFirst : Behaviour
    {
        public Camera other;
        /// <summary>
        /// The nested render finishes before the outer camera culls, so its target is complete by
        /// the time the outer camera's command lists run. The field has to be set before the first
        /// frame.
        /// </summary>
        protected internal override void OnPreCull() => other.Render();
    }
}
