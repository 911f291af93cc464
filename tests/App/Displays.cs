using System.Collections.Concurrent;

namespace Tidewright.App.Tests;

/// <summary>
/// Displays for games whose window a test drives with the pointer or looks at from outside. A display has one
/// pointer and one stack of windows, so such a game has a display to itself while it runs: two on one would take
/// the pointer from each other between a press and its release. The test command makes a few virtual displays and
/// names them in TIDEWRIGHT_TEST_DISPLAYS; without them the one display serves these games one after another.
/// </summary>
internal static class Displays
{
    public const string Variable = "TIDEWRIGHT_TEST_DISPLAYS";

    /// <summary>How long a game may wait for a free display: the longest window test, and some.</summary>
    private static readonly TimeSpan Wait = TimeSpan.FromMinutes(20);

    private static readonly string[] All = Named();
    private static readonly BlockingCollection<string> Free = new(new ConcurrentQueue<string>(All));

    private static string[] Named()
    {
        string[] pool = (Environment.GetEnvironmentVariable(Variable) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (pool.Length > 0) return pool;
        string display = Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrEmpty(display) ? [] : [display];
    }

    /// <summary>A display of the game's own until it is given back; waits while all are taken.</summary>
    public static string Take()
    {
        if (All.Length == 0) throw new InvalidOperationException("The window tests need a display; ./test.sh starts a virtual one.");
        if (!Free.TryTake(out string display, Wait))
            throw new TimeoutException($"No display came free within {Wait} (displays: {string.Join(" ", All)})");
        return display;
    }

    public static void Give(string display) => Free.Add(display);
}
