/*
 * Checks how a skill chooses its anchor, direction and ships, and then how the rolls decide who is
 * hit. The first tests call the area geometry directly, and others do the same with the target
 * filters and the hit chance. The rest build a caster and targets, give the caster a skill and
 * call Start, after which the ready state holds the aim and the selection by detail id. Moving on
 * to ReadyFinish makes the aim roll and fills the hit ships and the aim result. A track target or
 * changed attribute must be set before Start, or the selection recalculated, because aiming reads
 * them at that time.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Skills;

public class SkillAimTests
{
    /// <summary>
    /// The angle is measured from +Z towards +X, with the height left at 0. At(200, 40) is about
    /// (128.6, 0, 153.2), and At(150, 90) lies on the +X axis.
    /// </summary>
    private static Vector3 At(float distance, float degreesOffNorth) =>
        new(distance * MathF.Sin(degreesOffNorth * MathF.PI / 180f), 0f, distance * MathF.Cos(degreesOffNorth * MathF.PI / 180f));

    /// <summary>
    /// Half of 90 is 45, so 40 and -44 degrees are in and 46 is out. The radius itself is excluded:
    /// 299 is in, 300 is out.
    /// </summary>
    [Theory]
    [InlineData(200f, 40f, true)]
    [InlineData(200f, 46f, false)]
    [InlineData(300f, 0f, false)]
    [InlineData(299f, -44f, true)]
    [InlineData(100f, 180f, false)]
    public void A_sector_of_radius_300_and_angle_90_holds_ships_nearer_than_its_radius_within_half_its_angle(float distance, float off,
        bool inside) =>
        Assert.Equal(inside, SkillAreaMath.InSector(At(distance, off), Vector3.UnitZ, 300, 90 / 2));

    /// <summary>
    /// The length includes its end, so 300 is in, unlike the sector's radius. The half width of 10
    /// excludes its edge: 9.9 is in, 10 is out. Anything behind the anchor is out.
    /// </summary>
    [Theory]
    [InlineData(100f, 9.9f, true)]
    [InlineData(100f, 10f, false)]
    [InlineData(300f, 0f, true)]
    [InlineData(300.5f, 0f, false)]
    [InlineData(-1f, 0f, false)]
    public void A_rectangle_of_length_300_and_width_20_reaches_ahead_of_the_anchor(float along, float side, bool inside)
    {
        Vector3 n = Vector3.UnitZ;
        // The side axis is the direction turned by a right angle on the ground, here (-1, 0, 0). A
        // ship 10 to the +X side projects to -10 and must still be out, so the sideways distance
        // is judged by its size, not its sign.
        Assert.Equal(inside, SkillAreaMath.InRect(new Vector3(side, 0f, along), n, new Vector3(-n.Z, 0f, n.X), 300, 20 / 2));
    }

    [Fact]
    public void A_zero_direction_makes_the_rectangle_hold_every_live_ship()
    {
        // A plain normalisation would divide zero by zero and give NaN; the safe form returns the
        // zero vector.
        Vector3 n = SkillAreaMath.SafeNormalize(Vector3.Zero);
        Assert.Equal(Vector3.Zero, n);
        // With both axes zero, the distance along and the distance aside come out as 0 for any
        // position. That lies inside the length and the half width, so even a ship at (500, 0,
        // -800) is held.
        Assert.True(SkillAreaMath.InRect(new Vector3(500f, 0f, -800f), n, new Vector3(-n.Z, 0f, n.X), 300, 10));
    }

    [Fact]
    public void An_automatic_sector_skill_aims_at_its_track_target_and_selects_the_ships_in_range_with_the_anchor()
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.B);
        ShipItem north = k.Ship(EBattleCamp.A, At(200f, 0f));
        ShipItem inside = k.Ship(EBattleCamp.A, At(200f, 40f));
        ShipItem wide = k.Ship(EBattleCamp.A, At(200f, 46f));
        ShipItem far = k.Ship(EBattleCamp.A, At(300f, 0f));
        ShipItem friend = k.Ship(EBattleCamp.B, At(100f, 0f));
        // The tracked ship gives the direction although the anchor is the caster itself. The
        // sector therefore opens around north, and the other ships are judged by their angle from
        // it.
        caster.SetTrackTarget(north);
        // A limit of 9 is above the number of candidates, so a ship left out was rejected by the
        // area or its side, not by the count.
        SkillBase skill = SkillKit.Give(caster, SkillKit.Active(9001,
            SkillKit.Detail(1, TargetType.EnemyArea, num: 9, radius: 300, angle: 90, anchor: EAffect.Self)));
        skill.Start();
        var ready = (SkillReadyState)skill.SkillStateMachine.GetState(SkillState.Ready);
        Assert.Same(caster, skill.targetShip);
        // Both sides are normalised because the direction matters here, not its length.
        Assert.Equal(Vector3.Normalize(north.CacheTransform.position), Vector3.Normalize(ready.Dir));
        Assert.Equal(new[] { north.GUID, inside.GUID }, ready.DemageSkillShipDic[1].Keys.ToArray());
        Assert.Equal(2, ready.Demagenum);
        Assert.DoesNotContain(wide.GUID, ready.DemageSkillShipDic[1].Keys);
        Assert.DoesNotContain(far.GUID, ready.DemageSkillShipDic[1].Keys);
        Assert.DoesNotContain(friend.GUID, ready.DemageSkillShipDic[1].Keys);
    }

    [Fact]
    public void A_chained_detail_works_on_the_previous_selection_and_gets_no_entry_when_that_is_empty()
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.B);
        ShipItem target = k.Ship(EBattleCamp.A, At(100f, 0f));
        SkillBase skill = SkillKit.Give(caster, SkillKit.Active(9001,
            SkillKit.Detail(1, TargetType.AttactTarget), SkillKit.Detail(2, TargetType.Pre)));
        // Nothing is tracked yet, so the first detail gets an entry with no ships, while the
        // second, which builds on it, gets no entry at all.
        skill.Start();
        var ready = (SkillReadyState)skill.SkillStateMachine.GetState(SkillState.Ready);
        Assert.Equal(new[] { 1 }, ready.DemageSkillShipDic.Keys.ToArray());
        Assert.Empty(ready.DemageSkillShipDic[1]);

        caster.SetTrackTarget(target);
        // Recalculates the selection within the same ready state, so a new track target takes
        // effect without starting the skill again.
        ready.CulShipDemageShip();
        Assert.Equal(new[] { 1, 2 }, ready.DemageSkillShipDic.Keys.ToArray());
        Assert.Same(target, ready.DemageSkillShipDic[2][target.GUID]);
    }

    /// <summary>
    /// A limit of 0 picks nobody; it does not mean unlimited. A limit above the number of
    /// candidates picks them all.
    /// </summary>
    [Theory]
    // selectNum, candidates, picked
    [InlineData(0, 3, 0)]
    [InlineData(3, 2, 2)]
    [InlineData(2, 4, 2)]
    public void Picking_takes_at_most_selectNum_ships(int selectNum, int candidates, int picked)
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.B);
        for (int i = 0; i < candidates; i++) k.Ship(EBattleCamp.A, At(50f + i, 0f));
        SkillBase skill = SkillKit.Give(caster, SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Enemy, num: selectNum)));
        skill.Start();
        var ready = (SkillReadyState)skill.SkillStateMachine.GetState(SkillState.Ready);
        Assert.Equal(picked, ready.DemageSkillShipDic[1].Count);
    }

    [Fact]
    public void Sort_order_MinAtt_picks_the_weakest_gunner_first()
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.B);
        k.Ship(EBattleCamp.A, set: a => a.Atk = 300);
        // The weakest gunner is created between the other two, so picking simply the first or last
        // ship would fail.
        ShipItem weak = k.Ship(EBattleCamp.A, set: a => a.Atk = 80);
        k.Ship(EBattleCamp.A, set: a => a.Atk = 200);
        BaseSkillDetailMsg d = SkillKit.Detail(1, TargetType.Enemy, num: 1);
        d.sortType = SortType.MinAtt;
        SkillBase skill = SkillKit.Give(caster, SkillKit.Active(9001, d));
        skill.Start();
        var ready = (SkillReadyState)skill.SkillStateMachine.GetState(SkillState.Ready);
        Assert.Equal(new[] { weak.GUID }, ready.DemageSkillShipDic[1].Keys.ToArray());
    }

    /// <summary>
    /// Filter 2 wants a hull at or above the limit, filter 3 one at or below it. At limit 600 the
    /// ship with 600 passes the list form but fails the one-ship form, and likewise 450 under
    /// filter 3. Filter 0 lets everyone through.
    /// </summary>
    [Theory]
    // filter, parameter, HP of the four ships (of 1000), which pass the list form, which pass the one-ship form
    [InlineData(2, "500", new[] { 400, 600, 450, 700 }, new[] { false, true, false, true }, new[] { false, true, false, true })]
    [InlineData(2, "600", new[] { 400, 600, 450, 700 }, new[] { false, true, false, true }, new[] { false, false, false, true })]
    [InlineData(3, "450", new[] { 400, 600, 450, 700 }, new[] { true, false, true, false }, new[] { true, false, false, false })]
    [InlineData(0, "", new[] { 400, 600 }, new[] { true, true }, new[] { true, true })]
    public void Hull_filters_include_their_limit_in_the_list_form_only(int filter, string para, int[] hp, bool[] list, bool[] one)
    {
        using var k = new SkillKit();
        ShipItem[] ships = hp.Select(h => k.Ship(EBattleCamp.A, set: a => a.HP = h)).ToArray();
        for (int i = 0; i < ships.Length; i++)
        {
            // The fourth argument chooses the form: true for the list form, false for the one-ship
            // form.
            Assert.Equal(list[i], SkillTargetFilter.Passes(ships[i], filter, para, true, null));
            Assert.Equal(one[i], SkillTargetFilter.Passes(ships[i], filter, para, false, null));
        }
    }

    [Fact]
    public void Buff_captain_and_type_filters_read_their_id_lists()
    {
        using var k = new SkillKit();
        ShipItem plain = k.Ship(EBattleCamp.A);
        ShipItem buffed = k.Ship(EBattleCamp.A);
        Fleet.Give(buffed, new TestBuff(12, buffed, 0));
        buffed.baseShipMsg = new BaseShipMsg { type = 3 };
        // One matching id is enough: the ship holds buff 12 but not buff 4.
        Assert.True(SkillTargetFilter.Passes(buffed, 1, "[4,12]", true, null));
        Assert.False(SkillTargetFilter.Passes(plain, 1, "[4,12]", true, null));
        Assert.True(SkillTargetFilter.Passes(buffed, 4, "[3]", false, null));
        Assert.False(SkillTargetFilter.Passes(plain, 4, "[3]", false, null));
        // no captain: the captain filters fail
        Assert.False(SkillTargetFilter.Passes(buffed, 5, "[1,2,3,4]", true, null));
        Assert.False(SkillTargetFilter.Passes(buffed, 6, "[1,2,3]", true, null));
        // An unknown filter number lets the ship pass, and the unreadable parameter does not make
        // it fail.
        Assert.True(SkillTargetFilter.Passes(plain, 99, "junk", true, null));
    }

    /// <summary>
    /// The chance is 1 + (hit - dodge) / 1000, so 200 against 100 gives 1.1, with no cap at 1. For
    /// a ship's skill the floor is 0.5: 700 and 900 dodge would give 0.3 and 0.1. For a commander
    /// it is 0: 1200 would give -0.2, while 300 gives 0.7 unchanged.
    /// </summary>
    [Theory]
    // caster's skill hit, target's skill dodge, by a commander, chance
    [InlineData(200, 100, false, 1.1f)]
    [InlineData(0, 700, false, 0.5f)]
    [InlineData(0, 900, false, 0.5f)]
    [InlineData(0, 1200, true, 0f)]
    [InlineData(0, 300, true, 0.7f)]
    public void The_hit_chance_is_raised_to_its_floor(int hit, int dodge, bool commander, float chance)
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.A, set: a => a.SkillHitPct = hit);
        ShipItem target = k.Ship(EBattleCamp.B, set: a => a.SkillVoidPct = dodge);
        Assert.Equal(chance, SkillHitRoll.Chance(caster, target, commander), 4);
    }

    [Fact]
    public void A_friend_never_dodges_and_draws_nothing()
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.A);
        // A dodge of 5000 would push the chance far below zero, so the friend is spared by its
        // camp and not by the numbers. The count of 0 shows that this is decided before a random
        // number is drawn.
        ShipItem friend = k.Ship(EBattleCamp.A, set: a => a.SkillVoidPct = 5000);
        using var draws = new Draws(1.0);
        Assert.False(SkillHitRoll.Dodges(caster, friend, false));
        Assert.False(SkillHitRoll.Dodges(caster, friend, true));
        Assert.Equal(0, draws.Count);
    }

    [Fact]
    public void A_passive_skill_aims_without_a_pointer_and_a_detail_kind_below_ten_gives_no_direction()
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.A);
        ShipItem enemy = k.Ship(EBattleCamp.B, At(100f, 0f));
        caster.SetTrackTarget(enemy);
        SkillBase skill = SkillKit.Give(caster, SkillKit.Passive(9002, TriggerType.DAMAGE, 0, SkillKit.Detail(1, TargetType.AttactTarget)));
        skill.Start();
        var ready = (SkillReadyState)skill.SkillStateMachine.GetState(SkillState.Ready);
        // The tracked enemy stands 100 ahead, so a computed aim would not be zero. The selection
        // below still finds that enemy, because this kind of detail needs no direction.
        Assert.Equal(Vector3.Zero, ready.Dir);
        Assert.Null(ready.SkillArea);
        Assert.Equal(new[] { enemy.GUID }, ready.DemageSkillShipDic[1].Keys.ToArray());
    }

    [Fact]
    public void A_configured_base_of_zero_does_not_divide_by_zero()
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.A);
        ShipItem target = k.Ship(EBattleCamp.B, set: a => a.SkillVoidPct = 500);
        // The base is a shared static setting, so it is changed before the chance is asked for.
        BattleServerDefine.SkillHitPctDefValue = 0f;
        float p = SkillHitRoll.Chance(caster, target, false);
        Assert.True(float.IsFinite(p));
        Assert.Equal(0.5f, p, 4);
    }

    [Fact]
    public void A_dodge_holds_for_the_later_rounds_and_each_later_round_gives_the_dodger_a_dodge_result()
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.B);
        // A dodge of 500 against no hit bonus makes the chance 0.5, so a draw of 0 hits and 0.9
        // dodges.
        ShipItem a = k.Ship(EBattleCamp.A, At(50f, 0f), s => s.SkillVoidPct = 500);
        ShipItem b = k.Ship(EBattleCamp.A, At(60f, 0f), s => s.SkillVoidPct = 500);
        SkillItem item = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Enemy, effect1: 100, num: 2));
        item.hitNum = 3;
        SkillBase skill = SkillKit.Give(caster, item);
        var dodges = new List<int>();
        // The event is global, so the handler is removed in the finally block even if a command
        // assertion fails; otherwise it would go on hearing events from later tests.
        KXEvent.AddHandler<int, int, bool, bool, bool>(EventID.REQ_SHIP_DEMAGE, Hit);
        // aim roll (a, b), round 1 (a, b), round 2 (a, b dodges), round 3 (a, b)
        using (var draws = new Draws(0, 0, 0, 0, 0, 0.9, 0, 0))
        {
            try
            {
                Assert.Equal(ECommandReply.Y, caster.Command(new RUCommand(caster.Id, 9001)));
                // No frames are run after this, so all three rounds are finished within the
                // command itself.
                Assert.Equal(ECommandReply.Y, caster.Command(new USCommand(caster.GUID, 9001)));
            }
            finally
            {
                KXEvent.RemoveHandler<int, int, bool, bool, bool>(EventID.REQ_SHIP_DEMAGE, Hit);
            }
            // 2 aim draws plus 3 rounds of 2 make 8. The dodger therefore still uses up a draw in
            // round 3, even though its 0 would have been a hit; leaving that draw out would shift
            // the sequence for later ships.
            Assert.Equal(8, draws.Count);
        }
        // The first ship takes 100 in three rounds. The second takes 100 in round 1 and nothing
        // after its dodge in round 2, which is why it is reported for rounds 2 and 3.
        Assert.Equal(300, a.mCurrAttr.Rage);
        Assert.Equal(100, b.mCurrAttr.Rage);
        Assert.Equal(new[] { b.GUID, b.GUID }, dodges);

        void Hit(int guid, int damage, bool crit, bool avoided, bool bySkill)
        {
            if (avoided) dodges.Add(guid);
        }
    }

    /// <summary>
    /// The chance is in thousandths and the draw must be strictly below it: 0.39 is under 0.4 and
    /// hits, but a draw of 0 does not hit at chance 0, nor 1.0 at chance 1000.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0, 0)]
    [InlineData(1000, 0.999, 1)]
    [InlineData(1000, 1.0, 0)]
    [InlineData(400, 0.39, 1)]
    public void The_aim_roll_hits_a_selected_ship_when_the_draw_is_below_the_chance(int chance, double draw, int hit)
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.B);
        k.Ship(EBattleCamp.A);
        SkillBase skill = SkillKit.Give(caster, SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Enemy, chance: chance)));
        skill.Start();
        // The roll is made on entering ReadyFinish, so the scripted draw is needed just around
        // this change of state.
        using (new Draws(draw)) skill.ChangeSkillState(SkillState.ReadyFinish);
        Assert.Equal(hit, skill.mDemageShipDic.Count);
        // A miss empties the hit ships but not the selection: the detail keeps its entry and the
        // aim result keeps its target.
        Assert.Equal(1, skill.mDemageSkillShipDic.Count);
        Assert.Single(skill.skillSelectResult.targetList);
    }

    /// <summary>
    /// Hull and rage are compared in thousandths and must be strictly below the value: 400 of 1000
    /// and 40 of 100 both count as 400, which passes 500 but not 400 or 300. The debuff count must
    /// reach its value. SelfHpPer fails at 900 though the target's 400 is below it, so it does not
    /// read the target. An unknown kind fails.
    /// </summary>
    [Theory]
    // trigger kind, value, whether it passes against a target at 400 of 1000 hull and 40 of 100 rage holding a seated debuff 7
    [InlineData(SkilltriggerType.None, 0, true)]
    [InlineData(SkilltriggerType.HpPer, 500, true)]
    [InlineData(SkilltriggerType.HpPer, 400, false)]
    [InlineData(SkilltriggerType.Anger, 500, true)]
    [InlineData(SkilltriggerType.Anger, 300, false)]
    [InlineData(SkilltriggerType.Buff, 7, true)]
    [InlineData(SkilltriggerType.Buff, 8, false)]
    [InlineData(SkilltriggerType.DebuffNum, 1, true)]
    [InlineData(SkilltriggerType.DebuffNum, 2, false)]
    [InlineData(SkilltriggerType.HaveDeBuff, 0, true)]
    [InlineData(SkilltriggerType.HaveGoodBuff, 0, false)]
    [InlineData(SkilltriggerType.SelfHpPer, 900, false)]
    [InlineData((SkilltriggerType)42, 0, false)]
    public void The_trigger_condition_is_tested_on_the_hit_ships(SkilltriggerType kind, int value, bool passes)
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.B);
        ShipItem target = k.Ship(EBattleCamp.A, set: a =>
        {
            a.HP = 400;
            a.Rage = 40;
            a.MaxRage = 100;
        });
        TestBuff debuff = Fleet.Give(target, new TestBuff(7, target, 0, debuff: true));
        debuff.Data.buffseat = true;
        SkillItem item = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Enemy));
        item.skilltriggerType = kind;
        item.triggerValue = value;
        SkillBase skill = SkillKit.Give(caster, item);
        skill.Start();
        // The condition looks at the hit ships, which are known once the aim roll has been made.
        skill.ChangeSkillState(SkillState.ReadyFinish);
        Assert.Equal(passes, skill.IsSkillTrigger());
        // Without automatic use the condition is skipped, so even the rows that failed above now
        // pass.
        skill.IsautoUse = false;
        Assert.True(skill.IsSkillTrigger());
    }

    /// <summary>
    /// The wanted side is the one opposed to the anchor, not to the caster. From the friend at (0,
    /// 0, 100) the nearest enemy is 150 ahead, giving (0, 0, 150); from the enemy at (300, 0, 100)
    /// the nearest opponent is 150 behind, giving (0, 0, -150).
    /// </summary>
    [Theory]
    // first detail's kind, which ship anchors it, the ship the automatic aim points at (none: a zero aim)
    [InlineData(TargetType.EnemyArea, "friend", "enemyNearFriend")]
    [InlineData(TargetType.EnemyArea, "enemy", "friendNearEnemy")]
    [InlineData(TargetType.OwnerArea, "friend", null)]
    [InlineData(TargetType.OwnerArea, "enemy", null)]
    [InlineData(TargetType.AllArea, "friend", null)]
    [InlineData(TargetType.Attacker, "friend", null)]
    public void The_automatic_aim_of_an_anchor_that_is_not_the_caster_points_at_the_ship_nearest_to_it_of_the_wanted_side(
        TargetType kind, string anchorName, string towardsName)
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.B);
        var ships = new Dictionary<string, ShipItem>
        {
            ["friend"] = k.Ship(EBattleCamp.B, new Vector3(0f, 0f, 100f)),
            ["enemy"] = k.Ship(EBattleCamp.A, new Vector3(300f, 0f, 100f)),
            ["enemyNearFriend"] = k.Ship(EBattleCamp.A, new Vector3(0f, 0f, 250f)),
            ["friendNearEnemy"] = k.Ship(EBattleCamp.B, new Vector3(300f, 0f, -50f)),
        };
        ShipItem anchor = ships[anchorName];
        // With this anchor setting the tracked ship becomes the anchor, whichever camp it belongs
        // to.
        caster.SetTrackTarget(anchor);
        SkillBase skill = SkillKit.Give(caster, SkillKit.Active(9001, SkillKit.Detail(1, kind, anchor: EAffect.Normal)));
        skill.Start();
        var ready = (SkillReadyState)skill.SkillStateMachine.GetState(SkillState.Ready);
        Assert.Same(anchor, skill.targetShip);
        // The aim is the plain difference of the positions and is not normalised, so its length is
        // the distance to that ship.
        Vector3 expected = towardsName is null
            ? Vector3.Zero
            : ships[towardsName].CacheTransform.position - anchor.CacheTransform.position;
        Assert.Equal(expected, ready.Dir);
    }

    [Theory]
    // how the anchor is picked among the enemies within 200 of the caster; the anchor (none: no anchor)
    [InlineData(SkillTarget.MaxHp, "strong")]
    [InlineData(SkillTarget.MinHp, "weak")]
    [InlineData(SkillTarget.Furthest, "strong")]
    [InlineData(SkillTarget.Recent, "weak")]
    [InlineData((SkillTarget)13, null)]
    public void An_enemy_anchor_is_picked_among_the_enemies_within_the_anchor_radius(SkillTarget pick, string anchorName)
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.B);
        var ships = new Dictionary<string, ShipItem>
        {
            ["weak"] = k.Ship(EBattleCamp.A, At(100f, 0f), a => a.HP = 500),
            ["strong"] = k.Ship(EBattleCamp.A, At(150f, 90f), a => a.HP = 900),
            ["beyond"] = k.Ship(EBattleCamp.A, At(250f, 0f), a => a.HP = 1000),
        };
        // The caster's own ship is the nearest and has more hull than the strong enemy, so it
        // would win Recent and MaxHp if the camps were not told apart.
        k.Ship(EBattleCamp.B, At(50f, 0f), a => a.HP = 950);
        BaseSkillDetailMsg d = SkillKit.Detail(1, TargetType.EnemyArea, anchor: EAffect.Enemy);
        d.pointSelect2 = pick;
        d.pointSelectRadius = 200;
        SkillBase skill = SkillKit.Give(caster, SkillKit.Active(9001, d));
        skill.Start();
        Assert.Same(anchorName is null ? null : ships[anchorName], skill.targetShip);
    }

    /// <summary>
    /// The nearer ship, at 100, is inside both view lengths; the one at 200 is inside 300 but not
    /// 150.
    /// </summary>
    [Theory]
    // the caster's view length now, whether a ship 200 ahead is in a sector whose radius is the view length
    [InlineData(300, true)]
    [InlineData(150, false)]
    public void A_radius_of_one_reaches_as_far_as_the_casters_view_length_at_the_time_of_aiming(int view, bool reached)
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.B);
        ShipItem near = k.Ship(EBattleCamp.A, At(100f, 0f));
        ShipItem ahead = k.Ship(EBattleCamp.A, At(200f, 5f));
        caster.SetTrackTarget(near);
        // Changed after the ship was created, so the expected result depends on aiming with the
        // current attribute and not an earlier value.
        caster.mCurrAttr.ViewLength = view;
        SkillBase skill = SkillKit.Give(caster, SkillKit.Active(9001,
            SkillKit.Detail(1, TargetType.EnemyArea, num: 9, radius: 1, angle: 90, anchor: EAffect.Self)));
        skill.Start();
        var ready = (SkillReadyState)skill.SkillStateMachine.GetState(SkillState.Ready);
        Assert.Contains(near.GUID, ready.DemageSkillShipDic[1].Keys);
        Assert.Equal(reached, ready.DemageSkillShipDic[1].ContainsKey(ahead.GUID));
    }

    [Fact]
    public void The_aim_result_keeps_the_anchor_the_final_aim_the_first_details_size_as_configured_and_its_selection()
    {
        using var k = new SkillKit();
        ShipItem caster = k.Ship(EBattleCamp.A, new Vector3(10f, 0f, 20f));
        ShipItem ahead = k.Ship(EBattleCamp.B, new Vector3(10f, 0f, 120f));
        k.Ship(EBattleCamp.B, new Vector3(10f, 0f, -200f));
        // A chance of 0 makes the roll miss, which separates the selection from the ships that
        // were hit.
        SkillBase skill = SkillKit.Give(caster, SkillKit.Active(9001,
            SkillKit.Detail(1, TargetType.EnemyArea, num: 9, radius: 1, angle: 90, anchor: EAffect.Self, chance: 0)));
        skill.Start();
        var ready = (SkillReadyState)skill.SkillStateMachine.GetState(SkillState.Ready);
        // Replaces the automatic aim before the state is left, as the result takes the direction
        // at that point. The length of 3 shows that it is stored without being normalised.
        ready.Dir = new Vector3(0f, 0f, 3f);
        skill.ChangeSkillState(SkillState.ReadyFinish);
        SkillSelectResult r = skill.skillSelectResult;
        Assert.Equal(caster.CacheTransform.position, r.getPoint());
        Assert.Equal(new Vector3(0f, 0f, 3f), r.getVector());
        Assert.Equal(new Vector3(0f, 0f, 3f), skill.Dir);
        // The radius stays at the configured 1 and is not replaced by the view length it stands
        // for, so a reader of the result must resolve it.
        Assert.Equal((1, 90), (r.getRadius(), r.getAngle()));
        // the result names the selection even where the roll then hits nobody
        Assert.Equal(new[] { ahead.GUID }, r.getTargetList());
        Assert.Empty(skill.mDemageShipDic);

        // Reset returns the same object to zero values and an empty list, so a result needed later
        // must be read before it.
        r.Reset();
        Assert.Equal((Vector3.Zero, Vector3.Zero, 0, 0), (r.point, r.vector, r.radius, r.angle));
        Assert.Empty(r.targetList);
    }
}
