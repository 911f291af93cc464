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
        for (int i = 0; i < battles + 1; i++)
        {
            using var b = new HeadlessBattle(ships, BattleBenchmarks.Seed + i);
            var sw = Stopwatch.StartNew();
            int steps = b.RunUntil(BattleState.BattleEnd, 20000);
            sw.Stop();
            if (i == 0) continue; // warm-up
            double simulated = steps * HeadlessBattle.Step;
            Console.WriteLine($"{ships} a side: {steps} steps = {simulated:F1} s simulated in {sw.Elapsed.TotalMilliseconds:F1} ms: " +
                $"{simulated / sw.Elapsed.TotalSeconds:F0}x real time, {sw.Elapsed.TotalMilliseconds * 1000 / steps:F1} µs a step; won: {b.Battle.IsWin}");
        }
    }
}
