using BenchmarkDotNet.Attributes;
using Tidewright.Engine;

namespace Tidewright.Bench;

/// <summary>
/// The ocean's wave queries on the CPU, as floating ships ask them: the default sea (six waves, choppy 1) with its
/// follow target at the origin, at points spread over the waved grid. One operation is one query; the floating
/// step of a ship asks a choppiness query and a height query per point (the last row is that pair). Goal: a
/// fleet's floating stays a small part of a physics step, and nothing is allocated per query.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class OceanBenchmarks
{
    private const int Points = 1024;
    private readonly float[] _x = new float[Points], _z = new float[Points];
    private Ocean _ocean;

    [GlobalSetup]
    public void Setup()
    {
        HeadlessHost host = HeadlessHost.CreateFresh();
        _ocean = new GameObject("Ocean").AddComponent<Ocean>();
        host.Frames(30);
        var rng = new Random(11);
        for (int i = 0; i < Points; i++)
        {
            _x[i] = (float)(rng.NextDouble() * 600 - 300);
            _z[i] = (float)(rng.NextDouble() * 600 - 300);
        }
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public float Height()
    {
        float sum = 0f;
        for (int i = 0; i < Points; i++) { _ocean.GetWaterHeightAtLocation(_x[i], _z[i], out float h); sum += h; }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public float HeightAccurate()
    {
        float sum = 0f;
        for (int i = 0; i < Points; i++) { _ocean.GetWaterHeightAtLocation2(_x[i], _z[i], out float h); sum += h; }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public float Choppy()
    {
        float sum = 0f;
        for (int i = 0; i < Points; i++) { _ocean.GetChoppyAtLocation(_x[i], _z[i], out float d); sum += d; }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public float ChoppyAccurate()
    {
        float sum = 0f;
        for (int i = 0; i < Points; i++) { _ocean.GetChoppyAtLocation2(_x[i], _z[i], out float d); sum += d; }
        return sum;
    }

    /// <summary>The floating step's pair: the accurate shift, then the accurate height at the shifted point.</summary>
    [Benchmark(OperationsPerInvoke = Points)]
    public float FloatingPoint()
    {
        float sum = 0f;
        for (int i = 0; i < Points; i++)
        {
            _ocean.GetChoppyAtLocation2(_x[i], _z[i], out float d);
            _ocean.GetWaterHeightAtLocation2(_x[i] - d, _z[i], out float h);
            sum += h;
        }
        return sum;
    }
}
