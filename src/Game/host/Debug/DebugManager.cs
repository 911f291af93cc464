using Tidewright.Engine;

namespace Tidewright;

/// <summary>Samples the frame rate over half-second windows of real time. A scene carries it; it is not a registered manager.</summary>
public class DebugManager : Manager
{
    public float updateInterval = 0.5f;
    public double lastInterval;
    public int frames;
    public float fps;
    public GUIStyle style;
    public Rect rect;

    protected override void Start()
    {
        frames = 0;
        lastInterval = Time.realtimeSinceStartup;
        style = new GUIStyle { fontSize = 30, normal = { textColor = Color.red } };
        rect = new Rect(30, 30, 100, 100);
    }

    protected override void Update()
    {
        ++frames;
        double now = Time.realtimeSinceStartup;
        if (now > lastInterval + updateInterval)
        {
            fps = (float)(frames / (now - lastInterval));
            frames = 0;
            lastInterval = now;
        }
    }
}

/// <summary>The debug overlays a test build's start scene carries: the log window and the frame-rate facts over it.</summary>
public static class DebugOverlays
{
    public const string ObjectName = "DebugOverlays";

    /// <summary>Builds the overlays when the channel is a test build's (1000 or more); null otherwise.</summary>
    public static GameObject CreateForChannel(int channel)
    {
        if (channel < 1000) return null;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        // the log button first, so the facts are written over it
        go.AddComponent<ShowLog>();
        Fps fps = go.AddComponent<Fps>();
        var shade = new Texture2D(1, 1, false) { name = "fps background" };
        shade.SetPixel(0, 0, new Color(0f, 0f, 0f, 0.45f));
        shade.Apply();
        fps.m_background = shade;
        go.AddComponent<DebugManager>();
        return go;
    }
}
