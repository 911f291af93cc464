using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Renders its camera at a fraction of the screen size into a reduced target and stretches the picture onto the
/// screen. The registry of scene views hands it the factor (already bounded to 0.01..1); it bounds it again to
/// 0.1..1 and takes a new target only when the factor or the camera's size changes. A factor of 1 draws at full size,
/// straight to the screen.
/// </summary>
public class DynResEffect : Behaviour
{
    public float m_RTScaleFactor = 0.7f;
    public Camera m_Camera;
    public RenderTexture targetRenderTexutre;
    public int m_renderTargetWidth;
    public int m_renderTargetHeight;
    public float m_CurRTScaleFactor;
    public int m_CurPixelWidth;
    public int m_CurPixelHeight;

    private DynResStretch _stretch;

    protected override void OnEnable()
    {
        m_Camera = GetComponent<Camera>();
        // made here, disabled: the camera takes its list of moments before the pre-cull step
        if (_stretch == null)
        {
            _stretch = gameObject.AddComponent<DynResStretch>();
            _stretch.owner = this;
        }
        _stretch.enabled = false;
    }

    protected override void OnDisable()
    {
        if (_stretch != null) _stretch.enabled = false;
        // a camera left pointing at the reduced target would draw where nothing copies it to the screen
        if (m_Camera != null && targetRenderTexutre != null && ReferenceEquals(m_Camera.targetTexture, targetRenderTexutre))
            m_Camera.targetTexture = null;
    }

    protected override void OnDestroy()
    {
        ReleaseTarget();
        if (_stretch != null) Destroy(_stretch);
    }

    protected override void OnPreCull()
    {
        if (m_Camera == null) return;
        // the camera's own size is measured without the reduced target
        if (targetRenderTexutre != null && ReferenceEquals(m_Camera.targetTexture, targetRenderTexutre)) m_Camera.targetTexture = null;
        Rebuild();
        m_Camera.targetTexture = targetRenderTexutre;
        // at full size the camera draws straight to the screen, keeping the window's multisampling
        if (_stretch != null) _stretch.enabled = targetRenderTexutre != null;
    }

    private void Rebuild()
    {
        int w = m_Camera.pixelWidth, h = m_Camera.pixelHeight;
        if (m_CurRTScaleFactor == m_RTScaleFactor && w == m_CurPixelWidth && h == m_CurPixelHeight) return;
        float f = RenderScale.Clamp(m_RTScaleFactor);
        m_CurRTScaleFactor = m_RTScaleFactor = f;
        ReleaseTarget();
        if (f == 1f) return;
        m_CurPixelWidth = w;
        m_CurPixelHeight = h;
        (targetRenderTexutre, m_renderTargetWidth, m_renderTargetHeight) = RenderScale.Take(w, h, f, 24);
    }

    /// <summary>The finished picture, drawn into the reduced target, stretched onto the screen.</summary>
    internal void FinishImage(RenderTexture source, RenderTexture destination)
    {
        RenderTexture d = m_Camera == null || !ReferenceEquals(m_Camera.targetTexture, destination) ? destination : null;
        if (m_Camera != null) m_Camera.targetTexture = null;
        Graphics.Blit(source, d);
    }

    private void ReleaseTarget() => RenderScale.Give(ref targetRenderTexutre);
}

/// <summary>
/// Takes the finished picture of a <see cref="DynResEffect"/>'s camera while it draws reduced; off at full size, so
/// the camera then draws to the screen directly.
/// </summary>
internal sealed class DynResStretch : Behaviour
{
    internal DynResEffect owner;

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (owner != null) owner.FinishImage(source, destination);
        else Graphics.Blit(source, destination);
    }
}

/// <summary>The render-scale bounds and the reduced targets the scene cameras share.</summary>
internal static class RenderScale
{
    public const float Min = 0.1f, Max = 1f;

    /// <summary>The factor bounded to 0.1..1; not a number gives the smallest.</summary>
    public static float Clamp(float factor) => float.IsNaN(factor) ? Min : Math.Clamp(factor, Min, Max);

    /// <summary>A temporary target of floor(pixels × factor) on each side, never under 1.</summary>
    public static (RenderTexture target, int width, int height) Take(int pixelWidth, int pixelHeight, float factor, int depth)
    {
        int w = RenderTexture.ScaledSize(pixelWidth, factor), h = RenderTexture.ScaledSize(pixelHeight, factor);
        return (RenderTexture.GetTemporary(w, h, depth), w, h);
    }

    /// <summary>Gives a reduced target back to the pool, if there is one, and forgets it.</summary>
    public static void Give(ref RenderTexture target)
    {
        if (target == null) return;
        RenderTexture.ReleaseTemporary(target);
        target = null;
    }
}
