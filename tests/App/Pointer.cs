using System.Diagnostics;

namespace Tidewright.App.Tests;

/// <summary>Drives the display's one pointer in a game's own window, through xdotool.</summary>
internal static class Pointer
{
    public static (int exitCode, string output) Tool(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    public static bool Available => Tool("xdotool", "version").exitCode == 0;

    /// <summary>The id of the game's own window, or null.</summary>
    public static string WindowOf(Process game)
    {
        // --all: the game's own window, not any window with the name
        var (code, ids) = Tool("xdotool", "search", "--all", "--pid", game.Id.ToString(), "--name", "Tidewright");
        return code == 0 ? ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() : null;
    }

    /// <summary>Raises the game's window (another test's may lie over it) and presses there for a moment.</summary>
    public static void Press(Process game, int x, int y, double seconds)
    {
        string id = WindowOf(game);
        if (id is null) return;
        Tool("xdotool", "windowraise", id, "mousemove", "--window", id, x.ToString(), y.ToString(),
            "mousedown", "1", "sleep", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "mouseup", "1");
    }
}
