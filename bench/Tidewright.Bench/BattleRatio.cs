using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tidewright.Bench;

/// <summary>
/// How many times faster than real time a whole battle runs: simulated seconds (physics steps × 0.015) over
/// wall-clock seconds, per battle, for a quick look without the benchmark harness.
/// </summary>
internal static class BattleRatio
{
    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "chunks")
        {
            for (int w = 0; w < 8; w++) { using var warm = new HeadlessBattle(6, BattleBenchmarks.Seed + 100 + w); warm.RunUntil(BattleState.BattleEnd, 20000); }
            using var c = new HeadlessBattle(6, BattleBenchmarks.Seed);
            c.RunUntil(BattleState.BattleFight, 20000);
            if (args.Length > 1) for (int r = 0; r < int.Parse(args[1]); r++) { using var again = new HeadlessBattle(6, BattleBenchmarks.Seed); again.RunUntil(BattleState.BattleFight, 20000); again.RunUntilSteps(1500); }
            while (c.Battle.FSM != BattleState.BattleEnd)
            {
                var w = Stopwatch.StartNew();
                int n = c.RunUntilSteps(500);
                Console.WriteLine($"{n} steps at {w.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, n):F1} µs, units {c.Battle.ShipDic.Count}, alive {c.Battle.ShipDic.Values.Count(u => !u.IsDead())}, objects {Tidewright.Engine.World.Current.Roots.Count}");
            }
            return;
        }
        int ships = args.Length > 0 ? int.Parse(args[0]) : 6;
        int battles = args.Length > 1 ? int.Parse(args[1]) : 5;
        int first = args.Length > 2 ? int.Parse(args[2]) : 1;
        // the first battle warms the code up and is not shown
        for (int i = first - 1; i < first + battles; i++)
        {
            using var b = new HeadlessBattle(ships, BattleBenchmarks.Seed + i);
            double cpu0 = ThreadCpuSeconds();
            var sw = Stopwatch.StartNew();
            int sailIn = b.RunUntil(BattleState.BattleFight, 20000);
            double sailMs = sw.Elapsed.TotalMilliseconds;
            int steps = sailIn + b.RunUntil(BattleState.BattleEnd, 20000);
            sw.Stop();
            double cpu = ThreadCpuSeconds() - cpu0;
            if (i == first - 1) continue;
            double simulated = steps * HeadlessBattle.Step;
            double fightMs = sw.Elapsed.TotalMilliseconds - sailMs;
            Console.WriteLine($"{ships} a side, seed {BattleBenchmarks.Seed + i}: {steps} steps = {simulated:F1} s simulated in {sw.Elapsed.TotalMilliseconds:F1} ms: " +
                $"{simulated / sw.Elapsed.TotalSeconds:F0}x real time; sail-in {sailIn} steps at {sailMs * 1000 / Math.Max(1, sailIn):F1} µs, " +
                $"fight {steps - sailIn} steps at {fightMs * 1000 / Math.Max(1, steps - sailIn):F1} µs; " +
                $"on the thread's own CPU time {cpu * 1000:F1} ms, {simulated / cpu:F0}x; won: {b.Battle.IsWin}");
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    // CPU time of the calling thread: what the battle costs when the machine is shared
    private static double ThreadCpuSeconds()
    {
        const int ThreadCpuClock = 3;
        return ClockGetTime(ThreadCpuClock, out TimeSpec t) == 0 ? t.Seconds + t.Nanoseconds / 1e9 : double.NaN;
    }
}
