/*
 * Checks the static helpers for logging, file output, battle time and time stamps. A test that
 * needs the engine opens a TestScope first, steps its host frame by frame and reads back the log
 * lines the scope collected. Inputs go in through static fields such as SDKManager.currentChannel
 * and BattleManage.TimeScaleValue, so a test sets the value it relies on before it calls the
 * helper. The time stamp test is pure calculation and opens no scope.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests;

public class UtilTests
{
    /// <summary>
    /// The cases pin the edge between channels 999 and 1000: from 1000 up, info and warning lines
    /// get through, below it only the error line does.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    [InlineData(1013, true)]
    public void Info_and_warning_logs_only_in_test_builds(int channel, bool testBuild)
    {
        using var s = new TestScope();
        SDKManager.currentChannel = channel;
        Util.Log("info-line");
        Util.LogWarning("warning-line");
        Util.LogError("error-line");
        Assert.Equal(testBuild, s.Logged(LogKind.Info, "info-line"));
        Assert.Equal(testBuild, s.Logged(LogKind.Warning, "warning-line"));
        Assert.True(s.Logged(LogKind.Error, "error-line"));
        Assert.Equal(testBuild ? DEBUGLEVEL.DEBUG : DEBUGLEVEL.ERROR, Util.debugLevel);
    }

    [Fact]
    public void The_channel_is_read_when_the_SDK_manager_starts()
    {
        using var s = new TestScope();
        // The native channel has to be in place before the scene starts, because the manager picks
        // it up while the first frames run; straight after StartScene the flag is still false.
        NativeActivity.sChannel = 1000;
        s.StartScene();
        Assert.False(AppConst.IsEditModel);
        s.Host.Frame();
        s.Host.Frame();
        Assert.True(AppConst.IsEditModel);
    }

    [Fact]
    public void CallMethod_without_the_Lua_host_is_a_silent_no_op()
    {
        using var s = new TestScope();
        Util.CallMethod("Event", "Brocast", "x", 1);
        Util.CallMethod2("Event", "Brocast");
        Assert.Empty(s.Logs);
    }

    [Fact]
    public void PrintLogToFile_appends_lines_inside_the_data_folder()
    {
        using var s = new TestScope();
        Util.PrintLogToFile("one", "logs.txt");
        Util.PrintLogToFile("two", "logs.txt");
        Assert.Equal(new[] { "one", "two" }, File.ReadAllLines(Path.Combine(s.DataFolder, "logs.txt")));
    }

    /// <summary>
    /// Both relative names resolve to outside.txt beside the data folder, which is where the last
    /// assertion looks. In a/../../outside.txt the first .. only cancels a, and the second one
    /// leaves the folder.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("")]
    public void PrintLogToFile_refuses_names_that_leave_the_data_folder(string name)
    {
        using var s = new TestScope();
        Util.PrintLogToFile("x", name);
        Assert.True(s.Logged(LogKind.Error, "Refused file name"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(s.DataFolder)!, "outside.txt")));
    }
}

public class BattleShellTests
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void SetGameTimeScale_stores_the_value_and_refuses_negatives(int given, int stored)
    {
        using var s = new TestScope();
        BattleManage.SetGameTimeScale(given);
        Assert.Equal(stored, BattleManage.TimeScaleValue);
        // Zero is a valid scale and stores without a warning; only -2 is both stored as 0 and
        // logged.
        Assert.Equal(given < 0, s.Logged(LogKind.Warning, "negative"));
    }

    [Fact]
    public void GetdeltaTime_scales_the_frame_time()
    {
        using var s = new TestScope();
        var probe = new GameObject("p").AddComponent<DeltaProbe>();
        BattleManage.TimeScaleValue = 2;
        s.Host.Frame(0.1f);
        s.Host.Frame(0.1f);
        // The probe keeps just its latest Update, so two frames of 0.1 s at scale 2 give 0.1 × 2 =
        // 0.2 and not a sum.
        Assert.Equal(0.2f, probe.Last, 5);
        BattleManage.TimeScaleValue = 0;
        s.Host.Frame(0.1f);
        Assert.Equal(0f, probe.Last);
    }

    private sealed class DeltaProbe : Behaviour
    {
        public float Last;
        protected override void Update() => Last = BattleTool.GetdeltaTime();
    }

    /// <summary>
    /// Results are Unix milliseconds that fall on whole seconds, so 0.5 s goes down to the even 0
    /// and 1.5 s up to the even 2.
    /// </summary>
    [Theory]
    [InlineData("2026-01-01T00:00:00.4Z", 1767225600000L)]
    [InlineData("2026-01-01T00:00:00.6Z", 1767225601000L)]
    [InlineData("2026-01-01T00:00:00.5Z", 1767225600000L)] // half to even
    [InlineData("2026-01-01T00:00:01.5Z", 1767225602000L)]
    public void GetTimeStamp_rounds_to_whole_seconds(string when, long expected)
    {
        // Both styles together keep the parsed time in UTC, so the expected numbers hold in
        // whatever time zone the tests run.
        DateTime t = DateTime.Parse(when, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
        Assert.Equal(expected, BattleTool.GetTimeStamp(t));
    }
}
