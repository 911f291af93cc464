/*
 * Exercises the boundary between the game and its native host: SDK results coming in, game events
 * going out, the sign-in service, the notch, the expansion file and restarts. BridgeScope sets the
 * platform and channel, adds the SDK manager and, if asked, a Lua manager whose script records
 * what it is handed. A typical test raises a text through NativeActivity or GameCenterManager,
 * then reads what the script received and what the log shows. Platform, channel, sign-in service
 * and request counters are static state, so a scope must be disposed before the next one starts,
 * and counters are compared with a value taken beforehand.
 */
using System.Text;
using System.Text.Json;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests;

/// <summary>
/// A test scope with the SDK manager started, and the Lua host running a script module SDKClientCallback
/// that keeps every text it receives in the global list "got" (with the decoded userId in "got_id").
/// Puts back the desktop stand-in's settable state.
/// </summary>
internal sealed class BridgeScope : IDisposable
{
    /// <summary>
    /// The text is stored before it is decoded, and decoding runs under pcall, so a text that does
    /// not decode is still counted in "got". The deliberate error comes last: {"fail":true} is
    /// therefore recorded first and only then raises. got_id and got_result keep their earlier
    /// values when a text does not decode to a table.
    /// </summary>
    private const string CallbackScript = """
        local cjson = require "cjson"
        got = {}
        SDKClientCallback = {}
        function SDKClientCallback.SDKCallback(text)
          got[#got + 1] = text
          local ok, doc = pcall(cjson.decode, text)
          if ok and type(doc) == "table" then got_id = doc.userId; got_result = doc.result end
          if text == '{"fail":true}' then error("script refused the result") end
        end
        function Main() end
        """;

    /// <summary>
    /// Field initializers run before the constructor body and before a test can resize the screen,
    /// so these hold the size that Dispose puts back.
    /// </summary>
    private readonly int _width = Screen.width, _height = Screen.height;
    /// <summary>
    /// Stays null unless the scope was built with scripts: true, as does Lua, which is why Dispose
    /// uses null-conditional calls on both.
    /// </summary>
    private ScriptFixture _scripts;

    /// <summary>
    /// Created by its initializer, so the test scope already exists when the constructor body sets
    /// the platform and adds managers.
    /// </summary>
    public TestScope S { get; } = new();
    public SDKManager Sdk { get; private set; }
    public LuaManager Lua { get; private set; }

    /// <summary>
    /// Sets the platform and channel before the SDK manager is added, because the manager takes the
    /// channel in its start step and ignores later changes. A channel of 1000 or more makes a test
    /// build, which is what turns on the logging of SDK texts; the default 0 is a release build. A
    /// test that needs another sign-in service must set it after this constructor, which installs
    /// its own.
    /// </summary>
    public BridgeScope(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, int channel = 0, bool scripts = false)
    {
        Application.platform = platform;
        NativeActivity.sChannel = channel;
        NativeActivity.NotchScreenHeight = 0;
        GameCenterManager.Service = new LocalGameCenter();
        // Must carry exactly this name: native messages find their target object by name, as the
        // test of missing objects and methods shows.
        new GameObject("GameManager");
        Sdk = AppFacade.Instance.AddManager<SDKManager>(ManagerName.SDK);
        if (scripts)
        {
            // The script file has to be in place before InitStart runs, since that start is what
            // loads it.
            _scripts = new ScriptFixture(("main.lua", CallbackScript));
            Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
            Routine r = Lua.StartRoutine(Lua.InitStart());
            // The wait is bounded, so a Lua start that hangs fails here instead of stalling the
            // run or surfacing later as a missing "got" table.
            Assert.True(S.Host.RunUntil(() => r.IsDone, 60));
        }
        // Lets the manager's start step run. Without these frames the channel would still read 0
        // and the activity would be unavailable on android.
        S.Host.Frames(2);
    }

    /// <summary>
    /// Reads the script's global "got" afresh at each call and returns the texts in order of
    /// arrival. It needs a scope built with scripts: true, because Lua is null otherwise. The table
    /// handle is released as soon as the copy is made.
    /// </summary>
    public string[] Received
    {
        get
        {
            using LuaTable t = Lua.GetLuaTable("got");
            return t.ToArray().Select(o => (string)o).ToArray();
        }
    }

    /// <summary>
    /// Joins entries of every log kind, so a check that a secret is absent covers errors and
    /// warnings as well as information lines.
    /// </summary>
    public string AllLogs => string.Join("\n", S.Logs.Select(l => l.text));

    /// <summary>
    /// Closes Lua before removing the script files it was started from, and disposes the test scope
    /// last, after the static screen, notch and sign-in state has been put back.
    /// </summary>
    public void Dispose()
    {
        Lua?.Close();
        _scripts?.Dispose();
        Screen.width = _width;
        Screen.height = _height;
        NativeActivity.NotchScreenHeight = 0;
        GameCenterManager.Service = new LocalGameCenter();
        S.Dispose();
    }
}

public class PlatformBridgeTests
{
    /// <summary>
    /// The rows sit on both sides of the test-build limit: 1004 gives IsEditModel true, 7 gives
    /// false. The desktop row shows that the channel does not depend on the platform, while the
    /// activity is present on android only.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, 1004)]
    [InlineData(RuntimePlatform.Android, 1004)]
    [InlineData(RuntimePlatform.Android, 7)]
    public void The_channel_is_read_once_when_the_manager_starts(RuntimePlatform platform, int channel)
    {
        using var s = new TestScope();
        Application.platform = platform;
        NativeActivity.sChannel = channel;
        new GameObject("GameManager");
        SDKManager sdk = AppFacade.Instance.AddManager<SDKManager>(ManagerName.SDK);
        // until the start step the build counts as a release build on the default channel
        Assert.Equal(0, SDKManager.currentChannel);
        Assert.False(AppConst.IsEditModel);

        s.Host.Frames(2);
        Assert.Equal(channel, SDKManager.currentChannel);
        Assert.Equal(channel >= 1000, AppConst.IsEditModel);
        Assert.Equal(platform == RuntimePlatform.Android, sdk.currentActivity is not null);

        // Changing the native value after the start step must have no effect, which is what proves
        // the single read.
        NativeActivity.sChannel = 1;
        s.Host.Frames(2);
        Assert.Equal(channel, SDKManager.currentChannel);
    }

    public static TheoryData<string, string[], string[]> MaskCases => new()
    {
        { """{"token":"tk-1","user":"sailor"}""", new[] { "tk-1" }, new[] { "sailor", "\"token\":\"***\"" } },
        { """{"AccessToken":"a1","SESSION_ID":"s1","Signature":"g1","userPassword":"p1","appKey":"k1","name":"n1"}""",
            new[] { "a1", "s1", "g1", "p1", "k1" }, new[] { "n1" } },
        { """{"data":{"auth":{"refreshToken":"deep-1"}},"list":[{"key":"deep-2"},{"level":3}]}""",
            new[] { "deep-1", "deep-2" }, new[] { "\"level\":3" } },
        { """{"session":{"id":"whole-1","exp":99},"sign":123456789}""", new[] { "whole-1", "123456789" }, new[] { "\"session\":\"***\"" } },
        { """{"data":"{\"token\":\"in-string-1\",\"gold\":5}"}""", new[] { "in-string-1" }, new[] { "gold" } },
        { """[{"Password":"arr-1"},"plain"]""", new[] { "arr-1" }, new[] { "plain" } },
        { """{"msg":"港口 token"}""", Array.Empty<string>(), new[] { "港口 token" } },
        { "token=raw-1&user=u", new[] { "raw-1", "user" }, new[] { "not JSON, 18 characters" } },
    };

    /// <summary>
    /// Each row gives a text, the strings that must vanish and the strings that must survive. Field
    /// names match in any letter case and as part of a longer name, as with "SESSION_ID" and
    /// "refreshToken". A matching field is masked whole even when it holds an object or a number,
    /// and JSON held inside a string is masked too. The word "token" in a value is left alone. Text
    /// that is not JSON is replaced by its length: "token=raw-1&amp;user=u" is logged as 18
    /// characters.
    /// </summary>
    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Logged_SDK_texts_mask_credential_fields_at_any_depth(string text, string[] hidden, string[] shown)
    {
        string logged = SdkLogText.ForLog(text);
        foreach (string h in hidden) Assert.DoesNotContain(h, logged);
        foreach (string k in shown) Assert.Contains(k, logged);
    }

    [Fact]
    public void A_callback_reaches_the_scripts_unchanged_and_is_logged_masked_only_in_test_builds()
    {
        const string text = """{"callBackHandle":"LoginResult","uid":"u-77","loginToken":"secret-login-1"}""";
        // Each channel needs its own scope because the manager reads it only once. Channel 1000
        // must log the callback with the uid still readable; channel 0 must not log it. The script
        // receives the full token in both cases.
        foreach (int channel in new[] { 1000, 0 })
        {
            using var b = new BridgeScope(channel: channel, scripts: true);
            NativeActivity.RaiseSDKCallBack(text);

            Assert.Equal(new[] { text }, b.Received);
            Assert.DoesNotContain("secret-login-1", b.AllLogs);
            bool logged = b.S.Logged(LogKind.Info, "OnGameSDKCallBack") && b.S.Logged(LogKind.Info, "u-77");
            Assert.Equal(channel >= 1000, logged);
            Assert.DoesNotContain(b.S.Logs, l => l.kind == LogKind.Error);
        }
    }

    /// <summary>
    /// Handing on depends on the platform, logging on platform and channel together: android with
    /// channel 0 passes the event but writes no line, and the desktop does neither even on a test
    /// channel.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 1000, true, true)]
    [InlineData(RuntimePlatform.Android, 0, true, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, 1000, false, false)]
    public void Game_events_go_to_the_activity_on_android_with_the_test_build_line_masked(
        RuntimePlatform platform, int channel, bool handedOn, bool logged)
    {
        const string ev = """{"event":"pay","orderSign":"sig-secret-9","amount":6}""";
        using var b = new BridgeScope(platform, channel);
        // The event list is static and may hold equal entries from earlier rows, so only the
        // growth by one is checked.
        int before = NativeActivity.GameEvents.Count(e => e == ev);

        b.Sdk.DoGameEvent(ev);

        Assert.Equal(handedOn ? before + 1 : before, NativeActivity.GameEvents.Count(e => e == ev));
        Assert.Equal(logged, b.S.Logged(LogKind.Info, "\"amount\":6"));
        Assert.DoesNotContain("sig-secret-9", b.AllLogs);
    }

    // built at run time: a lone surrogate does not survive in attribute data
    public static TheoryData<string, string> BadTexts => new()
    {
        { "null", "the JSON data is null" },
        { "token=abc-secret", "not JSON" },
        { "", "not JSON" },
        { "{\"token\":\"abc-secret\"", "not JSON" },
        { "{\"a\":1} trailing abc-secret", "not JSON" },
        { "{\"a\":\"\uD800abc-secret\"}", "broken UTF-16" },
        { null, "no text" },
    };

    /// <summary>
    /// The literal text null is valid JSON and is still refused, with a message of its own; a null
    /// reference gives a third message. A complete object followed by other text counts as not
    /// JSON. Channel 1000 is used so that test-build logging is on while the log is searched for
    /// the secret. Enumeration at discovery is disabled so that the rows are not serialized, which
    /// the lone surrogate would not survive.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTexts), DisableDiscoveryEnumeration = true)]
    public void Null_and_non_JSON_texts_are_logged_and_dropped_and_later_results_still_arrive(string bad, string error)
    {
        using var b = new BridgeScope(channel: 1000, scripts: true);
        NativeActivity.RaiseSDKCallBack(bad);

        Assert.Empty(b.Received);
        Assert.True(b.S.Logged(LogKind.Error, error), b.AllLogs);
        Assert.DoesNotContain("abc-secret", b.AllLogs);

        // A good text after the bad one shows that the refusal leaves the callback path working;
        // the script's list then holds this text alone.
        NativeActivity.RaiseSDKCallBack("""{"ok":1}""");
        Assert.Equal(new[] { """{"ok":1}""" }, b.Received);
    }

    /// <summary>
    /// The count of 2 includes the failing text, since the script stores it before raising. The
    /// second call arriving shows that the error neither escaped to the caller nor stopped later
    /// deliveries.
    /// </summary>
    [Fact]
    public void An_error_inside_the_script_callback_is_logged_and_goes_no_further()
    {
        using var b = new BridgeScope(scripts: true);
        b.Sdk.OnGameSDKCallBack("""{"fail":true}""");
        Assert.True(b.S.Logged(LogKind.Error, "script refused the result"), b.AllLogs);
        b.Sdk.OnGameSDKCallBack("""{"after":1}""");
        Assert.Equal(2, b.Received.Length);
    }

    /// <summary>
    /// Join guarantees that the raise has finished, so the empty list means the text is waiting and
    /// not merely late. One frame then delivers it. A raise on the main thread needs no frame, as
    /// the tests that read Received straight after it rely on.
    /// </summary>
    [Fact]
    public void A_callback_from_another_thread_is_delivered_on_the_main_thread_at_the_next_frame()
    {
        using var b = new BridgeScope(scripts: true);
        var t = new Thread(() => NativeActivity.RaiseSDKCallBack("""{"late":1}"""));
        t.Start();
        t.Join();
        Assert.Empty(b.Received);
        b.S.Host.Frame();
        Assert.Equal(new[] { """{"late":1}""" }, b.Received);
    }

    /// <summary>
    /// The two failures are told apart in the log: the first names the object that was not found,
    /// the second an existing object with no component that has the method.
    /// </summary>
    [Fact]
    public void A_native_message_to_a_missing_object_or_method_is_logged()
    {
        using var b = new BridgeScope();
        NativeActivity.SendMessage("NoSuchObject", "OnGameSDKCallBack", "{}");
        NativeActivity.SendMessage("GameManager", "NoSuchMethod", "{}");
        Assert.True(b.S.Logged(LogKind.Error, "NoSuchObject"));
        Assert.True(b.S.Logged(LogKind.Error, "no component of \"GameManager\" takes it"));
    }

    public static TheoryData<string> HostileIds => new()
    {
        "G:1234",
        "quote\"inside",
        "back\\slash\\",
        "ctl\u0000\u0001\u001f\n\r\t\b\f",
        "\",\"result\":0,\"platform\":\"evil",
        "\"}],\"x\":{\"",
        "中文 🙂 ﷽",
        "</script><!--",
        "",
    };

    /// <summary>
    /// Several ids would close the JSON string and add fields if they were pasted in unescaped; one
    /// of them tries to inject a second "result" of 0 and another platform.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileIds))]
    public void The_sign_in_text_carries_any_user_id_exactly_as_valid_JSON(string id)
    {
        string text = GameCenterManager.SuccessText(id);
        using JsonDocument doc = JsonDocument.Parse(text);
        // EnumerateObject also yields repeated names, so comparing the full ordered list catches
        // an injected duplicate that a lookup by name could miss.
        Assert.Equal(new[] { "callBackHandle", "result", "userId", "platform" },
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("BindingResult", doc.RootElement.GetProperty("callBackHandle").GetString());
        Assert.Equal(1, doc.RootElement.GetProperty("result").GetInt32());
        Assert.Equal(id, doc.RootElement.GetProperty("userId").GetString());
        Assert.Equal("gamecenter", doc.RootElement.GetProperty("platform").GetString());
    }

    /// <summary>
    /// Pins the exact field order and spacing. On failure userId is the number 0 and not a string,
    /// so scripts see a different type from the one success gives.
    /// </summary>
    [Fact]
    public void The_sign_in_texts_are_written_without_blanks()
    {
        Assert.Equal("""{"callBackHandle":"BindingResult","result":1,"userId":"G:42","platform":"gamecenter"}""",
            GameCenterManager.SuccessText("G:42"));
        Assert.Equal("""{"callBackHandle":"BindingResult","result":0,"userId":0,"platform":"gamecenter","reason":"Authentication failed"}""",
            GameCenterManager.FailureText());
        // broken UTF-16 cannot be carried exactly, but the text stays JSON
        using JsonDocument doc = JsonDocument.Parse(GameCenterManager.SuccessText("a\uD800b"));
        // The lone surrogate is replaced by U+FFFD, while the letters on either side are kept.
        Assert.Equal("a\uFFFDb", doc.RootElement.GetProperty("userId").GetString());
    }

    /// <summary>
    /// Follows the id through the whole path: service, sign-in text, SDK callback, then cjson in
    /// the script. The result is compared with 1.0 because Lua numbers come back as doubles.
    /// </summary>
    [Theory]
    [InlineData("quote\"and\\back")]
    [InlineData("\",\"result\":0,\"x\":\"")]
    [InlineData("中文🙂")]
    public void Sign_in_hands_the_scripts_a_text_that_decodes_to_the_exact_id(string id)
    {
        using var b = new BridgeScope(channel: 1000, scripts: true);
        GameCenterManager.Service = new LocalGameCenter(id);

        GameCenterManager.Binding();

        Assert.Single(b.Received);
        Assert.Equal(id, b.Lua.State["got_id"]);
        Assert.Equal(1.0, b.Lua.State["got_result"]);
        Assert.True(b.S.Logged(LogKind.Info, "Authentication successful"));
        Assert.True(b.S.Logged(LogKind.Info, "Username: Player\nUser ID: " + id + "\nIsUnderage: False"));
    }

    /// <summary>
    /// The refusing service answers false at once, so the scripts get the failure text and result
    /// 0. The four calls after it must stop in GameCenterManager: the service's counter stays at 0
    /// and no "Reported" line is written.
    /// </summary>
    [Fact]
    public void A_failed_sign_in_reaches_the_scripts_and_leaves_the_reports_ignored()
    {
        using var b = new BridgeScope(channel: 1000, scripts: true);
        var refusing = new RefusingGameCenter();
        GameCenterManager.Service = refusing;

        GameCenterManager.Binding();
        GameCenterManager gc = GameCenterManager.GetInstance();
        gc.ReportScore("board", 10);
        gc.ReportProgress("ach", 50);
        gc.ShowAchievements();
        gc.ShowLeaderboard();

        Assert.Equal(new[] { GameCenterManager.FailureText() }, b.Received);
        Assert.Equal(0.0, b.Lua.State["got_result"]);
        Assert.True(b.S.Logged(LogKind.Info, "Authentication failed"));
        Assert.Equal(0, refusing.Calls);
        Assert.DoesNotContain("Reported", b.AllLogs);
    }

    /// <summary>
    /// A fresh local service is not signed in, so the first two reports leave nothing behind. After
    /// Binding, the scores 10 and 25 are both kept and give two success lines. Of the three
    /// progress reports only "ach" at 50 succeeds; the empty id and NaN each log a failure and are
    /// not stored, which gives one success and two failures.
    /// </summary>
    [Fact]
    public void Reports_before_sign_in_do_nothing_and_after_it_are_kept_with_their_outcome_logged()
    {
        using var b = new BridgeScope(channel: 1000);
        var local = new LocalGameCenter();
        GameCenterManager.Service = local;
        GameCenterManager gc = GameCenterManager.GetInstance();

        gc.ReportScore("board", 10);
        gc.ReportProgress("ach", 50);
        Assert.Empty(local.Scores);
        Assert.Empty(local.Achievements);
        Assert.DoesNotContain("Reported", b.AllLogs);

        GameCenterManager.Binding();
        gc.ReportScore("board", 10);
        gc.ReportScore("board", 25);
        gc.ReportProgress("ach", 50);
        gc.ReportProgress("", 50);
        gc.ReportProgress("ach2", double.NaN);
        gc.ShowLeaderboard();
        gc.ShowAchievements();

        Assert.Equal(new long[] { 10, 25 }, local.Scores["board"]);
        Assert.Equal(new Dictionary<string, double> { ["ach"] = 50 }, local.Achievements);
        Assert.Equal(2, b.S.Logs.Count(l => l.text == "*** HandleScoreReported: success = True"));
        Assert.Equal(1, b.S.Logs.Count(l => l.text == "*** HandleProgressReported: success = True"));
        Assert.Equal(2, b.S.Logs.Count(l => l.text == "*** HandleProgressReported: success = False"));
        Assert.True(b.S.Logged(LogKind.Info, "board best 25"));
        Assert.True(b.S.Logged(LogKind.Info, "ach 50"));
    }

    /// <summary>
    /// Two separate instances must agree on the id, so it cannot be random for each instance. It
    /// differs between devices, yet must not contain the device id. Authenticate accepts null when
    /// no answer is wanted.
    /// </summary>
    [Fact]
    public void The_local_player_id_is_stable_and_does_not_reveal_the_device_id()
    {
        using var b = new BridgeScope();
        var first = new LocalGameCenter();
        var second = new LocalGameCenter();
        first.Authenticate(null);
        second.Authenticate(null);
        Assert.True(first.IsSignedIn);
        Assert.Equal(first.UserId, second.UserId);
        Assert.StartsWith("local:", first.UserId);
        Assert.DoesNotContain(Application.deviceUniqueIdentifier, first.UserId);
        Assert.NotEqual(LocalGameCenter.LocalPlayerId("device-a"), LocalGameCenter.LocalPlayerId("device-b"));
    }

    /// <summary>
    /// Eight parallel calls fill the array, and each entry is compared by reference with the result
    /// of a further call.
    /// </summary>
    [Fact]
    public void The_game_centre_singleton_is_one_instance_across_threads()
    {
        var seen = new GameCenterManager[8];
        Parallel.For(0, seen.Length, i => seen[i] = GameCenterManager.GetInstance());
        Assert.All(seen, g => Assert.Same(GameCenterManager.GetInstance(), g));
    }

    /// <summary>
    /// Uses a plain TestScope because BridgeScope would add the SDK manager whose absence is being
    /// tested. The finally block does the service reset that BridgeScope would otherwise do.
    /// </summary>
    [Fact]
    public void A_sign_in_without_the_SDK_manager_is_logged_not_thrown()
    {
        using var s = new TestScope();
        GameCenterManager.Service = new LocalGameCenter("p");
        try
        {
            GameCenterManager.Binding();
            Assert.True(s.Logged(LogKind.Error, "no SDKManager"));
        }
        finally
        {
            GameCenterManager.Service = new LocalGameCenter();
        }
    }

    /// <summary>
    /// Off android only the exact size 1125 by 2436 gives 38: one pixel less in width, one more in
    /// height, or the sides swapped gives 0, and the activity's 90 is ignored. On android the
    /// activity's value is returned whatever the screen size, so the same 1125 by 2436 gives 0
    /// there.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, 1125, 2436, 0, 38)]
    [InlineData(RuntimePlatform.LinuxPlayer, 1124, 2436, 0, 0)]
    [InlineData(RuntimePlatform.LinuxPlayer, 1125, 2437, 0, 0)]
    [InlineData(RuntimePlatform.LinuxPlayer, 2436, 1125, 0, 0)]
    [InlineData(RuntimePlatform.LinuxPlayer, 1125, 2436, 90, 38)]
    [InlineData(RuntimePlatform.Android, 1125, 2436, 0, 0)]
    [InlineData(RuntimePlatform.Android, 1136, 640, 90, 90)]
    public void The_notch_comes_from_the_activity_on_android_and_from_the_screen_size_elsewhere(
        RuntimePlatform platform, int width, int height, int activityNotch, int expected)
    {
        using var b = new BridgeScope(platform);
        Screen.width = width;
        Screen.height = height;
        NativeActivity.NotchScreenHeight = activityNotch;
        Assert.Equal(expected, b.Sdk.GetDeveiceNotchScreenHeight());
    }

    /// <summary>
    /// The scopes are nested in blocks so that the desktop one has restored its static state before
    /// the android one sets the platform. The unique id is given on android only, and the version
    /// is empty on both.
    /// </summary>
    [Fact]
    public void Device_facts_follow_the_platform()
    {
        using (var desktop = new BridgeScope())
        {
            Assert.Equal("", desktop.Sdk.GetDeveiceUUID());
            Assert.Equal("", desktop.Sdk.GetDeviceVersion());
            Assert.False(string.IsNullOrEmpty(desktop.Sdk.GetDeviceModel()));
            Assert.False(string.IsNullOrEmpty(desktop.Sdk.GetOperatingSystem()));
        }
        using (var android = new BridgeScope(RuntimePlatform.Android))
        {
            Assert.Equal(Application.deviceUniqueIdentifier, android.Sdk.GetDeveiceUUID());
            Assert.Equal("", android.Sdk.GetDeviceVersion());
        }
    }

    /// <summary>
    /// No frame is stepped, so the manager has no activity yet. Each of the three calls logs one
    /// error, hence the count of 3; the queries fall back to an empty text and 0, and the event is
    /// not recorded.
    /// </summary>
    [Fact]
    public void On_android_the_activity_calls_before_the_start_step_are_logged_and_answer_empty()
    {
        using var s = new TestScope();
        Application.platform = RuntimePlatform.Android;
        new GameObject("GameManager");
        SDKManager sdk = AppFacade.Instance.AddManager<SDKManager>(ManagerName.SDK);
        int events = NativeActivity.GameEvents.Count;

        Assert.Equal("", sdk.GetDeveiceUUID());
        Assert.Equal(0, sdk.GetDeveiceNotchScreenHeight());
        sdk.DoGameEvent("{}");
        Assert.Equal(events, NativeActivity.GameEvents.Count);
        Assert.Equal(3, s.Logs.Count(l => l.kind == LogKind.Error && l.text.Contains("native activity is not available")));
    }

    /// <summary>
    /// A missing file, a null path and a path that climbs out of the package all give null, so
    /// callers must check for it. An exception is kept for calls that match no method, whether
    /// through an unknown name or an argument of the wrong type, such as the number 5 for a path.
    /// </summary>
    [Fact]
    public void SafeCall_gives_null_for_a_file_the_package_does_not_hold_and_fails_for_an_unknown_method()
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("packaged.lua", "x = 1"));
        Application.platform = RuntimePlatform.Android;
        ActivityObject activity = NativeActivity.currentActivity;

        Assert.Equal("x = 1", Encoding.UTF8.GetString(activity.SafeCall<byte[]>("ReadAllBytes", "lua/packaged.lua")));
        Assert.Null(activity.SafeCall<byte[]>("ReadAllBytes", "lua/missing.lua"));
        Assert.Null(activity.SafeCall<byte[]>("ReadAllBytes", null));
        Assert.Null(activity.SafeCall<byte[]>("ReadAllBytes", "../../outside.lua"));
        Assert.Throws<MissingMethodException>(() => activity.SafeCall<byte[]>("NoSuchMethod", "x"));
        Assert.Throws<MissingMethodException>(() => activity.SafeCall<byte[]>("ReadAllBytes", 5));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false, 1)]
    [InlineData(RuntimePlatform.Android, true, 0)]
    [InlineData(RuntimePlatform.LinuxPlayer, false, 0)]
    public void The_expansion_file_is_fetched_on_android_only_when_the_main_file_is_missing(
        RuntimePlatform platform, bool present, int fetches)
    {
        using var s = new TestScope();
        Application.platform = platform;
        string folder = ExpansionFileDownloader.GetExpansionFilePath();
        // Checked before anything is written, so the test cannot create a file outside its own
        // data folder.
        Assert.StartsWith(s.DataFolder, folder);
        if (present)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, ExpansionFileDownloader.MainFileName), "obb");
        }
        // The request counter is static and carries over between rows, so the difference is
        // compared. The file, where wanted, must already exist here, because the component looks
        // for it once frames run.
        int before = ExpansionFileDownloader.FetchRequests;

        new GameObject("Obb").AddComponent<DownloadObbExample>();
        s.Host.Frames(2);

        Assert.Equal(fetches, ExpansionFileDownloader.FetchRequests - before);
        Assert.Equal(fetches > 0, s.Logged(LogKind.Warning, ExpansionFileDownloader.MainFileName));
    }

    /// <summary>
    /// The warning is written on both platforms; only android also counts a restart request and
    /// asks the application to quit.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    public void A_restart_on_android_quits_the_desktop_application_and_elsewhere_is_only_logged(RuntimePlatform platform, bool quits)
    {
        using var s = new TestScope();
        Application.platform = platform;
        int before = NativeActivity.RestartRequests;
        var obb = new GameObject("Obb").AddComponent<DownloadObbExample>();

        obb.doRestart(250);

        Assert.Equal(quits, Application.QuitRequested);
        Assert.Equal(quits ? before + 1 : before, NativeActivity.RestartRequests);
        // The delay is static and is checked only when this row made a request, since otherwise it
        // could be left from an earlier one.
        if (quits) Assert.Equal(250, NativeActivity.LastRestartDelay);
        Assert.True(s.Logged(LogKind.Warning, "doRestart(250)"));
    }

    /// <summary>
    /// Calls the same sign-in and report path from Lua, including the method call on the singleton.
    /// Reports come after Binding because they are ignored before sign-in.
    /// </summary>
    [Fact]
    public void The_scripts_reach_the_game_centre_and_the_channel_through_the_bindings()
    {
        using var b = new BridgeScope(channel: 1000, scripts: true);
        var local = new LocalGameCenter("script-player");
        GameCenterManager.Service = local;

        b.Lua.DoString("""
            GameCenterManager.Binding()
            GameCenterManager.GetInstance():ReportScore("board", 7)
            GameCenterManager.GetInstance():ReportProgress("ach", 12.5)
            channel_seen = SDKManager.currentChannel
            """);

        Assert.Equal("script-player", b.Lua.State["got_id"]);
        Assert.Equal(new long[] { 7 }, local.Scores["board"]);
        Assert.Equal(12.5, local.Achievements["ach"]);
        Assert.Equal(1000.0, b.Lua.State["channel_seen"]);
    }

    /// <summary>
    /// Runs the game's own sdkclientcallback module in place of the recording script. The first
    /// sign-in reports result 1 and stores the id; the refused one reports 0 and clears signedIn.
    /// The array and the handle with a blank in it raise no event, so the listener hears exactly
    /// "1,0".
    /// </summary>
    [Fact]
    public void The_games_own_scripts_take_every_SDK_answer_and_keep_the_sign_in_it_reports()
    {
        using var s = new TestScope();
        using var host = new ScriptBridgeHost(s);
        host.State.AddSearchPath(Path.Combine(Application.FindApplicationRoot(), "lua"));
        host.State.DoString("""
            require 'sdkclientcallback'
            heard = {}
            Event.AddListener('SDK_BindingResult', function(d) heard[#heard + 1] = tostring(d.result) end)
            """);
        SDKManager sdk = AppFacade.Instance.AddManager<SDKManager>(ManagerName.SDK);
        GameCenterManager.Service = new LocalGameCenter("deck-7");

        GameCenterManager.Binding();
        Assert.Equal((true, "deck-7"), ((bool)host.Eval("SDKClientCallback.signedIn"), (string)host.Eval("SDKClientCallback.userId")));
        GameCenterManager.Service = new RefusingGameCenter();
        GameCenterManager.Binding();
        Assert.Equal(false, host.Eval("SDKClientCallback.signedIn"));
        // answers that are not objects with a handle are dropped by the scripts, not raised
        sdk.OnGameSDKCallBack("[1,2]");
        sdk.OnGameSDKCallBack("""{"callBackHandle":"a b"}""");
        Assert.Equal("1,0", host.Eval("table.concat(heard, ',')"));
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    /// <summary>
    /// A service that answers a sign-in with false immediately and is never signed in. Authenticate
    /// is not counted, so Calls rises only if a report or a display request gets past the sign-in
    /// check.
    /// </summary>
    private sealed class RefusingGameCenter : IGameCenterService
    {
        public int Calls;
        public bool IsSignedIn => false;
        public string UserName => "";
        public string UserId => "";
        public bool IsUnderage => false;
        public void Authenticate(Action<bool> done) => done(false);
        public void ReportProgress(string achievementId, double progress, Action<bool> done) => Calls++;
        public void ReportScore(string leaderboardId, long score, Action<bool> done) => Calls++;
        public void ShowAchievementsUI() => Calls++;
        public void ShowLeaderboardUI() => Calls++;
    }
}
