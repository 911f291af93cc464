/*
 * Checks two projector components, ProjectorShadow and ShadowProjector, by adding them to a
 * projector from MakeProjector and running frames. The first frame lets a component start and
 * build its camera and texture from the fields set before it, so the tests fill those in first.
 * Later frames show how the projector follows an object and how it answers the engine's shadow
 * switch. That switch is a global quality setting, which Dispose puts back.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests;

/// <summary>Projected shadows: what each projector sets up when it starts, where it sits, and the engine's shadow switch.</summary>
public sealed class ProjectorShadowTests : IDisposable
{
    private readonly TestScope s = new();

    public void Dispose()
    {
        // The shadow switch test changes settings that outlive it, so they are reset for whatever
        // runs next.
        QualitySettings.Reset();
        s.Dispose();
    }

    /// <summary>
    /// Pitched by 90 degrees, the projector looks straight down. The clip planes of 2 and 120 are
    /// chosen values that the shadow camera is expected to take over.
    /// </summary>
    private static Projector MakeProjector(out GameObject go)
    {
        go = new GameObject("Shadow Projector");
        go.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        Projector p = go.AddComponent<Projector>();
        p.nearClipPlane = 2f;
        p.farClipPlane = 120f;
        // If the shader cannot be found, one of the same name is made with dummy sources, so the
        // material can hold its texture without built content.
        p.material = new Material(Shader.Find("ProjectorShadow/Projector") ?? new Shader("ProjectorShadow/Projector", "v", "f"));
        return p;
    }

    [Fact]
    public void The_shadow_camera_draws_the_casters_white_into_the_projector_s_texture_before_the_scene_cameras()
    {
        Projector p = MakeProjector(out GameObject go);
        ProjectorShadow shadow = go.AddComponent<ProjectorShadow>();
        // These are set before the first frame, when the component starts and passes them to the
        // camera and the projector.
        shadow.mLayerCaster = 1 << 9;
        shadow.mLayerIgnoreReceiver = 1 << 9;
        shadow.mProjectorSize = 40f;
        s.Host.Frame();

        RenderTexture rt = shadow.mShadowRT;
        Assert.Equal(("ShadowRT", 2048, 2048, 0, 1), (rt.name, rt.width, rt.height, rt.depth, rt.antiAliasing));
        Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Clamp), (rt.filterMode, rt.wrapMode));
        // The camera draws into the same texture the projector's material reads; two different
        // ones would leave the shadow empty.
        Assert.Same(rt, p.material.GetTexture("_ShadowTex"));
        Assert.True(p.orthographic);
        Assert.Equal((40f, 1 << 9), (p.orthographicSize, p.ignoreLayers));

        Camera cam = shadow.mShadowCam;
        Assert.Same(cam, go.GetComponent<Camera>());
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0f, 0f, 0f, 1f)), (cam.clearFlags, cam.backgroundColor));
        // A depth of -100 puts this camera ahead of those with a higher depth, so the texture is
        // filled before they draw the scene with it.
        Assert.Equal((true, 40f, -100f, 2f, 120f), (cam.orthographic, cam.orthographicSize, cam.depth, cam.nearClipPlane, cam.farClipPlane));
        Assert.Same(rt, cam.targetTexture);
        Assert.Equal(1 << 9, cam.cullingMask);
        Assert.Equal("ProjectorShadow/ShadowCaster", cam.replacementShader?.name);
        Assert.Equal("RenderType", cam.replacementTag);
    }

    [Fact]
    public void In_command_list_mode_the_camera_draws_no_layer_and_runs_one_empty_list_before_the_opaque_effects()
    {
        MakeProjector(out GameObject go);
        ProjectorShadow shadow = go.AddComponent<ProjectorShadow>();
        shadow.mUseCommandBuf = true;
        // -1 sets all the layer bits, so a culling mask of 0 below can come only from the command
        // list mode and not from an empty caster mask.
        shadow.mLayerCaster = -1;
        s.Host.Frame();
        Camera cam = shadow.mShadowCam;
        Assert.Equal(0, cam.cullingMask);
        Assert.Null(cam.replacementShader);
        CommandBuffer list = Assert.Single(cam.GetCommandBuffers(CameraEvent.BeforeImageEffectsOpaque));
        Assert.Same(shadow.mCommandBuf, list);
        Assert.Equal(0, list.commandCount);
        Assert.Equal(1, cam.commandBufferCount);
        Assert.Equal(HideFlags.HideAndDontSave, shadow.mReplaceMat.hideFlags);
    }

    [Fact]
    public void Late_in_each_frame_a_projector_sits_fifty_back_along_its_line_of_sight_and_follows_nothing_without_an_object()
    {
        MakeProjector(out GameObject go);
        ProjectorShadow shadow = go.AddComponent<ProjectorShadow>();
        go.transform.position = new Vector3(-7f, 3f, 2f);
        s.Host.Frame();
        // With no object to follow, the projector must stay where it was put, and a missing object
        // must not log an error.
        Assert.Equal(new Vector3(-7f, 3f, 2f), go.transform.position);
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);

        var ship = new GameObject("Ship");
        ship.transform.position = new Vector3(10f, 0f, 10f);
        shadow.mFollowObj = ship.transform;
        s.Host.Frame();
        Vector3 at = go.transform.position;
        // Looking down, the line of sight is (0, -1, 0), so 50 back from the ship at (10, 0, 10)
        // is (10, 50, 10).
        Assert.True(Vector3.Distance(new Vector3(10f, 50f, 10f), at) < 1e-3f, $"at {at}");

        // a slanted projector keeps its rotation and backs off along it
        go.transform.eulerAngles = new Vector3(60f, 30f, 0f);
        ship.transform.position = new Vector3(-4f, 1f, 20f);
        s.Host.Frame();
        // At a pitch of 60 degrees only part of the 50 is height: the projector ends up 50 * sin
        // 60, about 43.3, above the ship, and the rest goes sideways.
        Vector3 back = ship.transform.position - go.transform.forward * 50f;
        Assert.True(Vector3.Distance(back, go.transform.position) < 1e-3f);
        Assert.Equal(new Vector3(60f, 30f, 0f), go.transform.eulerAngles, new Vec3Near(1e-3f));
    }

    [Fact]
    public void The_small_projector_casts_from_the_layers_its_projector_leaves_out_and_sets_nothing_up_when_the_scene_gives_its_camera()
    {
        Projector p = MakeProjector(out GameObject go);
        p.ignoreLayers = 1 << 12;
        p.orthographicSize = 18f;
        ShadowProjector small = go.AddComponent<ShadowProjector>();
        small.shadowReplaceShader = new Shader("Test/Caster", "v", "f");
        s.Host.Frame();
        Camera cam = small._lightCamera;
        // The projector's ignored layers become the camera's drawn ones: what casts the shadow is
        // kept from receiving it.
        Assert.Equal((1 << 12, 18f, true), (cam.cullingMask, cam.orthographicSize, cam.orthographic));
        Assert.Equal(new Color(0f, 0f, 0f, 0f), cam.backgroundColor);
        Assert.Equal(("ShadowProjector", 1024), (small._shadowTex.name, small._shadowTex.width));
        Assert.Same(small._shadowTex, p.material.GetTexture("_ShadowTex"));
        Assert.Same(small.shadowReplaceShader, cam.replacementShader);

        Projector given = MakeProjector(out GameObject other);
        Camera own = new GameObject("Light Camera").AddComponent<Camera>();
        // The component is handed over with its camera already set, so the field is filled before
        // the start looks at it.
        ShadowProjector supplied = other.AddComponent(new ShadowProjector { _lightCamera = own });
        s.Host.Frame();
        Assert.Null(other.GetComponent<Camera>());
        // With a camera supplied, no texture is made and the material stays untouched, but the
        // projector itself is still looked up.
        Assert.Null(supplied._shadowTex);
        Assert.Null(given.material.GetTexture("_ShadowTex"));
        Assert.Same(given, supplied._projector);
    }

    [Fact]
    public void With_the_engine_s_shadows_off_the_projector_and_its_camera_rest_until_they_are_on_again()
    {
        Projector p = MakeProjector(out GameObject go);
        ProjectorShadow shadow = go.AddComponent<ProjectorShadow>();
        shadow.mFollowObj = new GameObject("Ship").transform;
        s.Host.Frame();
        Assert.True(p.enabled && shadow.mShadowCam.enabled);

        QualityManager quality = new GameObject("Quality").AddComponent<QualityManager>();
        quality.UpdateShadowLevel(2);
        // The switch takes effect in a frame, so one has to run after a change of level. Here
        // level 2 turns shadows off and level 1 turns them on.
        s.Host.Frame();
        Assert.False(p.enabled);
        Assert.False(shadow.mShadowCam.enabled);
        quality.UpdateShadowLevel(1);
        s.Host.Frame();
        Assert.True(p.enabled && shadow.mShadowCam.enabled);
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code. Nearby values
        /// could otherwise hash differently, so all get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
