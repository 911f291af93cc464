using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>
/// A practice battle seen through the battle camera in the window (tests/fixtures/battlecamera/main.lua), held
/// still at the player's flagship boarding and at the enemy flagship's broadside. At each the game tells where
/// every living ship and the effect are in the picture; the test takes a picture with the effect and one with it
/// hidden.
/// </summary>
public class BattleCameraWindowTests
{
    private static readonly string[] Moments = { "boarding", "broadside" };

    // the picture clear of the interface: the supply bars along the top, the skill buttons along the bottom
    private const float Side = 0.03f, Top = 0.92f, Bottom = 0.15f;

    private static bool Sea(Color c) => c.B > 90 && c.B > c.R + 40;
    private static bool Bright(Color c) => c.R + c.G + c.B > 660;

    // The camera looks down on every hull at least this steeply. The rig looks down 52 degrees through a view 40
    // high, so a hull framed under the top margin is seen 35 degrees down or more; at 30, a ship of the line's hull
    // (up to 14 over the sea) already stands in the picture over 24 of the sea behind it.
    private const float FlattestRay = 30f;

    /// <summary>
    /// A ship as the picture shows it: its drawn box, and its hull's outline in the picture and on the sea; the
    /// flattest of the rays from the camera to the hull's corners, in degrees below the horizon, and how far past its
    /// outline on the sea the hull reaches in the picture.
    /// </summary>
    private sealed record Ship(int Guid, float[] Shown, Vector2[] Hull, Vector2[] Sea, float Flattest, float Reach);

    // A corner y over the sea shows in the picture where the sea y cot(a) farther from the camera does (a its ray's
    // angle below the horizon), a corner under it where the sea that much nearer does. A hull's reach is the longest
    // of these: hulls farther apart on the sea than their reaches together cannot overlap in the picture.
    private static Ship Seen(int guid, float[] shown, Vector2[] hull, float[] world, Vector3 eye)
    {
        Vector3[] corners = Enumerable.Range(0, world.Length / 3).Select(i => new Vector3(world[3 * i], world[3 * i + 1], world[3 * i + 2])).ToArray();
        float flattest = 90f, reach = 0f;
        foreach (Vector3 c in corners)
        {
            float across = new Vector2(c.X - eye.X, c.Z - eye.Z).Length(), down = eye.Y - c.Y;
            flattest = MathF.Min(flattest, MathF.Atan2(down, across) * 180f / MathF.PI);
            reach = MathF.Max(reach, MathF.Abs(c.Y) * across / down);
        }
        return new Ship(guid, shown, hull, Outline(corners.Select(c => new Vector2(c.X, c.Z))), flattest, reach);
    }

    private static float[] Numbers(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToArray();

    private static Vector2[] Points(string text, float scaleX, float scaleY)
    {
        float[] n = Numbers(text);
        return Outline(Enumerable.Range(0, n.Length / 2).Select(i => new Vector2(n[2 * i] * scaleX, n[2 * i + 1] * scaleY)));
    }

    // the convex outline of the points, counter-clockwise
    private static Vector2[] Outline(IEnumerable<Vector2> points)
    {
        Vector2[] p = points.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        if (p.Length < 3) return p;
        static float Turn(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var h = new List<Vector2>();
        foreach (IEnumerable<Vector2> pass in new[] { p, p.Reverse() })
        {
            int start = h.Count;
            foreach (Vector2 q in pass)
            {
                while (h.Count >= start + 2 && Turn(h[^2], h[^1], q) <= 0) h.RemoveAt(h.Count - 1);
                h.Add(q);
            }
            h.RemoveAt(h.Count - 1);
        }
        return h.ToArray();
    }

    private static float Area(IReadOnlyList<Vector2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Count; i++) a += p[i].X * p[(i + 1) % p.Count].Y - p[(i + 1) % p.Count].X * p[i].Y;
        return MathF.Abs(a) / 2f;
    }

    // the part of the convex outline a inside the convex outline b
    private static List<Vector2> Common(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b)
    {
        var result = a.ToList();
        for (int i = 0; i < b.Count && result.Count > 0; i++)
        {
            Vector2 e0 = b[i], e1 = b[(i + 1) % b.Count];
            float Side(Vector2 q) => (e1.X - e0.X) * (q.Y - e0.Y) - (e1.Y - e0.Y) * (q.X - e0.X);
            List<Vector2> input = result;
            result = new List<Vector2>();
            for (int j = 0; j < input.Count; j++)
            {
                Vector2 p = input[j], q = input[(j + 1) % input.Count];
                float sp = Side(p), sq = Side(q);
                if (sp >= 0) result.Add(p);
                if (sp >= 0 != sq >= 0) result.Add(p + (q - p) * (sp / (sp - sq)));
            }
        }
        return result;
    }

    // the clear water between two hulls on the sea, 0 when they touch
    private static float Apart(Vector2[] a, Vector2[] b)
    {
        if (Area(Common(a, b)) > 0f) return 0f;
        static float ToSegment(Vector2 q, Vector2 s0, Vector2 s1)
        {
            Vector2 d = s1 - s0;
            float t = Math.Clamp(Vector2.Dot(q - s0, d) / MathF.Max(d.LengthSquared(), 1e-6f), 0f, 1f);
            return Vector2.Distance(q, s0 + d * t);
        }
        float best = float.MaxValue;
        foreach ((Vector2[] from, Vector2[] to) in new[] { (a, b), (b, a) })
            foreach (Vector2 q in from)
                for (int i = 0; i < to.Length; i++) best = MathF.Min(best, ToSegment(q, to[i], to[(i + 1) % to.Length]));
        return best;
    }

    private static int Count(Image img, float vx, float vy, int radius, Func<Color, bool> kind)
    {
        int cx = (int)(vx * img.Width), cy = (int)((1f - vy) * img.Height), n = 0;
        for (int y = Math.Max(0, cy - radius); y < Math.Min(img.Height, cy + radius); y++)
            for (int x = Math.Max(0, cx - radius); x < Math.Min(img.Width, cx + radius); x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius && kind(RL.GetImageColor(img, x, y))) n++;
        return n;
    }

    private static float Share(Image img, Func<Color, bool> kind)
    {
        int n = 0, all = 0;
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4, all++)
                if (kind(RL.GetImageColor(img, x, y))) n++;
        return (float)n / all;
    }

    private static float Overlap(Vector2[] a, Vector2[] b) => Area(Common(a, b)) / MathF.Min(Area(a), Area(b));

    [Fact]
    public void The_camera_frames_every_ship_whole_apart_and_the_boarding_and_the_broadside_show()
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The window tests need xdotool");
        string data = AppRun.TempFolder();
        var pictured = new HashSet<string>();
        using var game = new GameProcess([], root: AppRun.FixtureRoot("battlecamera"), dataFolder: data, ownDisplay: true);
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(5);
        while (!game.process.HasExited && DateTime.UtcNow < deadline)
        {
            string log = game.Log;
            foreach (string m in Moments)
                foreach ((string line, string picture, string answer) in new[] { ("held", "with", "shown"), ("hidden", "without", "hidden") })
                {
                    if (pictured.Contains(m + picture) || !log.Contains($"BattleCamera: {line} {m}")) continue;
                    RL.UnloadImage(game.Shot($"{m}-{picture}"));
                    File.WriteAllText(Path.Combine(data, $"{m}.{answer}"), "");
                    pictured.Add(m + picture);
                }
            Thread.Sleep(100);
        }
        var (code, output) = game.Exit();
        string all = game.Log;
        Assert.True(code == 0 && all.Contains("BattleCamera: done"), all + output);
        Assert.DoesNotContain(all.Split('\n'), l => l.Contains("[Error]"));

        foreach (string m in Moments)
        {
            float[] camera = Numbers(Regex.Match(all, $@"BattleCamera: {m} camera at ([-\d. ]+)").Groups[1].Value);
            var eye = new Vector3(camera[0], camera[1], camera[2]);
            // the picture's outlines in pixels, so that its width and height count alike
            var ships = Regex.Matches(all, $@"BattleCamera: {m} ship (\d+) camp \d shown ([-\d. ]+) hull ([-\d. ]+) world ([-\d. ]+)")
                .Select(x => Seen(int.Parse(x.Groups[1].Value), Numbers(x.Groups[2].Value), Points(x.Groups[3].Value, 1136f, 640f),
                    Numbers(x.Groups[4].Value), eye))
                .ToArray();
            Assert.True(ships.Length >= 6, m);
            // every ship whole in the picture, hull and masts, and none under the interface
            foreach (Ship s in ships)
                Assert.True(s.Shown[0] >= Side && s.Shown[2] <= 1f - Side && s.Shown[1] >= Bottom && s.Shown[3] <= Top,
                    $"{m}: ship {s.Guid} shows at {string.Join(" ", s.Shown)}");
            // the camera looks down steeply on every hull, so that a nearer one does not stand over much of the sea behind it
            foreach (Ship s in ships)
                Assert.True(s.Flattest >= FlattestRay, $"{m}: ship {s.Guid} is seen {s.Flattest:F1} degrees down");
            // ships farther apart on the sea than their hulls reach are apart in the picture
            foreach (Ship a in ships)
                foreach (Ship b in ships.Where(b => b.Guid > a.Guid))
                {
                    float gap = Apart(a.Sea, b.Sea);
                    if (gap > a.Reach + b.Reach)
                        Assert.True(Overlap(a.Hull, b.Hull) <= 0.01f,
                            $"{m}: hulls of {a.Guid} and {b.Guid}, {gap:F1} apart and reaching {a.Reach + b.Reach:F1}, overlap by {Overlap(a.Hull, b.Hull):P0}");
                }

            float[] at = Numbers(Regex.Match(all, $@"BattleCamera: {m} effect \d+ on \d+ at ([-\d. ]+)").Groups[1].Value);
            Assert.InRange(at[0], Side, 1f - Side);
            Assert.InRange(at[1], Bottom, Top);
            Image with = RL.LoadImage(Path.Combine(data, $"{m}-with.png")), without = RL.LoadImage(Path.Combine(data, $"{m}-without.png"));
            try
            {
                // both are the battle's picture, the sea all round the fleets
                Assert.True(Share(with, Sea) > 0.3f && Share(without, Sea) > 0.3f, $"{m}: sea {Share(with, Sea):P0}, {Share(without, Sea):P0}");
                // the effect lights up a patch of the picture about where it plays, past the sails and hulls
                int lit = Count(with, at[0], at[1], 60, Bright), dark = Count(without, at[0], at[1], 60, Bright);
                Assert.True(lit - dark >= 400, $"{m}: {lit} bright pixels about the effect, {dark} without it");
            }
            finally
            {
                RL.UnloadImage(with);
                RL.UnloadImage(without);
            }
        }
    }
}
