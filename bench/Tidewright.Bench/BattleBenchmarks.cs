using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Tidewright.Bench;

/// <summary>
/// A headless battle on the physics step: the whole battle from the start state (sail-in, fight, end), and the
/// cost of one step while the camps fight, with six and with thirty ships a side.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 10, iterationCount: 15, invocationCount: 1)]
[MedianColumn, MinColumn]
public class BattleBenchmarks
{
    public const int Seed = 20261227;
    private const int FightSteps = 500;

    [Params(6, 30)]
    public int ShipsPerCamp;

    private HeadlessBattle _battle;

    // Short iterations that each build a fresh battle never let tiered compilation finish: measured that way a
    // step cost eight times what it costs after whole battles.
    [GlobalSetup]
    public void WarmUp() => BattleRatio.WarmUp(ShipsPerCamp);

    [IterationSetup(Target = nameof(WholeBattle))]
    public void SetUpStart() => _battle = new HeadlessBattle(ShipsPerCamp, Seed);

    [IterationSetup(Target = nameof(FightStep))]
    public void SetUpFight()
    {
        _battle = new HeadlessBattle(ShipsPerCamp, Seed);
        _battle.RunUntil(BattleState.BattleFight, 20000);
    }

    [IterationCleanup]
    public void CleanUp() => _battle.Dispose();

    /// <summary>From the start state to the end; the simulated length is the steps times 0.015 s.</summary>
    [Benchmark]
    public int WholeBattle() => _battle.RunUntil(BattleState.BattleEnd, 20000);

    [Benchmark(OperationsPerInvoke = FightSteps)]
    public void FightStep() => _battle.Steps(FightSteps);
}
