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

    // the log while the game still writes it
    private static string ReadShared(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    [Fact]
    public void Without_an_update_server_the_phone_road_shows_the_failure_and_starts_the_main_script()
    {
        string data = AppRun.TempFolder();
        // every host on a loopback port where nothing listens
        string hosts = Path.Combine(data, "hosts.json");
        string dead = $"http://127.0.0.1:{UnusedPort()}";
        File.WriteAllText(hosts, "{\"hosts\":{" + string.Join(",", Enumerable.Range(1, 13).Select(n => $"\"H{n}\":\"{dead}\"")) + "}}");

        // headless frames run unpaced and the update waits on the machine's clock, so the run is watched until
        // the main script has started, however many frames that takes, and then ended
        string logFile = Path.Combine(data, "log.txt");
        var (_, output) = AppRun.Run(TimeSpan.FromMinutes(2),
            ["--headless", "--platform", "android", "--frames", "2000000000", "--data", data, "--hosts", hosts],
            meanwhile: p =>
            {
                if (ReadShared(logFile).Contains("Tidewright scripts started", StringComparison.Ordinal)) p.Kill(true);
            }, pauseMs: 100);

        string log = ReadShared(logFile);
        int failure = log.IndexOf($"Update: the update address {dead}/sea_test/update cannot be reached", StringComparison.Ordinal);
        int started = log.IndexOf("Tidewright scripts started", StringComparison.Ordinal);
        Assert.True(failure >= 0, log + output);
        Assert.True(started > failure, log);
        Assert.False(Directory.Exists(Path.Combine(data, "update-staging")), "the staging folder was left behind");
        Assert.False(File.Exists(Path.Combine(data, "StreamingAssets", "files.json")), "a file list was kept without an update");
    }
}
