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
        string data = AppRun.TempFolder();
        // every host on a loopback port where nothing listens
        string hosts = Path.Combine(data, "hosts.json");
        string dead = $"http://127.0.0.1:{UnusedPort()}";
        File.WriteAllText(hosts, "{\"hosts\":{" + string.Join(",", Enumerable.Range(1, 13).Select(n => $"\"H{n}\":\"{dead}\"")) + "}}");

        // the update script gives up after 20 s of the headless clock (1200 frames) at the latest
        var (code, output) = AppRun.Run(TimeSpan.FromMinutes(2),
            "--headless", "--platform", "android", "--frames", "3000", "--data", data, "--hosts", hosts);

        Assert.True(code == 0, output);
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        int failure = log.IndexOf($"Update: the update address {dead}/sea_test/update cannot be reached", StringComparison.Ordinal);
        int started = log.IndexOf("Tidewright scripts started", StringComparison.Ordinal);
        Assert.True(failure >= 0, log);
        Assert.True(started > failure, log);
        Assert.Contains("after 3000 frames", log);
        Assert.False(Directory.Exists(Path.Combine(data, "update-staging")), "the staging folder was left behind");
        Assert.False(File.Exists(Path.Combine(data, "StreamingAssets", "files.json")), "a file list was kept without an update");
    }
}
