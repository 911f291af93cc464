using BenchmarkDotNet.Attributes;

namespace Tidewright.Bench;

/// <summary>
/// The small generic pool filled by 20,000 returns of distinct objects and emptied again. One operation is the
/// whole round; the goal is a cost per return that does not grow with what the pool already holds.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PoolBenchmarks
{
    private const int Count = 20_000;
    private readonly object[] _objects = new object[Count];
    private readonly ObjectPool<object> _pool = new(null, null);

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Count; i++) _objects[i] = new object();
    }

    [Benchmark]
    public int ReturnAllThenTakeAll()
    {
        for (int i = 0; i < Count; i++) _pool.Release(_objects[i]);
        int taken = 0;
        while (_pool.countInactive > 0 && _pool.Get() is not null) taken++;
        return taken;
    }
}
