/*
 * Holds a fixed table of effect recipes, each joining a resource path and a description to the
 * particle emitters that draw it, with optional extras such as a sound, a ring, a shot colour or a
 * delay. Small factory methods return emitters with workable defaults; a table entry passes colour
 * and scale and may then override single properties through a with expression, or it builds an
 * Emitter directly where no factory fits. The table is filled once, when the class is initialised.
 * Delayed and Spinning pick out emitters by name, so those strings must match names within the
 * same recipe.
 */
using System.Numerics;
using Tidewright.Engine;
using Shape = Tidewright.Engine.ParticleSystemShapeType;

namespace Tidewright.Tools;

/// <summary>Every skill and buff effect of the effect configuration, by its resource path under "Prefabs/Effects/".</summary>
public static class EffectCatalogue
{
    /// <summary>
    /// Euler angles in degrees that tip an emitter from its forward direction, +Z, to point upward.
    /// This field and Down must stay above All: static initialisers run in textual order, and the
    /// factories read both while All is being filled. Declared below it, they would still be zero
    /// vectors at that point, and the rising and falling effects would be stored without their
    /// rotation.
    /// </summary>
    private static readonly Vector3 Up = new(-90f, 0f, 0f);
    /// <summary>
    /// The opposite tilt to Up, used by Falling. An emitter given neither keeps pointing forward,
    /// as the "Rush" of BoardingCharge does, and FullSail turns its wind towards the stern with a
    /// half turn about the vertical axis instead.
    /// </summary>
    private static readonly Vector3 Down = new(90f, 0f, 0f);

    /// <summary>
    /// Keeps the table's rows short. Leaving out the fourth argument gives an opaque colour. The
    /// factories that fade a particle out copy this colour and set only its alpha to 0, so the tint
    /// holds steady while the particle disappears.
    /// </summary>
    private static Color C(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    // ---- building blocks ----
    // Sized for the battle camera, which frames the whole fight from some 300 units: a spark must be a few units
    // across to show at all, and what plays on a ship's deck must reach past its hull or above its sails.

    private static Emitter Flash(Color c, float size = 20f, string name = "Flash") =>
        new(name, "GlowOver", c, size, 0.6f, 0f, 0f) { Burst = 3, Loop = false, Shape = Shape.Point, EndSize = 1.6f, Duration = 0.65f };

    /// <summary>
    /// The four numbers after the colour in an Emitter are size, life, speed and rate. Here the
    /// rate is 0 and the whole count comes from a single burst, so the effect fires once and stops.
    /// Lives of 0.5 to 0.8 fit inside the duration of 0.9; lengthen them together. SizeMin is a
    /// fixed 2.5, so an entry that changes Size, as the "Shower" of BoardingCharge does with 5.5,
    /// widens the spread of sizes instead of scaling it.
    /// </summary>
    private static Emitter Sparks(Color c, int count = 30, float speed = 22f, string name = "Sparks") =>
        new(name, "SparkOver", c, 4.5f, 0.8f, speed, 0f) { Burst = count, Loop = false, Shape = Shape.Sphere, Radius = 2f, Gravity = 1.2f, SizeMin = 2.5f, LifeMin = 0.5f, Mode = ParticleSystemRenderMode.Stretch, Duration = 0.9f };

    /// <summary>
    /// The smallest puff is worked out from the size argument: 8 gives 4.8 and 18 gives 10.8.
    /// Setting Size later through a with expression would leave SizeMin at its old value, so pass
    /// the size as an argument. The negative gravity makes the smoke drift upward. Broadside raises
    /// Life to 2.2 and Duration to 2.4 together, keeping the duration the longer of the two.
    /// Explosion delays this emitter by its default name, "Smoke", so renaming the default would
    /// break that link.
    /// </summary>
    private static Emitter Smoke(Color c, int count = 12, float size = 8f, string name = "Smoke") =>
        new(name, "Smoke", c, size, 1.6f, 4f, 0f) { Burst = count, Loop = false, Shape = Shape.Sphere, Radius = 3f, Gravity = -0.15f, EndSize = 2.2f, SizeMin = size * 0.6f, LifeMin = 1f, End = c with { a = 0f }, Duration = 1.8f };

    /// <summary>
    /// A steady stream instead of a burst, which suits buffs that last as well as casts. About rate
    /// times life particles are alive at once: the highest rate in the table, 40, with a life of
    /// 1.6 gives 64, well under the cap of 120. A much higher rate would need a higher Max too. At
    /// a speed of 6 and lives of 1 to 1.6, motes climb roughly 6 to 10 units before they vanish.
    /// SizeMin follows the size argument, so 2.2 gives 1.1.
    /// </summary>
    private static Emitter Rising(Color c, string material = "Glow", float rate = 14f, float size = 2.2f, float radius = 12f, string name = "Rising") =>
        new(name, material, c, size, 1.6f, 6f, rate) { Shape = Shape.Cone, Angle = 8f, Radius = radius, Rotation = Up, SizeMin = size * 0.5f, LifeMin = 1f, Max = 120 };

    /// <summary>
    /// Starts 16 units up and points down. At a speed of 5 and lives of 1 to 1.4, the starting
    /// speed carries motes 5 to 7 units, so they go out around 9 to 11 units above the ship's
    /// origin and do not reach the water. Raising the speed or the life brings them lower. Size is
    /// fixed here; only colour, material, rate and name can be passed in.
    /// </summary>
    private static Emitter Falling(Color c, string material = "Glow", float rate = 12f, string name = "Falling") =>
        new(name, material, c, 2f, 1.4f, 5f, rate) { Shape = Shape.Cone, Angle = 6f, Radius = 12f, Rotation = Down, Position = new Vector3(0, 16, 0), SizeMin = 1f, LifeMin = 1f, Max = 120 };

    /// <summary>
    /// Single large sprites that stand still, swell a little and fade. A rate of 2.5 with a life of
    /// 1.2 keeps about three alive, so their fades overlap and the glow does not blink; the cap of
    /// 4 leaves room for one more. EndSize is a factor on the starting size, not a size in units:
    /// 34 grows to about 39.
    /// </summary>
    private static Emitter Halo(Color c, float size = 34f, string name = "Halo") =>
        new(name, "Glow", c, size, 1.2f, 0f, 2.5f) { Shape = Shape.Point, Position = new Vector3(0, 3, 0), EndSize = 1.15f, End = c with { a = 0f }, Max = 4 };

    /// <summary>
    /// Particles are spawned by distance travelled, not by time: the rate is 0 and PerUnit counts
    /// them per unit moved, so an emitter that stands still leaves nothing. World keeps them where
    /// they were dropped while the shot flies on. The size argument is scaled by 1.4, so 3 becomes
    /// 4.2, whereas a Size set through a with expression is taken as it is. At 3 per unit, as in
    /// GrappleLine, the cap of 150 is used up by 50 units of travel within one life of 0.9.
    /// </summary>
    private static Emitter Trail(Color c, string material = "Smoke", float perUnit = 0.8f, float size = 3f, string name = "Trail") =>
        new(name, material, c, size * 1.4f, 0.9f, 0.5f, 0f) { World = true, PerUnit = perUnit, Shape = Shape.Sphere, Radius = 0.4f, EndSize = 2.5f, End = c with { a = 0f }, Max = 150 };

    /// <summary>
    /// The bright head of a flying shot, paired with a Trail in the table's projectiles. Twenty
    /// sprites a second, each living 0.25, keep about five stacked at the same point, so the glow
    /// looks solid. The size argument is scaled by 1.5 and each sprite shrinks to 0.6 of that:
    /// FireShip passes 6, which starts at 9 and ends at 5.4.
    /// </summary>
    private static Emitter Core(Color c, float size = 4f, string name = "Core") =>
        new(name, "Glow", c, size * 1.5f, 0.25f, 0f, 20f) { Shape = Shape.Point, EndSize = 0.6f, Max = 12 };

    /// <summary>
    /// Lies flat instead of turning to the camera, and sits 0.5 up so that it does not coincide
    /// with the plane at height 0. Each ring grows from 30 to 48 as it fades, and a rate of 1.5
    /// with a life of 1.2 keeps about two in view. There is no size argument, so FleetRepairs sets
    /// Size to 40 through a with expression; the growth factor still applies and takes it to 64.
    /// </summary>
    private static Emitter Ripple(Color c, string name = "Ripple") =>
        new(name, "Glow", c, 30f, 1.2f, 0f, 1.5f) { Shape = Shape.Point, Mode = ParticleSystemRenderMode.HorizontalBillboard, Position = new Vector3(0, 0.5f, 0), EndSize = 1.6f, End = c with { a = 0f }, Max = 4 };

    // ---- the catalogue ----

    public static readonly EffectRecipe[] All =
    {
        // casts on the caster's own body
        new("Skills/Broadside", "A full broadside: flashes down both sides, smoke rolling out and up through the rigging.",
            Flash(C(1f, 0.8f, 0.45f), 26f, "FlashPort") with { Position = new Vector3(-12, 6, 0), Burst = 4, Shape = Shape.Sphere, Radius = 10f, Life = 0.7f },
            Flash(C(1f, 0.8f, 0.45f), 26f, "FlashStarboard") with { Position = new Vector3(12, 6, 0), Burst = 4, Shape = Shape.Sphere, Radius = 10f, Life = 0.7f, BurstTime = 0.1f },
            Flash(C(1f, 1f, 0.85f), 10f, "MuzzlesPort") with { Position = new Vector3(-9, 5, 0), Burst = 5, Shape = Shape.Sphere, Radius = 9f },
            Flash(C(1f, 1f, 0.85f), 10f, "MuzzlesStarboard") with { Position = new Vector3(9, 5, 0), Burst = 5, Shape = Shape.Sphere, Radius = 9f, BurstTime = 0.1f },
            Sparks(C(1f, 0.85f, 0.45f), 30, 34f) with { Position = new Vector3(0, 6, 0), Radius = 9f },
            Smoke(C(0.9f, 0.9f, 0.87f, 0.85f), 14, 18f) with { Position = new Vector3(0, 10, 0), Radius = 13f, Speed = 9f, Gravity = -0.35f, Life = 2.2f, Duration = 2.4f })
        { Sound = "Sounds/Battle/Cannon", HideOnShake = true },
        new("Skills/RepairCrews", "Repair crews at work: green motes rising round the hull.",
            Rising(C(0.4f, 1f, 0.5f, 0.9f), rate: 24f), Halo(C(0.3f, 0.9f, 0.4f, 0.5f)))
        { Sound = "Sounds/Effects/Heal" },
        new("Skills/Rally", "The crew rallied: a golden ring sweeping out and sparks thrown up.",
            Ripple(C(1f, 0.85f, 0.3f, 0.9f)), Sparks(C(1f, 0.85f, 0.4f), 24, 16f) with { Rotation = Up, Shape = Shape.Cone, Angle = 35f })
        { Sound = "Sounds/Effects/Rally", Ring = "Ring" },
        new("Skills/FireShip", "A fire ship's blazing charge, arcing to its target.",
            Core(C(1f, 0.55f, 0.15f), 6f), Trail(C(1f, 0.45f, 0.1f, 0.9f), "Glow", 1.2f, 3.5f, "Flames"), Trail(C(0.2f, 0.18f, 0.16f, 0.7f), "Smoke", 0.6f, 4f))
        { Sound = "Sounds/Effects/Launch" },
        new("Skills/ChainShot", "Chain shot: two balls spinning on their chain, whistling to the target.",
            Core(C(0.9f, 0.9f, 1f, 0.7f), 3f), Trail(C(0.8f, 0.8f, 0.85f, 0.6f)))
        { Sound = "Sounds/Effects/Launch", Shot = C(0.9f, 0.9f, 1f, 0.8f) },
        new("Skills/Grapeshot", "Grapeshot: a spray of small shot homing in.",
            Core(C(1f, 0.8f, 0.5f, 0.8f), 2.5f), Trail(C(1f, 0.75f, 0.4f, 0.8f), "Spark", 2f, 1.2f, "Pellets"))
        { Sound = "Sounds/Effects/Launch", Shot = C(1f, 0.8f, 0.5f, 0.8f) },
        new("Skills/CounterShot", "A return shot, fast and bright.",
            Core(C(0.6f, 0.8f, 1f, 0.8f), 3f), Trail(C(0.6f, 0.75f, 1f, 0.7f), "Glow", 1f, 2f))
        { Sound = "Sounds/Effects/Launch", Shot = C(0.6f, 0.8f, 1f, 0.9f) },
        new("Skills/NetThrow", "Weighted nets tumbling through the air.",
            new Emitter("Net", "Net", C(0.9f, 0.85f, 0.7f, 0.95f), 7f, 0.3f, 0f, 12f) { Shape = Shape.Point, Max = 6 },
            Trail(C(0.8f, 0.75f, 0.6f, 0.4f), "Smoke", 0.3f, 2f))
        { Sound = "Sounds/Effects/Launch" },
        new("Skills/GrappleLine", "A grappling hook trailing its line.",
            Core(C(0.8f, 0.8f, 0.8f, 0.6f), 2f), Trail(C(0.75f, 0.65f, 0.45f, 0.8f), "Glow", 3f, 0.6f, "Line"))
        { Sound = "Sounds/Effects/Launch", Shot = C(0.7f, 0.6f, 0.45f, 0.9f) },
        new("Skills/SignalFlare", "A signal flare climbing red over the fleet.",
            new Emitter("Flare", "Glow", C(1f, 0.3f, 0.2f), 5f, 1.2f, 28f, 0f) { Burst = 1, Loop = false, Shape = Shape.Point, Rotation = Up, Gravity = 0.8f, Duration = 1.2f },
            new Emitter("Sparks", "Spark", C(1f, 0.5f, 0.3f), 1.4f, 0.8f, 2f, 40f) { Rotation = Up, Shape = Shape.Cone, Angle = 5f, Radius = 0.5f, Gravity = 0.5f, Max = 60, Loop = false, Duration = 1f })
        { Sound = "Sounds/Effects/Flare", HideOnShake = true },
        new("Skills/IronWill", "Iron will: a steel-blue shell closing over the ship.",
            Halo(C(0.5f, 0.7f, 1f, 0.6f), 40f), Rising(C(0.6f, 0.8f, 1f, 0.8f), "Spark", 18f))
        { Sound = "Sounds/Effects/Rally" },
        new("Skills/BoardingCharge", "Boarders away: a rush of orange sparks forward and a shower of them over the deck.",
            new Emitter("Rush", "SparkOver", C(1f, 0.65f, 0.3f), 6.5f, 0.8f, 50f, 0f) { Burst = 40, Loop = false, Angle = 24f, Radius = 6f, Position = new Vector3(0, 6, 8), SizeMin = 3.5f, LifeMin = 0.5f, Mode = ParticleSystemRenderMode.Stretch, Duration = 0.9f },
            Sparks(C(1f, 0.75f, 0.35f), 24, 34f, "Shower") with { Rotation = Up, Shape = Shape.Cone, Angle = 35f, Position = new Vector3(0, 10, 0), Size = 5.5f },
            Flash(C(1f, 0.65f, 0.3f), 32f) with { Position = new Vector3(0, 10, 12), Burst = 3, Shape = Shape.Sphere, Radius = 6f, Life = 0.6f })
        { Sound = "Sounds/Effects/Rally" },
        new("Skills/PowderKeg", "A powder keg lit and thrown: a flash on deck and smoke.",
            Flash(C(1f, 0.7f, 0.3f), 24f) with { Position = new Vector3(0, 6, 0) }, Sparks(C(1f, 0.7f, 0.3f), 40, 28f), Smoke(C(0.3f, 0.28f, 0.25f, 0.8f), 16, 14f))
        { Sound = "Sounds/Effects/Explosion", HideOnShake = true },
        new("Skills/SteadyNerves", "Steady nerves: a calm blue glow settling on the crew.",
            Falling(C(0.55f, 0.75f, 1f, 0.8f)), Halo(C(0.4f, 0.6f, 1f, 0.4f)))
        { Sound = "Sounds/Effects/Heal" },
        // on every enemy ship the barrage reaches
        new("Skills/AdmiralBarrage", "The admiral's barrage: shells bursting fore and aft along the hull, heavy smoke.",
            Flash(C(1f, 0.8f, 0.4f), 24f, "FlashFore") with { Position = new Vector3(0, 8, 12), Burst = 6, Shape = Shape.Sphere, Radius = 6f },
            Flash(C(1f, 0.8f, 0.4f), 24f, "FlashAft") with { Position = new Vector3(0, 8, -12), Burst = 6, Shape = Shape.Sphere, Radius = 6f, BurstTime = 0.15f },
            Sparks(C(1f, 0.75f, 0.35f), 50, 34f) with { Position = new Vector3(0, 8, 0), Radius = 8f },
            Smoke(C(0.8f, 0.8f, 0.78f, 0.8f), 20, 16f) with { Position = new Vector3(0, 10, 0), Radius = 12f, Speed = 8f, Gravity = -0.3f })
        { Sound = "Sounds/Battle/Cannon", HideOnShake = true },
        // on every ship of the fleet
        new("Skills/FleetRepairs", "Fleet repairs: green light rising round every hull.",
            Rising(C(0.45f, 1f, 0.55f, 0.9f), rate: 40f, size: 3.5f, radius: 14f), Ripple(C(0.35f, 0.9f, 0.45f, 0.6f)) with { Size = 40f })
        { Sound = "Sounds/Effects/Heal" },
        new("Skills/FullSail", "Full sail: white streaks of wind along the ship.",
            new Emitter("Wind", "Glow", C(1f, 1f, 1f, 0.7f), 1.2f, 0.6f, 40f, 50f) { Rotation = new Vector3(0, 180, 0), Angle = 4f, Radius = 10f, Position = new Vector3(0, 8, 20), Mode = ParticleSystemRenderMode.Stretch, Max = 60, Loop = false, Duration = 0.6f })
        { Sound = "Sounds/Effects/Flare" },
        new("Skills/CastFlash", "The flash of a skill being cast.",
            Flash(C(1f, 0.95f, 0.7f), 28f) with { Position = new Vector3(0, 10, 0) }, Sparks(C(1f, 0.9f, 0.6f), 24, 20f) with { Position = new Vector3(0, 10, 0) })
        { Sound = "Sounds/Battle/Skill" },
        new("Skills/ShotImpact", "A skill shot striking home: sparks and splinters.",
            Flash(C(1f, 0.7f, 0.35f), 16f), Sparks(C(1f, 0.7f, 0.35f), 30, 24f), Smoke(C(0.35f, 0.3f, 0.25f, 0.7f), 8, 8f))
        { Sound = "Sounds/Effects/Impact" },
        new("Skills/Explosion", "An explosion: fireball, flying sparks, then a pall of smoke.",
            Flash(C(1f, 0.6f, 0.2f), 30f, "Fireball") with { Burst = 6, Position = new Vector3(0, 6, 0) }, Sparks(C(1f, 0.65f, 0.25f), 60, 36f),
            Smoke(C(0.22f, 0.2f, 0.18f, 0.85f), 18, 16f))
        { Sound = "Sounds/Effects/Explosion", HideOnShake = true, Delayed = new[] { "Smoke" }, Delay = 0.15f },
        new("Skills/OutfitGlint", "An outfit coming into play: a small glint.",
            Flash(C(1f, 1f, 0.9f), 14f) with { Position = new Vector3(0, 12, 0) }, Sparks(C(1f, 1f, 0.85f), 14, 12f) with { Position = new Vector3(0, 12, 0) })
        { Sound = "Sounds/Battle/Skill" },

        // buffs, looping on the ship while they last
        new("Buffs/Nets", "Entangled: nets hanging over the ship.",
            new Emitter("Nets", "Net", C(0.85f, 0.8f, 0.65f, 1f), 16f, 2f, 0.5f, 2f) { Shape = Shape.Sphere, Radius = 6f, Position = new Vector3(0, 8, 0), Max = 6 }),
        new("Buffs/Fire", "Burning: flames licking up with black smoke.",
            Rising(C(1f, 0.5f, 0.15f, 0.9f), "Glow", 30f, 6f, 7f, "Flames") with { Gravity = -0.2f },
            Rising(C(0.15f, 0.13f, 0.12f, 0.6f), "Smoke", 8f, 7f, 8f, "Smoke") with { Position = new Vector3(0, 6, 0), EndSize = 2f }),
        new("Buffs/Whirlpool", "Drawn in: a whirl of foam round the hull.",
            Ripple(C(0.6f, 0.8f, 1f, 0.7f)), new Emitter("Foam", "Bubble", C(0.8f, 0.9f, 1f, 0.8f), 2f, 1.2f, 2f, 20f) { Shape = Shape.Sphere, Radius = 16f, Position = new Vector3(0, 1, 0), Max = 60 }),
        new("Buffs/Repair", "Under repair: green motes rising.",
            Rising(C(0.4f, 1f, 0.5f, 0.8f))),
        new("Buffs/Dive", "Diving: bubbles boiling up round the ship.",
            Rising(C(0.7f, 0.9f, 1f, 0.9f), "Bubble", 26f, 1.8f, 14f, "Bubbles")),
        new("Buffs/Guard", "Unassailable: a bright shell about the ship.",
            Halo(C(0.9f, 0.85f, 0.5f, 0.5f), 42f)),
        new("Buffs/Unyielding", "Unyielding: red embers that will not go out.",
            Rising(C(1f, 0.3f, 0.25f, 0.9f), "Spark", 16f), Halo(C(1f, 0.25f, 0.2f, 0.35f), 36f)),
        new("Buffs/Silence", "Silenced: the guns smothered in grey.",
            Rising(C(0.6f, 0.6f, 0.65f, 0.6f), "Smoke", 6f, 6f, 8f)),
        new("Buffs/Stun", "Stunned: stars wheeling over the deck.",
            new Emitter("Stars", "Star", C(1f, 0.95f, 0.5f), 2.5f, 100f, 0f, 0f) { Burst = 5, Shape = Shape.Cone, Angle = 90f, Radius = 6f, Max = 5 })
        { Spinning = new[] { "Stars" } },
        new("Buffs/Panic", "Panicked: pale flickers darting about.",
            new Emitter("Flicker", "Spark", C(0.9f, 0.9f, 1f, 0.8f), 1.5f, 0.5f, 10f, 18f) { Shape = Shape.Sphere, Radius = 8f, Position = new Vector3(0, 8, 0), Max = 40 }),
        new("Buffs/Shield", "Shielded: a blue shell shimmering round the ship.",
            Halo(C(0.4f, 0.65f, 1f, 0.45f), 44f), new Emitter("Shimmer", "Spark", C(0.6f, 0.8f, 1f, 0.9f), 1.5f, 0.8f, 0f, 14f) { Shape = Shape.Sphere, Radius = 18f, Position = new Vector3(0, 4, 0), Max = 40 }),
        new("Buffs/Taunt", "Taunting: a red glare the enemy cannot ignore.",
            Halo(C(1f, 0.2f, 0.15f, 0.45f), 38f), Rising(C(1f, 0.3f, 0.2f, 0.8f), "Spark", 10f)),
        new("Buffs/Charge", "Charging: a bow wave of white spray.",
            new Emitter("Spray", "Glow", C(0.9f, 0.95f, 1f, 0.8f), 3f, 0.6f, 12f, 30f) { Angle = 50f, Radius = 4f, Position = new Vector3(0, 1, 20), Gravity = 1f, Max = 60 }),
        new("Buffs/Blaze", "Blazing: tall flames and sparks.",
            Rising(C(1f, 0.6f, 0.2f, 0.95f), "Glow", 40f, 7f, 7f, "Flames"), Rising(C(1f, 0.8f, 0.4f), "Spark", 20f, 1.2f, 10f, "Sparks")),
        new("Buffs/Poison", "Poisoned: sickly green bubbles.",
            Rising(C(0.5f, 1f, 0.3f, 0.8f), "Bubble", 14f, 2f, 10f, "Bubbles")),
        new("Buffs/PowerUp", "Strengthened: golden motes rising.",
            Rising(C(1f, 0.8f, 0.35f, 0.9f), "Spark", 12f, 1.8f)),
        new("Buffs/PowerDown", "Weakened: dull blue motes sinking.",
            Falling(C(0.45f, 0.55f, 0.9f, 0.8f), "Glow", 10f)),
        new("Buffs/AuraRing", "A commanding aura: a golden ring on the water.",
            Ripple(C(1f, 0.85f, 0.35f, 0.35f)))
        { Ring = "Ring" },
        new("Buffs/MenaceRing", "A menacing aura: a red ring on the water.",
            Ripple(C(1f, 0.25f, 0.2f, 0.35f)))
        { Ring = "MenaceRing" },
    };
}
