using System.Diagnostics;
using Application = Tidewright.Engine.Application;

namespace Tidewright.App.Tests;

/// <summary>Runs the built game as its own process, as a player's command line would.</summary>
internal static class AppRun
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Tidewright.dll");

    public static string Repo => Application.FindApplicationRoot();

    public static (int exitCode, string output) Run(TimeSpan timeout, params string[] args) => Run(timeout, args, root: null);

    /// <param name="root">an application folder to run from instead of the repository</param>
    /// <param name="meanwhile">called until the game exits, with a pause between calls (a press in its window, say)</param>
    public static (int exitCode, string output) Run(TimeSpan timeout, string[] args, string root = null,
        Action<Process> meanwhile = null, int pauseMs = 300)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameDll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (root is not null) psi.Environment["TIDEWRIGHT_ROOT"] = root;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool exited;
        if (meanwhile is null) exited = p.WaitForExit(timeout);
        else
        {
            var deadline = DateTime.UtcNow + timeout;
            while (!p.HasExited && DateTime.UtcNow < deadline)
            {
                meanwhile(p);
                p.WaitForExit(pauseMs);
            }
            exited = p.HasExited;
        }
        if (!exited)
        {
            p.Kill(true);
            throw new TimeoutException($"The game did not exit within {timeout}: {stdout.Result}{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// An application folder with the repository's content and scripts, whose main script is
    /// tests/fixtures/<paramref name="fixture"/>/main.lua.
    /// </summary>
    public static string FixtureRoot(string fixture)
    {
        string root = TempFolder();
        Directory.CreateSymbolicLink(Path.Combine(root, "content"), Path.Combine(Repo, "content"));
        string lua = Path.Combine(Repo, "lua");
        foreach (string f in Directory.EnumerateFiles(lua, "*.lua", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, "lua", Path.GetRelativePath(lua, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        File.Copy(Path.Combine(Repo, "tests", "fixtures", fixture, "main.lua"), Path.Combine(root, "lua", "main.lua"), overwrite: true);
        return root;
    }

    public static void NeedDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window tests need a display; ./test.sh starts a virtual one.");

    public static string TempFolder()
    {
        string d = Path.Combine(Path.GetTempPath(), "tidewright-app-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
