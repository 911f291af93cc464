using System.Globalization;
using System.Numerics;
using System.Text;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Device, rendering, memory and frame-rate facts in the top-left corner, rebuilt every frame into one reused
/// text builder.
/// </summary>
public class Fps : Behaviour, IOnGUI
{
    /// <summary>The width at which <see cref="m_fontSize"/> is the font size; wider screens write larger.</summary>
    public const int ReferenceWidth = 840;

    public Texture2D m_background;
    public Color m_TextColor = new(1f, 0.5f, 0f, 1f);
    public int m_fontSize = 12;
    public float m_FPS;
    public StringBuilder m_sbDProfileInfo = new();
    public GUIStyle m_gsProfileInfo;

    // the frame time, smoothed so the figure can be read while it changes
    private float _smoothFrameTime;
    private const float Smoothing = 0.2f;

    private static readonly CultureInfo Text = CultureInfo.InvariantCulture;

    protected override void Start() => m_gsProfileInfo = new GUIStyle();

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        _smoothFrameTime = _smoothFrameTime <= 0f ? dt : _smoothFrameTime + (dt - _smoothFrameTime) * Smoothing;
        // no frame time yet (or a stalled clock) reads 0 rather than infinity
        m_FPS = _smoothFrameTime > 0f ? 1f / _smoothFrameTime : 0f;
        Rebuild();
    }

    private void Line(string text) => m_sbDProfileInfo.Append(text).Append('\n');

    private void Rebuild()
    {
        StringBuilder sb = m_sbDProfileInfo;
        sb.Clear();
        Line("Screen DPI: " + Screen.dpi.ToString("f0", Text));
        Line("GraphicsDeviceType: " + SystemInfo.graphicsDeviceType);
        Line("GraphicsDeviceName: " + SystemInfo.graphicsDeviceName);
        Line("Resolution: " + Screen.width.ToString(Text) + "x" + Screen.height.ToString(Text));
        Line("TextureLimit: " + QualitySettings.masterTextureLimit.ToString(Text));
        Line("AntiAliasing: " + QualitySettings.antiAliasing.ToString(Text));
        Line("AnisFiltering: " + QualitySettings.anisotropicFiltering);
        Line("ColorSpace: " + QualitySettings.activeColorSpace);
        Line("AmbientSource: " + SystemInfo.ambientMode);
        Line("FPS: " + m_FPS.ToString("f2", Text));
        Line(string.Format(Text, "Position: {0})", Position(transform.position)));
        Line("ReservedMemory(KB): " + (SystemInfo.totalReservedMemory >> 10).ToString(Text));
        Line("AllocatedMemory(KB): " + (SystemInfo.totalAllocatedMemory >> 10).ToString(Text));
        Line("UnusedReservedMemory(KB): " + (SystemInfo.totalUnusedReservedMemory >> 10).ToString(Text));
        Line("ManagedHeapSize(KB): " + (SystemInfo.managedHeapSize >> 10).ToString(Text));
        Line("ManagedUsedSize(KB): " + (SystemInfo.managedUsedSize >> 10).ToString(Text));
        Line("timeScale: " + Time.timeScale.ToString(Text));
    }

    private static string Position(Vector3 p) =>
        string.Format(Text, "({0:f1}, {1:f1}, {2:f1})", p.X, p.Y, p.Z);

    /// <summary>The font size for a screen of the given width (integer arithmetic).</summary>
    public int FontSizeFor(int screenWidth) => m_fontSize * screenWidth / ReferenceWidth;

    public void OnGUI()
    {
        if (m_gsProfileInfo == null) return;
        m_gsProfileInfo.normal.background = m_background;
        m_gsProfileInfo.normal.textColor = m_TextColor;
        m_gsProfileInfo.fontSize = FontSizeFor(Screen.width);
        GUI.Label(new Rect(4, 4, Screen.width / 5, Screen.height / 4), m_sbDProfileInfo.ToString(), m_gsProfileInfo);
    }
}
