/*
 * Keeps a hidden child camera, a pooled target and a command list in step with the visible camera.
 * Enabling creates the child and the list, then forces a rebuild. From then on the pre-cull step
 * rebuilds when the factor or pixel size has changed, and renders the child into the target before
 * the visible camera reaches the event at which the list copies it. Disabling takes all of this
 * down, so enabling again starts from new objects.
 */
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Draws only the sky at a fraction of its camera's size, through a hidden second camera, and lets its camera copy
/// that reduced sky under its full-size geometry (the command list "Dyn Skybox"). At a factor of 1 its camera clears
/// with the sky itself and no copy is made.
/// </summary>
public class DynResSkyBox : Behaviour
{
    public const string CommandListName = "Dyn Skybox";
    public const string SkyCameraName = "__DynResSkybox Camera";

    public float m_RTScaleFactor = 0.7f;
    /// <summary>The sky is drawn again on every this-many-th frame.</summary>
    public int reflrefrXframe = 1;
    public CommandBuffer _commandBuffer;
    public Camera _camera;
    public Camera _dynResSkyboxCamera;
    /// <summary>
    /// Used both to add and to remove the list, so it must keep its value while the list is
    /// attached.
    /// </summary>
    public CameraEvent _event = CameraEvent.BeforeForwardOpaque;
    public RenderTexture targetRenderTexutre;
    public int m_renderTargetWidth;
    public int m_renderTargetHeight;
    public float m_CurRTScaleFactor;
    public int m_CurPixelWidth;
    public int m_CurPixelHeight;

    protected override void OnEnable()
    {
        _camera = GetComponent<Camera>();
        var go = new GameObject(SkyCameraName) { hideFlags = HideFlags.DontSave };
        // Keeping the local pose at identity makes the child follow its parent's position and
        // rotation without copying them.
        go.transform.SetParent(transform, false);
        _dynResSkyboxCamera = go.AddComponent<Camera>();
        // drawn only when asked, and only the sky
        _dynResSkyboxCamera.enabled = false;
        go.AddComponent<FlareLayer>();
        _dynResSkyboxCamera.cullingMask = 0;
        _dynResSkyboxCamera.clearFlags = CameraClearFlags.Skybox;
        _commandBuffer = new CommandBuffer { name = CommandListName };
        Rebuild(true);
    }

    protected override void OnDisable()
    {
        if (_camera != null && _commandBuffer != null) _camera.RemoveCommandBuffer(_event, _commandBuffer);
        _commandBuffer?.Clear();
        if (_dynResSkyboxCamera != null) DestroyImmediate(_dynResSkyboxCamera.gameObject);
        _dynResSkyboxCamera = null;
        ReleaseTarget();
        // without the reduced sky its camera draws the sky itself again
        if (_camera != null) _camera.clearFlags = CameraClearFlags.Skybox;
        m_CurRTScaleFactor = 0f;
    }

    protected override void OnPreCull()
    {
        if (_camera == null) return;
        Rebuild(false);
        if (m_CurRTScaleFactor == 1f || _dynResSkyboxCamera == null) return;
        // With 3, the sky is drawn on frames 0, 3, 6, and the list copies the kept picture in
        // between. Testing for above 1 first also keeps 0 out of the modulo.
        if (reflrefrXframe > 1 && Time.frameCount % reflrefrXframe != 0) return;
        Camera sky = _dynResSkyboxCamera;
        sky.farClipPlane = _camera.farClipPlane;
        sky.nearClipPlane = _camera.nearClipPlane;
        sky.orthographic = _camera.orthographic;
        sky.fieldOfView = _camera.fieldOfView;
        // Flooring the target's sides can shift their ratio: 1001×500 at 0.5 gives 500×250, so the
        // aspect comes from the visible camera.
        sky.aspect = _camera.aspect;
        sky.orthographicSize = _camera.orthographicSize;
        sky.allowMSAA = _camera.allowMSAA;
        sky.allowHDR = _camera.allowHDR;
        sky.useOcclusionCulling = _camera.useOcclusionCulling;
        sky.Render();
    }

    private void Rebuild(bool force)
    {
        if (_camera == null) return;
        int w = _camera.pixelWidth, h = _camera.pixelHeight;
        if (!force && m_CurRTScaleFactor == m_RTScaleFactor && w == m_CurPixelWidth && h == m_CurPixelHeight) return;
        float f = RenderScale.Clamp(m_RTScaleFactor);
        // Writing the bounded value to both fields lets the comparison above settle: 0.05 becomes
        // 0.1 in each, not a rebuild per frame.
        m_CurRTScaleFactor = m_RTScaleFactor = f;
        if (_commandBuffer != null)
        {
            // The list still names the old target, so it is detached and emptied before that
            // target goes back to the pool.
            _camera.RemoveCommandBuffer(_event, _commandBuffer);
            _commandBuffer.Clear();
        }
        ReleaseTarget();
        if (f == 1f)
        {
            _camera.clearFlags = CameraClearFlags.Skybox;
            return;
        }
        // The copied sky serves as background, so the camera must not draw its own.
        _camera.clearFlags = CameraClearFlags.SolidColor;
        m_CurPixelWidth = w;
        m_CurPixelHeight = h;
        (targetRenderTexutre, m_renderTargetWidth, m_renderTargetHeight) = RenderScale.Take(w, h, f, 0);
        if (_dynResSkyboxCamera != null) _dynResSkyboxCamera.targetTexture = targetRenderTexutre;
        if (_commandBuffer == null) return;
        _commandBuffer.Blit(targetRenderTexutre, BuiltinRenderTextureType.CurrentActive);
        _camera.AddCommandBuffer(_event, _commandBuffer);
    }

    private void ReleaseTarget()
    {
        if (targetRenderTexutre == null) return;
        // A pooled target may be handed out again, so the hidden camera must let go of it first.
        if (_dynResSkyboxCamera != null && ReferenceEquals(_dynResSkyboxCamera.targetTexture, targetRenderTexutre)) _dynResSkyboxCamera.targetTexture = null;
        RenderScale.Give(ref targetRenderTexutre);
    }
}
