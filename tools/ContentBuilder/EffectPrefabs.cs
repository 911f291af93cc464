/*
 * Turns an effect recipe into the bytes of a prefab, a JSON node tree below one comment line.
 * EffectRecipe holds the emitters and the optional extras, and EffectPrefabs.Write is the way in.
 * It collects the root's components, sorts the emitter nodes into direct, spinning and delayed
 * groups, then adds the shot's ball and the ring where the recipe asks for them. EmitterNode and
 * Node build the nodes, while Ref, Vec and Col make the small values inside them. A JsonNode can
 * have just one parent, so these helpers build a new object on each call.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tidewright.Engine;

namespace Tidewright.Tools;

/// <summary>One particle emitter of an effect, as a child node of the effect.</summary>
public sealed record Emitter(string Name, string Material, Color Color, float Size, float Life, float Speed, float Rate)
{
    public int Burst { get; init; }
    public float BurstTime { get; init; }
    public ParticleSystemShapeType Shape { get; init; } = ParticleSystemShapeType.Cone;
    public float Angle { get; init; } = 25f;
    public float Radius { get; init; } = 1f;
    public float Gravity { get; init; }
    public bool World { get; init; }
    public Color End { get; init; } = new(1f, 1f, 1f, 0f);
    public float EndSize { get; init; } = 1f;
    /// <summary>
    /// Written to the prefab unchanged, as is LifeMin, so an emitter that sets no minimum carries
    /// -1, a value no real size or lifetime has.
    /// </summary>
    public float SizeMin { get; init; } = -1f;
    public float LifeMin { get; init; } = -1f;
    /// <summary>
    /// Written as rateOverDistance beside the rateOverTime that comes from Rate; the two are
    /// independent, so an emitter may set both.
    /// </summary>
    public float PerUnit { get; init; }
    public bool Loop { get; init; } = true;
    public float Duration { get; init; } = 1f;
    public int Max { get; init; } = 200;
    public ParticleSystemRenderMode Mode { get; init; } = ParticleSystemRenderMode.Billboard;
    public Vector3 Position { get; init; }
    /// <summary>Euler degrees; the cone opens along the node's forward axis, so (-90, 0, 0) sends it upwards.</summary>
    public Vector3 Rotation { get; init; }
}

/// <summary>One effect prefab: its emitters and the extra parts it carries.</summary>
public sealed record EffectRecipe(string Path, string Note, params Emitter[] Emitters)
{
    public string Sound { get; init; }
    /// <summary>
    /// Read only when Sound is set; without a sound no AudioSource is written and this flag has no
    /// effect.
    /// </summary>
    public bool LoopSound { get; init; }
    /// <summary>The particles switch off while the camera shakes at the end of the effect.</summary>
    public bool HideOnShake { get; init; }
    /// <summary>A flying shot: a ball in front with a fading trail behind it.</summary>
    public Color? Shot { get; init; }
    /// <summary>The material of a flat ring on the water under the ship, or none.</summary>
    public string Ring { get; init; }
    /// <summary>Emitters named here sit under a child that turns to the camera and spins.</summary>
    public string[] Spinning { get; init; } = Array.Empty<string>();
    /// <summary>Emitters named here wait under a delayed child.</summary>
    public string[] Delayed { get; init; } = Array.Empty<string>();
    /// <summary>
    /// Reaches the prefab only if at least one emitter's name is in Delayed, because the delayed
    /// child is left out when it would be empty.
    /// </summary>
    public float Delay { get; init; }
    public float Scale { get; init; } = 1f;
}

/// <summary>Writes effect prefabs: a root node with the effect's extras and one child per emitter.</summary>
public static class EffectPrefabs
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static byte[] Write(EffectRecipe recipe)
    {
        var comps = new JsonArray();
        // A scale of exactly 1 adds no component. Any other value goes into an EffectScale
        // component, while the root node's own scale stays at one.
        if (recipe.Scale != 1f)
            comps.Add(new JsonObject { ["component"] = "EffectScale", ["Scale"] = Vec(new Vector3(recipe.Scale)) });
        if (recipe.HideOnShake) comps.Add(new JsonObject { ["component"] = "HideParticle" });
        if (recipe.Sound is not null)
            comps.Add(new JsonObject
            {
                ["component"] = "AudioSource",
                ["clip"] = Ref(recipe.Sound),
                ["playOnAwake"] = true,
                ["loop"] = recipe.LoopSound,
            });

        var children = new JsonArray();
        var spinning = new JsonArray();
        var delayed = new JsonArray();
        foreach (Emitter e in recipe.Emitters)
        {
            JsonObject node = EmitterNode(e);
            // Spinning is tested first, so a name in both lists spins and is not delayed. Names
            // must match exactly: emitters that share a name move together, and a listed name that
            // no emitter has is ignored.
            if (recipe.Spinning.Contains(e.Name)) spinning.Add(node);
            else if (recipe.Delayed.Contains(e.Name)) delayed.Add(node);
            else children.Add(node);
        }
        if (spinning.Count > 0)
            children.Add(Node("Halo", new JsonArray(new JsonObject
            {
                ["component"] = "NcBillboard",
                ["m_RatationMode"] = "ROTATE",
                ["m_RatationAxis"] = "Z",
                ["m_fRotationValue"] = 120,
            }), spinning, position: new Vector3(0, 14, 0)));
        if (delayed.Count > 0)
            children.Add(Node("Afterwards", new JsonArray(new JsonObject { ["component"] = "EffectDelay", ["delayTime"] = recipe.Delay }), delayed));
        if (recipe.Shot is Color shot)
        {
            // The trail ends in the shot's own colour with alpha 0, so it fades out without a
            // change of hue while it narrows from 1.4 to 0.
            children.Add(Node("Ball", new JsonArray(
                new JsonObject { ["component"] = "MeshFilter", ["mesh"] = Ref("Meshes/Effects/Ball") },
                new JsonObject { ["component"] = "MeshRenderer", ["materials"] = new JsonArray(Ref("Materials/Battle/Ball")), ["shadowCastingMode"] = "Off", ["receiveShadows"] = false },
                new JsonObject
                {
                    ["component"] = "TrailRenderer",
                    ["materials"] = new JsonArray(Ref("Materials/Effects/Glow")),
                    ["time"] = 0.35f,
                    ["minVertexDistance"] = 0.8f,
                    ["startWidth"] = 1.4f,
                    ["endWidth"] = 0f,
                    ["startColor"] = Col(shot),
                    ["endColor"] = Col(shot with { a = 0f }),
                }), new JsonArray(), scale: new Vector3(1.5f)));
        }
        // The recipe gives the bare material name, such as MenaceRing, which is joined to the
        // effect material folder here. The ring lies 0.4 above the effect's origin.
        if (recipe.Ring is string ring)
            children.Add(Node("Ring", new JsonArray(
                new JsonObject { ["component"] = "MeshFilter", ["mesh"] = Ref("Meshes/Effects/Ring") },
                new JsonObject { ["component"] = "MeshRenderer", ["materials"] = new JsonArray(Ref("Materials/Effects/" + ring)), ["shadowCastingMode"] = "Off", ["receiveShadows"] = false },
                new JsonObject { ["component"] = "EffectSortingObject", ["sortIndex"] = 3000 }), new JsonArray(), position: new Vector3(0, 0.4f, 0)));

        // The root is named after the last path segment: in "Skills/Boom" the slash is at 6, so
        // the name starts at 7. Without a slash LastIndexOf gives -1 and the whole path is the
        // name.
        JsonObject root = Node(recipe.Path[(recipe.Path.LastIndexOf('/') + 1)..], comps, children);
        // The leading line makes this JSON with comments, so a reader has to skip comments. Note
        // must stay on one line, since text after a line break would fall outside the comment and
        // spoil the JSON.
        string json = "// " + recipe.Note + "\n" + root.ToJsonString(Indented) + "\n";
        return System.Text.Encoding.UTF8.GetBytes(json);
    }

    private static JsonObject EmitterNode(Emitter e)
    {
        // The shape here and the render mode below are stored by enum member name, so renaming a
        // member changes what the prefabs say.
        var ps = new JsonObject
        {
            ["component"] = "ParticleSystem",
            ["duration"] = e.Duration,
            ["looping"] = e.Loop,
            ["startLifetime"] = e.Life,
            ["startLifetimeMin"] = e.LifeMin,
            ["startSpeed"] = e.Speed,
            ["startSize"] = e.Size,
            ["startSizeMin"] = e.SizeMin,
            ["startColor"] = Col(e.Color),
            ["endColor"] = Col(e.End),
            ["endSize"] = e.EndSize,
            ["gravityModifier"] = e.Gravity,
            ["simulationSpace"] = e.World ? "World" : "Local",
            ["maxParticles"] = e.Max,
            ["rateOverTime"] = e.Rate,
            ["rateOverDistance"] = e.PerUnit,
            ["burstCount"] = e.Burst,
            ["burstTime"] = e.BurstTime,
            ["shapeType"] = e.Shape.ToString(),
            ["shapeRadius"] = e.Radius,
            ["shapeAngle"] = e.Angle,
        };
        var renderer = new JsonObject
        {
            ["component"] = "ParticleSystemRenderer",
            ["materials"] = new JsonArray(Ref("Materials/Effects/" + e.Material)),
            ["renderMode"] = e.Mode.ToString(),
            ["shadowCastingMode"] = "Off",
            ["receiveShadows"] = false,
        };
        return Node(e.Name, new JsonArray(ps, renderer, new JsonObject { ["component"] = "EffectLod" }), new JsonArray(),
            position: e.Position, rotation: e.Rotation);
    }

    /// <summary>
    /// Scale is nullable because a default Vector3 is zero, which would shrink the node to nothing;
    /// a caller that leaves it out gets one. For position and rotation the zero default is the
    /// wanted value.
    /// </summary>
    private static JsonObject Node(string name, JsonArray components, JsonArray children, Vector3 position = default,
        Vector3 rotation = default, Vector3? scale = null)
    {
        var n = new JsonObject
        {
            ["name"] = name,
            ["position"] = Vec(position),
            ["rotation"] = Vec(rotation),
            ["scale"] = Vec(scale ?? Vector3.One),
            ["components"] = components,
        };
        if (children.Count > 0) n["children"] = children;
        return n;
    }

    private static JsonObject Ref(string path) => new() { ["ref"] = path };
    private static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);
    private static JsonArray Col(Color c) => new(c.r, c.g, c.b, c.a);
}
