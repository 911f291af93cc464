using System.Diagnostics;

namespace Tidewright.Bench;

/// <summary>
/// How many times faster than real time a whole battle runs: simulated seconds (physics steps × 0.015) over
/// wall-clock seconds, per battle, for a quick look without the benchmark harness.
/// </summary>
internal static class BattleRatio
{
    public static void Run(string[] args)
    {
        int ships = args.Length > 0 ? int.Parse(args[0]) : 6;
        int battles = args.Length > 1 ? int.Parse(args[1]) : 5;
        int first = args.Length > 2 ? int.Parse(args[2]) : 1;
        // the first battle warms the code up and is not shown
        for (int i = first - 1; i < first + battles; i++)
        {
            using var b = new HeadlessBattle(ships, BattleBenchmarks.Seed + i);
            var sw = Stopwatch.StartNew();
            int sailIn = b.RunUntil(BattleState.BattleFight, 20000);
            double sailMs = sw.Elapsed.TotalMilliseconds;
            int steps = sailIn + b.RunUntil(BattleState.BattleEnd, 20000);
            sw.Stop();
            if (i == first - 1) continue;
            double simulated = steps * HeadlessBattle.Step;
            double fightMs = sw.Elapsed.TotalMilliseconds - sailMs;
            Console.WriteLine($"{ships} a side, seed {BattleBenchmarks.Seed + i}: {steps} steps = {simulated:F1} s simulated in {sw.Elapsed.TotalMilliseconds:F1} ms: " +
                $"{simulated / sw.Elapsed.TotalSeconds:F0}x real time; sail-in {sailIn} steps at {sailMs * 1000 / Math.Max(1, sailIn):F1} µs, " +
                $"fight {steps - sailIn} steps at {fightMs * 1000 / Math.Max(1, steps - sailIn):F1} µs; won: {b.Battle.IsWin}");
        }
    }
}
