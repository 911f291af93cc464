/*
 * Picks what to run from the first argument: an exact, case-sensitive mode name starts that
 * measurement with the remaining arguments, and anything else falls through to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Tidewright.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window-fps")
        {
            WindowFps.Run(args.Skip(1).ToArray());
            return;
        }
        // Started by WindowFps.Measure in a fresh process for each kind and level, which parses
        // the "fps " line it prints.
        if (args.Length > 0 && args[0] == "window-fps-child")
        {
            WindowFps.Child(args.Skip(1).ToArray());
            return;
        }
        if (args.Length > 0 && args[0] == "net-ratio")
        {
            NetRatio.Run(args.Skip(1).ToArray());
            return;
        }
        if (args.Length > 0 && args[0] == "battle-ratio")
        {
            BattleRatio.Run(args.Skip(1).ToArray());
            return;
        }
        if (args.Length > 0 && args[0] == "world-sail")
        {
            WorldBench.Sail(args.Skip(1).ToArray());
            return;
        }
        if (args.Length > 0 && args[0] == "world-shift")
        {
            WorldBench.Shift(args.Skip(1).ToArray());
            return;
        }
        // Receives args unshortened, so options such as --filter work; a misspelt mode name also
        // lands here.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
