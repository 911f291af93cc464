/*
 * Tests the static LuaHelper functions from C# and, through a ScriptBridgeHost, as Lua scripts
 * call them. The manager getters and WorldToScreenPoint depend on what is registered with
 * AppFacade, the main camera helpers on the object tagged MainCamera, and LoadSpriteModel on a
 * ResourceWorld that serves prefabs from built-in files or from bundles. The tests also fix what a
 * missing manager, camera or asset leads to: null, zeros or a callback that is not called.
 */
using System.Numerics;
using System.Text;
using Tidewright.Engine;
using Tidewright.Game.Tests.Resources;

namespace Tidewright.Game.Tests;

/// <summary>LuaHelper: the manager getters, the camera helpers, the buffer helpers and the model loader.</summary>
public class ScriptBridgeHelperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the screen is set up before a test
    /// and disposed after it. The expected points rest on an interface of 1136 by 640, whose centre
    /// is 568, 320.
    /// </summary>
    private readonly DesignScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    /// <summary>
    /// The names are written out, not taken from ManagerName, so a change to a registered name
    /// fails here. Name and type can differ: TimerManager is under TimeManager,
    /// GoogleTranslationManager under GoogleTranslation. A new getter is covered only once it has a
    /// row.
    /// </summary>
    private static readonly (Func<object> get, string name, Type type)[] Getters =
    {
        (LuaHelper.GetSDKManager, "SDKManager", typeof(SDKManager)),
        (LuaHelper.GetPanelManager, "PanelManager", typeof(PanelManager)),
        (LuaHelper.GetResManager, "ResourceManager", typeof(ResourceManager)),
        (LuaHelper.GetNetManager, "NetworkManager", typeof(NetworkManager)),
        (LuaHelper.GetSoundManager, "SoundManager", typeof(SoundManager)),
        (LuaHelper.GetGameManager, "GameManager", typeof(GameManager)),
        (LuaHelper.GetLuaManager, "LuaManager", typeof(LuaManager)),
        (LuaHelper.GetObjectPoolManager, "ObjectPoolManager", typeof(ObjectPoolManager)),
        (LuaHelper.GetBattleManage, "BattleManage", typeof(BattleManage)),
        (LuaHelper.GetTimerManager, "TimeManager", typeof(TimerManager)),
        (LuaHelper.GetSynPlayerManager, "SynPlayerManager", typeof(SynPlayerManager)),
        (LuaHelper.GetConfigManage, "ConfigManage", typeof(ConfigManage)),
        (LuaHelper.GetSeaSceneManager, "SeaSceneManager", typeof(SeaSceneManager)),
        (LuaHelper.GetQualityManager, "QualityManager", typeof(QualityManager)),
        (LuaHelper.GetGameSceneManager, "GameSceneManager", typeof(GameSceneManager)),
        (LuaHelper.GetGoogleTranslationManager, "GoogleTranslation", typeof(GoogleTranslationManager)),
        (LuaHelper.GetVideoManager, "VideoManager", typeof(VideoManager)),
    };

    [Fact]
    public void Each_getter_returns_the_manager_registered_under_its_name_or_null_and_adds_nothing()
    {
        using var s = new TestScope();
        new GameObject("GameManager");
        foreach (var (get, name, _) in Getters)
        {
            Assert.True(get() is null, name);
            Assert.Empty(Facade.RegisteredManagers);
        }
        // components on an inactive holder, so no manager's own creation step runs
        var holder = new GameObject("Holder");
        holder.SetActive(false);
        var made = new Dictionary<string, Component>();
        foreach (var (_, name, type) in Getters)
        {
            made[name] = holder.AddComponent(type);
            AppFacade.Instance.AddManager(name, made[name]);
        }
        // A separate loop, run once all are registered, so a getter that looks under a neighbour's
        // name returns a different object and fails.
        foreach (var (get, name, _) in Getters) Assert.True(ReferenceEquals(made[name], get()), name);
        Assert.Equal(Getters.Length, Facade.RegisteredManagers.Count);
    }

    /// <summary>
    /// Half the height of the view one unit in front of a camera with a vertical field of view of
    /// 60 degrees; at depth 10 the half height is 5.77.
    /// </summary>
    private static readonly float Tan30 = MathF.Tan(30f * MathF.PI / 180f);
    private const float Aspect = 1136f / 640f;

    /// <summary>
    /// The first two numbers are fractions of the half view, counted from its centre: 0.5 and 0.5
    /// give 568 + 284 = 852 across and 320 - 160 = 160 down. -1 and -1 is the bottom left corner.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 568f, 320f)]
    // half way to the right and top edges: the pixel is above the centre, so the interface point is nearer the top
    [InlineData(0.5f, 0.5f, 10f, 852f, 160f)]
    [InlineData(-1f, -1f, 10f, 0f, 640f)]
    public void WorldToScreenPoint_gives_interface_units_from_the_top_left_of_the_current_camera(float fx, float fy, float z, float ex, float ey)
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s);
        AppFacade.Instance.AddManager<GameSceneManager>(ManagerName.GameScene);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(100, 5, -50);
        float x = 100 + fx * Tan30 * Aspect * z, y = 5 + fy * Tan30 * z;

        // The camera stands at -50, so z - 50 puts the point z units ahead of it: depth 10 is
        // world z -40.
        LuaHelper.WorldToScreenPoint(x, y, z - 50, out float sx, out float sy);
        Assert.Equal(ex, sx, 0.01f);
        Assert.Equal(ey, sy, 0.01f);
        // the scripts get both as results
        object[] r = h.State.DoString($"return LuaHelper.WorldToScreenPoint({x}, {y}, {z - 50})");
        Assert.Equal(ex, (double)r[0], 0.01);
        Assert.Equal(ey, (double)r[1], 0.01);
    }

    [Fact]
    public void WorldToScreenPoint_without_a_scene_camera_gives_zeros()
    {
        using var s = new TestScope();
        new GameObject("GameManager");
        // a main camera alone is not enough: the point is asked of the scene views' registry
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        LuaHelper.WorldToScreenPoint(0, 0, 10, out float x0, out float y0);
        Assert.Equal((0f, 0f), (x0, y0));

        // The reverse case: the registry exists but no camera does. The camera goes first, so the
        // new manager can't pick it up.
        EngineObject.Destroy(GameObject.Find("Main Camera"));
        AppFacade.Instance.AddManager<GameSceneManager>(ManagerName.GameScene);
        LuaHelper.WorldToScreenPoint(0, 0, 10, out float x1, out float y1);
        Assert.Equal((0f, 0f), (x1, y1));
    }

    [Fact]
    public void The_main_camera_helpers_move_it_in_world_axes_and_do_nothing_without_one()
    {
        using var s = new TestScope();
        LuaHelper.SetCameraPos(1, 2, 3);
        LuaHelper.CameraTranslate(1, 1, 1);
        LuaHelper.GetCameraPos(out float x0, out float y0, out float z0);
        Assert.Equal((0f, 0f, 0f), (x0, y0, z0));

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.eulerAngles = new Vector3(0, 90, 0); // turned, so a move along its own axes would differ
        LuaHelper.SetCameraPos(1, 2, 3);
        LuaHelper.CameraTranslate(0, 0, 10);
        LuaHelper.GetCameraPos(out float x, out float y, out float z);
        // World z goes from 3 to 13. Turned by 90 degrees about y, the camera's own forward axis
        // lies along x, so a local move would have left z at 3.
        Assert.Equal((1f, 2f, 13f), (x, y, z));
        Assert.Equal(new Vector3(1, 2, 13), cam.transform.position);
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void The_callback_helpers_call_the_function_and_warn_in_test_builds_only()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s);
        // The zero byte in the middle checks that the text isn't cut there on its way to the
        // function. The third call has no function and must pass without a warning until the
        // channel is changed below.
        h.State.DoString("""
            LuaHelper.OnCallLuaFunc("ab\0cd", function(b) bytes = b end)
            LuaHelper.OnJsonCallFunc('{"a":1}', function(t) json = t end)
            LuaHelper.OnCallLuaFunc("quiet", nil)
            """);
        Assert.Equal("ab\0cd", h.Eval("bytes"));
        Assert.Equal("{\"a\":1}", h.Eval("json"));
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Warning);

        SDKManager.currentChannel = 1000;
        h.State.DoString("""
            LuaHelper.OnCallLuaFunc("ab\0cd", nil)
            LuaHelper.OnJsonCallFunc('{"a":1}', nil)
            """);
        // The length counts the zero byte: 2 + 1 + 2 = 5. The JSON has 7 characters, and the
        // spelling lenght is part of the text that is matched.
        Assert.True(s.Logged(LogKind.Warning, "OnCallLuaFunc length:>>5"));
        Assert.True(s.Logged(LogKind.Warning, "OnJsonCallback data:>>{\"a\":1} lenght:>>7"));

        // the text is logged before its function runs, the bytes after theirs
        s.Logs.Clear();
        h.State.DoString("""
            ok1 = pcall(LuaHelper.OnCallLuaFunc, "xyz", function() error("bytes failed") end)
            ok2 = pcall(LuaHelper.OnJsonCallFunc, "{}", function() error("json failed") end)
            """);
        // An error inside the function isn't swallowed: it passes through the helper and reaches
        // the script's pcall.
        Assert.Equal((false, false), ((bool)h.Eval("ok1"), (bool)h.Eval("ok2")));
        Assert.False(s.Logged(LogKind.Warning, "OnCallLuaFunc"));
        Assert.True(s.Logged(LogKind.Warning, "OnJsonCallback data:>>{}"));
    }

    [Fact]
    public void Texts_and_bytes_convert_as_UTF8_and_bad_input_is_logged()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s);
        // The two Chinese characters take 3 bytes each and the other three 1 each, 9 in all, so a
        // conversion with one byte per character would fail.
        Assert.Equal(Encoding.UTF8.GetBytes("航海 ok"), LuaHelper.Utf8ToByte("航海 ok"));
        Assert.Equal("航海 ok", LuaHelper.ByteToUtf8(Encoding.UTF8.GetBytes("航海 ok")));
        Assert.Equal("航海", h.Eval("LuaHelper.ByteToUtf8(LuaHelper.Utf8ToByte('航海'))"));

        Assert.Null(LuaHelper.Utf8ToByte(5.0));
        Assert.Null(LuaHelper.ByteToUtf8(null));
        Assert.True(s.Logged(LogKind.Error, "Utf8ToByte needs a text"));
        Assert.True(s.Logged(LogKind.Error, "ByteToUtf8 needs bytes"));
    }

    /// <summary>
    /// Row one copies source 1 to 3, the values 2, 3, 4, to destination 2 to 4. Row four stops
    /// exactly at both ends, 3 + 2 = 5 and 4 + 2 = 6, and is allowed; 4 + 2 = 6 in a source of 5
    /// and 5 + 2 = 7 in a destination of 6 are refused.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, "0,0,2,3,4,0")]
    [InlineData(0, 0, 0, "0,0,0,0,0,0")]
    [InlineData(0, 0, 5, "1,2,3,4,5,0")]
    [InlineData(3, 4, 2, "0,0,0,0,4,5")]
    // refused, the destination left as it was
    [InlineData(4, 0, 2, "0,0,0,0,0,0")]
    [InlineData(0, 5, 2, "0,0,0,0,0,0")]
    [InlineData(-1, 0, 1, "0,0,0,0,0,0")]
    [InlineData(0, 0, -1, "0,0,0,0,0,0")]
    public void ArrayCopy_copies_the_range_and_refuses_one_outside_either_array(long from, long to, long len, string expected)
    {
        using var s = new TestScope();
        // Different lengths keep the two upper bounds apart, and a source without zeros makes a
        // partial copy visible in the zeroed destination.
        byte[] src = { 1, 2, 3, 4, 5 };
        var dst = new byte[6];
        LuaHelper.ArrayCopy(src, from, dst, to, len);
        Assert.Equal(expected, string.Join(",", dst));
        bool refused = from < 0 || len < 0 || from + len > src.Length || to + len > dst.Length;
        Assert.Equal(refused, s.Logged(LogKind.Error, "ArrayCopy refused"));
    }

    [Fact]
    public void GetType_finds_classes_of_the_games_own_code_only()
    {
        Assert.Equal(typeof(LuaHelper), LuaHelper.GetType("Tidewright.LuaHelper"));
        Assert.Equal(typeof(GameSceneManager), LuaHelper.GetType("Tidewright.GameSceneManager"));
        // This class exists, but in the engine, so the lookup must not find it. An empty or null
        // name gives null too, not an exception.
        Assert.Null(LuaHelper.GetType("Tidewright.Engine.Camera"));
        Assert.Null(LuaHelper.GetType("Tidewright.NoSuchClass"));
        Assert.Null(LuaHelper.GetType(""));
        Assert.Null(LuaHelper.GetType(null));
    }

    [Fact]
    public void LoadSpriteModel_from_the_built_in_resources_places_a_copy_and_hands_it_on()
    {
        using var w = new ResourceWorld(bundleMode: false);
        w.WriteContent("Prefabs/Buoy.prefab", Fixture.Prefab("Buoy"));
        using var h = new ScriptBridgeHost(w.Scope);

        GameObject got = null;
        LuaHelper.LoadSpriteModel("Prefabs/Buoy", new Vector2(3, 4), go => got = go);
        // From built-in resources the callback runs inside the call, so no frame is needed before
        // the check.
        Assert.NotNull(got);
        Assert.True(got.activeInHierarchy);
        Assert.Equal(new Vector3(3, 4, 0), got.transform.position);

        h.State.DoString("LuaHelper.LoadSpriteModel('Prefabs/Buoy', Vector2.New(5, 6), function(go, uri) placed = go.name .. '@' .. uri end)");
        // Scripts get the requested path as a second argument, and the (Clone) suffix shows that
        // an instance was passed, not the prefab.
        Assert.Equal("Buoy(Clone)@Prefabs/Buoy", h.Eval("placed"));

        bool called = false;
        LuaHelper.LoadSpriteModel("Prefabs/Nothing", Vector2.Zero, _ => called = true);
        Assert.False(called);
    }

    [Fact]
    public void LoadSpriteModel_from_a_bundle_places_a_copy_and_then_lets_go_of_the_bundle()
    {
        using var w = new ResourceWorld(bundleMode: true);
        w.WriteBundle("prefabs/buoy", Fixture.PrefabFile("Prefabs/Buoy"));
        w.WriteManifest(("prefabs/buoy", null));
        w.Initialize();

        GameObject got = null;
        LuaHelper.LoadSpriteModel("Prefabs/Buoy", new Vector2(3, 4), go => got = go);
        // From a bundle the load takes frames, so the test steps them until the callback has run;
        // the release of the bundle is then waited for separately.
        Assert.True(w.RunUntil(() => got != null));
        Assert.Equal(new Vector3(3, 4, 0), got.transform.position);
        Assert.Equal("Buoy(Clone)", got.name);
        Assert.True(w.RunUntil(() => !w.Res.IsRecorded("prefabs/buoy")), "the bundle was kept after the model was made");
        Assert.True(got != null, "the copy outlives its bundle");

        // an asset the bundle does not have calls nothing and keeps the bundle
        bool called = false;
        LuaHelper.LoadSpriteModel("Prefabs/Buoy@Other", Vector2.Zero, _ => called = true);
        Assert.True(w.RunUntil(() => !w.Res.IsLoading("prefabs/buoy")));
        // A few more frames give a late callback the chance to show before it is ruled out.
        w.Frames(3);
        Assert.False(called);
        // The bundle is let go only after a copy was made; here the load's single reference stays.
        Assert.Equal(1, w.Res.ReferenceCount("prefabs/buoy"));
    }
}
