using System.Diagnostics;

namespace Tidewright.App.Tests;

/// <summary>
/// Displays for games whose window a test drives with the pointer or looks at from outside. A display has one
/// pointer and one stack of windows, so such a game has a display to itself while it runs: two on one would take
/// the pointer from each other between a press and its release. The test command makes a few virtual displays and
/// names them in TIDEWRIGHT_TEST_DISPLAYS; without them the one display serves these games one after another.
/// The tests that run for minutes (<see cref="LongRunAttribute"/>) have a display kept for them until they come:
/// all start together, and one of them held back behind the short ones would hold up the whole run.
/// </summary>
internal static class Displays
{
    public const string Variable = "TIDEWRIGHT_TEST_DISPLAYS";

    /// <summary>How long a game may wait for a free display: the longest window test, and some.</summary>
    private static readonly TimeSpan Wait = TimeSpan.FromMinutes(20);

    /// <summary>How long after the first game the displays are kept for long tests that have not come (one that failed before its game).</summary>
    private static readonly TimeSpan Keep = TimeSpan.FromMinutes(1);

    private static readonly string[] All = Named();
    private static readonly Queue<string> Free = new(All);
    private static readonly HashSet<Type> LongToCome = [];
    private static DateTime _kept = DateTime.MaxValue;

    private static string[] Named()
    {
        string[] pool = (Environment.GetEnvironmentVariable(Variable) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (pool.Length > 0) return pool;
        string display = Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrEmpty(display) ? [] : [display];
    }

    /// <summary>The long tests of this run, each of which a display waits for (told before any test starts).</summary>
    public static void Expect(IEnumerable<Type> longTests)
    {
        lock (Free)
            foreach (Type t in longTests) LongToCome.Add(t);
    }

    /// <summary>A display of the game's own until it is given back; waits while all are taken.</summary>
    public static string Take()
    {
        if (All.Length == 0) throw new InvalidOperationException("The window tests need a display; ./test.sh starts a virtual one.");
        Type test = LongTest();
        var deadline = DateTime.UtcNow + Wait;
        lock (Free)
        {
            if (_kept == DateTime.MaxValue) _kept = DateTime.UtcNow + Keep;
            // a short test leaves one display for each long one still to come, unless there is only the one
            bool Kept() => test is null && All.Length > 1 && DateTime.UtcNow < _kept && Free.Count <= Math.Min(LongToCome.Count, All.Length - 1);
            while (Free.Count == 0 || Kept())
            {
                DateTime now = DateTime.UtcNow;
                if (now >= deadline) throw new TimeoutException($"No display came free within {Wait} (displays: {string.Join(" ", All)})");
                // woken when a display is given back, or when the keeping ends
                TimeSpan pause = (Kept() && _kept < deadline ? _kept : deadline) - now;
                Monitor.Wait(Free, pause < TimeSpan.Zero ? TimeSpan.Zero : pause);
            }
            if (test is not null) LongToCome.Remove(test);
            return Free.Dequeue();
        }
    }

    public static void Give(string display)
    {
        lock (Free)
        {
            Free.Enqueue(display);
            Monitor.PulseAll(Free);
        }
    }

    // the long test class on the way here, if any
    private static Type LongTest()
    {
        foreach (StackFrame f in new StackTrace().GetFrames())
            for (Type t = f.GetMethod()?.DeclaringType; t is not null; t = t.DeclaringType)
                if (t.IsDefined(typeof(LongRunAttribute), false)) return t;
        return null;
    }
}
