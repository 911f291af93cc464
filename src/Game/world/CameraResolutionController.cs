using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// A simpler render scale for the main camera: while its factor is not 1 the engine's main camera draws into a
/// reduced target taken at its own camera's size, and the picture is stretched onto the screen. It takes a new target only when the factor changes,
/// not when the screen does; a factor of 0 or below (or not a number) is taken as the smallest render scale, so no
/// target is ever empty.
/// </summary>
public class CameraResolutionController : Behaviour
{
    public float m_RTScaleFactor = 0.7f;
    public RenderTexture targetRenderTexutre;
    public int m_renderTargetWidth;
    public int m_renderTargetHeight;
    public float m_CurRTScaleFactor;
    public Camera m_Camera;

    protected override void OnEnable() => m_Camera = GetComponent<Camera>();

    protected override void OnDestroy() => ReleaseTarget();

    protected override void OnPreCull()
    {
        if (m_Camera == null) return;
        if (float.IsNaN(m_RTScaleFactor) || m_RTScaleFactor <= 0f) m_RTScaleFactor = RenderScale.Min;
        if (m_RTScaleFactor != m_CurRTScaleFactor)
        {
            m_CurRTScaleFactor = m_RTScaleFactor;
            ReleaseTarget();
            if (m_RTScaleFactor != 1f)
                (targetRenderTexutre, m_renderTargetWidth, m_renderTargetHeight) =
                    RenderScale.Take(m_Camera.pixelWidth, m_Camera.pixelHeight, m_RTScaleFactor, 24);
        }
        if (targetRenderTexutre == null) return;
        Camera main = Camera.main;
        if (main != null) main.targetTexture = targetRenderTexutre;
    }

    protected override void OnPostRender()
    {
        Camera main = Camera.main;
        if (main != null) main.targetTexture = null;
    }

    // the reduced target is where the picture was drawn, not where it is shown: that is the screen
    protected override void OnRenderImage(RenderTexture source, RenderTexture destination) =>
        Graphics.Blit(source, targetRenderTexutre != null && ReferenceEquals(destination, targetRenderTexutre) ? null : destination);

    private void ReleaseTarget() => RenderScale.Give(ref targetRenderTexutre);
}
