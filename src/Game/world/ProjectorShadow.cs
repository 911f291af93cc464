using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Shadows cast through the projector of its object: an orthographic camera looks along the projector's line,
/// draws the casters on <see cref="mLayerCaster"/> white into a square texture ("_ShadowTex" of the projector's
/// material) with the shader "ProjectorShadow/ShadowCaster", and late in every frame the projector sits 50 units
/// back from the followed object along its own line of sight. Shadows are drawn only while the engine's shadow
/// setting allows them.
/// </summary>
public class ProjectorShadow : Behaviour
{
    public const string CasterShader = "ProjectorShadow/ShadowCaster";
    public const string ShadowTexture = "_ShadowTex";

    public float mProjectorSize = 23f;
    public int mRenderTexSize = 2048;
    public int mLayerCaster;
    public int mLayerIgnoreReceiver;
    public Transform mFollowObj;
    public bool mUseCommandBuf;
    public Projector mProjector;
    public Camera mShadowCam;
    public RenderTexture mShadowRT;
    public CommandBuffer mCommandBuf;
    public Material mReplaceMat;

    protected override void Start()
    {
        mProjector = GetComponent<Projector>();
        if (mProjector == null)
        {
            Log.Error($"ProjectorShadow on '{name}' needs a projector on its object");
            return;
        }
        mShadowRT = ProjectedShadows.ShadowTexture(mRenderTexSize, "ShadowRT");
        mShadowRT.wrapMode = TextureWrapMode.Clamp;
        mProjector.orthographic = true;
        mProjector.orthographicSize = mProjectorSize;
        mProjector.ignoreLayers = mLayerIgnoreReceiver;
        if (mProjector.material != null) mProjector.material.SetTexture(ShadowTexture, mShadowRT);

        mShadowCam = gameObject.AddComponent<Camera>();
        mShadowCam.clearFlags = CameraClearFlags.SolidColor;
        mShadowCam.backgroundColor = new Color(0f, 0f, 0f, 1f);
        mShadowCam.orthographic = true;
        mShadowCam.orthographicSize = mProjectorSize;
        // before the scene cameras, so they lay this frame's shadow
        mShadowCam.depth = -100f;
        mShadowCam.nearClipPlane = mProjector.nearClipPlane;
        mShadowCam.farClipPlane = mProjector.farClipPlane;
        mShadowCam.targetTexture = mShadowRT;

        Shader caster = ShaderMgr.Find(CasterShader);
        if (!mUseCommandBuf)
        {
            mShadowCam.cullingMask = mLayerCaster;
            mShadowCam.SetReplacementShader(caster, "RenderType");
            return;
        }
        mShadowCam.cullingMask = 0;
        mShadowCam.RemoveAllCommandBuffers();
        mCommandBuf?.Release();
        mCommandBuf = new CommandBuffer { name = "ProjectorShadow" };
        mShadowCam.AddCommandBuffer(CameraEvent.BeforeImageEffectsOpaque, mCommandBuf);
        if (mReplaceMat == null && caster != null) mReplaceMat = new Material(caster) { hideFlags = HideFlags.HideAndDontSave };
    }

    protected override void LateUpdate() => ProjectedShadows.Follow(transform, mFollowObj, mProjector, mShadowCam);

    protected override void OnDestroy() => ProjectedShadows.Release(mShadowRT);
}

/// <summary>
/// A smaller projected shadow whose casting shader the scene gives: its camera draws the layers the projector leaves
/// out of its receivers into a 1024-pixel texture. A scene that gives its own shadow camera gets nothing set up.
/// </summary>
public class ShadowProjector : Behaviour
{
    public Projector _projector;
    public Camera _lightCamera;
    public RenderTexture _shadowTex;
    public Shader shadowReplaceShader;
    public Transform mFollowObj;
    public int mRenderTexSize = 1024;

    protected override void Start()
    {
        _projector = GetComponent<Projector>();
        if (_lightCamera != null) return;
        if (_projector == null)
        {
            Log.Error($"ShadowProjector on '{name}' needs a projector on its object");
            return;
        }
        _lightCamera = gameObject.AddComponent<Camera>();
        _lightCamera.orthographic = true;
        // the layers that receive no shadow are the ones that cast it
        _lightCamera.cullingMask = _projector.ignoreLayers;
        _lightCamera.clearFlags = CameraClearFlags.SolidColor;
        _lightCamera.backgroundColor = new Color(0f, 0f, 0f, 0f);
        _shadowTex = ProjectedShadows.ShadowTexture(mRenderTexSize, "ShadowProjector");
        _lightCamera.targetTexture = _shadowTex;
        _lightCamera.orthographicSize = _projector.orthographicSize;
        _lightCamera.SetReplacementShader(shadowReplaceShader, "RenderType");
        if (_projector.material != null) _projector.material.SetTexture(ProjectorShadow.ShadowTexture, _shadowTex);
    }

    protected override void LateUpdate() => ProjectedShadows.Follow(transform, mFollowObj, _projector, _lightCamera);

    protected override void OnDestroy() => ProjectedShadows.Release(_shadowTex);
}

/// <summary>What the two projected shadows share.</summary>
internal static class ProjectedShadows
{
    /// <summary>How far behind the followed object, along its line of sight, a projector sits.</summary>
    public const float Distance = 50f;

    public static RenderTexture ShadowTexture(int size, string name) =>
        new(size, size, 0, RenderTextureFormat.ARGB32) { name = name, antiAliasing = 1, filterMode = FilterMode.Bilinear };

    /// <summary>
    /// Places the projector behind the followed object (nothing followed: nothing done) and lets it and its camera
    /// draw only while the engine's shadow setting allows shadows.
    /// </summary>
    public static void Follow(Transform self, Transform followed, Projector projector, Camera camera)
    {
        if (followed == null) return;
        self.position = followed.position - self.forward * Distance;
        bool on = QualitySettings.shadows != ShadowQuality.Disable;
        if (projector != null && projector.enabled != on) projector.enabled = on;
        if (camera != null && camera.enabled != on) camera.enabled = on;
    }

    public static void Release(RenderTexture texture)
    {
        if (texture != null) texture.Release();
    }
}
