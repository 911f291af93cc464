using System.Net;
using System.Net.Sockets;

namespace Tidewright.App.Tests;

/// <summary>The game under the android profile, as its own process.</summary>
public class PhoneRoadTests
{
    private static int UnusedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void Without_an_update_server_the_phone_road_shows_the_failure_and_starts_the_main_script()
    {
        // every host on a loopback port where nothing listens
        string hosts = Path.Combine(AppRun.TempFolder(), "hosts.json");
        string dead = $"http://127.0.0.1:{UnusedPort()}";
        File.WriteAllText(hosts, "{\"hosts\":{" + string.Join(",", Enumerable.Range(1, 13).Select(n => $"\"H{n}\":\"{dead}\"")) + "}}");

        // headless frames run unpaced: the run lasts until the main script has started, however many frames that
        // takes (without a limit of its own a headless run stops after 600)
        using var game = new GameProcess(["--headless", "--platform", "android", "--frames", int.MaxValue.ToString(), "--hosts", hosts]);
        int failure = game.WaitFor($"Update: the update address {dead}/sea_test/update cannot be reached");
        game.WaitFor("Tidewright scripts started", failure);
        var (code, output) = game.Quit();

        Assert.True(code == 0, output);
        Assert.Contains("Headless run ended after", game.Log);
        Assert.False(Directory.Exists(game.PathOf("update-staging")), "the staging folder was left behind");
        Assert.False(File.Exists(game.PathOf(Path.Combine("StreamingAssets", "files.json"))), "a file list was kept without an update");
    }
}
