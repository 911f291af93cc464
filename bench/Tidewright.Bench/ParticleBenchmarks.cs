using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidewright.Engine;

namespace Tidewright.Bench;

/// <summary>
/// One frame of a battle's particles: every system advanced by a frame (as the real-time component does) and
/// its camera-facing quads rebuilt (as the drawing backend asks for them), with 40 systems of some 150 live
/// particles each. One operation is one frame; the goal is nothing allocated once warm.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ParticleBenchmarks
{
    private const int Systems = 40;
    private readonly List<ParticleSystem> _systems = new();
    private readonly List<ParticleSystemRenderer> _renderers = new();
    private Matrix4x4 _view;
    private readonly Vector3 _camera = new(0, 60, -200);

    [GlobalSetup]
    public void Setup()
    {
        HeadlessHost.CreateFresh();
        for (int i = 0; i < Systems; i++)
        {
            var go = new GameObject("fx" + i);
            go.SetActive(false);
            go.transform.position = new Vector3(i % 8 * 30, 0, i / 8 * 30);
            ParticleSystem ps = go.AddComponent<ParticleSystem>();
            ps.rateOverTime = 100f;
            ps.startLifetime = 1.5f;
            ps.shapeType = i % 2 == 0 ? ParticleSystemShapeType.Cone : ParticleSystemShapeType.Sphere;
            ps.gravityModifier = 0.2f;
            ps.simulationSpace = i % 3 == 0 ? ParticleSystemSimulationSpace.World : ParticleSystemSimulationSpace.Local;
            ParticleSystemRenderer r = go.AddComponent<ParticleSystemRenderer>();
            r.renderMode = i % 4 == 0 ? ParticleSystemRenderMode.Stretch : ParticleSystemRenderMode.Billboard;
            go.SetActive(true);
            _systems.Add(ps);
            _renderers.Add(r);
        }
        var cam = new GameObject("cam");
        cam.transform.position = _camera;
        cam.transform.LookAt(new Vector3(100, 0, 60));
        _view = cam.AddComponent<Camera>().worldToCameraMatrix;
        for (int f = 0; f < 180; f++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        int quads = 0;
        for (int i = 0; i < _systems.Count; i++)
        {
            _systems[i].Simulate(1f / 60f, false, false);
            quads += _renderers[i].BuildFor(_camera, _view).indexCount / 6;
        }
        return quads;
    }
}
