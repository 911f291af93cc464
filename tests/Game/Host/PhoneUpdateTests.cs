using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Host;

/// <summary>
/// The update script of the phone road against a real update server on loopback: the boot under the android
/// profile, with the packaged scripts in a test application folder and the update script copied from lua/update/.
/// </summary>
public sealed class PhoneUpdateTests : IDisposable
{
    private const string UpdateRoute = "/sea_test/update/";

    // the packaged main script; every main script records which copy ran and what it could load
    private const string PackagedMain = """
        require "event"
        trace = trace or {}
        function Main() trace[#trace + 1] = "Main:packaged" end
        MinaClientLua = { Init = function() trace[#trace + 1] = "MinaClientLua.Init" end }
        """;

    private const string OldDownloadedMain = """
        require "event"
        trace = trace or {}
        function Main() trace[#trace + 1] = "Main:old" end
        MinaClientLua = { Init = function() trace[#trace + 1] = "MinaClientLua.Init" end }
        """;

    private const string NewMain = """
        require "event"
        trace = trace or {}
        local extra = require "extra"
        local packed = require "pack.packed"
        function Main() trace[#trace + 1] = "Main:new:" .. extra .. ":" .. packed end
        MinaClientLua = { Init = function() trace[#trace + 1] = "MinaClientLua.Init" end }
        """;

    private readonly TestScope s = new();
    private ScriptFixture f;
    private readonly Dictionary<string, int> requests = new();
    private LoopbackHttpServer server;

    public PhoneUpdateTests()
    {
        ThreadManager.ResetForTests();
        GameManager.ResetForTests();
        f = PhoneScripts(PackagedMain);
    }

    public void Dispose()
    {
        foreach (GameObject root in World.Current.Roots.ToArray()) EngineObject.Destroy(root);
        ThreadManager.ResetForTests();
        GameManager.ResetForTests();
        DeploymentSettings.Current = null;
        server?.Dispose();
        f.Dispose();
        s.Dispose();
    }

    private string Streaming => Path.Combine(s.DataFolder, "StreamingAssets");
    private string Kept(string path) => Path.Combine(Streaming, path);

    /// <summary>The packaged scripts: the given main script, the real event dispatcher and update scripts, and any extra files.</summary>
    internal static ScriptFixture PhoneScripts(string main, params (string file, string text)[] extra)
    {
        string repoLua = Path.Combine(Application.FindApplicationRoot(), "lua");
        var files = new List<(string, string)> { ("main.lua", main), ("event.lua", File.ReadAllText(Path.Combine(repoLua, "event.lua"))) };
        foreach (string script in Directory.GetFiles(Path.Combine(repoLua, "update"), "*.lua"))
            files.Add(("update/" + Path.GetFileName(script), File.ReadAllText(script)));
        // a file given again replaces the copied one
        foreach (var e in extra)
        {
            files.RemoveAll(x => x.Item1 == e.file);
            files.Add(e);
        }
        return new ScriptFixture(files.ToArray());
    }

    internal static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    internal static string Entry(string path, byte[] bytes, bool archive = false, long? size = null, string md5 = null) =>
        $"{{\"path\":\"{path}\",\"size\":{size ?? bytes.Length},\"md5\":\"{md5 ?? Md5(bytes)}\"{(archive ? ",\"archive\":true" : "")}}}";

    internal static string List(params string[] entries) => "[" + string.Join(",", entries) + "]";

    /// <summary>A zip archive of the entries in order; a name ending in "/" is a folder entry.</summary>
    internal static byte[] Zip(params (string name, string text)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                ZipArchiveEntry e = zip.CreateEntry(name);
                if (name.EndsWith('/')) continue;
                using Stream w = e.Open();
                w.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return ms.ToArray();
    }

    internal static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Points the update address of the build's channel at the host, as the deployment settings do.</summary>
    internal static void UpdateHost(string host) =>
        DeploymentSettings.Current = DeploymentSettings.FromJson($"{{\"hosts\":{{\"H5\":\"{host}\"}}}}");

    internal static int UnusedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Serves the update's files under the channel's update route and counts what is asked for.</summary>
    private void Serve(Dictionary<string, Reply> files)
    {
        server = new LoopbackHttpServer(path =>
        {
            lock (requests) requests[path] = requests.GetValueOrDefault(path) + 1;
            return path.StartsWith(UpdateRoute, StringComparison.Ordinal) && files.TryGetValue(path[UpdateRoute.Length..], out Reply r) ? r : null;
        });
        UpdateHost(server.Url(""));
    }

    private int Requests(string path)
    {
        lock (requests) return requests.GetValueOrDefault(UpdateRoute + path);
    }

    /// <summary>What a phone had from an earlier update: a downloaded main script and the list that brought it.</summary>
    private string KeepEarlierUpdate()
    {
        Directory.CreateDirectory(Kept("lua"));
        File.WriteAllText(Kept("lua/main.lua"), OldDownloadedMain);
        string list = List(Entry("lua/main.lua", Bytes(OldDownloadedMain)));
        File.WriteAllText(Kept("files.json"), list);
        return list;
    }

    /// <summary>Boots the start scene under the android profile and steps frames until the main step is over.</summary>
    internal static Func<LuaManager> BootPhone(TestScope s, out GameObject splash)
    {
        StartPhone(s, out splash);
        Assert.True(Pump(s, () => GameManager.initialize), "the boot did not finish:\n" + string.Join("\n", s.Logs));
        return () => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
    }

    /// <summary>Starts the start scene under the android profile; the frames are the caller's.</summary>
    private static void StartPhone(TestScope s, out GameObject splash)
    {
        Application.platform = RuntimePlatform.Android;
        splash = new GameObject("Splash") { tag = "Splash" };
        s.StartScene();
        new GameObject("clientMinaApp").AddComponent<clientMinaApp>();
    }

    /// <summary>
    /// Steps frames until the condition holds; bounded, so a lost report fails the test instead of hanging it.
    /// Each frame advances the engine's clock by the time that really passed, as the window's frames do.
    /// </summary>
    internal static bool Pump(TestScope s, Func<bool> condition, int timeoutMs = 30000)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            if (condition()) return true;
            double now = watch.Elapsed.TotalSeconds;
            s.Host.Frame((float)Math.Max(now - last, 0.001));
            last = now;
            Thread.Sleep(1);
        }
        return condition();
    }

    internal static string Trace(LuaManager lua) => (string)lua.State.DoString("return table.concat(trace, ',')")[0];

    private static IEnumerable<string> FilesUnder(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/')).Order();

    // the test application folder has no bundles, so the manifest's absence is expected and left out
    private string Errors() => string.Join("\n", s.Logs
        .Where(l => l.kind == LogKind.Error && !l.text.StartsWith("Unable to open bundle file", StringComparison.Ordinal))
        .Select(l => l.text));

    [Fact]
    public void A_good_update_brings_changed_and_new_files_unpacks_its_archive_and_the_new_main_script_runs()
    {
        byte[] main = Bytes(NewMain), extra = Bytes("return 'extra'"), same = Bytes("return 'same'");
        byte[] pack = Zip(("lua/", ""), ("lua/pack/", ""), ("lua/pack/packed.lua", "return 'packed'"));
        string list = List(Entry("lua/main.lua", main), Entry("lua/extra.lua", extra), Entry("lua/same.lua", same), Entry("pack.zip", pack, archive: true));
        Serve(new()
        {
            ["files.json"] = Reply.Ok(Bytes(list)),
            ["lua/main.lua"] = Reply.Ok(main),
            ["lua/extra.lua"] = Reply.Ok(extra),
            ["lua/same.lua"] = Reply.Ok(same),
            ["pack.zip"] = Reply.Ok(pack),
        });
        // an earlier update brought the old main script and the file that has not changed since
        KeepEarlierUpdate();
        File.WriteAllBytes(Kept("lua/same.lua"), same);
        File.WriteAllText(Kept("files.json"), List(Entry("lua/main.lua", Bytes(OldDownloadedMain)), Entry("lua/same.lua", same)));

        Func<LuaManager> lua = BootPhone(s, out _);

        Assert.Equal("Main:new:extra:packed,MinaClientLua.Init", Trace(lua()));
        Assert.Equal(NewMain, File.ReadAllText(Kept("lua/main.lua")));
        Assert.Equal("return 'extra'", File.ReadAllText(Kept("lua/extra.lua")));
        Assert.Equal("return 'packed'", File.ReadAllText(Kept("lua/pack/packed.lua")));
        Assert.Equal(list, File.ReadAllText(Kept("files.json")));
        // only what changed was fetched, each once; the archive is gone once unpacked, and so is the staging folder
        Assert.Equal((1, 1, 1, 1, 0), (Requests("files.json"), Requests("lua/main.lua"), Requests("lua/extra.lua"), Requests("pack.zip"), Requests("lua/same.lua")));
        Assert.False(File.Exists(Kept("pack.zip")));
        Assert.Equal(new[] { "StreamingAssets" }, Directory.GetDirectories(s.DataFolder).Select(Path.GetFileName));
        Assert.True(s.Logged(LogKind.Info, "unpacking pack.zip: 100%"));
        Assert.True(Errors() == "", Errors());
        Assert.Null(PatcherHelper.ShownMessage);
        Assert.Equal(3.0, lua().State["Patcher.updated"]);
    }

    [Fact]
    public void On_unpaced_headless_frames_answers_that_come_late_by_the_frame_clock_still_make_the_update()
    {
        byte[] main = Bytes(NewMain), extra = Bytes("return 'extra'");
        byte[] pack = Zip(("lua/", ""), ("lua/pack/", ""), ("lua/pack/packed.lua", "return 'packed'"));
        string list = List(Entry("lua/main.lua", main), Entry("lua/extra.lua", extra), Entry("pack.zip", pack, archive: true));
        var files = new Dictionary<string, Reply>
        {
            ["files.json"] = Reply.Ok(Bytes(list)), ["lua/main.lua"] = Reply.Ok(main), ["lua/extra.lua"] = Reply.Ok(extra), ["pack.zip"] = Reply.Ok(pack),
        };
        // every answer is held until the frame clock has moved past the update's 20 s stall limit since it was asked
        var asked = new System.Collections.Concurrent.ConcurrentQueue<ManualResetEventSlim>();
        server = new LoopbackHttpServer(path =>
        {
            if (!path.StartsWith(UpdateRoute, StringComparison.Ordinal) || !files.TryGetValue(path[UpdateRoute.Length..], out Reply r)) return null;
            var hold = new ManualResetEventSlim();
            asked.Enqueue(hold);
            return r with { Hold = hold };
        });
        UpdateHost(server.Url(""));
        KeepEarlierUpdate();
        var held = new List<(ManualResetEventSlim hold, float since)>();
        try
        {
            StartPhone(s, out _);
            var watch = Stopwatch.StartNew();
            // frames of the headless host's own length, as fast as the machine steps them, the way --headless runs
            while (!GameManager.initialize && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                while (asked.TryDequeue(out ManualResetEventSlim h)) held.Add((h, Time.realtimeSinceStartup));
                foreach (var (hold, since) in held)
                    if (Time.realtimeSinceStartup - since > 30f) hold.Set();
                s.Host.Frame();
            }
            Assert.True(GameManager.initialize, "the boot did not finish:\n" + string.Join("\n", s.Logs));
            Assert.Equal(4, held.Count);
            // a download left running would report now, into a staging folder that is gone
            foreach (var (hold, _) in held) hold.Set();
            Pump(s, () => false, 500);

            LuaManager lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
            Assert.Equal("Main:new:extra:packed,MinaClientLua.Init", Trace(lua));
            Assert.Equal(list, File.ReadAllText(Kept("files.json")));
            Assert.True(Errors() == "", Errors());
        }
        finally
        {
            foreach (var (hold, _) in held) hold.Set();
        }
    }

    [Fact]
    public void An_update_that_is_already_here_fetches_only_the_list()
    {
        byte[] main = Bytes(OldDownloadedMain);
        string list = KeepEarlierUpdate();
        Serve(new() { ["files.json"] = Reply.Ok(Bytes(list)), ["lua/main.lua"] = Reply.Ok(main) });

        Func<LuaManager> lua = BootPhone(s, out _);

        Assert.Equal("Main:old,MinaClientLua.Init", Trace(lua()));
        Assert.Equal((1, 0), (Requests("files.json"), Requests("lua/main.lua")));
        Assert.True(s.Logged(LogKind.Info, "everything is up to date"));
        Assert.True(Errors() == "", Errors());
    }

    public static TheoryData<string, string> BadUpdates => new()
    {
        // what the server gets wrong, and what the log must say
        { "bad-md5", "lua/main.lua was refused: its MD5" },
        { "short-file", "lua/main.lua was refused: it has 7 bytes where the list says" },
        { "cut-transfer", "lua/main.lua could not be downloaded" },
        { "missing-file", "lua/main.lua could not be downloaded" },
        { "escaping-entry", "pack.zip could not be unpacked (Refused archive entry \"../escaped.lua\"" },
        { "broken-archive", "pack.zip could not be unpacked" },
        { "archive-bomb", "pack.zip could not be unpacked (Archive entry \"lua/pack/packed.lua\" would take the unpacked archive past its limit" },
        { "malformed-list", "is malformed: entry 2 has an unusable path (../main.lua)" },
        { "not-json", "is malformed: it is not JSON" },
    };

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public void A_bad_update_is_refused_whole_logged_and_the_boot_goes_on_with_the_files_already_here(string kind, string logged)
    {
        byte[] main = Bytes(NewMain), extra = Bytes("return 'extra'");
        byte[] pack = kind switch
        {
            "escaping-entry" => Zip(("lua/", ""), ("lua/pack/", ""), ("lua/pack/packed.lua", "return 'packed'"), ("../escaped.lua", "return 'out'")),
            "broken-archive" => Bytes("this is not a zip archive at all"),
            // a small archive whose entry says it unpacks to 4 GiB
            "archive-bomb" => ZipperTests.DeclareSize(Zip(("lua/", ""), ("lua/pack/", ""), ("lua/pack/packed.lua", "return 'packed'")), "lua/pack/packed.lua", uint.MaxValue),
            _ => Zip(("lua/", ""), ("lua/pack/", ""), ("lua/pack/packed.lua", "return 'packed'")),
        };
        byte[] served = kind switch
        {
            "bad-md5" => main.Select(b => b == (byte)'x' ? (byte)'y' : b).ToArray(), // same length, other bytes
            "short-file" => main.Take(7).ToArray(),
            _ => main,
        };
        // the good file comes first: it is fetched and checked, and still not used, because the update failed
        string list = kind switch
        {
            "malformed-list" => List(Entry("lua/extra.lua", extra), Entry("../main.lua", main)),
            "not-json" => "[{\"path\": \"lua/main.lua\",",
            _ => List(Entry("lua/extra.lua", extra), Entry("pack.zip", pack, archive: true), Entry("lua/main.lua", main)),
        };
        var files = new Dictionary<string, Reply>
        {
            ["files.json"] = Reply.Ok(Bytes(list)),
            ["lua/extra.lua"] = Reply.Ok(extra),
            ["pack.zip"] = Reply.Ok(pack),
            ["lua/main.lua"] = kind == "cut-transfer" ? new Reply(200, served.Take(20).ToArray(), served.Length) : Reply.Ok(served),
        };
        if (kind == "missing-file") files.Remove("lua/main.lua");
        Serve(files);
        string keptList = KeepEarlierUpdate();

        Func<LuaManager> lua = BootPhone(s, out _);

        Assert.True(s.Logged(LogKind.Error, logged), Errors());
        Assert.Contains(logged, PatcherHelper.ShownMessage);
        Assert.Equal("Main:old,MinaClientLua.Init", Trace(lua()));
        Assert.Equal(OldDownloadedMain, File.ReadAllText(Kept("lua/main.lua")));
        Assert.Equal(keptList, File.ReadAllText(Kept("files.json")));
        // nothing of the update was used, nothing escaped its folder, and nothing was left behind
        Assert.Equal(new[] { "files.json", "lua/main.lua" }, FilesUnder(Streaming));
        Assert.Equal(new[] { "StreamingAssets" }, Directory.GetDirectories(s.DataFolder).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(s.DataFolder, "escaped.lua", SearchOption.AllDirectories));
        Assert.Equal(1, Requests("files.json"));
    }

    [Fact]
    public void Without_an_update_server_the_failure_is_shown_and_the_boot_goes_on_with_the_files_already_here()
    {
        UpdateHost($"http://127.0.0.1:{UnusedPort()}");
        string keptList = KeepEarlierUpdate();

        Func<LuaManager> lua = BootPhone(s, out _);

        Assert.True(s.Logged(LogKind.Error, "Update: the update address http://127.0.0.1:"), Errors());
        Assert.True(s.Logged(LogKind.Error, "cannot be reached (the transfer failed); going on with the resources already here"), Errors());
        Assert.Equal("Main:old,MinaClientLua.Init", Trace(lua()));
        Assert.Equal(keptList, File.ReadAllText(Kept("files.json")));
        Assert.StartsWith("the update address", (string)lua().State["Patcher.message"]);
        // on screen too, for a while only: the game goes on beneath it
        Assert.StartsWith("Update: the update address http://127.0.0.1:", PatcherHelper.ShownMessage);
        for (int i = 0; i < 50; i++) s.Host.Frame(0.25f); // 12.5 s, in frames no longer than the engine allows
        Assert.Null(PatcherHelper.ShownMessage);
    }

    [Fact]
    public void Without_any_downloaded_files_the_packaged_main_script_runs()
    {
        UpdateHost($"http://127.0.0.1:{UnusedPort()}");

        Func<LuaManager> lua = BootPhone(s, out _);

        Assert.Equal("Main:packaged,MinaClientLua.Init", Trace(lua()));
        Assert.False(File.Exists(Kept("files.json")));
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_after_the_stall_time_and_the_boot_goes_on()
    {
        using var hold = new ManualResetEventSlim();
        Serve(new() { ["files.json"] = new Reply(200, Bytes("[]"), 2, hold) });
        f.Dispose();
        f = PhoneScripts(PackagedMain,
            ("update/patcher.lua", "Patcher = { stallSeconds = 1 }\n" + File.ReadAllText(Path.Combine(Application.FindApplicationRoot(), "lua", "update", "patcher.lua"))));
        try
        {
            Func<LuaManager> lua = BootPhone(s, out _);

            Assert.True(s.Logged(LogKind.Error, "cannot be reached (no answer for 1 s)"), Errors());
            Assert.Equal("Main:packaged,MinaClientLua.Init", Trace(lua()));
        }
        finally { hold.Set(); }
    }
}
