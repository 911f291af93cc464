/*
 * Builds the meshes of a ship from a handful of measures. FleetShip gives the sizes and the mast
 * plan, FleetDetail the amount of geometry, and FleetMeshes combines one of each; its fields are
 * set once, so Body, Sails, Rigging, Trim and Lantern can be called in any order, each with its
 * own MeshBuilder. The hull is a set of functions of t, which runs from -1 at the stern to 1 at
 * the bow. Parts that touch the hull ask these same functions, which keeps them attached to it.
 * Mast positions use another scale, fractions of the whole length, so a mast at 0.3 stands at t =
 * 0.6.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Tools;

/// <summary>What a ship type looks like: the measures its hull, masts and sails are built from (metres).</summary>
public sealed record FleetShip(
    int View, string Model, float Length, float Beam, float Draft, float Freeboard,
    int Masts, bool SquareRig, int GunDecks, int GunsPerSide, bool Dark = false)
{
    /// <summary>Where the masts stand along the ship (fractions of the length, bow positive), foremast first.</summary>
    public float[] MastPositions => Masts switch
    {
        1 => new[] { 0.06f },
        2 => SquareRig ? new[] { 0.22f, -0.12f } : new[] { 0.16f, -0.14f },
        _ => new[] { 0.3f, 0.02f, -0.28f },
    };

    /// <summary>
    /// Measured from the deck amidships: a square-rigged ship of 50 m gets 0.92 * 50 + 3 = 49 m, a
    /// fore-and-aft one 52 m.
    /// </summary>
    public float MainMastHeight => SquareRig ? 0.92f * Length + 3f : 1.0f * Length + 2f;

    /// <summary>
    /// The factor depends on the mast count and on the index counted from the bow. Factor 1 goes to
    /// the last of one or two masts and to the middle one of three; Pennant picks its mast by the
    /// same rule, so change both together. MastPositions has at most three entries, so Masts has to
    /// lie between 1 and 3.
    /// </summary>
    public float MastHeight(int i) => MainMastHeight * (Masts == 1 ? 1f : Masts == 2 ? (i == 0 ? 0.94f : 1f) : i switch { 0 => 0.93f, 1 => 1f, _ => 0.76f });
}

/// <summary>How much of a ship one detail level draws.</summary>
public sealed record FleetDetail(int Level, int Stations, int SailGrid, int Sides, bool Ports, bool Windows, bool Tops, bool Pennant, bool Bulwarks, bool Belly);

/// <summary>
/// The meshes of one ship type at one detail level: the body (hull with its team-coloured bands, deck, spars),
/// the sails, the rigging, and the trim the quality variants show. +Z is the bow, +Y up, the waterline at 0.
/// The hull paints the team colour where the vertex alpha is 0, as its shader expects.
/// </summary>
public sealed class FleetMeshes
{
    /// <summary>
    /// Entries stand in order of Level, and each step down cuts the hull stations, the sail cells
    /// and the spar sides. Level also goes into mesh names, and Rigging tests it for 0.
    /// </summary>
    public static readonly FleetDetail[] Details =
    {
        new(0, 32, 6, 10, Ports: true, Windows: true, Tops: true, Pennant: true, Bulwarks: true, Belly: true),
        new(1, 16, 3, 6, Ports: true, Windows: false, Tops: false, Pennant: true, Bulwarks: true, Belly: true),
        new(2, 8, 1, 4, Ports: false, Windows: false, Tops: false, Pennant: false, Bulwarks: false, Belly: false),
    };

    private static readonly Color Wood = Color.white;
    private static readonly Color Copper = new(1f, 0.58f, 0.42f);
    private static readonly Color Port = new(0.07f, 0.05f, 0.04f);
    private static readonly Color Lamp = new(1f, 0.86f, 0.5f);
    private static readonly Color Team = new(1f, 1f, 1f, 0f);

    private readonly FleetShip s;
    private readonly FleetDetail d;

    public FleetMeshes(FleetShip ship, FleetDetail detail)
    {
        s = ship;
        d = detail;
    }

    // ---- hull shape ----

    private float HalfBeam(float t)
    {
        // Splitting t into a bow and a stern part gives each end its own curve and keeps a
        // negative base out of Pow. The width falls to zero at the bow but to 62 percent at the
        // stern, so a beam of 10 gives 5 amidships, 3.1 at the transom and 0 at the stem.
        float bow = MathF.Max(0f, t), stern = MathF.Max(0f, -t);
        float w = (1f - MathF.Pow(bow, 2.1f)) * (1f - 0.38f * stern * stern);
        return MathF.Max(0f, w) * s.Beam / 2f;
    }

    /// <summary>The gunwale's height: rising to bow and stern, with a raised stern on ships of two decks or more.</summary>
    public float Top(float t)
    {
        // Amidships this is the plain freeboard, at the bow 1.24 times it and at the stern 1.16
        // times. With two gun decks or more the stern gains another 0.2, blended in between t =
        // -0.45 and -0.85; at -0.65 half of it is there.
        float f = s.Freeboard * (1f + 0.16f * t * t + 0.08f * MathF.Max(0f, t));
        if (s.GunDecks >= 2) f += 0.2f * s.Freeboard * Smooth(-0.45f, -0.85f, t);
        return f;
    }

    /// <summary>
    /// The keel is deepest amidships and rises to 70 percent of the draft at both ends.
    /// </summary>
    private float Keel(float t) => -s.Draft * (1f - 0.3f * t * t);

    private static float Smooth(float a, float b, float x)
    {
        // Works with a above b as well, since both differences then change sign; Top uses this to
        // ramp up towards the stern. The two must differ, or the division has no meaning.
        float k = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return k * k * (3f - 2f * k);
    }

    /// <summary>The side's distance from the centre line at a height: a round bilge below, a slight tumblehome above.</summary>
    private float SideX(float t, float y)
    {
        float keel = Keel(t), top = Top(t);
        // u is the height as a fraction from keel to gunwale, clamped so that heights outside the
        // hull get the width of the nearest edge. The sine gives no width at the keel, about 71
        // percent at a third of the way up and full width from two thirds; above 0.7 the
        // tumblehome takes off up to 8 or 3 percent. The floor of 1e-3 guards a hull of no height.
        float u = Math.Clamp((y - keel) / MathF.Max(top - keel, 1e-3f), 0f, 1f);
        float tumble = s.GunDecks >= 2 ? 0.08f : 0.03f;
        return HalfBeam(t) * MathF.Sin(MathF.Min(1f, u * 1.5f) * MathF.PI / 2f) * (1f - tumble * Smooth(0.7f, 1f, u));
    }

    /// <summary>
    /// Takes the -1 to 1 scale. Mast positions are multiplied by the full length instead and must
    /// not be passed through here.
    /// </summary>
    private float Z(float t) => t * s.Length / 2f;

    /// <summary>
    /// The deck follows the gunwale at a fixed drop of 14 percent of the freeboard, held between
    /// 0.3 and 1.1: a freeboard of 4 gives 0.56, one of 10 gives 1.1. It is lowest at t = 0, the
    /// height masts and sails are measured from.
    /// </summary>
    public float DeckHeight(float t) => Top(t) - Math.Clamp(0.14f * s.Freeboard, 0.3f, 1.1f);

    /// <summary>The heights of the gun decks' painted bands (centre, half height).</summary>
    private List<(float y, float half)> Bands()
    {
        var bands = new List<(float, float)>();
        if (s.GunDecks == 0)
        {
            bands.Add((0.72f * s.Freeboard, 0.13f * s.Freeboard));
            return bands;
        }
        // The space from 0.3 to 0.85 of the freeboard is shared out evenly among the decks. With a
        // freeboard of 6 and two decks the centres are 2.625 and 4.275, and the half height is
        // capped at 0.6.
        float half = MathF.Min(0.6f, 0.34f * s.Freeboard / s.GunDecks);
        for (int k = 0; k < s.GunDecks; k++)
            bands.Add((s.Freeboard * (0.3f + 0.55f * (k + 0.5f) / s.GunDecks), half));
        return bands;
    }

    // ---- the body ----

    public Mesh Body()
    {
        // The order decides the material slot: ports, windows and pennant are added before the
        // first Submesh call, so they share the hull's slot and take their look from vertex
        // colours. The deck goes to slot 1 and the spars to slot 2.
        var b = new MeshBuilder();
        Hull(b);
        if (d.Ports) Ports(b);
        if (d.Windows) Windows(b);
        if (d.Pennant) Pennant(b);
        b.Submesh(1);
        Deck(b);
        b.Submesh(2);
        Spars(b);
        return b.Build($"{s.Model}_Body{d.Level}");
    }

    private void Hull(MeshBuilder b)
    {
        // breaks from keel to gunwale, each with the paint of the strip above it
        var breaks = new List<(float y, Color above)>();
        float keelMid = -s.Draft;
        foreach (float f in new[] { 1f, 0.66f, 0.33f }) breaks.Add((keelMid * f, Copper));
        breaks.Add((0f, Wood));
        breaks.Add((0.22f * s.Freeboard, Wood));
        foreach (var (y, half) in Bands())
        {
            breaks.Add((y - half, Team));
            breaks.Add((y + half, Wood));
        }
        // Strip j runs from break j to break j + 1, so the breaks must rise. Each one carries the
        // paint above it, which is why a band adds two: Team at its lower edge and Wood at its
        // upper.
        breaks.Sort((p, q) => p.y.CompareTo(q.y));
        int stations = d.Stations;

        foreach (int side in new[] { 1, -1 })
        {
            // two vertices per break: the top of the strip below and the bottom of the strip above
            var below = new int[stations + 1, breaks.Count + 1];
            var above = new int[stations + 1, breaks.Count + 1];
            for (int i = 0; i <= stations; i++)
            {
                float t = -1f + 2f * i / stations;
                float keel = Keel(t), top = Top(t);
                // Breaks below the waterline shrink with the keel, so the copper strips follow it
                // upwards: where the keel is at 0.7 of the draft, the break at 0.66 moves to
                // 0.462. The clamp gives a strip no height where the hull does not reach it.
                for (int j = 0; j <= breaks.Count; j++)
                {
                    // the first break is the keel itself, the last the gunwale
                    float y = j == breaks.Count ? top : j == 0 ? keel : Math.Clamp(breaks[j].y * (breaks[j].y < 0 ? keel / keelMid : 1f), keel, top);
                    var p = new Vector3(side * SideX(t, y), y, Z(t));
                    var uv = new Vector2(Z(t) / 3f, y / 2f);
                    Color under = j == 0 ? Copper : breaks[j - 1].above;
                    Color over = j == breaks.Count ? Wood : breaks[j].above;
                    below[i, j] = b.Vertex(p, uv, under);
                    // A second vertex is made only where the paint changes. That keeps the colour
                    // edge sharp, while strips of equal paint share their vertices.
                    above[i, j] = over == under ? below[i, j] : b.Vertex(p, uv, over);
                }
            }
            for (int i = 0; i < stations; i++)
                for (int j = 0; j < breaks.Count; j++)
                {
                    float up = (float)j / breaks.Count;
                    // Joins the upper vertex of break j to the lower vertex of the next, since
                    // both carry the paint of this strip. The facing direction tilts down near the
                    // keel and levels out towards the gunwale.
                    b.Quad(above[i, j], above[i + 1, j], below[i + 1, j + 1], below[i, j + 1], new Vector3(side, -0.7f * (1f - up), 0));
                }

            // the transom: a fan from the middle of its top edge
            float ts = -1f;
            int c = b.Vertex(new Vector3(0, Top(ts), Z(ts)), new Vector2(0, Top(ts) / 2f), new Color(0.85f, 0.85f, 0.85f));
            int k0 = b.Vertex(new Vector3(0, Keel(ts), Z(ts)), new Vector2(0, 0), Copper);
            // Station 0 is the stern, so its vertices outline this side's half of the transom and
            // the other pass adds the other half. The hull has no width at the keel, so the first
            // triangle of the fan has no area.
            var ring = new List<int> { k0 };
            for (int j = 0; j <= breaks.Count; j++) ring.Add(below[0, j]);
            for (int j = 0; j + 1 < ring.Count; j++) b.Triangle(c, ring[j], ring[j + 1], -Vector3.UnitZ);

            if (d.Bulwarks) Bulwark(b, side);
        }
    }

    /// <summary>The inner face of the bulwark and its rail, so that the far side does not look hollow from above.</summary>
    private void Bulwark(MeshBuilder b, int side)
    {
        var inner = new Color(0.78f, 0.74f, 0.7f);
        int prevLow = -1, prevHigh = -1, prevOut = -1, prevRail = -1;
        for (int i = 0; i <= d.Stations; i++)
        {
            float t = -1f + 2f * i / d.Stations;
            float top = Top(t), deck = DeckHeight(t);
            // The rail is 3 percent of the beam wide, at most 0.25: a beam of 6 gives 0.18.
            float xo = SideX(t, top), xi = xo - MathF.Min(0.25f, 0.03f * s.Beam);
            // The wall starts 0.05 below the deck so that no gap shows between them. The next two
            // vertices share a position but belong to different faces, one upright and one level,
            // so the corner between them stays hard.
            int low = b.Vertex(new Vector3(side * xi, deck - 0.05f, Z(t)), new Vector2(Z(t) / 3f, 0), inner);
            int high = b.Vertex(new Vector3(side * xi, top, Z(t)), new Vector2(Z(t) / 3f, 0.3f), inner);
            int rail = b.Vertex(new Vector3(side * xi, top, Z(t)), new Vector2(Z(t) / 3f, 0.3f), inner);
            int outer = b.Vertex(new Vector3(side * xo, top, Z(t)), new Vector2(Z(t) / 3f, 0.35f), inner);
            if (i > 0)
            {
                b.Quad(prevLow, low, high, prevHigh, new Vector3(-side, 0, 0));
                b.Quad(prevRail, rail, outer, prevOut, Vector3.UnitY);
            }
            prevLow = low; prevHigh = high; prevRail = rail; prevOut = outer;
        }
    }

    private void Ports(MeshBuilder b)
    {
        if (s.GunsPerSide <= 0) return;
        foreach (var (y, half) in Bands())
        {
            // A band is two half heights tall, so a port fills 57.5 percent of it.
            float size = half * 1.15f;
            for (int g = 0; g < s.GunsPerSide; g++)
            {
                // Ports sit in the middle of equal cells between t = -0.62 and 0.62; four guns
                // give -0.465, -0.155, 0.155 and 0.465. The count applies to each band, so two
                // decks of ten guns show twenty ports a side.
                float t = -0.62f + 1.24f * (g + 0.5f) / s.GunsPerSide;
                foreach (int side in new[] { 1, -1 })
                {
                    // Stands 0.04 off the hull, so that the port does not share a plane with the
                    // planking and flicker.
                    float x = side * (SideX(t, y) + 0.04f);
                    float z = Z(t), hz = size * 0.55f;
                    int v0 = b.Vertex(new Vector3(x, y - size / 2f, z - hz), Vector2.Zero, Port);
                    int v1 = b.Vertex(new Vector3(x, y - size / 2f, z + hz), Vector2.Zero, Port);
                    int v2 = b.Vertex(new Vector3(x, y + size / 2f, z + hz), Vector2.Zero, Port);
                    int v3 = b.Vertex(new Vector3(x, y + size / 2f, z - hz), Vector2.Zero, Port);
                    b.Quad(v0, v1, v2, v3, new Vector3(side, 0, 0));
                }
            }
        }
    }

    /// <summary>Lit stern windows, one row per deck.</summary>
    private void Windows(MeshBuilder b)
    {
        if (s.GunDecks == 0) return;
        float z = Z(-1f) - 0.04f;
        int rows = Math.Max(1, s.GunDecks);
        for (int r = 0; r < rows; r++)
        {
            // Rows start at 0.65 of the freeboard and share the next 0.35: two decks give 0.65 and
            // 0.825. The h below is half a window's height.
            float y = s.Freeboard * (0.55f + 0.35f * r / rows) + 0.1f * s.Freeboard;
            float h = 0.09f * s.Freeboard;
            float w = SideX(-1f, y) * 0.8f;
            // A wider stern gets more windows: a beam of 10 gives 3 + 2 = 5. Each pane fills the
            // middle 60 percent of its cell.
            int n = 3 + (int)(s.Beam / 4f);
            for (int k = 0; k < n; k++)
            {
                float x0 = -w * 0.7f + 1.4f * w * (k + 0.2f) / n, x1 = -w * 0.7f + 1.4f * w * (k + 0.8f) / n;
                int v0 = b.Vertex(new Vector3(x0, y - h, z), Vector2.Zero, Lamp);
                int v1 = b.Vertex(new Vector3(x1, y - h, z), Vector2.Zero, Lamp);
                int v2 = b.Vertex(new Vector3(x1, y + h, z), Vector2.Zero, Lamp);
                int v3 = b.Vertex(new Vector3(x0, y + h, z), Vector2.Zero, Lamp);
                b.Quad(v0, v1, v2, v3, -Vector3.UnitZ);
            }
        }
    }

    /// <summary>A long pennant in the team colour streaming aft from the tallest masthead.</summary>
    private void Pennant(MeshBuilder b)
    {
        // Picks the mast whose factor in MastHeight is 1: index 1 of three, otherwise the last
        // one.
        int main = s.Masts == 3 ? 1 : s.Masts - 1;
        float zm = s.MastPositions[main] * s.Length, top = DeckHeight(0) + s.MastHeight(main);
        float len = 0.3f * s.Length, h = 0.04f * s.Length + 0.3f;
        // Built once per face, because a single triangle would be seen from one side only.
        foreach (int face in new[] { 1, -1 })
        {
            int a = b.Vertex(new Vector3(0, top + 0.2f, zm), Vector2.Zero, Team);
            int c = b.Vertex(new Vector3(0, top + 0.2f - h, zm), Vector2.Zero, Team);
            int e = b.Vertex(new Vector3(0.3f, top - h * 0.8f, zm - len), Vector2.Zero, Team);
            b.Triangle(a, c, e, new Vector3(face, 0, 0));
        }
    }

    private void Deck(MeshBuilder b)
    {
        int prevL = -1, prevR = -1;
        for (int i = 0; i <= d.Stations; i++)
        {
            float t = -1f + 2f * i / d.Stations;
            // Drawn at 99 percent of the hull's width, so that the deck's edge stays just inside
            // the planking.
            float y = DeckHeight(t), w = SideX(t, y) * 0.99f;
            int l = b.Vertex(new Vector3(-w, y, Z(t)), new Vector2(Z(t) / 2f, -w / 2f));
            int r = b.Vertex(new Vector3(w, y, Z(t)), new Vector2(Z(t) / 2f, w / 2f));
            if (prevL >= 0) b.Quad(prevL, prevR, r, l, Vector3.UnitY);
            prevL = l;
            prevR = r;
        }
    }

    // ---- spars ----

    public float MastRadius => 0.008f * s.Length + 0.12f;

    /// <summary>The square sails of one mast, bottom first: foot height, head height and the head yard's half width.</summary>
    public List<(float foot, float head, float halfYard)> SquareSails(int mast)
    {
        // Heights are fractions of the mast above the deck: with 40 m of mast the lowest sail runs
        // from 6.4 to 17.6. Spars puts the yards at these heads and Sails hangs the canvas from
        // them, so both follow a change here. The third mast, index 2, carries yards of 80 percent
        // width.
        float deck = DeckHeight(0), h = s.MastHeight(mast);
        float scale = mast == 2 ? 0.8f : 1f;
        return new List<(float, float, float)>
        {
            (deck + 0.16f * h, deck + 0.44f * h, 0.88f * s.Beam * scale),
            (deck + 0.47f * h, deck + 0.72f * h, 0.7f * s.Beam * scale),
            (deck + 0.75f * h, deck + 0.92f * h, 0.48f * s.Beam * scale),
        };
    }

    private void Spars(MeshBuilder b)
    {
        float r = MastRadius, deck = DeckHeight(0);
        for (int m = 0; m < s.Masts; m++)
        {
            float z = s.MastPositions[m] * s.Length, h = s.MastHeight(m);
            // The mast starts 0.5 below the deck's lowest point, which hides its open lower end,
            // and tapers to 45 percent of its radius.
            Cylinder(b, new Vector3(0, deck - 0.5f, z), new Vector3(0, deck + h, z), r, r * 0.45f, d.Sides);
            if (s.SquareRig)
            {
                foreach (var (_, head, halfYard) in SquareSails(m))
                    Box(b, new Vector3(0, head, z + r), new Vector3(2f * halfYard, r * 0.9f, r * 0.9f));
                if (d.Tops) Box(b, new Vector3(0, deck + 0.45f * h, z), new Vector3(0.34f * s.Beam, 0.14f, 0.22f * s.Beam));
            }
            else
            {
                // boom and gaff of the fore-and-aft sail, aft of the mast
                float boom = GaffLength(m);
                // Sails repeats the heights 0.1 and 0.62 of the mast and the same gaff length, so
                // a change here has to be made there too, or the sail leaves its spars.
                Cylinder(b, new Vector3(0, deck + 0.1f * h, z - r), new Vector3(0, deck + 0.1f * h, z - boom), r * 0.6f, r * 0.45f, d.Sides);
                Vector3 throat = new(0, deck + 0.62f * h, z - r);
                Cylinder(b, throat, throat + GaffDirection * boom * 0.7f, r * 0.55f, r * 0.4f, d.Sides);
            }
        }
        if (s.SquareRig)
        {
            // the spanker's boom and gaff on the aftermost mast
            int m = s.Masts - 1;
            float z = s.MastPositions[m] * s.Length, h = s.MastHeight(m), boom = 0.22f * s.Length;
            // The spanker sail in Sails is set just above this spar, with the same 0.12 and 0.22.
            Cylinder(b, new Vector3(0, deck + 0.12f * h, z - r), new Vector3(0, deck + 0.12f * h, z - boom), r * 0.55f, r * 0.4f, d.Sides);
        }
        // the bowsprit, rising forward
        float len = (s.SquareRig ? 0.3f : 0.34f) * s.Length;
        // BowspritEnd works out this root and length again for the jibs; keep the two alike, or
        // the jibs come off the spar's tip. The root lies 0.5 inside the stem, so the open end
        // does not show.
        Vector3 root = new(0, Top(1f) - 0.3f, Z(1f) - 0.5f);
        Cylinder(b, root, root + BowspritDirection * len, r * 0.8f, r * 0.4f, d.Sides);
    }

    /// <summary>
    /// Unit vectors, so multiplying by a length in metres gives a spar of just that length.
    /// </summary>
    private static readonly Vector3 GaffDirection = Vector3.Normalize(new Vector3(0, 0.45f, -1f));
    private static readonly Vector3 BowspritDirection = Vector3.Normalize(new Vector3(0, 0.36f, 1f));

    private float GaffLength(int mast) => (s.Masts == 1 ? 0.5f : 0.33f) * s.Length;

    public Vector3 BowspritEnd => new Vector3(0, Top(1f) - 0.3f, Z(1f) - 0.5f) + BowspritDirection * (s.SquareRig ? 0.3f : 0.34f) * s.Length;

    // ---- sails ----

    public Mesh Sails()
    {
        var b = new MeshBuilder();
        float deck = DeckHeight(0), r = MastRadius;
        for (int m = 0; m < s.Masts; m++)
        {
            float z = s.MastPositions[m] * s.Length, h = s.MastHeight(m);
            if (s.SquareRig)
            {
                List<(float foot, float head, float halfYard)> sails = SquareSails(m);
                for (int k = 0; k < sails.Count; k++)
                {
                    var (foot, head, halfYard) = sails[k];
                    // A sail's foot follows the yard below it: with a beam of 10 the second sail
                    // starts 8.8 * 0.96 = 8.45 to each side. The lowest has no yard beneath and
                    // spreads 8 percent wider than its own.
                    float halfFoot = k == 0 ? halfYard * 1.08f : sails[k - 1].halfYard * 0.96f;
                    // Places the sail ahead of its yard, which stands one mast radius forward of
                    // the mast's centre.
                    float zs = z + r * 1.6f;
                    Patch(b, new Vector3(-halfFoot, foot, zs), new Vector3(halfFoot, foot, zs), new Vector3(-halfYard, head, zs), new Vector3(halfYard, head, zs),
                        Vector3.UnitZ, 0.09f * halfYard);
                }
            }
            else
            {
                float boom = GaffLength(m);
                Vector3 tack = new(0, deck + 0.1f * h + r, z - r * 1.5f), clew = new(0, deck + 0.1f * h + r, z - boom * 0.96f);
                Vector3 throat = new(0, deck + 0.62f * h - r, z - r * 1.5f), peak = throat + GaffDirection * boom * 0.68f;
                Patch(b, tack, clew, throat, peak, Vector3.UnitX, 0.06f * boom);
                // True for the aftermost mast alone, so a fore-and-aft ship carries one topsail.
                if (s.Masts == 1 || m == s.Masts - 1)
                {
                    // a topsail above the gaff
                    Vector3 head = new(0, deck + 0.97f * h, z - r);
                    Patch(b, throat + new Vector3(0, 0.3f, 0), peak, head, head, Vector3.UnitX, 0.03f * boom);
                }
            }
        }
        if (s.SquareRig)
        {
            int m = s.Masts - 1;
            float z = s.MastPositions[m] * s.Length, h = s.MastHeight(m), boom = 0.22f * s.Length;
            Vector3 tack = new(0, deck + 0.12f * h + r, z - r * 1.5f), clew = new(0, deck + 0.12f * h + r, z - boom * 0.95f);
            Vector3 throat = new(0, deck + 0.4f * h, z - r * 1.5f), peak = throat + GaffDirection * boom * 0.75f;
            Patch(b, tack, clew, throat, peak, Vector3.UnitX, 0.05f * boom);
        }
        // the jibs between the foremast and the bowsprit
        float zf = s.MastPositions[0] * s.Length, hf = s.MastHeight(0);
        Vector3 end = BowspritEnd;
        // Two jibs for ships over 30 m, and for shorter single-masted ones with a gun deck; the
        // rest get one.
        int jibs = s.Length > 30 ? 2 : s.Masts == 1 && s.GunDecks > 0 ? 2 : 1;
        for (int j = 0; j < jibs; j++)
        {
            // The second jib starts 62 percent of the way out along the line to the bowsprit's end
            // and reaches 0.66 of the mast's height instead of 0.82, so the two do not overlap
            // exactly.
            float reach = 1f - 0.38f * j;
            Vector3 tackJ = Vector3.Lerp(new Vector3(0, Top(1f), Z(1f) - 0.4f), end, reach);
            Vector3 headJ = new(0, deck + hf * (0.82f - 0.16f * j), zf + r * 2f);
            Vector3 clewJ = Vector3.Lerp(new Vector3(0, deck + 0.12f * hf, zf + 0.15f * s.Length), tackJ, 0.15f);
            Patch(b, tackJ, clewJ, headJ, headJ, Vector3.UnitX, 0.02f * s.Length);
        }
        return b.Build($"{s.Model}_Sails{d.Level}");
    }

    /// <summary>
    /// A sail between four corners (foot at luff and leech, head at luff and leech; a triangle repeats its head),
    /// bellied along <paramref name="normal"/>, with both faces. Its texture space spans the sail, so a decal sits
    /// in the middle of every sail.
    /// </summary>
    private void Patch(MeshBuilder b, Vector3 footA, Vector3 footB, Vector3 headA, Vector3 headB, Vector3 normal, float belly)
    {
        // Needs at least one cell, since the grid steps divide by n.
        int n = d.SailGrid;
        if (!d.Belly) belly = 0f;
        foreach (int face in new[] { 1, -1 })
        {
            var g = new int[n + 1, n + 1];
            for (int i = 0; i <= n; i++)
                for (int j = 0; j <= n; j++)
                {
                    float u = (float)i / n, v = (float)j / n;
                    Vector3 foot = Vector3.Lerp(footA, footB, u), head = Vector3.Lerp(headA, headB, u);
                    // The belly is zero at both side edges, so the sail stays on its corners, half
                    // strength in the middle of head and foot, and full at the centre. A belly of
                    // 0.8 pushes the centre out by 0.8 and the middle of the head by 0.4. When
                    // both head corners are equal the top row falls into one point and the patch
                    // becomes a triangle.
                    Vector3 p = Vector3.Lerp(foot, head, v) + normal * (belly * MathF.Sin(MathF.PI * u) * (0.5f + 0.5f * MathF.Sin(MathF.PI * v)));
                    g[i, j] = b.Vertex(p, new Vector2(u, v));
                }
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                    b.Quad(g[i, j], g[i + 1, j], g[i + 1, j + 1], g[i, j + 1], normal * face);
        }
    }

    // ---- rigging ----

    /// <summary>The shrouds of every mast as see-through ratline panels; none at the lowest level.</summary>
    public Mesh Rigging()
    {
        var b = new MeshBuilder();
        float deck = DeckHeight(0), r = MastRadius;
        for (int m = 0; m < s.Masts; m++)
        {
            float z = s.MastPositions[m] * s.Length, h = s.MastHeight(m);
            // The lower shrouds end where the top is drawn on square-rigged ships, at 0.45 of the
            // mast, and at the gaff's throat on the others.
            float lowTop = s.SquareRig ? deck + 0.45f * h : deck + 0.62f * h;
            foreach (int side in new[] { 1, -1 })
            {
                // Turns positions in metres into t by dividing by half the length, as the hull
                // functions expect. For a 50 m ship with a mast at z = 15, the shrouds' feet lie
                // at t = 0.46 and 0.62, set 0.15 outside the gunwale.
                float t0 = (z - 0.07f * s.Length) / (s.Length / 2f), t1 = (z + 0.01f * s.Length) / (s.Length / 2f);
                var a = new Vector3(side * (SideX(t0, Top(t0)) + 0.15f), Top(t0), z - 0.07f * s.Length);
                var c = new Vector3(side * (SideX(t1, Top(t1)) + 0.15f), Top(t1), z + 0.01f * s.Length);
                var top = new Vector3(side * r * 1.5f, lowTop, z - r);
                Panel(b, a, c, top, top + new Vector3(0, 0, 2f * r), side);
                // The lower panels are built at each level; this second pair, from the top towards
                // the masthead, is kept for the finest one.
                if (d.Level == 0 && s.SquareRig)
                {
                    float half = 0.17f * s.Beam;
                    var ta = new Vector3(side * half, lowTop, z - 0.08f * s.Beam);
                    var tc = new Vector3(side * half, lowTop, z + 0.08f * s.Beam);
                    var tt = new Vector3(side * r, deck + 0.86f * h, z);
                    Panel(b, ta, tc, tt, tt + new Vector3(0, 0, r), side);
                }
            }
        }
        return b.Build($"{s.Model}_Rigging{d.Level}");
    }

    private static void Panel(MeshBuilder b, Vector3 footA, Vector3 footB, Vector3 headA, Vector3 headB, int side)
    {
        float width = Vector3.Distance(footA, footB), height = Vector3.Distance((footA + footB) / 2f, (headA + headB) / 2f);
        // One texture repeat covers 0.6 across and 0.45 up, with at least one repeat across, so
        // the ratlines keep their size on panels of different height. At the head the texture
        // narrows to a quarter.
        float uw = MathF.Max(1f, width / 0.6f), vh = height / 0.45f;
        var outward = Vector3.Normalize(Vector3.Cross(footB - footA, headA - footA));
        // The cross product points to opposite sides for port and starboard, so it is turned to
        // face away from the ship before the two faces are built.
        if (Vector3.Dot(outward, new Vector3(side, 0, 0)) < 0) outward = -outward;
        foreach (float face in new[] { 1f, -1f })
        {
            int v0 = b.Vertex(footA, new Vector2(0, 0));
            int v1 = b.Vertex(footB, new Vector2(uw, 0));
            int v2 = b.Vertex(headB, new Vector2(uw * 0.25f, vh));
            int v3 = b.Vertex(headA, new Vector2(0, vh));
            b.Quad(v0, v1, v2, v3, outward * face);
        }
    }

    // ---- the quality trim ----

    /// <summary>A rail of gilding along both sides under the gunwale, across the transom, and a figurehead.</summary>
    public Mesh Trim()
    {
        var b = new MeshBuilder();
        float band = 0.09f * s.Freeboard + 0.05f;
        foreach (int side in new[] { 1, -1 })
        {
            int prevLo = -1, prevHi = -1;
            for (int i = 0; i <= d.Stations; i++)
            {
                float t = -1f + 2f * i / d.Stations;
                float top = Top(t), y0 = top - 0.06f - band, y1 = top - 0.06f;
                // Stands 0.06 outside the hull and takes its width at each of its own two heights,
                // so the gilding follows the slope of the side.
                int lo = b.Vertex(new Vector3(side * (SideX(t, y0) + 0.06f), y0, Z(t)), new Vector2(t, 0));
                int hi = b.Vertex(new Vector3(side * (SideX(t, y1) + 0.06f), y1, Z(t)), new Vector2(t, 1));
                if (prevLo >= 0) b.Quad(prevLo, lo, hi, prevHi, new Vector3(side, 0, 0));
                prevLo = lo;
                prevHi = hi;
            }
        }
        float w = HalfBeam(-1f), ty = Top(-1f);
        Box(b, new Vector3(0, ty - 0.06f - band / 2f, Z(-1f) - 0.06f), new Vector3(2f * w, band, 0.1f));
        Box(b, new Vector3(0, Top(1f) - 0.5f, Z(1f) + 0.3f), new Vector3(0.5f, 0.9f, 0.9f));
        // The name carries no level, unlike those of the body, sails and rigging, although the
        // rail uses the level's stations.
        return b.Build($"{s.Model}_Trim");
    }

    /// <summary>A stern lantern: the boss model's idle light.</summary>
    public Mesh Lantern()
    {
        var b = new MeshBuilder();
        // The box is centred 0.9 above the stern gunwale and is 1.3 tall, so its underside hangs
        // 0.25 clear of it.
        Box(b, new Vector3(0, Top(-1f) + 0.9f, Z(-1f) + 0.3f), new Vector3(0.9f, 1.3f, 0.9f));
        return b.Build($"{s.Model}_Lantern");
    }

    // ---- primitives ----

    private static void Cylinder(MeshBuilder b, Vector3 from, Vector3 to, float r0, float r1, int seg)
    {
        Vector3 axis = Vector3.Normalize(to - from);
        // The cross product with the vertical vanishes for an upright axis, so masts take X as
        // their side direction instead. The two ends must differ, or the axis cannot be
        // normalised.
        Vector3 side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        Vector3 other = Vector3.Cross(side, axis);
        var lo = new int[seg + 1];
        var hi = new int[seg + 1];
        // The first and last vertices share a position but have u = 0 and u = 1, so the texture
        // closes at the seam without running backwards.
        for (int k = 0; k <= seg; k++)
        {
            float a = k * MathF.Tau / seg;
            Vector3 dir = side * MathF.Cos(a) + other * MathF.Sin(a);
            lo[k] = b.Vertex(from + dir * r0, new Vector2((float)k / seg, 0));
            hi[k] = b.Vertex(to + dir * r1, new Vector2((float)k / seg, Vector3.Distance(from, to) / 2f));
        }
        for (int k = 0; k < seg; k++)
        {
            float a = (k + 0.5f) * MathF.Tau / seg;
            b.Quad(lo[k], lo[k + 1], hi[k + 1], hi[k], side * MathF.Cos(a) + other * MathF.Sin(a));
        }
        // The far end alone gets a cap; the near end stays open and belongs inside or against
        // another part.
        int cap = b.Vertex(to, new Vector2(0.5f, 0));
        for (int k = 0; k < seg; k++) b.Triangle(cap, hi[k], hi[k + 1], axis);
    }

    private static void Box(MeshBuilder b, Vector3 center, Vector3 size)
    {
        Vector3 h = size / 2f;
        foreach (Vector3 n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Picks an axis lying in the face, which X does for top and bottom and Y for the rest;
            // the cross product gives the second. Each face has four vertices of its own, so edges
            // stay hard and each face spans the whole texture.
            Vector3 a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 c = Vector3.Cross(n, a);
            Vector3 fc = center + n * h;
            Vector3 ea = a * h, ec = c * h;
            int v0 = b.Vertex(fc - ea - ec, new Vector2(0, 0));
            int v1 = b.Vertex(fc + ea - ec, new Vector2(1, 0));
            int v2 = b.Vertex(fc + ea + ec, new Vector2(1, 1));
            int v3 = b.Vertex(fc - ea + ec, new Vector2(0, 1));
            b.Quad(v0, v1, v2, v3, n);
        }
    }
}
