/*
 * Steps particle systems by hand with Simulate, or by frames with Host, and compares the particle
 * counts with sums worked out from rate, burst, distance and lifetime. System makes the component
 * with 10 particles a second, a 2 s lifetime and a 5 s loop unless a test changes them. The
 * renderers are tested through BuildFor, which takes a camera position and view matrix and returns
 * the geometry whose corners are then measured. The second class does the same for trails and
 * lines, which build from recorded or given points.
 */
using System.Numerics;
using System.Text;

namespace Tidewright.Engine.Tests;

public class ParticleSystemTests : EngineTest
{
    private static ParticleSystem System(string name = "fx", Action<ParticleSystem> setup = null)
    {
        var go = new GameObject(name);
        // The object stays inactive until the settings are in place, because activating it starts
        // playback and the values must be there by then.
        go.SetActive(false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 10f;
        ps.startLifetime = 2f;
        ps.duration = 5f;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void EmitsByTimeAgesOutAndAOneShotSystemStopsWhenItsLastParticleDies()
    {
        ParticleSystem ps = System(setup: p => { p.looping = false; p.duration = 1f; });
        // The last false carries on from the present state, so successive calls add up: 0.5 s at
        // 10 a second gives 5, and the next call 10.
        ps.Simulate(0.5f, false, false);
        Assert.Equal(5, ps.particleCount);
        Assert.True(ps.isPaused);
        ps.Simulate(0.5f, false, false);
        Assert.Equal(10, ps.particleCount);
        // At 1 s the duration is over and emission ends, yet the system isn't stopped while
        // particles are alive.
        Assert.False(ps.isEmitting);
        Assert.False(ps.isStopped);

        ps.Simulate(1.6f, false, false); // the first five are 2.1 s old
        // The second five were born half a second later, so at 1.6 s they're still under the
        // lifetime of 2 s.
        Assert.Equal(5, ps.particleCount);
        ps.Simulate(0.5f, false, false);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
        Assert.False(ps.IsAlive());

        ps.Simulate(5f, false, false); // a finished one-shot does not start again by being advanced
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void ManualSimulationHoldsTheEnginesOwnPlaybackAndPlayResumesIt()
    {
        ParticleSystem ps = System();
        Host.Frames(30); // playing on its own: 0.5 s
        Assert.Equal(5, ps.particleCount);

        // A step of zero adds nothing but still puts the system on hold, so the 60 frames after it
        // change nothing.
        ps.Simulate(0f, false, false);
        Host.Frames(60);
        Assert.Equal(5, ps.particleCount);
        Assert.True(ps.isPaused);

        ps.Play();
        Host.Frames(30);
        Assert.Equal(10, ps.particleCount);
        Assert.True(ps.isPlaying);

        // taken again from a pool after a manual simulation held it: it starts over and plays by itself
        ps.Simulate(0f, false, false);
        ps.gameObject.SetActive(false);
        ps.gameObject.SetActive(true);
        Assert.Equal(0, ps.particleCount);
        Host.Frames(30);
        Assert.Equal(5, ps.particleCount);
    }

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2f, 20)]
    [InlineData(0.5f, 5)]
    public void SimulationSpeedScalesTheAdvance(float speed, int expected)
    {
        ParticleSystem ps = System(setup: p => { p.simulationSpeed = speed; p.startLifetime = 10f; });
        ps.Simulate(1f, false, true);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void RateOverDistanceEmitsAsTheObjectMovesAndTheCapHolds()
    {
        ParticleSystem ps = System(setup: p => { p.rateOverTime = 0f; p.rateOverDistance = 2f; p.startLifetime = 100f; });
        ps.Simulate(0.1f, false, false);
        for (int i = 0; i < 5; i++)
        {
            ps.transform.position += new Vector3(1f, 0f, 0f);
            ps.Simulate(0.1f, false, false);
        }
        Assert.Equal(10, ps.particleCount);

        ps.maxParticles = 12;
        ps.transform.position += new Vector3(10f, 0f, 0f);
        ps.Simulate(0.1f, false, false);
        // Ten units would ask for 20 more, but only two fit under the cap.
        Assert.Equal(12, ps.particleCount);
        Assert.Equal(ParticleSystemCurveMode.Constant, ps.emission.rateOverDistance.mode);
    }

    [Fact]
    public void EmissionOffKeepsTheSystemRunningWithoutNewParticles()
    {
        ParticleSystem ps = System(setup: p => p.startLifetime = 100f);
        ps.Simulate(1f, false, false);
        ps.emission.enabled = false;
        ps.Simulate(1f, false, false);
        Assert.Equal(10, ps.particleCount);
        Assert.True(ps.isEmitting);
        ps.emission.enabled = true;
        ps.Simulate(1f, false, false);
        // The second spent with emission off is not made up for: 10 + 0 + 10.
        Assert.Equal(20, ps.particleCount);
    }

    [Fact]
    public void ABurstFiresOncePerLoop()
    {
        // With no rate, the count comes from the burst alone, and 100 s of life keeps the first
        // seven in it when the second loop fires.
        ParticleSystem ps = System(setup: p => { p.rateOverTime = 0f; p.burstCount = 7; p.burstTime = 0.25f; p.duration = 1f; p.startLifetime = 100f; });
        ps.Simulate(0.2f, false, false);
        Assert.Equal(0, ps.particleCount);
        ps.Simulate(0.1f, false, false);
        Assert.Equal(7, ps.particleCount);
        ps.Simulate(0.5f, false, false);
        Assert.Equal(7, ps.particleCount);
        ps.Simulate(0.5f, false, false); // 1.3 s: the second loop passed 0.25 s
        Assert.Equal(14, ps.particleCount);
    }

    [Fact]
    public void ParticlesDrawNothingFromTheSharedRandomGenerator()
    {
        EngineRandom.InitState(42);
        // The value that the seed gives first; after reseeding, one draw by the particles would
        // shift the sequence and the last check would fail.
        float expected = EngineRandom.value;
        EngineRandom.InitState(42);
        ParticleSystem ps = System(setup: p => p.shapeType = ParticleSystemShapeType.Sphere);
        ps.Simulate(2f);
        Assert.True(ps.particleCount > 0);
        Assert.Equal(expected, EngineRandom.value);
    }

    [Fact]
    public void ACopyOfATemplateSimulatesOnItsOwn()
    {
        ParticleSystem template = System(setup: p => p.startLifetime = 100f);
        template.Simulate(1f);
        ParticleSystem copy = EngineObject.Instantiate(template.gameObject).GetComponent<ParticleSystem>();
        copy.Simulate(0.5f, false, false);
        // Setting through main reaches the copy's own component and leaves the template's speed at
        // 1.
        copy.main.simulationSpeed = 3f;
        Assert.Equal(10, template.particleCount);
        Assert.Equal(1f, template.simulationSpeed);
        Assert.Equal(3f, copy.simulationSpeed);
    }

    [Fact]
    public void AdvancingARunningSystemAllocatesNothing()
    {
        ParticleSystem ps = System(setup: p => { p.rateOverTime = 200f; p.startLifetime = 0.5f; });
        var r = ps.gameObject.AddComponent<ParticleSystemRenderer>();
        // Two seconds at 200 a second with a life of 0.5 s settle at about 100 particles, so the
        // later steps need no more room.
        for (int i = 0; i < 120; i++) ps.Simulate(1f / 60f, false, false); // warm: the array has grown
        r.BuildFor(new Vector3(0, 0, -10), Matrix4x4.Identity);
        // Counted for this thread alone, so tests running beside this one don't disturb it; the
        // 600 steps are 10 s and pass the loop's end.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            ps.Simulate(1f / 60f, false, false);
            r.BuildFor(new Vector3(0, 0, -10), Matrix4x4.Identity);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void BillboardsFaceTheCameraAndStretchedParticlesLieAlongTheirMotion()
    {
        ParticleSystem ps = System(setup: p => { p.shapeType = ParticleSystemShapeType.Point; p.startSpeed = 0f; p.startSize = 2f; p.startLifetime = 10f; });
        ps.Simulate(0.1f);
        Assert.Equal(1, ps.particleCount);
        var r = ps.gameObject.AddComponent<ParticleSystemRenderer>();

        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 0, -10);
        // Turned by 30 degrees, so a quad lined up with the world's axes instead of the camera
        // would fail.
        camGo.transform.rotation = Rotation.Euler(0, 30, 0);
        Camera cam = camGo.AddComponent<Camera>();
        LineGeometry g = r.BuildFor(camGo.transform.position, cam.worldToCameraMatrix);
        Assert.Equal(4, g.vertexCount);
        Assert.Equal(6, g.indexCount);
        Vector3 fwd = camGo.transform.forward;
        for (int i = 0; i < 4; i++)
        {
            // The particle sits at the origin, so corners square to the view have no part along
            // the camera's forward.
            Assert.Equal(0f, Vector3.Dot(g.positions[i] - Vector3.Zero, fwd), 4);
            // Size 2 is the full side: a half side of 1 each way puts a corner at the square root
            // of 2.
            Assert.Equal(MathF.Sqrt(2f), g.positions[i].Length(), 4);
        }

        ps.transform.localScale = new Vector3(3, 3, 3);
        g = r.BuildFor(camGo.transform.position, cam.worldToCameraMatrix);
        Assert.Equal(3f * MathF.Sqrt(2f), g.positions[0].Length(), 3);

        ps.transform.localScale = Vector3.One;
        ps.startSpeed = 4f;
        ps.Simulate(0.1f);
        r.renderMode = ParticleSystemRenderMode.Stretch;
        g = r.BuildFor(camGo.transform.position, cam.worldToCameraMatrix);
        float minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < 4; i++) { minZ = MathF.Min(minZ, g.positions[i].Z); maxZ = MathF.Max(maxZ, g.positions[i].Z); }
        Assert.True(maxZ - minZ > 3.9f); // size 2 times the length scale 2, along +Z
    }

    [Fact]
    public void APrefabNamesTheParticleComponentsAndSetsTheirValues()
    {
        const string json = """
        { "name": "Flash", "components": [
            { "component": "ParticleSystem", "rateOverTime": 0, "burstCount": 12, "startColor": [1, 0.5, 0, 1],
              "simulationSpace": "World", "looping": false },
            { "component": "ParticleSystemRenderer", "renderMode": "Stretch" },
            { "component": "TrailRenderer", "time": 0.3 },
            { "component": "LineRenderer", "positions": [[0,0,0],[0,0,5]] } ] }
        """;
        GameObject t = PrefabFile.Read(Encoding.UTF8.GetBytes(json), new NoAssets(), "test", out _);
        GameObject fx = EngineObject.Instantiate(t);
        ParticleSystem ps = fx.GetComponent<ParticleSystem>();
        Assert.Equal(12, ps.burstCount);
        Assert.Equal(ParticleSystemSimulationSpace.World, ps.simulationSpace);
        Assert.Equal(new Color(1, 0.5f, 0, 1), ps.main.startColor.color);
        Assert.Equal(ParticleSystemRenderMode.Stretch, fx.GetComponent<ParticleSystemRenderer>().renderMode);
        Assert.Equal(0.3f, fx.GetComponent<TrailRenderer>().time);
        Assert.Equal(2, fx.GetComponent<LineRenderer>().positionCount);
        ps.Simulate(0.1f);
        // The rate is 0, so the 12 come from the burst, which fires within the first 0.1 s.
        Assert.Equal(12, ps.particleCount);
        Assert.Empty(Errors);
    }

    private sealed class NoAssets : IAssetSource
    {
        public EngineObject LoadReference(string path, Type type) => null;
        public Shader FindShader(string shaderName) => null;
        public string Describe => "none";
    }
}

/// <summary>
/// Checks the ribbons built by TrailRenderer and LineRenderer: two vertices for each point, spread
/// across the line and the view. A trail gathers its points by moving, a line is given them.
/// </summary>
public class TrailAndLineRendererTests : EngineTest
{
    [Fact]
    public void ATrailDropsPointsAsItsObjectMovesAndForgetsOldOnes()
    {
        var go = new GameObject("shot");
        TrailRenderer trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.5f;
        // 20 frames are a third of a second, under the trail's time of 0.5 s, so no point has
        // expired by the count below.
        for (int i = 0; i < 20; i++)
        {
            go.transform.position += new Vector3(0, 0, 0.25f); // 15 units a second
            Host.Frame();
        }
        Assert.Equal(10, trail.positionCount); // a point per 0.5 units
        LineGeometry g = trail.BuildFor(new Vector3(10, 0, 0), Matrix4x4.Identity);
        Assert.Equal(2 * 11, g.vertexCount); // the object's place and the ten points
        Assert.Equal(go.transform.position.Z, (g.positions[0].Z + g.positions[1].Z) / 2f, 4);

        trail.emitting = false;
        // Emission is off, and 40 frames are 0.67 s, longer than the 0.5 s a point is kept.
        Host.Frames(40);
        Assert.Equal(0, trail.positionCount);
        Assert.Equal(0, trail.BuildFor(Vector3.Zero, Matrix4x4.Identity).vertexCount);
    }

    [Fact]
    public void ALineTurnsItsFlatSideToTheCameraInWorldOrLocalSpace()
    {
        var go = new GameObject("line");
        go.transform.position = new Vector3(0, 0, 100);
        LineRenderer line = go.AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0) });
        line.startWidth = 2f;
        line.endWidth = 0f;
        var camPos = new Vector3(10, 0, -10);
        LineGeometry g = line.BuildFor(camPos, Matrix4x4.Identity);
        // Three points give three pairs of vertices, and two segments of two triangles give 12
        // indices.
        Assert.Equal(6, g.vertexCount);
        Assert.Equal(12, g.indexCount);
        Assert.Equal(2f, Vector3.Distance(g.positions[0], g.positions[1]), 4);
        // The width runs from 2 at the start to 0 at the end, so the last pair meets in a point.
        Assert.Equal(0f, Vector3.Distance(g.positions[4], g.positions[5]), 4);
        Assert.Equal(0f, g.positions[0].Z, 4); // across the line and across the view: vertical here
        Assert.Equal(2f, MathF.Abs(g.positions[0].Y - g.positions[1].Y), 4);

        line.useWorldSpace = false;
        // The points are now taken relative to the object, which stands at z = 100.
        g = line.BuildFor(camPos, Matrix4x4.Identity);
        Assert.Equal(100f, (g.positions[0].Z + g.positions[1].Z) / 2f, 3);

        // An index past the three points is reported as an error, not thrown.
        line.SetPosition(5, Vector3.One);
        Assert.Contains(Errors, e => e.Contains("point 5"));
        line.positionCount = 1;
        // One point makes no segment, so there's nothing to build.
        Assert.Equal(0, line.BuildFor(camPos, Matrix4x4.Identity).vertexCount);
    }
}
