/*
 * Checks the cameras' reduced render targets by reading the call list of a recording device, so
 * the order of begin, draw, blit and copy is tested along with the sizes. Each test attaches a
 * component to a camera, sets or keeps its factor, renders a frame and compares the target with
 * the screen. The call list holds the latest frame alone, which is why a test can render several
 * times and compare the whole list each time. Screen, target pool and render settings are static
 * state, set up before each case.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests;

/// <summary>The scene cameras' render scale: reduced targets, their sizes, when they are made again, the reduced sky.</summary>
public sealed class RenderScaleTests : IDisposable
{
    private readonly TestScope s = new();
    private readonly RecordingDevice device = new();

    public RenderScaleTests()
    {
        // The sizes expected below are shares of this screen: 0.7 gives 1344x756 and the floor of
        // 0.1 gives 192x108.
        Screen.width = 1920;
        Screen.height = 1080;
        // Cleared before the case and again in Dispose, so that no target or skybox from one test
        // can be handed to, or drawn by, the next.
        RenderTexturePool.Clear();
        RenderSettings.Reset();
    }

    public void Dispose()
    {
        RenderTexturePool.Clear();
        RenderSettings.Reset();
        s.Dispose();
    }

    private static Camera MakeCamera(string name, bool main = false)
    {
        var go = new GameObject(name);
        if (main) go.tag = Camera.MainCameraTag;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Each row gives the factor set, the factor kept after a frame and the target size. 0.05, 0.01
    /// and NaN all end at 0.1. NaN has its own row because every less-than or greater-than
    /// comparison with it is false, so a plain range check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0.7f, 1344, 756)]
    [InlineData(0.05f, 0.1f, 192, 108)]
    [InlineData(0.01f, 0.1f, 192, 108)]
    [InlineData(float.NaN, 0.1f, 192, 108)]
    public void The_camera_draws_into_a_target_of_its_share_and_the_picture_is_stretched_to_its_screen(float given, float kept, int w, int h)
    {
        Camera cam = MakeCamera("Sea");
        DynResEffect res = cam.gameObject.AddComponent<DynResEffect>();
        res.m_RTScaleFactor = given;
        device.Render();
        Assert.Equal(kept, res.m_RTScaleFactor);
        Assert.Equal(kept, res.m_CurRTScaleFactor);
        Assert.Equal((w, h), (res.m_renderTargetWidth, res.m_renderTargetHeight));
        Assert.Equal((w, h), (res.targetRenderTexutre.width, res.targetRenderTexutre.height));
        // The scene's geometry needs a depth buffer in its target, whereas the sky target further
        // down is made with depth 0.
        Assert.Equal(24, res.targetRenderTexutre.depth);
        Assert.Equal(new[] { $"begin Sea -> {w}x{h}", "draw 0", $"blit {w}x{h} -> screen 1920x1080" }, device.Calls);
        // after the frame the camera points at the screen again
        Assert.Null(cam.targetTexture);
    }

    [Fact]
    public void A_factor_of_one_or_more_draws_at_full_size_and_a_new_screen_size_makes_a_new_target_at_the_next_frame()
    {
        Camera cam = MakeCamera("Sea");
        DynResEffect res = cam.gameObject.AddComponent<DynResEffect>();
        res.m_RTScaleFactor = 1.5f;
        device.Render();
        Assert.Equal(1f, res.m_RTScaleFactor);
        // At full size there is no target at all: the camera draws straight to the screen and the
        // blit is missing from the list.
        Assert.Null(res.targetRenderTexutre);
        Assert.Equal(new[] { "begin Sea -> screen", "draw 0" }, device.Calls);

        res.m_RTScaleFactor = 0.5f;
        device.Render();
        RenderTexture first = res.targetRenderTexutre;
        Assert.Equal((960, 540), (first.width, first.height));
        // the first reduced frame reaches the screen too
        Assert.Equal(new[] { "begin Sea -> 960x540", "draw 0", "blit 960x540 -> screen 1920x1080" }, device.Calls);
        device.Render();
        // An unchanged screen and factor must give the same target back, or a new one would be
        // made every frame.
        Assert.Same(first, res.targetRenderTexutre);
        // Read after the reuse check, so the rise asserted at the end can only come from the
        // turned screen.
        int made = RenderTexturePool.createdCount;

        // the device turned: a target of the new size, the old one given back
        (Screen.width, Screen.height) = (1080, 1920);
        device.Render();
        // Half of the turned 1080x1920 screen.
        Assert.Equal((540, 960), (res.targetRenderTexutre.width, res.targetRenderTexutre.height));
        Assert.Equal("blit 540x960 -> screen 1080x1920", device.Calls[^1]);
        Assert.True(RenderTexturePool.freeCount >= 1);
        // The freed 960x540 target cannot serve a request for 540x960, so the creation count has
        // to rise.
        Assert.True(RenderTexturePool.createdCount > made);
    }

    [Fact]
    public void The_registry_s_factor_reaches_the_view_s_camera_at_its_next_frame()
    {
        new GameObject("GameManager");
        GameSceneManager scenes = AppFacade.Instance.AddManager<GameSceneManager>(ManagerName.GameScene);
        Camera cam = MakeCamera("Sea");
        DynResEffect res = cam.gameObject.AddComponent<DynResEffect>();
        // The key is set before the component is attached, and it is the same 1 that the factor
        // calls below name; that is how the registry finds this camera.
        cam.gameObject.AddComponent(new AddSceneToManager { cameraKey = 1, showOcean = false });
        scenes.SetGlobalRTScaleFactor(1, 0.6f);
        device.Render();
        // 0.6 of 1920x1080.
        Assert.Equal((1152, 648), (res.m_renderTargetWidth, res.m_renderTargetHeight));
        // Zero would ask for an empty target; the effect raises it to 0.1 when the frame is drawn.
        scenes.SetGlobalRTScaleFactor(1, 0f);
        device.Render();
        Assert.Equal(0.1f, res.m_RTScaleFactor);
        Assert.Equal((192, 108), (res.m_renderTargetWidth, res.m_renderTargetHeight));
    }

    [Fact]
    public void The_reduced_sky_is_drawn_by_a_hidden_camera_and_copied_in_before_the_geometry()
    {
        RenderSettings.skybox = new Material(new Shader("Test/Sky", "v", "f"));
        Camera cam = MakeCamera("Sea");
        // Set before the sky component is added, because that component takes over a camera that
        // clears with the skybox and puts this flag back later.
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.fieldOfView = 47f;
        cam.farClipPlane = 4000f;
        DynResSkyBox sky = cam.gameObject.AddComponent<DynResSkyBox>();
        // From here to the render, everything is checked without a frame: adding the component is
        // enough to build the sky camera, the command list and the target.
        Assert.Equal(CameraClearFlags.SolidColor, cam.clearFlags);
        Camera skyCam = sky._dynResSkyboxCamera;
        Assert.Equal(DynResSkyBox.SkyCameraName, skyCam.name);
        // Although disabled, this camera is drawn in the frame below, ahead of Sea. The empty
        // culling mask keeps scene objects out of its picture.
        Assert.False(skyCam.enabled);
        Assert.Equal(0, skyCam.cullingMask);
        Assert.Equal(CameraClearFlags.Skybox, skyCam.clearFlags);
        Assert.NotNull(skyCam.GetComponent<FlareLayer>());
        Assert.Same(cam.transform, skyCam.transform.parent);
        CommandBuffer list = Assert.Single(cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        Assert.Equal("Dyn Skybox", list.name);
        // No factor was set, so this size shows the component's default: 1344 / 1920 is 0.7.
        Assert.Equal((1344, 756, 0), (sky.targetRenderTexutre.width, sky.targetRenderTexutre.height, sky.targetRenderTexutre.depth));

        device.Render();
        // The copy falls between Sea's begin and its draw, so the geometry covers the sky; a copy
        // after the draw would paint over it.
        Assert.Equal(new[] { $"begin {DynResSkyBox.SkyCameraName} -> 1344x756", "draw 0", "begin Sea -> screen", "copy 1344x756 in camera", "draw 0" }, device.Calls);
        Assert.Equal((47f, 4000f), (skyCam.fieldOfView, skyCam.farClipPlane));

        // at full size the camera draws its own sky and copies nothing
        sky.m_RTScaleFactor = 1f;
        device.Render();
        Assert.Equal(CameraClearFlags.Skybox, cam.clearFlags);
        Assert.Empty(cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        Assert.Equal(new[] { "begin Sea -> screen", "draw 0" }, device.Calls);

        // Reduced once more, so that switching the component off has a live camera, command list
        // and target to remove.
        sky.m_RTScaleFactor = 0.5f;
        device.Render();
        sky.enabled = false;
        // No frame is rendered after the switch: disabling must clean up at once, or the camera
        // would go on copying a target that has been given back.
        Assert.Empty(cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        Assert.Null(cam.transform.Find(DynResSkyBox.SkyCameraName));
        Assert.Null(sky.targetRenderTexutre);
        Assert.Equal(CameraClearFlags.Skybox, cam.clearFlags);
    }

    [Fact]
    public void A_reduced_sky_at_factor_one_from_the_start_adds_no_command()
    {
        Camera cam = MakeCamera("Sea");
        cam.clearFlags = CameraClearFlags.Skybox;
        // The factor is 1 before the component is attached, so the camera must keep its own skybox
        // flag from the start and not just get it back after a frame.
        cam.gameObject.AddComponent(new DynResSkyBox { m_RTScaleFactor = 1f });
        Assert.Equal(CameraClearFlags.Skybox, cam.clearFlags);
        Assert.Equal(0, cam.commandBufferCount);
    }

    /// <summary>
    /// Zero, a negative factor and NaN all fall to the floor of 0.1, which keeps the target at
    /// 192x108 and never at zero size.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 1344, 756)]
    [InlineData(0f, 192, 108)]
    [InlineData(-3f, 192, 108)]
    [InlineData(float.NaN, 192, 108)]
    public void The_simple_controller_redirects_the_main_camera_keeps_its_target_when_the_screen_turns_and_never_makes_an_empty_one(float factor, int w, int h)
    {
        Camera main = MakeCamera("Main", main: true);
        CameraResolutionController c = main.gameObject.AddComponent<CameraResolutionController>();
        c.m_RTScaleFactor = factor;
        device.Render();
        Assert.Equal((w, h), (c.targetRenderTexutre.width, c.targetRenderTexutre.height));
        Assert.Equal(new[] { $"begin Main -> {w}x{h}", "draw 0", $"blit {w}x{h} -> screen 1920x1080" }, device.Calls);
        Assert.Null(main.targetTexture); // handed back once it has drawn
        RenderTexture kept = c.targetRenderTexutre;

        (Screen.width, Screen.height) = (1080, 1920);
        device.Render();
        // Unlike DynResEffect, this controller keeps its first target, so a turned screen does not
        // change the target's shape.
        Assert.Same(kept, c.targetRenderTexutre);
    }
}
