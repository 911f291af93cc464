using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Tidewright.Bench;

/// <summary>
/// How many times faster than real time a whole battle runs: simulated seconds (physics steps × 0.015) over
/// wall-clock seconds, per battle, for a quick look without the benchmark harness. Battles of other seeds run
/// first until the figures settle (tiered compilation takes seconds, not one battle); each measured battle's
/// line ends with a hash of its report timeline, so two builds can be seen to play the same battles.
/// <code>
/// battle-ratio [ships a side] [battles] [first seed offset]
/// battle-ratio chunks [battles run before]
/// </code>
/// </summary>
internal static class BattleRatio
{
    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "chunks")
        {
            Chunks(args.Length > 1 ? int.Parse(args[1]) : 0);
            return;
        }
        int ships = args.Length > 0 ? int.Parse(args[0]) : 6;
        int battles = args.Length > 1 ? int.Parse(args[1]) : 5;
        int first = args.Length > 2 ? int.Parse(args[2]) : 0;
        var clockWarm = Stopwatch.StartNew();
        int warm = WarmUp(ships);
        Console.WriteLine($"warm-up: {warm} battles of other seeds, {clockWarm.Elapsed.TotalSeconds:F1} s");
        var results = new List<Result>();
        for (int i = first; i < first + battles; i++)
        {
            Result r = Measure(ships, BattleBenchmarks.Seed + i, out string line);
            results.Add(r);
            Console.WriteLine(line);
        }
        Console.WriteLine(Summary(ships, results));
    }

    /// <summary>Figures of one battle: wall and thread CPU seconds of the whole, the fight's steps and wall seconds.</summary>
    private readonly record struct Result(int Steps, double Wall, double Cpu, int FightSteps, double FightWall, double FightCpu, long FightBytes, int Collections)
    {
        public double Simulated => Steps * HeadlessBattle.Step;
        public double FightMicros => FightWall * 1e6 / Math.Max(1, FightSteps);
        public double FightCpuMicros => FightCpu * 1e6 / Math.Max(1, FightSteps);
        public double FightBytesPerStep => (double)FightBytes / Math.Max(1, FightSteps);
    }

    private static Result Measure(int ships, int seed, out string line)
    {
        using var b = new HeadlessBattle(ships, seed);
        double cpu0 = ThreadCpuSeconds();
        var sw = Stopwatch.StartNew();
        int sailIn = b.RunUntil(BattleState.BattleFight, 20000);
        double sailWall = sw.Elapsed.TotalSeconds, sailCpu = ThreadCpuSeconds() - cpu0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        int steps = sailIn + b.RunUntil(BattleState.BattleEnd, 20000);
        sw.Stop();
        double cpu = ThreadCpuSeconds() - cpu0;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var r = new Result(steps, sw.Elapsed.TotalSeconds, cpu, steps - sailIn, sw.Elapsed.TotalSeconds - sailWall, cpu - sailCpu, bytes,
            GC.CollectionCount(0) - gc0);
        line = $"{ships} a side, seed {seed}: {steps} steps = {r.Simulated:F1} s simulated in {r.Wall * 1000:F1} ms: " +
            $"{r.Simulated / r.Wall:F0}x real time; sail-in {sailIn} steps at {sailWall * 1e6 / Math.Max(1, sailIn):F1} µs, " +
            $"fight {r.FightSteps} steps at {r.FightMicros:F1} µs ({r.FightCpuMicros:F1} µs CPU, {r.FightBytesPerStep:F0} B allocated, {r.Collections} collections); " +
            $"on the thread's own CPU time {cpu * 1000:F1} ms, {r.Simulated / cpu:F0}x; won: {b.Battle.IsWin}; report {ReportHash(b)}";
        return r;
    }

    /// <summary>
    /// Whole battles of seeds apart from the measured ones, at least two seconds' worth, until three in a row
    /// step their fight within a twentieth of each other on the thread's CPU clock and the runtime has compiled
    /// no method during the last two: tiered compilation goes on replacing instrumented code for seconds after
    /// the step times look steady, longer on a loaded machine; the number run.
    /// </summary>
    public static int WarmUp(int ships)
    {
        const int Most = 200;
        var clock = Stopwatch.StartNew();
        var last = new Queue<double>();
        var compiled = new Queue<long>();
        compiled.Enqueue(System.Runtime.JitInfo.GetCompiledMethodCount());
        for (int n = 1; n <= Most; n++)
        {
            Result r = Measure(ships, BattleBenchmarks.Seed + 1000 + n, out _);
            last.Enqueue(r.FightCpuMicros);
            if (last.Count > 3) last.Dequeue();
            compiled.Enqueue(System.Runtime.JitInfo.GetCompiledMethodCount());
            if (compiled.Count > 3) compiled.Dequeue();
            bool steady = last.Count == 3 && last.Max() <= last.Min() * 1.05;
            bool compiledNothing = compiled.Count == 3 && compiled.Peek() == compiled.Last();
            if (clock.Elapsed.TotalSeconds >= 2 && steady && compiledNothing) return n;
        }
        return Most;
    }

    private static string Summary(int ships, List<Result> results)
    {
        if (results.Count == 0) return "no battles";
        static string Spread(IEnumerable<double> values, string format)
        {
            double[] v = values.OrderBy(x => x).ToArray();
            double median = v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
            return $"{median.ToString(format)} (from {v[0].ToString(format)} to {v[^1].ToString(format)})";
        }
        return $"{ships} a side, {results.Count} battles, median and range: " +
            $"{Spread(results.Select(r => r.Simulated / r.Wall), "F0")}x real time on the wall clock, " +
            $"{Spread(results.Select(r => r.Simulated / r.Cpu), "F0")}x on the thread's CPU time; " +
            $"fight step {Spread(results.Select(r => r.FightMicros), "F1")} µs, " +
            $"{Spread(results.Select(r => r.FightCpuMicros), "F1")} µs of CPU, " +
            $"{Spread(results.Select(r => r.FightBytesPerStep), "F0")} B allocated";
    }

    // the cost of a step in windows of 500 steps through the seeded 6-a-side fight
    private static void Chunks(int before)
    {
        WarmUp(6);
        using var c = new HeadlessBattle(6, BattleBenchmarks.Seed);
        c.RunUntil(BattleState.BattleFight, 20000);
        for (int r = 0; r < before; r++)
        {
            using var again = new HeadlessBattle(6, BattleBenchmarks.Seed);
            again.RunUntil(BattleState.BattleFight, 20000);
            again.RunUntilSteps(1500);
        }
        while (c.Battle.FSM != BattleState.BattleEnd)
        {
            var w = Stopwatch.StartNew();
            int n = c.RunUntilSteps(500);
            Console.WriteLine($"{n} steps at {w.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, n):F1} µs, units {c.Battle.ShipDic.Count}, " +
                $"alive {c.Battle.ShipDic.Values.Count(u => !u.IsDead())}, objects {Tidewright.Engine.World.Current.Roots.Count}");
        }
    }

    // what the battle recorded, in short: equal hashes, equal battles
    private static string ReportHash(HeadlessBattle b)
    {
        string timeline = b.Battle.battleReportManage?.TimelineText() ?? "";
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(timeline)))[..16];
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
