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

    /// <summary>Drags with a button (1 left, 3 right) from one point to another in steps, a moment at each.</summary>
    public static void Drag(Process game, int button, int x0, int y0, int x1, int y1, int steps = 8)
    {
        string id = WindowOf(game);
        if (id is null) return;
        var args = new List<string> { "windowraise", id, "mousemove", "--window", id, x0.ToString(), y0.ToString(), "mousedown", button.ToString(), "sleep", "0.15" };
        for (int i = 1; i <= steps; i++)
            args.AddRange(["mousemove", "--window", id, (x0 + (x1 - x0) * i / steps).ToString(), (y0 + (y1 - y0) * i / steps).ToString(), "sleep", "0.1"]);
        args.AddRange(["mouseup", button.ToString()]);
        Tool("xdotool", args.ToArray());
    }

    /// <summary>Turns the wheel at a point: notches away from the player (up) or towards.</summary>
    public static void Wheel(Process game, int x, int y, bool up, int notches)
    {
        string id = WindowOf(game);
        if (id is null) return;
        var args = new List<string> { "windowraise", id, "mousemove", "--window", id, x.ToString(), y.ToString() };
        for (int i = 0; i < notches; i++) args.AddRange(["click", up ? "4" : "5", "sleep", "0.1"]);
        Tool("xdotool", args.ToArray());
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
