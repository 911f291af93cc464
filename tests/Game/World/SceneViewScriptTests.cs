/*
 * Runs script code against the C# managers and then reads the result from both sides: script
 * globals through Eval, engine settings and manager fields directly. The managers have to be added
 * before the script runs, because the script fetches them through LuaHelper. The second test goes
 * the other way, with C# calling functions that the script assigned.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests;

/// <summary>The scripts reach the scene views, the quality switches and the video notices.</summary>
public class SceneViewScriptTests
{
    [Fact]
    public void Scripts_register_and_switch_views_and_set_the_quality()
    {
        using var s = new TestScope();
        RenderSettings.Reset();
        try
        {
            // Declared inside the try, so the script host is disposed before the finally block
            // resets the static settings.
            using var h = new ScriptBridgeHost(s);
            QualityManager quality = AppFacade.Instance.AddManager<QualityManager>(ManagerName.Quality);
            GameSceneManager scenes = AppFacade.Instance.AddManager<GameSceneManager>(ManagerName.GameScene);
            var cam = new GameObject("Port Camera");
            cam.AddComponent<Camera>();
            // Gives the script the camera object as a global, which it puts into the scene info.
            h.State["portCamera"] = cam;
            h.State.DoString("""
                local info = GameSceneInfo.New()
                info.cameraObj = portCamera
                info.fog = true
                info.fogDensity = 0.25
                info.rootExKey = "1,x,4"
                local views = LuaHelper.GetGameSceneManager()
                views:AddCamera(4, info)
                views:SetGlobalRTScaleFactor(4, 7)
                sceneId = views:GetCurrentSceneID()
                isSea = views:IsMainSeaScene()
                local q = LuaHelper.GetQualityManager()
                q:UpdateShipLod(-1)
                q:UpdateShadowLevel(1)
                """);
            // Script numbers come back as doubles, hence 4.0. The added view has become the
            // current one without a separate switch call.
            Assert.Equal(4.0, h.Eval("sceneId"));
            Assert.Equal(false, h.Eval("isSea"));
            // the ship detail the model makers read: placeholder cubes
            Assert.Equal(-1, quality.lodValue);
            Assert.True(RenderSettings.fog);
            Assert.Equal(0.25f, RenderSettings.fogDensity);
            // The script asked for 7, which is held to 1.
            Assert.Equal(1f, scenes.m_RTScaleFactor);
            // Level 1 from the script turns into hard shadows only.
            Assert.Equal(ShadowQuality.HardOnly, QualitySettings.shadows);
            Assert.Equal("1,x,4", scenes.m_cameraDic[4].rootExKey);
        }
        finally
        {
            RenderSettings.Reset();
            QualitySettings.Reset();
        }
    }

    [Fact]
    public void Script_functions_become_the_video_notices()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s);
        VideoManager v = AppFacade.Instance.AddManager<VideoManager>(ManagerName.Video);
        h.State.DoString("""
            local video = LuaHelper.GetVideoManager()
            video.onEndPrepare = function() ready = true end
            video.onEndReached = function() ended = true end
            """);
        // Called as plain C# delegates; each runs the script function, which leaves a global that
        // Eval can read back.
        v.onEndPrepare();
        v.onEndReached();
        Assert.Equal(true, h.Eval("ready"));
        Assert.Equal(true, h.Eval("ended"));
    }
}
