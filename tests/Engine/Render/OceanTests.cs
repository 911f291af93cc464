/*
 * Checks the sea at two levels: OceanWaveField alone, sampled at random points, and the Ocean
 * component, which is stepped by Host.Frame and then queried. A wave field moves a rest point
 * sideways as well as up, so the inversion tests displace a rest point first, ask for the height
 * over the place where it lands, and compare. MakeOcean supplies the component, whose queries need
 * a frame to have run before they answer. Later tests cover the grid that follows a target, the
 * material settings and the copying of an ocean.
 */
using System.Numerics;
using CsCheck;

namespace Tidewright.Engine.Tests;

/// <summary>The ocean's waves on the CPU: the queries against the displaced surface, readiness, the clock and the grid.</summary>
public class OceanTests : EngineTest
{
    private Ocean MakeOcean(float choppy = 1f, float seaLevel = 0f)
    {
        var go = new GameObject("Ocean");
        go.transform.position = new Vector3(0f, seaLevel, 0f);
        Ocean o = go.AddComponent<Ocean>();
        o.choppyScale = choppy;
        // So large a distance leaves the calming of the waves to the grid's own reach.
        o.cancellationDistance = 10000f;
        return o;
    }

    /// <summary>
    /// Rest points and times over one whole repeat of the sea, with choppiness from none to 3.
    /// </summary>
    private static readonly Gen<(float x, float z, float t, float choppy)> Points =
        Gen.Select(Gen.Float[-300f, 300f], Gen.Float[-300f, 300f], Gen.Float[0f, (float)OceanWaveField.RepeatPeriod], Gen.Float[0f, 3f]);

    [Fact]
    public void TheSecondQueriesFindTheHeightOfTheSurfaceDrawnOverAPoint()
    {
        // the surface point resting at (x, z) is drawn at (x, z) + its displacement; asked there, the queries
        // must give its height back, however choppy the sea
        Points.Sample(p =>
        {
            // A field of its own for each sample, since CsCheck may run samples on several threads
            // and Configure changes the field.
            var field = new OceanWaveField();
            field.Configure(OceanWaveField.DefaultWaves, 0.5f, p.choppy, 2f);
            Vector3 d = field.Displacement(p.x, p.z, p.t);
            float wx = p.x + d.X, wz = p.z + d.Z;
            // InvertSideways goes from the drawn place back to a rest point. The shift along x at
            // that point is then taken off wx, and SolveRestZ finds the rest z for that fixed x,
            // which is the order in which a caller uses the Ocean queries ending in 2.
            Assert.True(field.InvertSideways(wx, wz, p.t, out float rx, out float rz));
            float shift = field.Displacement(rx, rz, p.t).X;
            Assert.True(field.SolveRestZ(wx - shift, wz, p.t, out float restZ));
            float h = field.Displacement(wx - shift, restZ, p.t).Y;
            Assert.True(MathF.Abs(h - d.Y) < 2e-3f, $"at {p}: {h} against {d.Y}");
        }, iter: 2000);
    }

    [Fact]
    public void TheOceansQueriesAnswerOnTheFieldItDrawsAtTheSeaLevel()
    {
        Ocean ocean = MakeOcean(choppy: 1.5f, seaLevel: -1f);
        Host.Frame();
        OceanWaveField field = ocean.waveField;
        // No frame runs during the sampling, so this time stays the one the queries use.
        float t = ocean.waveTime;
        Gen.Select(Gen.Float[-200f, 200f], Gen.Float[-200f, 200f]).Sample((x, z) =>
        {
            Vector3 d = field.Displacement(x, z, t);
            float wx = x + d.X, wz = z + d.Z;
            Assert.True(ocean.GetChoppyAtLocation2(wx, wz, out float shift));
            // The second query expects x with the shift already removed, but z as drawn; passing
            // wx itself would ask about another point of the sea.
            Assert.True(ocean.GetWaterHeightAtLocation2(wx - shift, wz, out float h));
            Assert.Equal(-1f + d.Y, h, 2e-3f);
            // the plain forms answer at the rest point itself
            Assert.True(ocean.GetChoppyAtLocation(x, z, out float plainShift));
            Assert.True(ocean.GetWaterHeightAtLocation(x, z, out float plain));
            Assert.Equal(d.X, plainShift, 1e-4f);
            Assert.Equal(-1f + d.Y, plain, 1e-4f);
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void WithoutChoppinessNothingMovesSidewaysAndTheVariantsAgree()
    {
        Ocean ocean = MakeOcean(choppy: 0f);
        Host.Frame();
        Assert.False(ocean.waveField.IsChoppy);
        foreach ((float x, float z) in new[] { (3f, 4f), (-120f, 33f), (250f, -7.5f) })
        {
            Assert.True(ocean.GetChoppyAtLocation(x, z, out float a));
            Assert.True(ocean.GetChoppyAtLocation2(x, z, out float b));
            Assert.Equal((0f, 0f), (a, b));
            Assert.True(ocean.GetWaterHeightAtLocation(x, z, out float h1));
            Assert.True(ocean.GetWaterHeightAtLocation2(x, z, out float h2));
            Assert.Equal(h1, h2);
            // Rules out a flat sea, on which the comparisons above would hold for nothing.
            Assert.NotEqual(0f, h1);
        }
    }

    [Fact]
    public void HoweverChoppyTheSettingNoCrestFoldsOverAndTheSurfaceStillInverts()
    {
        var field = new OceanWaveField();
        field.Configure(OceanWaveField.DefaultWaves, 2f, 50f, 1f);
        float lean = 0f;
        // DirK.Z times Shape.Y is summed over the waves as their joint lean; Configure has to hold
        // the sum within MaxTotalLean even at choppiness 50, because a fold would put several rest
        // points over one place.
        for (int i = 0; i < field.Count; i++) lean += field.DirK[i].Z * field.Shape[i].Y;
        Assert.True(lean <= OceanWaveField.MaxTotalLean + 1e-4f, $"lean {lean}");
        Gen.Select(Gen.Float[-100f, 100f], Gen.Float[-100f, 100f], Gen.Float[0f, 600f]).Sample((x, z, t) =>
            Assert.True(field.InvertSideways(x, z, t, out _, out _), $"({x}, {z}) at {t}"), iter: 500, threads: 1);
    }

    [Fact]
    public void TheWavesCalmDownTowardsTheCancellationDistanceAndWithinTheGridsReach()
    {
        Ocean ocean = MakeOcean();
        var target = new GameObject("Ship");
        target.transform.position = new Vector3(1000f, 5f, -400f);
        ocean.followTarget = target;
        Host.Frame();
        // the fade is centred on the follow target, not on the ocean's own place
        Assert.True(ocean.GetWaterHeightAtLocation(1003f, -402f, out float near));
        Assert.NotEqual(0f, near);
        // 2000 is well inside the cancellation distance of 10000, so there it is the grid's reach
        // that flattens the sea.
        foreach (float far in new[] { OceanGrid.WaveReach + 1f, 2000f })
        {
            Assert.True(ocean.GetWaterHeightAtLocation(1000f + far, -400f, out float h));
            Assert.Equal(0f, h);
        }
        ocean.cancellationDistance = 100f;
        // One unit past the new distance of 100, along z this time; the query takes the new value
        // with no frame in between.
        Assert.True(ocean.GetWaterHeightAtLocation(1000f, -400f + 101f, out float calm));
        Assert.Equal(0f, calm);
    }

    [Fact]
    public void TheSeaRepeatsWithoutAJumpWhenItsTimeComesRoundAndASpeedChangeDoesNotJumpEither()
    {
        var field = new OceanWaveField();
        field.Configure(OceanWaveField.DefaultWaves, 0.5f, 1f, 2f);
        Gen.Select(Gen.Float[-300f, 300f], Gen.Float[-300f, 300f]).Sample((x, z) =>
        {
            Vector3 end = field.Displacement(x, z, OceanWaveField.WrapTime(OceanWaveField.RepeatPeriod - 1e-3));
            // WrapTime brings this back to about 0.001 s, so the two samples are 0.002 s apart on
            // the sea's clock and a repeat that didn't fit would show as a jump.
            Vector3 start = field.Displacement(x, z, OceanWaveField.WrapTime(OceanWaveField.RepeatPeriod + 1e-3));
            Assert.True(Vector3.Distance(end, start) < 0.01f, $"({x}, {z}): {end} then {start}");
        }, iter: 500, threads: 1);

        Ocean ocean = MakeOcean();
        Host.Frames(120);
        float before = ocean.waveTime;
        ocean.speed = 0.5f;
        // The clock has to be added up frame by frame: total time multiplied by speed would leap
        // as soon as the speed changed.
        Assert.Equal(before, ocean.waveTime);
        Host.Frame();
        // a frame of 1/60 s at five times the speed
        Assert.Equal(before + 1f / 60f * 0.5f * 10f, ocean.waveTime, 1e-3f);
    }

    [Fact]
    public void TheQueriesWaitForTheFirstFrameAndStopWhileTheOceanIsHidden()
    {
        // two steps of 0.02 s in each frame of 0.05 s
        Time.fixedDeltaTime = 0.02f;
        Ocean ocean = MakeOcean();
        var steps = new List<bool>();
        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.onFixedUpdate = _ => steps.Add(ocean.GetWaterHeightAtLocation(1f, 2f, out float _));
        Assert.False(ocean.isReady);
        Assert.False(ocean.GetWaterHeightAtLocation(1f, 2f, out float h));
        Assert.Equal(0f, h);
        // two physics steps in the first frame, more in the second
        Host.Frame(Time.fixedDeltaTime * 2.5f);
        // The half step left over carries into this frame, 0.01 + 0.05 = 0.06 s, so about three
        // steps run; only the first two are compared below.
        Host.Frame(Time.fixedDeltaTime * 2.5f);
        // the first frame's physics steps come before the surface is first laid out
        Assert.Equal(new[] { false, false, true, true }, steps.Take(4));
        Assert.True(ocean.isReady);
        // A position that is not a number is refused even while the ocean is ready.
        Assert.False(ocean.GetChoppyAtLocation(float.NaN, 0f, out _));
        ocean.gameObject.SetActive(false);
        Assert.False(ocean.isReady);
        Assert.False(ocean.GetWaterHeightAtLocation2(1f, 2f, out _));
        ocean.gameObject.SetActive(true);
        Host.Frame();
        Assert.True(ocean.GetWaterHeightAtLocation2(1f, 2f, out _));
    }

    [Fact]
    public void TheGridFollowsItsTargetInWholeStepsWhileTheOceanStaysWhereTheViewPutIt()
    {
        Ocean ocean = MakeOcean(seaLevel: 2f);
        var target = new GameObject("Ship");
        ocean.followTarget = target;
        Vector3 lastGrid = default;
        // The targets include one at height 9, which the grid must ignore, and one with negative
        // z, where snapping has to find the nearest step as it does above zero.
        foreach (Vector3 at in new[] { new Vector3(0f, 9f, 0f), new Vector3(7.9f, 0f, -8.1f), new Vector3(123.4f, 0f, 56.7f) })
        {
            target.transform.position = at;
            Host.Frame();
            Vector3 grid = ocean.surface.transform.position;
            Assert.Equal(2f, grid.Y);
            Assert.Equal(0f, grid.X % OceanGrid.SnapStep);
            Assert.Equal(0f, grid.Z % OceanGrid.SnapStep);
            Assert.True(MathF.Abs(grid.X - at.X) <= OceanGrid.SnapStep / 2f && MathF.Abs(grid.Z - at.Z) <= OceanGrid.SnapStep / 2f, $"{grid} for {at}");
            lastGrid = grid;
        }
        Assert.Equal(new Vector3(0f, 2f, 0f), ocean.transform.position);
        // The nearest steps to (123.4, 56.7), which is 4.6 and 7.3 units away.
        Assert.Equal(new Vector3(128f, 2f, 64f), lastGrid);
    }

    [Fact]
    public void TheGridsRingsShareEveryVertexAlongTheirSeams()
    {
        Mesh grid = OceanGrid.Build();
        Vector3[] v = grid.vertices;
        int[] tris = grid.triangles;
        // every edge inside the surface is shared by two triangles; a ring meeting a finer one with a T would
        // leave edges that only one triangle has, inside the grid's reach
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < tris.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                int a = tris[i + e], b = tris[i + (e + 1) % 3];
                // The smaller index goes first, so an edge counts as the same whichever way its
                // triangles run.
                var key = a < b ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        // Edges with one triangle are legal at the outer rim alone, so those starting within a
        // unit of SkirtReach or beyond are left out.
        var open = edges.Where(kv => kv.Value == 1).Select(kv => kv.Key)
            .Where(k => MathF.Max(MathF.Abs(v[k.Item1].X), MathF.Abs(v[k.Item1].Z)) < OceanGrid.SkirtReach - 1f).ToList();
        Assert.Empty(open);
        Assert.True(v.Length < ushort.MaxValue, $"{v.Length} vertices");
        // An edge with three triangles would mean that faces overlap or branch.
        Assert.All(edges.Values, n => Assert.True(n <= 2));
    }

    [Fact]
    public void TheSurfaceTakesTheSettingsAndTheShadowOfTheFirstProjectorThatReachesTheWater()
    {
        Ocean ocean = MakeOcean();
        ocean.waterColor = Color.red;
        ocean.EnableReflection(false);
        Host.Frame();
        Material m = ocean.surfaceMaterial;
        Assert.Equal(Color.red, m.GetColor("_WaterColor"));
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), m.GetVector("_OceanOptions"));
        Assert.Equal(ocean.waveField.DirK, m.GetVectorArray("_WaveDirK"));
        // No projector exists yet, so the shadow is switched off by its strength.
        Assert.Equal(0f, m.GetFloat("_ShadowStrength"));

        var shadow = new RenderTexture(64, 64, 0);
        Projector ignoring = new GameObject("ignoring").AddComponent<Projector>();
        ignoring.material = new Material((Shader)null);
        ignoring.material.SetTexture("_ShadowTex", new RenderTexture(8, 8, 0));
        // This projector is made first and has a texture, but its mask holds the ocean's layer, so
        // the search must pass over it.
        ignoring.ignoreLayers = 1 << ocean.gameObject.layer;
        Projector p = new GameObject("projector").AddComponent<Projector>();
        p.material = new Material((Shader)null);
        p.material.SetTexture("_ShadowTex", shadow);
        p.material.SetFloat("_ShadowStrength", 0.8f);
        Host.Frame();
        Assert.Same(shadow, m.GetTexture("_ShadowTex"));
        Assert.Equal(0.8f, m.GetFloat("_ShadowStrength"));
        Assert.Equal(p.worldToProjectorClip, m.GetMatrix(Projector.MatrixProperty));
    }

    [Fact]
    public void ACopiedOceanHasOneSurfaceOfItsOwnAndItsOwnWaves()
    {
        Ocean source = MakeOcean();
        Host.Frame();
        // The source already owns a surface as a child, so the clone arrives with one too; the
        // copy must not end up with two.
        Ocean copy = EngineObject.Instantiate(source.gameObject).GetComponent<Ocean>();
        copy.choppyScale = 0f;
        Host.Frame();
        Assert.Single(copy.GetComponentsInChildren<OceanSurface>());
        Assert.NotSame(source.surfaceMaterial, copy.surfaceMaterial);
        Assert.Same(copy.surfaceMaterial, copy.surface.sharedMaterial);
        Assert.True(source.waveField.IsChoppy);
        Assert.False(copy.waveField.IsChoppy);
        EngineObject.Destroy(copy.gameObject);
        Host.Frame();
        // the copy released the shared grid and texture as it went; the source takes them again
        Assert.True(source.GetWaterHeightAtLocation(0f, 0f, out _));
        Assert.NotNull(source.surfaceMaterial.GetTexture("_DetailTex"));
    }
}
