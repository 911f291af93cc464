/*
 * Checks how a ship's model is dressed once it is loaded. The detail level passed to LoadedBattle
 * decides which parts a ship gets, and below 0 a coloured cube takes their place. The quality
 * scheme, found by type and quality, colours the parts and sets the decal; the normal, additive
 * and dive materials are then made from them, and SetShipRender switches between these sets.
 * Configuration changes come before the ship is loaded, because its look is set up then. Extra
 * adds single ships for special cases, such as an elite, which keeps its own look unless it was
 * summoned.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

/// <summary>A battle ship's model made ready: detail level or placeholder, colours, materials, wake and camp marker.</summary>
public class ShipPresentationTests
{
    /// <summary>
    /// A quality of 0 or less counts as missing and becomes 3, so -2 gives 1005_3, while 1 is kept
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData(1008, 4, "1008_4")]
    [InlineData(1001, 1, "1001_1")]
    [InlineData(1008, 0, "1008_3")]
    [InlineData(1005, -2, "1005_3")]
    public void The_colour_scheme_key_is_type_and_quality_and_quality_3_without_a_quality(int type, int quality, string key) =>
        Assert.Equal(key, ShipItem.QualitySkinKey(type, quality));

    /// <summary>
    /// The factor is 0.03 per unit of length, times the container's scale: 50 * 0.03 * 1.2 = 1.8.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f, 1.5f)]
    [InlineData(50f, 1.2f, 1.8f)]
    [InlineData(40f, 1f, 1.2f)]
    public void The_camp_marker_scales_with_model_length_and_container_scale(float length, float scale, float k) =>
        Assert.Equal(k, ShipItem.CampMarkerScale(length, scale), 4);

    [Fact]
    public void The_marker_sits_2_above_the_hulls_centre_sized_by_its_collider_and_shows_the_camps_ring()
    {
        using var w = new LoadedBattle();
        w.Enter();
        foreach (ShipItem s in w.Units)
        {
            BoxCollider box = s.shipObj.GetComponent<BoxCollider>();
            Transform sign = s.BottomSign.transform;
            Assert.Equal(ShipItem.CampMarkerChild, sign.name);
            Assert.Equal(new Vector3(0f, 2f, box.center.Z), sign.localPosition);
            // The collider's length is in the model's own units, so the container's scale has to
            // be multiplied in.
            float k = box.size.Z * s.Obj.transform.localScale.Z * 0.03f;
            Assert.Equal(k, sign.localScale.X, 4);
            Assert.Equal(k, sign.localScale.Z, 4);
            // Exactly one of the two rings is shown, depending on the camp.
            Assert.Equal(s.Camp == EBattleCamp.A, sign.Find("Acamp").gameObject.activeSelf);
            Assert.Equal(s.Camp != EBattleCamp.A, sign.Find("Bcamp").gameObject.activeSelf);
            Assert.True(s.BottomSign.activeSelf);
            Assert.Equal(ShipItem.TrailChild, s.TrailObj.name);
        }
    }

    [Fact]
    public void A_model_without_a_box_collider_has_its_marker_at_the_centre_sized_for_a_length_of_50()
    {
        using var w = new LoadedBattle();
        w.Enter();
        GameObject model = null;
        w.Ships.MustGetShipObj("1003", m => model = m);
        // Removed at once and not at the end of the frame, so the model is already without its
        // collider when it returns to the pool.
        EngineObject.DestroyImmediate(model.GetComponent<BoxCollider>());
        w.Pools.Release("1003", model);
        ShipItem s = w.Extra(1003);
        // Makes sure the ship received the altered model from the pool; with another one the
        // fallback would not be tested.
        Assert.Same(model, s.shipObj);
        Assert.Equal(new Vector3(0f, 2f, 0f), s.BottomSign.transform.localPosition);
        Assert.Equal(50f * 0.03f, s.BottomSign.transform.localScale.Y, 4);
    }

    [Fact]
    public void A_wake_record_of_the_model_places_the_wake_and_without_one_it_keeps_the_templates_place()
    {
        using var w = new LoadedBattle();
        // The record is matched by the model's object name, "ship_1003", so ship 1004 finds none
        // and keeps the template's offset.
        w.Data.Config.ShipPosTrailList.Add(new ShipEffectTrail
        {
            name = "ship_1003", Postion = new Vector3(0f, 1.5f, -2f), Rotation = new Vector3(0f, 10f, 0f), Scale = new Vector3(2f, 1f, 3f),
        });
        ShipItem placed = w.Extra(1003), plain = w.Extra(1004);
        Assert.Equal(new Vector3(0f, 1.5f, -2f), placed.TrailObj.transform.localPosition);
        Assert.Equal(new Vector3(2f, 1f, 3f), placed.TrailObj.transform.localScale);
        Assert.Equal(10f, placed.TrailObj.transform.localEulerAngles.Y, 3);
        Assert.Equal(new Vector3(0f, 0.1f, -8f), plain.TrailObj.transform.localPosition);
    }

    /// <summary>
    /// Level 0 is raised to 1 and gives the same parts; level 2 has no rigging, so its transparent
    /// part is null.
    /// </summary>
    [Theory]
    [InlineData(2, "Body_LOD2", "Sails_LOD2", null)]
    [InlineData(1, "Body_LOD1", "Sails_LOD1", "Rigging_LOD1")]
    [InlineData(0, "Body_LOD1", "Sails_LOD1", "Rigging_LOD1")]
    public void The_quality_detail_level_is_forced_at_least_1_and_gives_the_three_parts(int lod, string body, string sail, string transparent)
    {
        using var w = new LoadedBattle(lod);
        w.Enter();
        ShipItem s = w.Unit(EBattleCamp.A, 1008);
        Assert.Equal(body, s.BodyPart.name);
        Assert.Equal(sail, s.SailPart.name);
        Assert.Equal(transparent, s.TransparentPart?.name);
        Assert.True(s.BodyPart.gameObject.activeSelf);
        // The finest level has to be switched off as well, or it would be drawn on top of the
        // chosen one.
        Assert.False(s.shipObj.transform.Find("Body_LOD0").gameObject.activeSelf);
    }

    [Fact]
    public void Below_detail_0_ships_show_the_placeholder_in_their_camps_colour_and_have_no_parts()
    {
        using var w = new LoadedBattle(-1);
        w.Enter();
        foreach (ShipItem s in w.Units)
        {
            GameObject cube = s.shipObj.transform.Find("ShipCube(Clone)").gameObject;
            Assert.True(cube.activeSelf);
            Color c = cube.GetComponent<MeshRenderer>().sharedMaterial.color;
            Assert.Equal(s.Camp == EBattleCamp.A ? new Color(0, 255, 0, 1) : new Color(255, 0, 0, 1), c);
            Assert.Null(s.BodyPart);
            Assert.Null(s.SailPart);
            // With no parts there is nothing to recolour, but the call must still go through and
            // record the material's name.
            s.SetShipRender(2000, "Additive");
            Assert.Equal("Additive", s.shipMatName);
        }
    }

    [Fact]
    public void The_quality_scheme_colours_the_hull_and_sail_and_sets_the_sail_decal_before_the_materials_are_made()
    {
        using var w = new LoadedBattle(1);
        // a scheme with a colour that does not parse leaves the colours alone
        w.Data.Config.GetBaseShipQualitySkin("1007_3").bodyPartColor = "not a colour";
        w.Enter();
        ShipItem flagship = w.Unit(EBattleCamp.A, 1008);
        Color.TryParseHtmlString("#C9A227", out Color gold);
        Assert.Equal(gold, flagship.BodyPartMat.GetColor("_TeamColor"));
        // The renderer must show the coloured material too; a colour that is only on the stored
        // one would not be seen.
        Assert.Equal(gold, flagship.BodyPart.GetComponent<Renderer>().sharedMaterial.GetColor("_TeamColor"));
        Assert.NotNull(flagship.SailPartMat.GetTexture("_DecalTex"));
        ShipItem plain = w.Unit(EBattleCamp.A, 1003);
        Assert.Null(plain.SailPartMat.GetTexture("_DecalTex"));
        ShipItem unparsed = w.Unit(EBattleCamp.B, 1007);
        Color.TryParseHtmlString("#6B3FA0", out Color rare);
        // The colour in question must not turn up on the hull, since the text meant to carry the
        // scheme's colour no longer parses.
        Assert.NotEqual(rare, unparsed.BodyPartMat.GetColor("_TeamColor"));
        // a fresh model's look is not set up without its colours, so the scheme's decal does not reach it either
        Assert.Null(unparsed.SailPartMat.GetTexture("_DecalTex"));
    }

    [Fact]
    public void Nine_materials_are_made_on_their_shaders_with_the_parts_textures()
    {
        // Level 1 is needed here, because level 2 has no transparent part and so could not supply
        // all nine materials.
        using var w = new LoadedBattle(1);
        w.Enter();
        ShipItem s = w.Unit(EBattleCamp.A, 1008);
        Assert.Equal(ShipItem.HullShader, s.BodyPartMat.shader.name);
        Assert.Equal(ShipItem.SailShader, s.SailPartMat.shader.name);
        Assert.Equal(ShipItem.TransparentShader, s.TransparentPartMat.shader.name);
        // The additive and the dive sets share one shader; they are separate materials and not
        // separate shaders.
        foreach (Material m in new[] { s.BodyAdditiveMat, s.SailAdditiveMat, s.TransparentAdditiveMat, s.DiviveBodyMat, s.DiviveSailMat, s.DiviveTransparentMat })
            Assert.Equal(ShipItem.AdditiveShader, m.shader.name);
        Assert.NotNull(s.BodyPartMat.mainTexture);
        // The effect materials must carry the part's own texture over, or the ship would lose its
        // look when switched; one pair is sampled for each part.
        Assert.Same(s.BodyPartMat.mainTexture, s.BodyAdditiveMat.mainTexture);
        Assert.Same(s.SailPartMat.mainTexture, s.DiviveSailMat.mainTexture);
        Assert.Same(s.TransparentPartMat.mainTexture, s.TransparentAdditiveMat.mainTexture);
    }

    /// <summary>
    /// The names are matched exactly, including case: "additive" and null both fall back to the
    /// normal set.
    /// </summary>
    [Theory]
    [InlineData("Additive", 0)]
    [InlineData("Divive", 1)]
    [InlineData("", 2)]
    [InlineData("additive", 2)]
    [InlineData(null, 2)]
    public void SetShipRender_shows_the_additive_dive_or_normal_set_at_the_sorting_order(string mat, int set)
    {
        using var w = new LoadedBattle(1);
        w.Enter();
        ShipItem s = w.Unit(EBattleCamp.B, 1006);
        s.SetShipRender(2000, mat);
        // Ordered like the set number of the test data: 0 additive, 1 dive, 2 normal.
        Material[] body = { s.BodyAdditiveMat, s.DiviveBodyMat, s.BodyPartMat };
        Material[] sail = { s.SailAdditiveMat, s.DiviveSailMat, s.SailPartMat };
        Material[] rigging = { s.TransparentAdditiveMat, s.DiviveTransparentMat, s.TransparentPartMat };
        Assert.Same(body[set], s.BodyPart.GetComponent<Renderer>().sharedMaterial);
        Assert.Same(sail[set], s.SailPart.GetComponent<Renderer>().sharedMaterial);
        Assert.Same(rigging[set], s.TransparentPart.GetComponent<Renderer>().sharedMaterial);
        Assert.Equal(2000, s.BodyPart.GetComponent<Renderer>().sortingOrder);
        // the hull's other materials (deck, spars) stay
        Assert.Equal(3, s.BodyPart.GetComponent<Renderer>().sharedMaterials.Length);
        // Going back to the normal set has to restore both the original material and the sorting
        // order.
        s.SetShipRender(0, "");
        Assert.Same(s.BodyPartMat, s.BodyPart.GetComponent<Renderer>().sharedMaterial);
        Assert.Equal(0, s.SailPart.GetComponent<Renderer>().sortingOrder);
    }

    [Fact]
    public void An_unsummoned_elite_keeps_its_own_model_and_shows_no_marker_while_a_summoned_one_is_prepared_like_any_ship()
    {
        using var w = new LoadedBattle(1);
        w.Enter();
        ShipItem boss = w.Extra(1009);
        Assert.True(boss.IsBossOrElite);
        Assert.Null(boss.BodyPart);
        Assert.False(boss.BottomSign.activeSelf);
        // the model's own level-of-detail group still chooses
        Assert.True(boss.shipObj.transform.Find("Body_LOD0").gameObject.activeSelf);
        // Remembered before the call, because an elite has no parts to switch and its model must
        // keep the very same material.
        Material before = boss.shipObj.transform.Find("Body_LOD1").GetComponent<Renderer>().sharedMaterial;
        boss.SetShipRender(2000, "Additive");
        Assert.Same(before, boss.shipObj.transform.Find("Body_LOD1").GetComponent<Renderer>().sharedMaterial);

        // The same ship type, but summoned: it does not count as an elite and gets parts and a
        // marker like any other ship.
        ShipItem summoned = w.Extra(1009, summoned: true);
        Assert.False(summoned.IsBossOrElite);
        Assert.Equal("Body_LOD1", summoned.BodyPart.name);
        Assert.True(summoned.BottomSign.activeSelf);
    }
}
