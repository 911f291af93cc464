/*
 * Checks that jobs given to the thread manager run on its worker thread and that their reports
 * come back on the main thread, both to the callback and as messages to registered views. Tests
 * queue downloads from a loopback HTTP server, step frames with PumpUntil until the awaited report
 * is there, then compare reports, files and log. Waiting without stepping frames would not work,
 * since the main thread is the one that delivers the reports. The manager keeps static state, so
 * it is reset before and after each test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Host;

public sealed class ThreadManagerTests : IDisposable
{
    private readonly TestScope s = new();
    /// <summary>
    /// Taken while the test object is built, on the thread that later steps the frames.
    /// </summary>
    private readonly int mainThreadId = Environment.CurrentManagedThreadId;
    private readonly ThreadManager manager;
    /// <summary>
    /// The thread is judged at the moment of the call, because it can't be told from the report
    /// afterwards.
    /// </summary>
    private readonly List<(NotiData data, bool onMain)> reports = new();
    private readonly RecordingView view = new();

    // the biggest body spans several reads, so progress is reported more than once
    private static readonly byte[] Body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    public ThreadManagerTests()
    {
        // Clears static state before the manager is created, so it can't begin with jobs or
        // callbacks of an earlier test.
        ThreadManager.ResetForTests();
        new GameObject("GameManager");
        manager = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        // The view hears these three names, which cover the reports the tests expect, so its
        // messages can be compared one to one with the callback's reports.
        Controller.Instance.RegisterViewCommand(view, new[] { NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_MESSAGE });
    }

    public void Dispose()
    {
        // A test may have destroyed the manager already. Otherwise it goes first, which ends the
        // worker before the static state and the scope are taken away from under it.
        if (EngineObject.IsAlive(manager)) EngineObject.Destroy(manager);
        ThreadManager.ResetForTests();
        s.Dispose();
    }

    private sealed class RecordingView : IView
    {
        public readonly List<(string name, object body, int thread)> Messages = new();
        public void OnMessage(IMessage message) => Messages.Add((message.Name, message.Body, Environment.CurrentManagedThreadId));
    }

    /// <summary>
    /// Both views of the main thread must agree: the thread that built the test and the engine's
    /// own notion of it.
    /// </summary>
    private void Record(NotiData d) => reports.Add((d, Environment.CurrentManagedThreadId == mainThreadId && MainThread.IsMainThread));

    /// <summary>
    /// The collection initializer adds to the list the event already holds. The order matters: the
    /// address first, then the local file.
    /// </summary>
    private static ThreadEvent Download(string url, string path) =>
        new() { Key = NotiConst.UPDATE_DOWNLOAD, evParams = { url, path } };

    private string LocalPath(string name) => Path.Combine(s.DataFolder, name);

    /// <summary>
    /// Keeps the order of arrival, so comparing with a one-element list also proves that the report
    /// came exactly once.
    /// </summary>
    private List<NotiData> Named(string name) => reports.Where(r => r.data.evName == name).Select(r => r.data).ToList();

    /// <summary>Steps frames until the condition holds; bounded so a lost report fails instead of hanging.</summary>
    private bool PumpUntil(Func<bool> condition, int timeoutMs = 15000)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            // The frame comes before the check, since reports are delivered during it.
            s.Host.Frame();
            if (condition()) return true;
            // Stepped frames take almost no real time, so this gives the worker and the server a
            // chance to run.
            Thread.Sleep(2);
        }
        // One last look without a frame, so a condition met just as time ran out still counts.
        return condition();
    }

    public static TheoryData<string, bool> Bodies => new()
    {
        // path on the server, whether the reply declares its length
        { "/big", true },
        { "/empty", true },
        { "/undeclared", false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_download_reports_progress_and_completion_on_the_main_thread(string route, bool declared)
    {
        byte[] body = route == "/empty" ? Array.Empty<byte>() : Body;
        // A null length makes a reply that doesn't declare its size, so the end of the body can't
        // be found by counting bytes.
        using var server = new LoopbackHttpServer(_ => declared ? Reply.Ok(body) : new Reply(200, body, null));
        string path = LocalPath("update.zip");
        // An earlier file is already there, so the download has to replace it and not merely
        // create it.
        File.WriteAllText(path, "old copy");

        manager.AddEvent(Download(server.Url(route), path), Record);
        Assert.True(PumpUntil(() => Named(NotiConst.UPDATE_DOWNLOAD).Count > 0), "no completion report");

        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.Equal(new object[] { path }, Named(NotiConst.UPDATE_DOWNLOAD).Select(d => d.evParam));
        Assert.Empty(Named(NotiConst.UPDATE_MESSAGE));
        Assert.All(reports, r => Assert.True(r.onMain, $"{r.data.evName} reported off the main thread"));
        // An empty body has no bytes to report on, so progress is demanded only for the big one.
        if (body.Length > 0) Assert.NotEmpty(Named(NotiConst.UPDATE_PROGRESS));
        // The speed is text with two decimals and a point, such as 12.34 kb/s; a comma as decimal
        // sign would fail here.
        Assert.All(Named(NotiConst.UPDATE_PROGRESS), d => Assert.Matches(new Regex(@"^\d+\.\d\d kb/s$"), (string)d.evParam));
        // the same reports went through the registry as messages, also on the main thread
        Assert.Equal(reports.Select(r => r.data.evName), view.Messages.Select(m => m.name));
        Assert.All(view.Messages, m => Assert.Equal(mainThreadId, m.thread));
        // Just the target may be left under this name, so a temporary file beside it would show up
        // here.
        Assert.Equal(new[] { "update.zip" }, Directory.GetFiles(s.DataFolder).Select(Path.GetFileName).Where(n => n.StartsWith("update")));
        // The path is still readable after the download has ended.
        Assert.Equal(path, manager.CurrentDownloadFile);
    }

    public static TheoryData<string> Failures => new() { "missing", "short", "refused", "not-a-url", "no-path" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_short_download_reports_the_failure_once_and_keeps_the_old_file(string kind)
    {
        // The short reply sends 10 bytes but declares 1000, so the connection ends before the
        // promised length. This must count as a failure and not as a small file.
        using var server = new LoopbackHttpServer(p => p switch
        {
            "/short" => new Reply(200, Body.Take(10).ToArray(), 1000),
            "/marker" => Reply.Ok(Body),
            _ => new Reply(404, Array.Empty<byte>(), 0),
        });
        string path = LocalPath("update.zip");
        File.WriteAllText(path, "old copy");
        // The no-path case uses an address that answers properly, so its failure can come only
        // from the missing second parameter.
        string url = kind switch
        {
            "missing" => server.Url("/missing"),
            "short" => server.Url("/short"),
            "refused" => $"http://127.0.0.1:{UnusedPort()}/x",
            "not-a-url" => "not a web address",
            _ => server.Url("/marker"),
        };
        // With one parameter the worker has no local file to name, which is why the expected
        // message below ends right after its prefix.
        ThreadEvent job = kind == "no-path"
            ? new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = { url } }
            : Download(url, path);

        manager.AddEvent(job, Record);
        Assert.True(PumpUntil(() => Named(NotiConst.UPDATE_MESSAGE).Count > 0), "no failure report");
        // a later download, as a marker that the worker has moved on without a second report
        string marker = LocalPath("marker.bin");
        manager.AddEvent(Download(server.Url("/marker"), marker), Record);
        Assert.True(PumpUntil(() => Named(NotiConst.UPDATE_DOWNLOAD).Count > 0), "no marker completion");

        string expectedPath = kind == "no-path" ? "" : path;
        // The text says that the update failed, followed by the local path. Comparing the whole
        // list rules out a second report for the same job.
        Assert.Equal(new object[] { "更新失败!>" + expectedPath }, Named(NotiConst.UPDATE_MESSAGE).Select(d => d.evParam));
        Assert.Equal(new object[] { marker }, Named(NotiConst.UPDATE_DOWNLOAD).Select(d => d.evParam));
        Assert.Equal("old copy", File.ReadAllText(path));
        Assert.All(reports, r => Assert.True(r.onMain));
        Assert.Contains(s.Logs, l => l.kind == LogKind.Error);
        // Partly received data must not stay behind under a .part name.
        Assert.DoesNotContain(Directory.GetFiles(s.DataFolder), f => f.EndsWith(".part"));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Once the listener has stopped, nothing listens
    /// there and a connection is refused.
    /// </summary>
    private static int UnusedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Makes a job fail while its parameters are turned into text, before there is a download that
    /// could fail. Such a job is logged and gives no failure message.
    /// </summary>
    private sealed class Unprintable
    {
        public override string ToString() => throw new InvalidOperationException("cannot print this parameter");
    }

    [Fact]
    public void The_worker_skips_unknown_jobs_logs_a_failing_one_and_goes_on()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Ok(Body));
        // The first three jobs have no key, an unknown key and a key for which no report follows;
        // none of them may end the worker.
        manager.AddEvent(new ThreadEvent { Key = null }, Record);
        manager.AddEvent(new ThreadEvent { Key = "Unknown" }, Record);
        manager.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT, evParams = { "a", "b" } }, Record);
        manager.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = { new Unprintable(), "x" } }, Record);
        // A null job is accepted by the call and shows up as a logged error.
        manager.AddEvent(null, Record);
        string path = LocalPath("after.bin");
        // A good job is queued last, so its completion shows that the worker got past the ones
        // before it.
        manager.AddEvent(Download(server.Url("/f"), path), Record);

        Assert.True(PumpUntil(() => Named(NotiConst.UPDATE_DOWNLOAD).Count > 0), "the worker stopped after a bad job");
        Assert.True(s.Logged(LogKind.Error, "cannot print this parameter"));
        Assert.True(s.Logged(LogKind.Error, "no job was given"));
        Assert.Empty(Named(NotiConst.UPDATE_MESSAGE));
        Assert.Equal(Body, File.ReadAllBytes(path));
    }

    [Fact]
    public void Every_report_goes_to_the_callback_given_last_also_those_of_earlier_jobs()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Ok(Body));
        var first = new List<NotiData>();
        // both queued before the worker starts (at the manager's first frame)
        manager.AddEvent(Download(server.Url("/1"), LocalPath("one.bin")), first.Add);
        // The manager holds one callback for its jobs, not one per job, so this call also
        // redirects the reports of the first download.
        manager.AddEvent(Download(server.Url("/2"), LocalPath("two.bin")), Record);

        Assert.True(PumpUntil(() => Named(NotiConst.UPDATE_DOWNLOAD).Count == 2), "both completions");
        Assert.Empty(first);
        // each completion names its own file, even though the second job started before the first ended
        Assert.Equal(new[] { "one.bin", "two.bin" }, Named(NotiConst.UPDATE_DOWNLOAD).Select(d => Path.GetFileName((string)d.evParam)).Order());
    }

    [Fact]
    public void The_worker_is_a_background_thread_that_stops_with_the_manager_and_abandons_its_download()
    {
        // Holds the server's reply back until it is set, which keeps the transfer open while the
        // manager is destroyed. Being declared before the server, it is disposed after it.
        using var hold = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(_ => new Reply(200, Body, Body.Length, hold));
        string path = LocalPath("held.bin");
        manager.AddEvent(Download(server.Url("/held"), path), Record);
        // The worker starts with the manager's first frame.
        s.Host.Frame();
        Assert.True(manager.Worker.IsBackground);
        // Waits until the request is really under way, so that the destruction hits a running
        // download and not a queued one.
        Assert.True(server.RequestSeen.Wait(TimeSpan.FromSeconds(15)), "the download never reached the server");

        EngineObject.Destroy(manager);
        // Checked with no wait in between, so Destroy returns only after the worker has ended.
        Assert.False(manager.Worker.IsAlive);
        hold.Set();
        // whatever the abandoned transfer does now, nothing reaches the callback
        for (int i = 0; i < 50; i++) { s.Host.Frame(); Thread.Sleep(2); }
        Assert.Empty(reports);
        Assert.False(File.Exists(path));
    }

    // a state whose onReport keeps the names of the reports it gets in seen
    private static LuaState ReportingScript()
    {
        var lua = new LuaState();
        // Without the registration the script couldn't read evName from the report it is given.
        lua.RegisterType<NotiData>();
        lua.DoString("seen = {}; function onReport(d) seen[#seen + 1] = d.evName end");
        return lua;
    }

    [Fact]
    public void A_script_function_gets_the_reports_on_the_main_thread()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Ok(Body));
        using var lua = ReportingScript();
        string path = LocalPath("script.bin");

        manager.AddEvent(Download(server.Url("/s"), path), lua.GetFunction("onReport"));
        // The script's list is read between frames, on the same thread that fills it.
        Assert.True(PumpUntil(() => lua.DoString<string>("return seen[#seen]") == NotiConst.UPDATE_DOWNLOAD), "no completion in the script");
        // The body takes several reads, so progress comes before the completion.
        Assert.Equal(NotiConst.UPDATE_PROGRESS, lua.DoString<string>("return seen[1]"));
        Assert.Equal(Body, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_script_function_is_released_once_a_later_job_replaces_it_or_no_job_is_left()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Ok(Body));
        using var lua = ReportingScript();
        // Two separate handles of one script function, so the release of each can be seen apart.
        LuaFunction replaced = lua.GetFunction("onReport"), last = lua.GetFunction("onReport");

        manager.AddEvent(Download(server.Url("/1"), LocalPath("one.bin")), replaced);
        manager.AddEvent(Download(server.Url("/2"), LocalPath("two.bin")), last);
        // No frame has passed, so the handle is let go by the second AddEvent itself and not by
        // the end of a job.
        Assert.False(replaced.IsAlive);
        Assert.True(last.IsAlive);
        Assert.True(PumpUntil(() => !last.IsAlive), "the function outlived its jobs");
        // it was let go only after both completions had reached it
        Assert.Equal(2.0, lua.DoString("local n = 0 for _, e in ipairs(seen) do if e == 'UpdateDownload' then n = n + 1 end end return n")[0]);
    }

    [Fact]
    public void Script_functions_handed_over_by_scripts_leave_nothing_once_their_jobs_ended()
    {
        using var lua = new LuaState();
        lua.RegisterType<ThreadEvent>();
        lua["manager"] = manager;
        // The table has weak keys, so it doesn't keep the functions alive; an entry disappears
        // once nothing else refers to its function and the collector has run.
        lua.DoString("""
            alive = setmetatable({}, { __mode = "k" })
            for i = 1, 100 do
              local f = function() end
              alive[f] = true
              local job = ThreadEvent.New()
              job.Key = i % 2 == 0 and "Unknown" or "UpdateDownload"
              manager:AddEvent(job, f)
            end
            """);
        // the odd jobs fail at once for want of a path, the even ones are of no known kind
        Assert.True(PumpUntil(() => lua.DoString<double>("collectgarbage() local n = 0 for _ in pairs(alive) do n = n + 1 end return n") == 0),
            "script functions stayed referenced");
        // Of the 100 jobs the 50 odd ones are downloads without parameters and report one failure
        // each. The 50 even ones have an unknown key and report nothing.
        Assert.Equal(50, view.Messages.Count(m => m.name == NotiConst.UPDATE_MESSAGE));
    }
}
