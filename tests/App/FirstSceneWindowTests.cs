using Raylib_cs;
using Application = Tidewright.Engine.Application;
using BundleArchive = Tidewright.Engine.BundleArchive;
using BundleEntry = Tidewright.Engine.BundleEntry;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>The first drawn scene: the ship loaded by name appears the same from built-in resources and from bundles.</summary>
public class FirstSceneWindowTests
{
    private static string Repo => Application.FindApplicationRoot();
    private static string Packaged => Path.Combine(Repo, "content", "StreamingAssets");

    // every shader of content/Shaders goes to "common_shaders"
    private static int ShaderCount => Directory.GetFiles(Path.Combine(Repo, "content", "Shaders"), "*.shader").Length;

    private static void NeedDisplayAndBundles()
    {
        AppRun.NeedDisplay();
        Assert.True(File.Exists(Path.Combine(Packaged, "StreamingAssets")),
            "The bundles are not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
    }

    /// <summary>Runs the game until its ship and the scripts' start screen are shown, then has it quit.</summary>
    private static (string shot, string log) Run(string data, params string[] extra)
    {
        bool phone = extra.Contains("android");
        var args = new List<string>(extra);
        // the phone road asks its update address first: a loopback one with nothing new keeps the run local
        using var updates = phone ? new EmptyUpdateServer() : null;
        if (updates is not null) args.AddRange(new[] { "--hosts", updates.WriteHostsFile(data) });
        using var game = new GameProcess(args.ToArray(), screenshot: true, dataFolder: data);
        game.WaitFor("First scene: Prefabs/Ships/Sloop shown from");
        game.WaitFor("Start screen shown");
        var (code, output) = game.Quit(settle: TimeSpan.FromSeconds(1.5));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(game.Screenshot), output);
        return (game.Screenshot, game.Log);
    }

    [Fact]
    public void TheShipLooksTheSameFromBuiltInResourcesAndFromBundles()
    {
        NeedDisplayAndBundles();
        var (builtinShot, builtinLog) = Run(AppRun.TempFolder());
        var (bundleShot, bundleLog) = Run(AppRun.TempFolder(), "--platform", "android");
        Assert.Contains("Prefabs/Ships/Sloop shown from built-in resources", builtinLog);
        Assert.Contains("Prefabs/Ships/Sloop shown from bundles", bundleLog);
        // the shaders came from the "common_shaders" bundle and all compiled at warm-up
        Assert.Contains($"{ShaderCount} shader(s) from common_shaders, {ShaderCount} compiled, 0 failed", bundleLog);
        Assert.DoesNotContain("failed to compile", bundleLog);

        Image a = RL.LoadImage(builtinShot), b = RL.LoadImage(bundleShot);
        try
        {
            Assert.Equal((1136, 640), (a.Width, a.Height));
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            int differ = 0, hull = 0, band = 0, sail = 0;
            for (int y = 0; y < a.Height; y += 2)
                for (int x = 0; x < a.Width; x += 2)
                {
                    Color ca = RL.GetImageColor(a, x, y), cb = RL.GetImageColor(b, x, y);
                    // the start screen's connection line follows the game server, whose answer is timing-dependent
                    bool connectionLine = x >= 50 && x < 440 && y >= 578 && y < 608;
                    if (!connectionLine && (Math.Abs(ca.R - cb.R) > 8 || Math.Abs(ca.G - cb.G) > 8 || Math.Abs(ca.B - cb.B) > 8)) differ++;
                    if (ca.R > 150 && ca.G < 70 && ca.B < 70) band++;                              // the painted band
                    if (ca.R > 70 && ca.R > ca.B + 30 && ca.G > ca.B && ca.G > 30 && y > 420) hull++; // wood, below the title
                    if (ca.R > 200 && ca.G > 200 && ca.B > 180 && y > 380) sail++;                 // canvas, below the title
                }
            Assert.True(differ < 50, $"{differ} sampled pixels differ between the two modes: {builtinShot}, {bundleShot}");
            Assert.True(band > 300, $"team band pixels: {band}");
            Assert.True(hull > 2000, $"wood pixels: {hull}");
            Assert.True(sail > 600, $"sail pixels: {sail}");
            // the sea around it and the title over it
            Color corner = RL.GetImageColor(a, 5, 5);
            Assert.True(corner.B > corner.R && corner.B < 120, $"corner {corner.R},{corner.G},{corner.B}");
        }
        finally
        {
            RL.UnloadImage(a);
            RL.UnloadImage(b);
        }
    }

    [Fact]
    public void AShaderThatFailsToCompileIsLoggedWithItsErrorAndTheShipStillShows()
    {
        NeedDisplayAndBundles();
        string data = AppRun.TempFolder();
        // a downloaded copy of the shader bundle wins over the packaged one: give it a broken team-colour shader
        using (BundleArchive.Reader r = BundleArchive.Reader.Open(File.ReadAllBytes(Path.Combine(Packaged, "common_shaders")), out string error))
        {
            Assert.NotNull(r);
            var w = new BundleArchive.Writer(r.name);
            foreach (BundleEntry e in r.assets)
            {
                byte[] bytes = r.ReadEntry(e.entry);
                if (e.shaderName == "Custom/TeamColors")
                    bytes = System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(bytes).Replace("finalColor = vec4(lit, 1.0);", "finalColor = vec4(lit, 1.0) + undefinedThing;"));
                w.Add(e.entry["assets/".Length..], bytes, r.ReadEntry(e.importEntry));
            }
            Directory.CreateDirectory(Path.Combine(data, "StreamingAssets"));
            File.WriteAllBytes(Path.Combine(data, "StreamingAssets", "common_shaders"), w.ToBytes());
        }
        var (_, log) = Run(data, "--platform", "android");
        Assert.Contains("Shader \"Custom/TeamColors\" failed to compile", log);
        Assert.Contains("undefinedThing", log);
        Assert.Contains($"{ShaderCount - 1} compiled, 1 failed", log);
        Assert.Contains("Prefabs/Ships/Sloop shown from bundles", log);
    }
}

/// <summary>A loopback update address whose file list is empty: every request gets "[]".</summary>
internal sealed class EmptyUpdateServer : IDisposable
{
    private readonly System.Net.HttpListener _listener = new();
    private readonly Thread _thread;
    public int Port { get; }

    public EmptyUpdateServer()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        Port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    private void Serve()
    {
        while (_listener.IsListening)
        {
            try
            {
                System.Net.HttpListenerContext c = _listener.GetContext();
                byte[] body = "[]"u8.ToArray();
                c.Response.ContentLength64 = body.Length;
                c.Response.OutputStream.Write(body);
                c.Response.Close();
            }
            catch (Exception) { return; }
        }
    }

    /// <summary>The packaged deployment settings with the list host pointed here.</summary>
    public string WriteHostsFile(string folder)
    {
        string settings = File.ReadAllText(Path.Combine(Application.FindApplicationRoot(), "content", "settings", "deployment.json"));
        var doc = System.Text.Json.Nodes.JsonNode.Parse(settings)!;
        doc["hosts"]!["H5"] = $"http://127.0.0.1:{Port}";
        string path = Path.Combine(folder, "hosts.json");
        File.WriteAllText(path, doc.ToJsonString());
        return path;
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
