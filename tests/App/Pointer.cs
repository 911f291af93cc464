using System.Diagnostics;

namespace Tidewright.App.Tests;

/// <summary>Drives the pointer of a game's display in the game's own window, through xdotool.</summary>
internal static class Pointer
{
    public static (int exitCode, string output) Tool(string program, params string[] args) => Run(null, program, args);

    /// <summary>Runs a tool on the game's own display.</summary>
    public static (int exitCode, string output) Tool(GameProcess game, string program, params string[] args)
    {
        if (game.display is null)
            throw new InvalidOperationException("A game driven or looked at from outside is started with a display of its own (ownDisplay).");
        return Run(game.display, program, args);
    }

    private static (int exitCode, string output) Run(string display, string program, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        try
        {
            using var p = Process.Start(psi)!;
            Task<string> err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd() + err.Result;
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    public static bool Available => Tool("xdotool", "version").exitCode == 0;

    /// <summary>The id of the game's own window, or null.</summary>
    public static string WindowOf(GameProcess game)
    {
        // --all: the game's own window, not any window with the name
        var (code, ids) = Tool(game, "xdotool", "search", "--all", "--pid", game.process.Id.ToString(), "--name", "Tidewright");
        return code == 0 ? ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() : null;
    }

    /// <summary>Drags with a button (1 left, 3 right) from one point to another in steps, a moment at each.</summary>
    public static void Drag(GameProcess game, int button, int x0, int y0, int x1, int y1, int steps = 8)
    {
        string id = WindowOf(game);
        if (id is null) return;
        var args = new List<string> { "windowraise", id, "mousemove", "--window", id, x0.ToString(), y0.ToString(), "mousedown", button.ToString(), "sleep", "0.15" };
        for (int i = 1; i <= steps; i++)
            args.AddRange(["mousemove", "--window", id, (x0 + (x1 - x0) * i / steps).ToString(), (y0 + (y1 - y0) * i / steps).ToString(), "sleep", "0.1"]);
        args.AddRange(["mouseup", button.ToString()]);
        Tool(game, "xdotool", args.ToArray());
    }

    /// <summary>Turns the wheel at a point: notches away from the player (up) or towards.</summary>
    public static void Wheel(GameProcess game, int x, int y, bool up, int notches)
    {
        string id = WindowOf(game);
        if (id is null) return;
        var args = new List<string> { "windowraise", id, "mousemove", "--window", id, x.ToString(), y.ToString() };
        for (int i = 0; i < notches; i++) args.AddRange(["click", up ? "4" : "5", "sleep", "0.1"]);
        Tool(game, "xdotool", args.ToArray());
    }

    /// <summary>Raises the game's window and presses there for a moment.</summary>
    public static void Press(GameProcess game, int x, int y, double seconds)
    {
        string id = WindowOf(game);
        if (id is null) return;
        Tool(game, "xdotool", "windowraise", id, "mousemove", "--window", id, x.ToString(), y.ToString(),
            "mousedown", "1", "sleep", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "mouseup", "1");
    }
}
