using Tidewright.Engine;

namespace Tidewright.Game.Tests.Host;

/// <summary>The application quitting at any moment of the boot, on the phone road and off phones.</summary>
public sealed class QuitDuringBootTests : IDisposable
{
    // the game's own layout: the main script brings the network module, whose Unload the quit calls
    private const string MainScript = """
        require "event"
        require "network"
        local unload = Network.Unload
        function Network.Unload()
          io.open(Util.DataPath .. "/network-unloaded", "w"):close()
          unload()
        end
        function Main() end
        MinaClientLua = { Init = function() end }
        function OnApplicationQuit() end
        """;

    private static readonly string NetworkScript = File.ReadAllText(Path.Combine(Application.FindApplicationRoot(), "lua", "network.lua"));

    private readonly LoopbackHttpServer _server;
    private readonly ManualResetEventSlim _hold = new();
    private bool _holdList;

    public QuitDuringBootTests()
    {
        _server = new LoopbackHttpServer(p =>
            p == "/sea_test/update/files.json" ? Reply.Ok("[]"u8.ToArray()) with { Hold = _holdList ? _hold : null } : null);
    }

    public void Dispose()
    {
        _hold.Set();
        _server.Dispose();
        _hold.Dispose();
        ThreadManager.ResetForTests();
        GameManager.ResetForTests();
        DeploymentSettings.Current = null;
    }

    private static string Errors(TestScope s)
    {
        lock (s.Logs)
            return string.Join("\n", s.Logs
                // the test application folder has no bundles, so the manifest's absence is expected
                .Where(l => l.kind == LogKind.Error && !l.text.StartsWith("Unable to open bundle file", StringComparison.Ordinal))
                .Select(l => l.text));
    }

    /// <summary>
    /// Starts the boot, steps frames until told to stop, quits, and gives what was logged as errors, whether the
    /// boot had finished and whether the network module was told to unload.
    /// </summary>
    private string BootAndQuit(bool phone, Func<int, bool> goOn, out bool initialised, out bool unloaded)
    {
        ThreadManager.ResetForTests();
        GameManager.ResetForTests();
        using var s = new TestScope();
        PhoneUpdateTests.UpdateHost(_server.Url(""));
        using ScriptFixture f = PhoneUpdateTests.PhoneScripts(MainScript, ("network.lua", NetworkScript));
        if (phone) Application.platform = RuntimePlatform.Android;
        _ = new GameObject("Splash") { tag = "Splash" };
        s.StartScene();
        new GameObject("clientMinaApp").AddComponent<clientMinaApp>();
        for (int frame = 0; goOn(frame); frame++)
        {
            s.Host.Frame(0.02f);
            Thread.Sleep(1);
        }
        s.Host.Loop.Shutdown();
        initialised = GameManager.initialize;
        unloaded = File.Exists(Path.Combine(s.DataFolder, "network-unloaded"));
        DeploymentSettings.Current = null;
        return Errors(s);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quitting_after_any_number_of_boot_frames_logs_no_error(bool phone)
    {
        int past = 0;
        for (int quitAt = 0; past < 2; quitAt++)
        {
            Assert.True(quitAt < 600, "the boot never finished");
            string errors = BootAndQuit(phone, frame => frame < quitAt, out bool initialised, out bool unloaded);
            Assert.True(errors == "", $"quitting after {quitAt} frames logged:\n{errors}");
            Assert.Equal(initialised, unloaded);
            if (initialised) past++;
        }
    }

    [Fact]
    public void Quitting_while_the_update_waits_for_its_file_list_logs_no_error()
    {
        _holdList = true;
        string errors = BootAndQuit(true, frame =>
        {
            Assert.True(frame < 3000, "the update script never asked for its file list");
            return !_server.RequestSeen.IsSet;
        }, out bool initialised, out bool unloaded);
        Assert.False(initialised || unloaded);
        Assert.Equal("", errors);
    }
}
