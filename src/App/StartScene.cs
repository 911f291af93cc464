using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.App;

/// <summary>
/// The start scene: "GameManager" with the start component and the shader manager, the splash shown until the
/// scripts run, and the first drawn scene.
/// </summary>
public static class StartScene
{
    public static GameObject Build()
    {
        var splash = new GameObject("Splash") { tag = "Splash" };
        splash.AddComponent<SplashScreen>();
        var gm = new GameObject("GameManager");
        // the music source plays through the mixer's master group, so the switches reach it
        gm.AddComponent<AudioSource>().outputAudioMixerGroup = GameAudioMixer.Create().master;
        gm.AddComponent<ShaderMgr>();
        gm.AddComponent<Main>();
        new GameObject("clientMinaApp").AddComponent<clientMinaApp>();
        new GameObject("FirstScene").AddComponent<FirstScene>();
        // the interface's translations, screen adaptation and safe area
        GameInterface.Build();
        // the video player beside the managers and the panel it shows on, under the debug overlays
        gm.AddComponent<VideoPlayer>();
        new GameObject(VideoManager.PanelName).AddComponent<VideoSurface>();
        // a test build's scene carries the debug overlays (the channel the SDK manager will read)
        DebugOverlays.CreateForChannel(NativeActivity.sChannel);
        return gm;
    }
}

/// <summary>The first picture a player sees: the title over the sea colour while the game starts.</summary>
public sealed class SplashScreen : ScreenPainter
{
    public override void Paint(IScreenCanvas canvas)
    {
        // over a drawn scene the title stands on the scene; without one, on the sea colour
        if (Camera.allCamerasCount == 0) canvas.FillRect(new Rect(0, 0, canvas.Width, canvas.Height), new Color(0.04f, 0.1f, 0.2f));
        const string title = "Tidewright";
        float size = canvas.Height / 8f;
        Vector2 t = canvas.MeasureText(title, size);
        canvas.DrawText(title, new Vector2((canvas.Width - t.X) / 2f, canvas.Height * 0.38f), size, new Color(0.93f, 0.86f, 0.62f));
        const string sub = "Loading...";
        float subSize = size / 3f;
        Vector2 s = canvas.MeasureText(sub, subSize);
        canvas.DrawText(sub, new Vector2((canvas.Width - s.X) / 2f, canvas.Height * 0.38f + size * 1.2f), subSize, new Color(0.8f, 0.85f, 0.9f));
    }
}
