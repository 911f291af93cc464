using System.Diagnostics;

namespace Tidewright.App.Tests;

/// <summary>Runs the built game as its own process, as a player's command line would.</summary>
internal static class AppRun
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Tidewright.dll");

    public static (int exitCode, string output) Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameDll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            throw new TimeoutException($"The game did not exit within {timeout}: {stdout.Result}{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static string TempFolder()
    {
        string d = Path.Combine(Path.GetTempPath(), "tidewright-app-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
