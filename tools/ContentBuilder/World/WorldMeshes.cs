/*
 * Builds scenery geometry in code: boulders, gabled houses, round towers, piers and walls with
 * raised blocks. Every public method starts its own MeshBuilder, adds vertices and faces by index,
 * and returns the result of Build, so no state is kept between calls. Rock displaces the unit
 * sphere from Icosphere, while House, Pier and Wall are put together from Box. Faces are passed
 * with a direction pointing out of the solid, which must stay right when a shape changes. House
 * and Tower call Submesh(1) between walls and roof, so the order of the calls decides which part a
 * face belongs to.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Tools.World;

/// <summary>The world's own meshes: rocks, the buildings and quay of the ports.</summary>
public static class WorldMeshes
{
    public const int RockVariants = 3;

    /// <summary>A weathered boulder about 2 across and 2.6 high, centred on its origin: a noisy ball, taller than wide.</summary>
    public static Mesh Rock(int variant)
    {
        var (pos, tris) = Icosphere(2);
        for (int i = 0; i < pos.Count; i++)
        {
            Vector3 p = pos[i];
            // p is still a unit vector here, and variant moves the sample point by 7.1 per step,
            // so variants read different stretches of noise.
            float n = Noise.Fbm(new Vector2(p.X * 1.7f + p.Z * 0.6f + variant * 7.1f, p.Y * 1.9f - p.Z * 0.8f), 900 + variant, 3);
            float r = 0.7f + 0.6f * n;
            // flattened facets on one side, as split stone
            if (p.X + 0.3f * variant > 0.55f) r *= 0.88f;
            // Moving the shared corners before they are split into facets keeps neighbouring
            // triangles joined. A noise value of 0.5 gives r = 1, and the 1.3 then stretches only
            // the height.
            pos[i] = new Vector3(p.X * r, p.Y * r * 1.3f, p.Z * r);
        }
        var b = new MeshBuilder();
        // faceted: each triangle its own corners, so the rock reads as stone rather than a smooth blob
        for (int t = 0; t < tris.Count; t += 3)
        {
            Vector3 a = pos[tris[t]], c = pos[tris[t + 1]], d = pos[tris[t + 2]];
            // The rock surrounds the origin, so a triangle's centre also serves as its outward
            // direction.
            Vector3 mid = (a + c + d) / 3f;
            int ia = b.Vertex(a, new Vector2(a.X + a.Z, a.Y));
            int ic = b.Vertex(c, new Vector2(c.X + c.Z, c.Y));
            int id = b.Vertex(d, new Vector2(d.X + d.Z, d.Y));
            b.Triangle(ia, ic, id, mid);
        }
        return b.Build("Rock" + variant);
    }

    /// <summary>
    /// Returns corners at distance 1 from the origin and three indices per triangle. Each pass
    /// multiplies the triangles by four: 20, 80, then 320 for two subdivisions.
    /// </summary>
    private static (List<Vector3>, List<int>) Icosphere(int subdivisions)
    {
        float g = (1f + MathF.Sqrt(5f)) / 2f;
        var pos = new List<Vector3>
        {
            new(-1, g, 0), new(1, g, 0), new(-1, -g, 0), new(1, -g, 0), new(0, -1, g), new(0, 1, g),
            new(0, -1, -g), new(0, 1, -g), new(g, 0, -1), new(g, 0, 1), new(-g, 0, -1), new(-g, 0, 1),
        };
        for (int i = 0; i < pos.Count; i++) pos[i] = Vector3.Normalize(pos[i]);
        var tris = new List<int> { 0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1 };
        for (int s = 0; s < subdivisions; s++)
        {
            // Maps an edge to its midpoint's index, so the two triangles sharing an edge get one
            // common corner and the surface stays closed.
            var mids = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                // Neighbours walk their shared edge in opposite directions; sorting the pair makes
                // (5, 2) and (2, 5) the same key.
                var key = a < b ? (a, b) : (b, a);
                if (mids.TryGetValue(key, out int m)) return m;
                pos.Add(Vector3.Normalize((pos[a] + pos[b]) / 2f));
                return mids[key] = pos.Count - 1;
            }
            var next = new List<int>();
            for (int t = 0; t < tris.Count; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one, all wound the same way as the parent.
                next.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }
            tris = next;
        }
        return (pos, tris);
    }

    /// <summary>A house: plastered walls (sub-mesh 0) under a gabled tile roof (sub-mesh 1), its floor at the origin.</summary>
    public static Mesh House(float width, float depth, float wall, float ridge)
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(0, wall / 2f, 0), new Vector3(width, wall, depth), 0.25f);
        // the gable ends close the walls up to the ridge
        foreach (int side in new[] { 1, -1 })
        {
            float z = side * depth / 2f;
            // ridge is measured from the floor, not from the wall top, so it has to exceed wall
            // for a gable to rise. The 0.25 matches the texture scale given to Box.
            int l = b.Vertex(new Vector3(-width / 2f, wall, z), new Vector2(0, 0));
            int r = b.Vertex(new Vector3(width / 2f, wall, z), new Vector2(width * 0.25f, 0));
            int t = b.Vertex(new Vector3(0, ridge, z), new Vector2(width * 0.125f, (ridge - wall) * 0.25f));
            b.Triangle(l, r, t, new Vector3(0, 0, side));
        }
        b.Submesh(1);
        float over = 0.6f;
        foreach (int side in new[] { 1, -1 })
        {
            // The eave continues the roof slope past the wall, so the roof plane still meets the
            // wall top. With width 8, wall 3 and ridge 5 the slope is 0.5, which puts the eave at
            // x = 4.6, y = 2.7. A width of zero would divide by zero.
            Vector3 eave = new(side * (width / 2f + over), wall - over * (ridge - wall) / (width / 2f), 0);
            Vector3 top = new(0, ridge, 0);
            float hz = depth / 2f + over;
            int a = b.Vertex(eave + new Vector3(0, 0, -hz), new Vector2(0, 0));
            int c = b.Vertex(eave + new Vector3(0, 0, hz), new Vector2(depth * 0.3f, 0));
            int d = b.Vertex(top + new Vector3(0, 0, hz), new Vector2(depth * 0.3f, width * 0.2f));
            int e = b.Vertex(top + new Vector3(0, 0, -hz), new Vector2(0, width * 0.2f));
            b.Quad(a, c, d, e, new Vector3(side, 1.5f, 0));
            // The same four corners again, facing down, for the underside seen beneath the
            // overhang.
            b.Quad(a, c, d, e, new Vector3(-side, -1.5f, 0));
        }
        return b.Build("House");
    }

    /// <summary>A round stone tower (sub-mesh 0) with a pointed roof (sub-mesh 1): a lighthouse or a watch tower.</summary>
    public static Mesh Tower(float radius, float height, float roof)
    {
        var b = new MeshBuilder();
        const int seg = 10;
        // One column more than there are segments: the last repeats the first position but carries
        // u = 5 instead of 0, so the texture doesn't run backwards across the closing segment.
        var low = new int[seg + 1];
        var high = new int[seg + 1];
        for (int k = 0; k <= seg; k++)
        {
            float a = k * MathF.Tau / seg;
            low[k] = b.Vertex(new Vector3(MathF.Cos(a) * radius * 1.15f, 0, MathF.Sin(a) * radius * 1.15f), new Vector2(k * 0.5f, 0));
            high[k] = b.Vertex(new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius), new Vector2(k * 0.5f, height * 0.2f));
        }
        for (int k = 0; k < seg; k++)
        {
            // The half step aims at the middle of the segment, 18 degrees for the first.
            float a = (k + 0.5f) * MathF.Tau / seg;
            b.Quad(low[k], low[k + 1], high[k + 1], high[k], new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
        }
        b.Submesh(1);
        int tip = b.Vertex(new Vector3(0, height + roof, 0), new Vector2(0.5f, 1));
        var eave = new int[seg + 1];
        for (int k = 0; k <= seg; k++)
        {
            float a = k * MathF.Tau / seg;
            eave[k] = b.Vertex(new Vector3(MathF.Cos(a) * radius * 1.25f, height, MathF.Sin(a) * radius * 1.25f), new Vector2(k * 0.5f, 0));
        }
        for (int k = 0; k < seg; k++)
        {
            float a = (k + 0.5f) * MathF.Tau / seg;
            b.Triangle(eave[k], eave[k + 1], tip, new Vector3(MathF.Cos(a), 0.6f, MathF.Sin(a)));
        }
        return b.Build("Tower");
    }

    /// <summary>A quay of planks on posts, running from its origin along -z (inland) for its length.</summary>
    public static Mesh Pier(float length, float width, float deck)
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(0, deck, -length / 2f), new Vector3(width, 0.5f, length), 0.5f);
        // Post pairs stand at z = -2, -10, -18 for a length of 20. Each post reaches from y = -4
        // up to deck, the mid-height of the slab, so its top is hidden inside the planks.
        for (float z = -2f; z > -length; z -= 8f)
            foreach (int side in new[] { 1, -1 })
                Box(b, new Vector3(side * (width / 2f - 0.4f), deck / 2f - 2f, z), new Vector3(0.6f, deck + 4f, 0.6f), 0.5f);
        return b.Build("Pier");
    }

    /// <summary>A straight stretch of stone wall with a walk on top.</summary>
    public static Mesh Wall(float length, float height, float thick)
    {
        var b = new MeshBuilder();
        Box(b, new Vector3(0, height / 2f, 0), new Vector3(length, height, thick), 0.3f);
        // Blocks 1.4 wide at steps of 3 leave gaps of 1.6; a length of 12 puts them at x = -5, -2,
        // 1 and 4. They sit flush with the +z face, leaving the rest of the top free to walk on.
        for (float x = -length / 2f + 1f; x < length / 2f; x += 3f)
            Box(b, new Vector3(x, height + 0.6f, thick / 2f - 0.4f), new Vector3(1.4f, 1.2f, 0.8f), 0.3f);
        return b.Build("Wall");
    }

    private static void Box(MeshBuilder b, Vector3 centre, Vector3 size, float uvScale)
    {
        Vector3 h = size / 2f;
        foreach (Vector3 n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // u and v are the face's two in-plane axes. On the four sides v is vertical, so
            // textures stand upright.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : MathF.Abs(n.X) > 0.5f ? Vector3.UnitZ : Vector3.UnitX;
            Vector3 v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            Vector3 fc = centre + n * h;
            Vector3 eu = u * h, ev = v * h;
            // The dot product picks the box's extent along that axis, so texture density follows
            // size: 8 units at a scale of 0.25 give 2.
            float su = Vector3.Dot(u, size) * uvScale, sv = Vector3.Dot(v, size) * uvScale;
            int a = b.Vertex(fc - eu - ev, new Vector2(0, 0));
            int c = b.Vertex(fc + eu - ev, new Vector2(su, 0));
            int d = b.Vertex(fc + eu + ev, new Vector2(su, sv));
            int e = b.Vertex(fc - eu + ev, new Vector2(0, sv));
            // u and v don't flip between opposite faces, so the corner order alone can't tell
            // outside from inside; n does.
            b.Quad(a, c, d, e, n);
        }
    }
}
