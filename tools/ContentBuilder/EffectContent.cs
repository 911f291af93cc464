/*
 * Generates the skill and buff effect assets and hands each one to the Output as bytes, at a path
 * below the content folder. WriteAll is the entry point: it draws the textures, writes the two
 * shared meshes, turns the two material tables into JSON, synthesises the sounds, and then writes
 * one prefab per recipe in EffectCatalogue.All. The assets refer to each other by path without an
 * extension, so a name changed here has to change in the recipes and in EffectPrefabs too.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tidewright.Engine;

namespace Tidewright.Tools;

/// <summary>
/// The battle's skill and buff effects: particle prefabs at the paths the effect configuration names
/// ("Prefabs/Effects/Skills/...", "Prefabs/Effects/Buffs/..."), their materials ("Materials/Effects/"),
/// particle textures ("Textures/Effects/"), meshes ("Meshes/Effects/") and sounds ("Sounds/Effects/").
/// Casts flash and ring out, shots fly with smoke trails, impacts burst, buffs loop around the ship.
/// </summary>
public static class EffectContent
{
    public const int SoundRate = 22050;

    public static void WriteAll(string content, Output o)
    {
        void Put(string rel, byte[] bytes) => o.Write(Path.Combine(content, rel), bytes);

        Put("Textures/Effects/Soft.png", EffectTextures.Soft(64));
        Put("Textures/Effects/Spark.png", EffectTextures.Spark(64));
        Put("Textures/Effects/Smoke.png", EffectTextures.Smoke(64, seed: 91));
        Put("Textures/Effects/Bubble.png", EffectTextures.Bubble(64));
        Put("Textures/Effects/Net.png", EffectTextures.Net(64));
        Put("Textures/Effects/Star.png", EffectTextures.Star(64));
        Put("Textures/Effects/Band.png", EffectTextures.Band(16, 64));

        Put("Meshes/Effects/Ring.mesh", MeshFile.Write(BattleMeshes.Ring(18f, 2.2f, 64)));
        Put("Meshes/Effects/Ball.mesh", MeshFile.Write(BattleMeshes.Ball(0.6f, 8, 12)));

        // Both tables write into the same folder, so a name may stand in one of them only. The
        // entries drawn with the second shader reuse the same textures and stay apart by their
        // Over suffix.
        foreach (var (name, blend, tint, tex) in Materials)
            Put($"Materials/Effects/{name}.mat", Material(Particles, blend, tint, tex));
        foreach (var (name, blend, tint, tex) in Glare)
            Put($"Materials/Effects/{name}.mat", Material(ParticlesOver, blend, tint, tex));

        // Constant seeds make the noise repeatable from build to build, and a different seed per
        // sound keeps the noises from matching.
        Put("Sounds/Effects/Explosion.wav", Wav(EffectSounds.Explosion(SoundRate, seed: 97)));
        Put("Sounds/Effects/Launch.wav", Wav(EffectSounds.Launch(SoundRate, seed: 101)));
        // Chime adds 0.9 s of tail to its steps, so four notes at 0.09 s last 4 * 0.09 + 0.9 =
        // 1.26 s, the same as Rally's three notes at 0.12 s.
        Put("Sounds/Effects/Heal.wav", Wav(EffectSounds.Chime(SoundRate, new[] { 0, 4, 7, 12 }, 0.09f)));
        Put("Sounds/Effects/Rally.wav", Wav(EffectSounds.Chime(SoundRate, new[] { 0, 7, 12 }, 0.12f)));
        Put("Sounds/Effects/Flare.wav", Wav(EffectSounds.Flare(SoundRate, seed: 103)));
        Put("Sounds/Effects/Impact.wav", Wav(EffectSounds.Impact(SoundRate, seed: 107)));

        foreach (EffectRecipe recipe in EffectCatalogue.All)
            Put($"Prefabs/Effects/{recipe.Path}.prefab", EffectPrefabs.Write(recipe));
    }

    /// <summary>
    /// The rate given to the encoder must be the one the samples were synthesised at, or the sound
    /// would play at another pitch and length.
    /// </summary>
    private static byte[] Wav(float[] samples) => WavCodec.Encode16(samples, 1, SoundRate);

    private const string Particles = "Particles/Additive", ParticlesOver = "Particles/Additive Over";

    // name, blend, tint, texture
    private static readonly (string, string, float[], string)[] Materials =
    {
        ("Glow", "additive", new[] { 0.5f, 0.5f, 0.5f, 0.5f }, "Textures/Effects/Soft"),
        ("Spark", "additive", new[] { 0.5f, 0.5f, 0.5f, 0.5f }, "Textures/Effects/Spark"),
        ("Star", "additive", new[] { 0.5f, 0.5f, 0.5f, 0.5f }, "Textures/Effects/Star"),
        ("Bubble", "additive", new[] { 0.5f, 0.5f, 0.5f, 0.5f }, "Textures/Effects/Bubble"),
        ("Ring", "additive", new[] { 0.5f, 0.42f, 0.16f, 0.5f }, "Textures/Effects/Band"),
        ("MenaceRing", "additive", new[] { 0.5f, 0.1f, 0.08f, 0.5f }, "Textures/Effects/Band"),
        // smoke and nets cover what is behind them: the particle shader, blended by alpha
        ("Smoke", "alpha", new[] { 0.5f, 0.5f, 0.5f, 0.5f }, "Textures/Effects/Smoke"),
        ("Net", "alpha", new[] { 0.5f, 0.5f, 0.5f, 0.5f }, "Textures/Effects/Net"),
    };

    // the flashes and sparks of a cast, added over the rigging in front of them
    private static readonly (string, string, float[], string)[] Glare =
    {
        ("GlowOver", "additive", new[] { 0.5f, 0.5f, 0.5f, 0.5f }, "Textures/Effects/Soft"),
        ("SparkOver", "additive", new[] { 0.5f, 0.5f, 0.5f, 0.5f }, "Textures/Effects/Spark"),
    };

    private static byte[] Material(string shader, string blend, float[] tint, string texture)
    {
        // The keys under colors and textures are shader property names. Each float is cast to
        // JsonNode because the JsonArray constructor takes an array of nodes.
        var mat = new JsonObject
        {
            ["shader"] = shader,
            ["blend"] = blend,
            ["colors"] = new JsonObject { ["_TintColor"] = new JsonArray(tint.Select(f => (JsonNode)f).ToArray()) },
            ["textures"] = new JsonObject { ["_MainTex"] = texture },
        };
        return System.Text.Encoding.UTF8.GetBytes(mat.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}
