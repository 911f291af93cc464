using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// With scaling on, lowers the render resolution towards the design size 1136 x 640 on screens larger than it,
/// keeping the screen's aspect ratio and an even width; chosen when created and applied again on every resume.
/// </summary>
public class ScreenResolutionController : Behaviour
{
    public bool m_ScaleScreenResolution;
    public readonly int m_designWidth = 1136;
    public readonly int m_designHeight = 640;
    public int m_scaleWidth;
    public int m_scaleHeight;

    public static int m_DefaultWidth;
    public static int m_DefaultHeight;

    protected override void Awake()
    {
        m_DefaultWidth = Screen.width;
        m_DefaultHeight = Screen.height;
        Apply();
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!pause) Apply();
    }

    public void Apply()
    {
        if (!m_ScaleScreenResolution)
        {
            Display.SetResolution(m_DefaultWidth, m_DefaultHeight, true);
            return;
        }
        if (m_scaleWidth == 0 && m_scaleHeight != 0) return;
        if (m_scaleWidth == 0)
        {
            float w = m_designWidth, h = m_designHeight;
            float r = (float)m_DefaultWidth / m_DefaultHeight;
            if (w / h < r) w = MathF.Floor(h * r);
            else if (w / h > r) h = MathF.Floor(w / r);
            if (!(w / m_DefaultWidth < 1f)) return; // the design size is not below the screen's: nothing changes
            m_scaleWidth = (int)w;
            m_scaleHeight = (int)h;
        }
        if (m_scaleWidth > 0 && m_scaleHeight > 0)
        {
            if (m_scaleWidth % 2 != 0) m_scaleWidth--;
            Display.SetResolution(m_scaleWidth, m_scaleHeight, true);
        }
    }
}
