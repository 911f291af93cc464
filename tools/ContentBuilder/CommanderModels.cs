/*
 * Generates the meshes, animator JSON, prefabs and one backdrop picture for a table of figures,
 * and hands them to Output as bytes. WriteAll is the way in: it sends each row of the table
 * through Body, Controller and FigurePrefab, then builds two stage prefabs from the same table.
 * The results refer to one another by path strings without extensions, so a path written in
 * WriteAll and the reference to it in a prefab must change together. Whether a row has a
 * CommanderId decides which stage lists it and whether its animator raises events.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tidewright.Engine;

namespace Tidewright.Tools;

/// <summary>
/// The figures of the fleet screen: the commanders ("Prefabs/Commander/commander_{id}") and the four captains a
/// fleet's ships may carry ("Prefabs/Commander/leader_{slot}"), each a coated figure with a hat, an animator of
/// the states idle, "show" and talk ("Animators/Commander/..."; a commander's entrance sends its voice line and its
/// talk its talk line to the scripts) and a dormant glow "VFX_Talk" that its talk wakes. Two stages show them:
/// "CommanderRoles" (one role per commander, by id) and "LeaderStage" (the four captains). The fleet screen's
/// backdrop picture goes with the Main interface package.
/// </summary>
public static class CommanderModels
{
    public const string PrefabFolder = "Prefabs/Commander";
    /// <summary>
    /// Controller writes these numbers into the transition thresholds, so whatever sets the
    /// animator's "state" parameter must send the same ones. The parameter starts at 0, which
    /// matches neither, so a new figure rests in idle.
    /// </summary>
    public const int ShowState = 12, TalkState = 13;

    /// <summary>
    /// Name goes into the mesh, animator and prefab paths, so two rows must not share one. Bicorne
    /// picks the hat and nothing else; it is independent of CommanderId.
    /// </summary>
    private sealed record Figure(string Name, Color Coat, Color Trim, bool Bicorne, int? CommanderId);

    /// <summary>
    /// Row order reaches the output: Roles lists its children, and Leaders its paths, in this
    /// order.
    /// </summary>
    private static readonly Figure[] Figures =
    {
        new("commander_1", new Color(0.1f, 0.16f, 0.38f), new Color(0.95f, 0.78f, 0.3f), true, 1),
        new("commander_2", new Color(0.55f, 0.1f, 0.1f), new Color(0.95f, 0.78f, 0.3f), true, 2),
        new("commander_3", new Color(0.12f, 0.34f, 0.22f), new Color(0.86f, 0.88f, 0.92f), true, 3),
        new("commander_4", new Color(0.12f, 0.12f, 0.14f), new Color(0.86f, 0.3f, 0.24f), true, 4),
        new("leader_1", new Color(0.42f, 0.27f, 0.14f), new Color(0.82f, 0.7f, 0.4f), false, null),
        new("leader_2", new Color(0.2f, 0.36f, 0.55f), new Color(0.9f, 0.9f, 0.9f), false, null),
        new("leader_3", new Color(0.4f, 0.42f, 0.45f), new Color(0.7f, 0.2f, 0.2f), false, null),
        new("leader_4", new Color(0.1f, 0.42f, 0.45f), new Color(0.95f, 0.78f, 0.3f), false, null),
    };

    private static readonly Color Skin = new(0.93f, 0.76f, 0.62f), Hat = new(0.08f, 0.08f, 0.1f), Boots = new(0.1f, 0.07f, 0.05f);

    public static void WriteAll(string content, Output o)
    {
        // Path.Combine drops the content folder if the second path is rooted, so the relative
        // paths must not begin with a slash.
        void Put(string rel, byte[] bytes) => o.Write(Path.Combine(content, rel), bytes);
        // One glow mesh serves the whole table, because FigurePrefab refers to this same path for
        // each figure.
        Put("Meshes/Commander/VFX_Talk.mesh", MeshFile.Write(Glow()));
        foreach (Figure f in Figures)
        {
            Put($"Meshes/Commander/{f.Name}.mesh", MeshFile.Write(Body(f)));
            Put($"Animators/Commander/{f.Name}.json", Controller(f));
            Put($"{PrefabFolder}/{f.Name}.prefab", FigurePrefab(f));
        }
        Put($"{PrefabFolder}/CommanderRoles.prefab", Roles());
        Put($"{PrefabFolder}/LeaderStage.prefab", Leaders());
        Put("UI/Main_res/fleet_backdrop.png", Backdrop(256, 160));
        Put("UI/Main_res/fleet_backdrop.png.import.json", Encoding.UTF8.GetBytes("{ \"filter\": \"bilinear\", \"wrap\": \"clamp\" }\n"));
    }

    // ---- the figure ----

    private static Mesh Body(Figure f)
    {
        var b = new MeshBuilder();
        // The figure stands on y = 0, centred on the vertical axis. Boots of radius 0.1 at x =
        // -0.12 and 0.12 leave a gap of 0.04 between them and end at 0.18, where the coat begins.
        Frustum(b, 0f, 0.18f, 0.1f, 0.1f, Boots, -0.12f);
        Frustum(b, 0f, 0.18f, 0.1f, 0.1f, Boots, 0.12f);
        Frustum(b, 0.18f, 1.25f, 0.36f, 0.27f, f.Coat, 0f);         // the coat
        // The band starts inside the coat and comes out through it: at y = 1.05 the coat's radius
        // is about 0.287 against 0.28 here, and from about y = 1.09 upward the band is the wider
        // of the two.
        Frustum(b, 1.05f, 1.28f, 0.28f, 0.3f, f.Trim, 0f);          // the collar band
        Frustum(b, 1.25f, 1.38f, 0.1f, 0.09f, Skin, 0f);            // neck
        b.Ellipsoid(new Vector3(0f, 1.55f, 0f), new Vector3(0.19f, 0.22f, 0.19f), Skin, 8, 12);
        foreach (float side in new[] { -1f, 1f })
        {
            b.Ellipsoid(new Vector3(side * 0.3f, 1.2f, 0f), new Vector3(0.11f, 0.06f, 0.11f), f.Trim, 8, 12); // epaulettes
            // The arm's inner edge at the shoulder is 0.34 - 0.09 = 0.25, inside the coat's radius
            // of about 0.276 at that height, so no gap shows between them.
            Frustum(b, 0.62f, 1.18f, 0.07f, 0.09f, f.Coat, side * 0.34f);                              // arms
            b.Ellipsoid(new Vector3(side * 0.34f, 0.58f, 0f), new Vector3(0.06f, 0.07f, 0.06f), Skin, 8, 12);  // hands
        }
        if (f.Bicorne)
        {
            b.Ellipsoid(new Vector3(0f, 1.78f, 0f), new Vector3(0.42f, 0.12f, 0.14f), Hat, 8, 12);
            b.Ellipsoid(new Vector3(0f, 1.8f, -0.02f), new Vector3(0.12f, 0.05f, 0.12f), f.Trim, 8, 12);
        }
        else
        {
            // Equal radii make a flat disc 0.04 high, whose end caps form the top and underside of
            // the brim.
            Frustum(b, 1.68f, 1.72f, 0.32f, 0.32f, Hat, 0f);
            b.Ellipsoid(new Vector3(0f, 1.76f, 0f), new Vector3(0.17f, 0.1f, 0.17f), Hat, 8, 12);
        }
        return b.Build(f.Name);
    }

    /// <summary>A closed ring of sides between two heights about the vertical line through (x, 0, 0).</summary>
    private static void Frustum(MeshBuilder b, float y0, float y1, float r0, float r1, Color c, float x)
    {
        const int sides = 12;
        var centre = new Vector3(x, 0f, 0f);
        for (int i = 0; i < sides; i++)
        {
            // Each side spans 30 degrees. The last one ends at a full turn, which meets the first
            // side again and closes the ring.
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            // Angles run from +Z towards +X: i = 0 gives (0, 0, 1) and i = 3 gives (1, 0, 0).
            Vector3 d0 = new(MathF.Sin(a0), 0f, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0f, MathF.Cos(a1));
            int p0 = b.Vertex(centre + d0 * r0 + Vector3.UnitY * y0, Vector2.Zero, c);
            int p1 = b.Vertex(centre + d1 * r0 + Vector3.UnitY * y0, Vector2.Zero, c);
            int p2 = b.Vertex(centre + d1 * r1 + Vector3.UnitY * y1, Vector2.Zero, c);
            int p3 = b.Vertex(centre + d0 * r1 + Vector3.UnitY * y1, Vector2.Zero, c);
            // The sum of both edge directions points outward through the middle of the side. It is
            // about 1.93 long rather than 1, and stays horizontal even where the radii differ.
            b.Quad(p0, p1, p2, p3, d0 + d1);
            // Both ends are closed by a fan of triangles about the axis, one per side, so a part
            // that stands clear of its neighbours does not look hollow.
            int top = b.Vertex(centre + Vector3.UnitY * y1, Vector2.Zero, c);
            b.Triangle(top, p3, p2, Vector3.UnitY);
            int bottom = b.Vertex(centre + Vector3.UnitY * y0, Vector2.Zero, c);
            b.Triangle(bottom, p0, p1, -Vector3.UnitY);
        }
    }

    // a gold halo standing round the head and a ring at the feet, shown once the figure has talked
    private static Mesh Glow()
    {
        var b = new MeshBuilder();
        var gold = new Color(1f, 0.82f, 0.3f);
        const int segments = 32;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            // the halo in the figure's upright plane, seen from the front and the back
            Vector3 h0 = new(MathF.Sin(a0), MathF.Cos(a0), 0f), h1 = new(MathF.Sin(a1), MathF.Cos(a1), 0f);
            var head = new Vector3(0f, 1.6f, 0f);
            // The halo runs from radius 0.34 to 0.42 about y = 1.6, so it reaches from y = 1.18 to
            // 2.02. Here the angle starts at the top, not at +Z.
            int p0 = b.Vertex(head + h0 * 0.34f, Vector2.Zero, gold), p1 = b.Vertex(head + h1 * 0.34f, Vector2.Zero, gold);
            int p2 = b.Vertex(head + h1 * 0.42f, Vector2.Zero, gold), p3 = b.Vertex(head + h0 * 0.42f, Vector2.Zero, gold);
            // The same four corners go in twice with opposite directions, so the flat band has a
            // face on either side.
            b.Quad(p0, p1, p2, p3, -Vector3.UnitZ);
            b.Quad(p0, p1, p2, p3, Vector3.UnitZ);
            // the ring on the ground
            Vector3 d0 = new(MathF.Sin(a0), 0f, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0f, MathF.Cos(a1));
            // The inner radius of 0.45 clears the coat's hem at 0.36 and the arms, which reach
            // 0.34 + 0.09 = 0.43. The outer edge is lifted by 0.03.
            int q0 = b.Vertex(d0 * 0.45f, Vector2.Zero, gold), q1 = b.Vertex(d1 * 0.45f, Vector2.Zero, gold);
            int q2 = b.Vertex(d1 * 0.6f + Vector3.UnitY * 0.03f, Vector2.Zero, gold), q3 = b.Vertex(d0 * 0.6f + Vector3.UnitY * 0.03f, Vector2.Zero, gold);
            b.Quad(q0, q1, q2, q3, Vector3.UnitY);
        }
        return b.Build("VFX_Talk");
    }

    // ---- the animator: idle; "show" (state 12) plays once; talk (state 13) until the state changes ----

    private static byte[] Controller(Figure f)
    {
        string id = f.CommanderId?.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The text starts with a comma because it continues the clip object after "length"; for a
        // captain it is empty and the object stays valid JSON. Doubled braces here stand for
        // single ones in the output.
        string voice = id is null ? "" : $", \"events\": [ {{ \"time\": 0.3, \"function\": \"ShowVoice\", \"string\": \"{id}\" }} ]";
        string talk = id is null ? "" : $", \"events\": [ {{ \"time\": 0.15, \"function\": \"ShowCommanderTalk\", \"string\": \"{id}\" }} ]";
        // With two dollar signs, single braces are literal JSON and double braces insert a value.
        // The blank line before the closing quotes ends the output with a newline. The ways into
        // show and talk name no "from" state, while each way back needs "state" to have left its
        // own number.
        string json = $$"""
        {
          "parameters": [ { "name": "state", "type": "int", "default": 0 } ],
          "clips": [
            { "name": "idle", "length": 2.4, "loop": true },
            { "name": "show", "length": 1.6{{voice}} },
            { "name": "talk", "length": 2.4{{talk}} }
          ],
          "layers": [ {
            "name": "Base Layer", "default": "idle",
            "states": [ { "name": "idle", "clip": "idle" }, { "name": "show", "clip": "show" }, { "name": "talk", "clip": "talk" } ],
            "transitions": [
              { "to": "show", "conditions": [ { "parameter": "state", "mode": "equals", "threshold": {{ShowState}} } ] },
              { "to": "talk", "conditions": [ { "parameter": "state", "mode": "equals", "threshold": {{TalkState}} } ] },
              { "from": "show", "to": "idle", "duration": 0.2, "exitTime": 1, "conditions": [ { "parameter": "state", "mode": "notEqual", "threshold": {{ShowState}} } ] },
              { "from": "talk", "to": "idle", "duration": 0.2, "exitTime": 1, "conditions": [ { "parameter": "state", "mode": "notEqual", "threshold": {{TalkState}} } ] }
            ] } ]
        }

        """;
        return Encoding.UTF8.GetBytes(json);
    }

    // ---- prefabs ----

    private static byte[] FigurePrefab(Figure f) => Json(w =>
    {
        w.WriteStartObject();
        w.WriteString("name", f.Name);
        w.WriteStartArray("components");
        Component(w, "Animator", () => { w.WritePropertyName("controllerText"); Ref(w, $"Animators/Commander/{f.Name}"); });
        // Only the commanders' controllers carry clip events, so captains go without this
        // component.
        if (f.CommanderId is not null) Component(w, "AnimationEvent", null);
        w.WriteEndArray();
        w.WriteStartArray("children");
        Part(w, "Figure", $"Meshes/Commander/{f.Name}", "Materials/Placeholder", true);
        // the glow lights itself
        Part(w, "VFX_Talk", "Meshes/Commander/VFX_Talk", "Materials/Commander/Halo", false);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    private static byte[] Roles() => Json(w =>
    {
        w.WriteStartObject();
        w.WriteString("name", "CommanderRoles");
        w.WriteStartArray("components");
        Component(w, "SwitchRole", null);
        w.WriteEndArray();
        w.WriteStartArray("children");
        foreach (Figure f in Figures)
        {
            // Skips the captains and unwraps the id in one step; the id then becomes the child's
            // name, such as "1".
            if (f.CommanderId is not int id) continue;
            w.WriteStartObject();
            w.WriteString("name", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteStartArray("components");
            // The path is written as a plain string, unlike the mesh, material and controller,
            // which go through Ref.
            Component(w, "CommonAnimatorCtrl", () => w.WriteString("uri", $"{PrefabFolder}/{f.Name}"));
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    private static byte[] Leaders() => Json(w =>
    {
        w.WriteStartObject();
        w.WriteString("name", "LeaderStage");
        w.WriteStartArray("components");
        Component(w, "LeaderSwitch", () =>
        {
            w.WriteStartArray("leaderPath");
            foreach (Figure f in Figures)
                if (f.CommanderId is null) w.WriteStringValue($"{PrefabFolder}/{f.Name}");
            w.WriteEndArray();
        });
        w.WriteEndArray();
        w.WriteEndObject();
    });

    private static void Part(Utf8JsonWriter w, string name, string mesh, string material, bool active)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        // The flag is written only to switch a part off, so VFX_Talk carries it and Figure does
        // not.
        if (!active) w.WriteBoolean("active", false);
        w.WriteStartArray("components");
        Component(w, "MeshFilter", () => { w.WritePropertyName("mesh"); Ref(w, mesh); });
        Component(w, "MeshRenderer", () =>
        {
            w.WriteStartArray("materials");
            Ref(w, material);
            w.WriteEndArray();
        });
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// The callback runs while the component's object is still open, so it must write whole
    /// properties and close whatever it opens. Null gives a component with nothing but its type.
    /// </summary>
    private static void Component(Utf8JsonWriter w, string type, Action values)
    {
        w.WriteStartObject();
        w.WriteString("component", type);
        values?.Invoke();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a bare value, so the caller must have just written a property name or be inside an
    /// array; otherwise Utf8JsonWriter throws.
    /// </summary>
    private static void Ref(Utf8JsonWriter w, string path)
    {
        w.WriteStartObject();
        w.WriteString("ref", path);
        w.WriteEndObject();
    }

    private static byte[] Json(Action<Utf8JsonWriter> write)
    {
        var ms = new MemoryStream();
        // Disposing the writer flushes its buffer into the stream. That has to happen before the
        // newline is added, or the newline would come ahead of the text.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true })) write(w);
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    // ---- the backdrop: evening sky over a calm sea with a far coast ----

    private static byte[] Backdrop(int w, int h)
    {
        var px = new byte[w * h * 4];
        // Integer arithmetic: a height of 160 puts the horizon at row 96. A height of 1 gives 0,
        // and the sky branch with its division is then not entered.
        int horizon = h * 3 / 5;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // y counts from the top of the picture
                Color c;
                if (y < horizon)
                {
                    float t = (float)y / horizon;
                    c = Color.Lerp(new Color(0.16f, 0.3f, 0.52f), new Color(0.92f, 0.72f, 0.5f), t * t);
                    // The two waves keep the coast line between 17 rows above the horizon and 5
                    // below it; where it falls below, that column has no land. At x = 0 it is
                    // about 86.6, so rows 87 to 95 are land.
                    float coast = horizon - 6f - 7f * MathF.Sin(x * 0.045f) - 4f * MathF.Sin(x * 0.13f + 1f);
                    if (y > coast) c = new Color(0.22f, 0.3f, 0.32f);
                }
                else
                {
                    float t = (float)(y - horizon) / (h - horizon);
                    c = Color.Lerp(new Color(0.2f, 0.42f, 0.55f), new Color(0.05f, 0.16f, 0.28f), t);
                    // Places a glint at every 37th pixel of a row, moved 14 pixels along from one
                    // row to the next: row 96 has them at x = 12, 49, 86 and row 97 at x = 26, 63.
                    if (((x * 7 + y * 13) % 37) == 0) c = Color.Lerp(c, Color.white, 0.35f);
                }
                // The buffer holds the bottom row first, so y = 0, the top of the sky, goes into
                // the last row.
                int i = ((h - 1 - y) * w + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = 255;
            }
        return PngCodec.Encode(w, h, px);
    }
}
