/*
 * Checks the shapes a hand-aimed skill lays on the sea, from bare geometry up to the live aiming
 * state. The first tests call CreateMeshTool alone and compare vertices, indices, texture
 * coordinates and outline points with values worked out by hand. The later ones go through Aim,
 * which gives a ship a skill of one detail, starts it and returns its ready state. They read
 * SkillArea from that state, some after setting Dir and calling Execute once for each frame. Those
 * tests build their own SkillKit and dispose of it at the end, so no ship or area passes from one
 * to the next.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Skills;

public class SkillRangeTests
{
    /// <summary>
    /// Vertices come to 2 * (segments + 1) and indices to 6 * segments: 50 segments give 102 and
    /// 300, 3 give 8 and 18. A count of 0 must still give the 4 vertices and 6 indices of one
    /// segment, not an empty mesh.
    /// </summary>
    [Theory]
    // radius, inner radius, angle, segments, vertices, indices
    [InlineData(300f, 0f, 90f, 50, 102, 300)]
    [InlineData(300f, 0f, 360f, 50, 102, 300)]
    [InlineData(100f, 40f, 60f, 3, 8, 18)]
    [InlineData(100f, 0f, 60f, 0, 4, 6)]
    public void A_ring_sector_has_two_vertices_a_step_and_two_triangles_a_segment(float radius, float inner, float angle, int segments,
        int vertices, int indices)
    {
        Mesh m = CreateMeshTool.CreateSectorMesh(radius, inner, angle, segments);
        Assert.Equal(vertices, m.vertexCount);
        Assert.Equal(indices, m.triangles.Length);
        Vector3[] v = m.vertices;
        // Degrees to radians. The vertices run from the full angle down to zero in pairs of outer
        // and inner point, so v[0] is the outer point at the full angle, while v[^2] and v[^1] are
        // the pair on the X axis.
        float a = angle * 0.017453292f;
        Assert.Equal(MathF.Cos(a) * radius, v[0].X, 3);
        Assert.Equal(MathF.Sin(a) * radius, v[0].Z, 3);
        Assert.Equal(new Vector3(radius, 0f, 0f), v[^2]);
        Assert.Equal(new Vector3(inner, 0f, 0f), v[^1]);
        Assert.All(m.triangles, i => Assert.InRange(i, 0, vertices - 1));
        // The outer point at angle zero maps to the middle of the texture's right edge.
        Assert.Equal(new Vector2(1f, 0.5f), m.uv[^2]);
    }

    [Fact]
    public void A_sector_of_no_radius_keeps_its_texture_coordinates_finite()
    {
        // With a radius of 0, a coordinate scaled by the radius would be 0 / 0, which is NaN in
        // floating point and raises no exception, so only a check like this one shows it.
        Mesh m = CreateMeshTool.CreateSectorMesh(0f, 0f, 90f, 4);
        Assert.All(m.uv, uv => Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y)));
    }

    [Fact]
    public void The_rectangle_stands_on_its_bottom_edge_with_two_triangles()
    {
        // The mesh stands in the XY plane with its origin in the middle of the bottom edge: a
        // width of 20 gives X from -10 to 10, and the length runs up Y. The sector lies in XZ
        // instead, so whoever places the two must turn them differently.
        Mesh m = CreateMeshTool.CreateRectMesh(20f, 300f);
        Assert.Equal(new[] { new Vector3(-10f, 0f, 0f), new Vector3(-10f, 300f, 0f), new Vector3(10f, 300f, 0f), new Vector3(10f, 0f, 0f) },
            m.vertices);
        // Both triangles share the diagonal from corner 0 to corner 2. The order within a triple
        // decides which side faces the viewer, so it is compared exactly.
        Assert.Equal(new[] { 0, 2, 1, 0, 3, 2 }, m.triangles);
        Assert.Equal(new[] { Vector2.Zero, new Vector2(0f, 1f), Vector2.One, new Vector2(1f, 0f) }, m.uv);
    }

    [Fact]
    public void The_outline_runs_from_one_edge_through_the_centre_to_the_other()
    {
        // The centre is off the origin so that points given relative to it would fail.
        Vector3[] p = CreateMeshTool.SectorOutline(new Vector3(10f, 5f, 0f), 90f, 100f, Vector3.UnitZ);
        Assert.Equal(3, p.Length);
        Assert.Equal(new Vector3(10f, 5f, 0f), p[1]);
        Assert.Equal(100f, Vector3.Distance(p[0], p[1]), 3);
        Assert.Equal(100f, Vector3.Distance(p[2], p[1]), 3);
        Assert.Equal(90f, Mathf.Angle(p[0] - p[1], p[2] - p[1]), 2);
        // Forward is +Z, so the X offsets of the two ends from the centre must cancel out, which
        // puts the aim midway between the edges.
        Assert.Equal(0f, p[0].X - 10f + (p[2].X - 10f), 3);
    }

    [Theory]
    // forward's yaw, sector angle: the first edge lies half the angle to the left of forward, the second to the right
    [InlineData(0f, 90f)]
    [InlineData(90f, 60f)]
    [InlineData(200f, 120f)]
    public void The_outline_starts_half_the_angle_left_of_the_aim(float yaw, float angle)
    {
        // With yaw 90 and angle 60 the edges have to point to yaw 60 and yaw 120. Swapped ends
        // would still pass the symmetric checks of the test before, but not this one.
        Vector3[] p = CreateMeshTool.SectorOutline(Vector3.Zero, angle, 10f, Heading(yaw));
        AssertClose(Heading(yaw - angle / 2f) * 10f, p[0]);
        AssertClose(Heading(yaw + angle / 2f) * 10f, p[2]);
    }

    /// <summary>
    /// Measures the placed mesh in world space along and across the aim, so one set of checks
    /// serves both sector and rectangle, however the transform gets its rotation.
    /// </summary>
    [Theory]
    // aim yaw, first detail's angle (0 a rectangle), reach
    [InlineData(90f, 90, 300)]
    [InlineData(0f, 60, 200)]
    [InlineData(225f, 120, 150)]
    [InlineData(90f, 0, 300)]
    [InlineData(330f, 0, 250)]
    public void The_area_is_laid_on_the_sea_and_turned_so_that_it_spreads_evenly_about_the_aim(float yaw, int angle, int reach)
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.A, new Vector3(40f, 0f, -30f));
        (_, SkillReadyState ready) = Aim(k, caster,
            SkillKit.Detail(1, TargetType.EnemyArea, radius: reach, angle: angle, anchor: EAffect.Self, num: 3));
        // The length of 7 is deliberate input: only the direction of Dir may count, and neither
        // reach nor width may grow with it.
        ready.Dir = Heading(yaw) * 7f;
        ready.Execute();
        Transform t = ready.SkillArea.transform;
        // The area floats 5 above its anchor, here the caster, which stands away from the origin
        // so that a missing offset shows.
        Vector3 centre = caster.CacheTransform.position + new Vector3(0f, 5f, 0f);
        Vector3 aim = Heading(yaw);
        // The aim turned by a quarter in the sea plane. Its sign is of no matter, since the two
        // extremes are compared with each other.
        var side = new Vector3(-aim.Z, 0f, aim.X);
        float leftMost = float.MaxValue, rightMost = float.MinValue, farthest = 0f;
        foreach (Vector3 v in ready.SkillArea.GetComponent<MeshFilter>().sharedMesh.vertices)
        {
            Vector3 d = t.TransformPoint(v) - centre;
            Assert.Equal(0f, d.Y, 2);
            float along = Vector3.Dot(d, aim), across = Vector3.Dot(d, side);
            // Holds because the widest sector here is 120 degrees, 60 to each side of the aim;
            // beyond 180 degrees vertices would rightly lie behind the anchor.
            Assert.True(along >= -0.01f, $"a vertex lies behind the anchor: {d}");
            farthest = MathF.Max(farthest, along);
            leftMost = MathF.Min(leftMost, across);
            rightMost = MathF.Max(rightMost, across);
        }
        Assert.Equal(reach, farthest, 1);
        Assert.Equal(-rightMost, leftMost, 1);
        // A rectangle reaches 10 to each side. A sector's widest point is the end of its edge:
        // reach 300 at 90 degrees gives 300 * sin 45, about 212.1. The formula holds only up to
        // 180 degrees.
        float halfWidth = angle == 0 ? 10f : reach * MathF.Sin(angle / 2f * MathF.PI / 180f);
        Assert.Equal(halfWidth, rightMost, 1);
    }

    /// <summary>
    /// Guards against a turn that is added again in every frame. The reference rotation is taken
    /// after the first Execute without an aim, so the test fixes that the turn holds from there on,
    /// not which way it points.
    /// </summary>
    [Theory]
    [InlineData(90, 0f)]
    [InlineData(0, 0f)]
    [InlineData(60, 135f)]
    [InlineData(0, 135f)]
    public void Without_an_aim_the_area_holds_its_turn_from_frame_to_frame(int angle, float startYaw)
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.A);
        (_, SkillReadyState ready) = Aim(k, caster,
            SkillKit.Detail(1, TargetType.EnemyArea, radius: 200, angle: angle, anchor: EAffect.Self, num: 3));
        ready.Dir = Heading(startYaw);
        ready.Execute();
        ready.Dir = Vector3.Zero;
        ready.Execute();
        Quaternion first = ready.SkillArea.transform.rotation;
        for (int i = 0; i < 3; i++) ready.Execute();
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 0.9999 lets through a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(first, ready.SkillArea.transform.rotation)) > 0.9999f);
    }

    /// <summary>
    /// Unit vector in the sea plane for a yaw in degrees, counted from +Z towards +X: 0 gives (0,
    /// 0, 1) and 90 gives (1, 0, 0).
    /// </summary>
    private static Vector3 Heading(float yaw) =>
        new(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));

    /// <summary>
    /// Compares by distance because sine and cosine leave small rounding errors that an exact
    /// vector comparison would reject.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Start has to come before the state is read: it alone brings up the area, which several tests
    /// inspect without any Execute.
    /// </summary>
    private static (SkillBase skill, SkillReadyState ready) Aim(SkillKit k, ShipItem caster, BaseSkillDetailMsg d)
    {
        SkillBase skill = SkillKit.Give(caster, SkillKit.Active(9001, d));
        skill.Start();
        return (skill, (SkillReadyState)skill.SkillStateMachine.GetState(SkillState.Ready));
    }

    /// <summary>
    /// The first row's radius of 1 comes out as 300, the ViewLength given to the caster below,
    /// while 120 and 250 are taken as they are. Angle 360 makes a circle and 0 a rectangle. A
    /// target kind without an area, or a radius of 0, shows nothing.
    /// </summary>
    [Theory]
    // target kind, radius, angle, shape, operable, disc shown, area radius
    [InlineData(TargetType.EnemyArea, 1, 90, SkillAreaType.Sector, true, true, 300f)]
    [InlineData(TargetType.EnemyArea, 120, 360, SkillAreaType.Circular, false, false, 120f)]
    [InlineData(TargetType.AllArea, 250, 0, SkillAreaType.Rect, true, true, 250f)]
    [InlineData(TargetType.Enemy, 300, 90, SkillAreaType.None, false, false, 0f)]
    [InlineData(TargetType.EnemyArea, 0, 90, SkillAreaType.None, false, false, 0f)]
    public void A_hand_aimed_skill_shows_its_reach_and_area_by_its_first_detail(TargetType select, int radius, int angle,
        SkillAreaType shape, bool operable, bool disc, float reach)
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.A, set: a => a.ViewLength = 300);
        (SkillBase skill, SkillReadyState ready) = Aim(k, caster,
            SkillKit.Detail(1, select, radius: radius, angle: angle, anchor: EAffect.Self, num: 3));
        Assert.Equal(shape, ready.skillAreatype);
        Assert.Equal(operable, ready.IsOperable);
        if (shape == SkillAreaType.None)
        {
            Assert.Null(ready.SkillArea);
            return;
        }
        Assert.Equal("SkillArea", ready.SkillArea.name);
        Assert.Equal("SkillAreaBG", ready.SkillAreaBg.name);
        Assert.Equal(disc, ready.SkillAreaBg.activeSelf);
        Mesh area = ready.SkillArea.GetComponent<MeshFilter>().sharedMesh;
        // The sector and circle extend in XZ and the rectangle in Y, so the larger of the two
        // measures is the reach for each shape.
        float far = area.vertices.Max(v => MathF.Max(MathF.Abs(v.Y), new Vector2(v.X, v.Z).Length()));
        Assert.Equal(reach, far, 2);
        Assert.Equal(caster.CacheTransform.position + new Vector3(0f, 5f, 0f), ready.SkillArea.transform.position);
        LineRenderer outline = ready.SkillArea.GetComponent<LineRenderer>();
        Assert.Equal(shape == SkillAreaType.Sector, outline != null);
        if (outline != null) Assert.Equal(3, outline.positionCount);

        GameObject shown = ready.SkillArea;
        skill.ChangeSkillState(SkillState.None);
        // The variable still holds a reference, so this is true only through the engine's own ==
        // operator, which counts a destroyed object as null. Assert.Null would look at the bare
        // reference and fail.
        Assert.True(shown == null);
        Assert.Null(ready.SkillArea);
    }

    [Fact]
    public void An_automatic_skill_shows_no_area()
    {
        using var k = new SkillKit();
        // The detail is that of the sector row above, but without num and on a caster of camp B.
        ShipItem caster = k.Ship(EBattleCamp.B);
        (_, SkillReadyState ready) = Aim(k, caster, SkillKit.Detail(1, TargetType.EnemyArea, radius: 1, angle: 90, anchor: EAffect.Self));
        Assert.Null(ready.SkillArea);
        Assert.Equal(SkillAreaType.None, ready.skillAreatype);
    }

    [Fact]
    public void The_area_turns_green_once_it_holds_a_ship_and_the_selection_and_caster_are_highlighted_until_the_aim_ends()
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.A);
        (SkillBase skill, SkillReadyState ready) = Aim(k, caster,
            SkillKit.Detail(1, TargetType.EnemyArea, radius: 300, angle: 0, anchor: EAffect.Self, num: 3));
        // Read before the enemy joins, while the area is still empty: it starts red, and the
        // caster is highlighted without any Execute.
        Material m = ready.SkillArea.GetComponent<MeshRenderer>().sharedMaterial;
        Assert.NotNull(m);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), m.color);
        Assert.Equal("Additive", caster.shipMatName);

        // the pointer gives no aim here, so the rectangle's zero aim holds every ship
        ShipItem enemy = k.Ship(EBattleCamp.B, new Vector3(0f, 0f, 100f));
        ready.Execute();
        Assert.Equal(1, ready.Demagenum);
        // The material is fetched anew, so the check holds whether the state recolours the
        // material or puts another in its place.
        Assert.Equal(new Color(0f, 1f, 0f, 1f), ready.SkillArea.GetComponent<MeshRenderer>().sharedMaterial.color);
        Assert.Equal("Additive", enemy.shipMatName);
        Assert.Contains(enemy.GUID, ready.ColorShip.Keys);

        // Leaving the aim has to give back the material names of both ships and empty ColorShip;
        // otherwise a ship would stay highlighted after the skill ends.
        skill.ChangeSkillState(SkillState.None);
        Assert.Equal("", enemy.shipMatName);
        Assert.Equal("", caster.shipMatName);
        Assert.Empty(ready.ColorShip);
    }
}
