using System.Diagnostics;

namespace Tidewright.Bench;

/// <summary>
/// The protocol client against the plain socket loop in one process, on the receivers and the sender of
/// <see cref="NetReceiveBenchmarks"/>: rounds of ten 16 MiB transfers each, the two taking turns to go first,
/// so that both meet the same moments of a shared machine. Prints the medians over the rounds.
/// </summary>
internal static class NetRatio
{
    private const int PerRound = 10;

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 40;
        var b = new NetReceiveBenchmarks();
        b.Setup();
        try
        {
            for (int i = 0; i < PerRound; i++)
            {
                b.PlainSocketLoop();
                b.ProtocolClient64KiB();
                b.ProtocolClient64Bytes();
            }
            var plain = new List<double>();
            var client = new List<double>();
            var ratios = new List<double>();
            var small = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                double p, c;
                if (r % 2 == 0)
                {
                    p = MiBPerSecond(() => b.PlainSocketLoop());
                    c = MiBPerSecond(() => b.ProtocolClient64KiB());
                }
                else
                {
                    c = MiBPerSecond(() => b.ProtocolClient64KiB());
                    p = MiBPerSecond(() => b.PlainSocketLoop());
                }
                plain.Add(p);
                client.Add(c);
                ratios.Add(c / p);
                var sw = Stopwatch.StartNew();
                int frames = b.ProtocolClient64Bytes();
                small.Add(frames / sw.Elapsed.TotalSeconds);
            }
            Console.WriteLine($"{rounds} rounds of {PerRound} transfers of 16 MiB each, medians: plain loop {Median(plain):N0} MiB/s, " +
                              $"client {Median(client):N0} MiB/s, client / plain {Median(ratios):P0} " +
                              $"(range of the rounds {ratios.Min():P0} to {ratios.Max():P0}); 64-byte bodies {Median(small):N0} frames/s");
        }
        finally
        {
            b.Cleanup();
        }
    }

    // MiB counted as the benchmark counts them: 16 a transfer, the frame headers aside
    private static double MiBPerSecond(Action transfer)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < PerRound; i++) transfer();
        return PerRound * NetReceiveBenchmarks.LargeMiB / sw.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
