/*
 * Drives single casts through their states and checks what each leaves behind: the skill's state,
 * the battle's time scale, the caster's rage and the events sent to the scripts. Most tests give a
 * ship a made-up skill, make it the current one, send a ready command and then a use command, and
 * step the ship's skills or the host's frames until the cast moves on. Many of the skills grant 50
 * rage to their caster, so the rage tells whether and how often a cast executed. The time scale is
 * static, which is why a test sets it before it creates the situation it measures.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Skills;

public class SkillCastTests
{
    /// <summary>
    /// The captain's id and star are set because the banner event carries them: captain 101 with
    /// star 3 and skill 9001 gives the text "101 3 9001" followed by the ship's GUID. The skill
    /// must also be made current by hand, since joining the pool does not select it.
    /// </summary>
    private static SkillBase Banner(ShipItem ship, bool pause = false)
    {
        SkillItem item = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self, effect1: 50));
        item.isShowUI = true;
        item.isPause = pause;
        ship.shipItemBaseData = new ShipItemBaseData { captainId = 101, captainStar = 3 };
        SkillBase skill = SkillKit.Give(ship, item);
        ship.mShipSkill.CurrSkillTree = skill;
        return skill;
    }

    /// <summary>The ship's active skill 9001 (50 rage to itself) with a staying effect to play before it executes.</summary>
    private static SkillBase WithEffects(ShipItem ship, bool pause, float centre = 0)
    {
        SkillItem item = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self, effect1: 50));
        item.isPause = pause;
        SkillBase skill = SkillKit.Give(ship, item);
        // Set after the skill is given to the ship, because giving it resets skillEffect to null.
        skill.skillEffect = new SkillEffect { EffectId = 77, flyType = EFlyType.STAY, EffectNum = 1, CenterTime = centre };
        ship.mShipSkill.CurrSkillTree = skill;
        return skill;
    }

    /// <summary>
    /// Casts the way a player's input does: the ready request must be accepted before the use
    /// command can cast. The first command addresses the ship by Id, the second by GUID. Both must
    /// answer Y, so a refused cast fails here and not in a later assertion.
    /// </summary>
    private static void Use(ShipItem ship, int id)
    {
        Assert.Equal(ECommandReply.Y, ship.Command(new RUCommand(ship.Id, id)));
        Assert.Equal(ECommandReply.Y, ship.Command(new USCommand(ship.GUID, id)));
    }

    [Fact]
    public void A_banner_pauses_the_battle_tells_the_scripts_and_the_cast_goes_on_when_the_banner_is_done()
    {
        using var k = new SkillKit();
        using var events = new ScriptEvents(k.Scope);
        ShipItem ship = k.Ship(EBattleCamp.B);
        SkillBase skill = Banner(ship);
        Use(ship, 9001);
        Assert.Equal(SkillState.UIExpression, skill.State);
        Assert.Equal(0, BattleManage.TimeScaleValue);
        Assert.Contains($"UseSkillUITween 101 3 9001 {ship.GUID}", events.All);
        // No rage yet shows that the cast is held at the banner and has not executed behind it.
        Assert.Equal(0, ship.mCurrAttr.Rage);

        Assert.Equal(ECommandReply.Y, ship.Command(new UIFINISHCommand()));
        Assert.Equal(SkillState.Finish, skill.State);
        Assert.Equal(50, ship.mCurrAttr.Rage);
        Assert.Equal(1, events.Count("RecoverTimeScale"));
    }

    /// <summary>
    /// The scale starts at 2, so that giving back the former value can be told from a plain reset
    /// to 1.
    /// </summary>
    [Fact]
    public void Cancelling_a_banner_gives_the_time_scale_back_and_tells_the_scripts()
    {
        using var k = new SkillKit();
        using var events = new ScriptEvents(k.Scope);
        ShipItem ship = k.Ship(EBattleCamp.B);
        BattleManage.SetGameTimeScale(2);
        SkillBase skill = Banner(ship);
        Use(ship, 9001);
        Assert.Equal(0, BattleManage.TimeScaleValue);
        Assert.Equal(ECommandReply.Y, ship.Command(new CSCommand(ship.Id, 9001)));
        Assert.Equal(SkillState.None, skill.State);
        Assert.Equal(2, BattleManage.TimeScaleValue);
        Assert.Equal(1, events.Count("RecoverTimeScale"));
        Assert.Equal(0, ship.mCurrAttr.Rage);
    }

    /// <summary>
    /// Here the pause is held by a running effect and not by a banner, and the skill is cancelled
    /// directly on the ship's skills. Rage must stay 0, because the cancelled cast had not yet
    /// executed.
    /// </summary>
    [Fact]
    public void Cancelling_a_pausing_skill_while_its_effects_play_gives_the_time_scale_back()
    {
        using var k = new SkillKit();
        using var events = new ScriptEvents(k.Scope);
        ShipItem ship = k.Ship(EBattleCamp.B);
        SkillBase skill = WithEffects(ship, pause: true);
        Use(ship, 9001);
        Assert.Equal(SkillState.Start, skill.State);
        Assert.Equal(0, BattleManage.TimeScaleValue);
        ship.mShipSkill.CancelSkill(9001);
        Assert.Equal(1, BattleManage.TimeScaleValue);
        Assert.Equal(1, events.Count("RecoverTimeScale"));
        Assert.Equal(0, ship.mCurrAttr.Rage);
    }

    [Fact]
    public void A_pausing_skill_executes_once_its_effects_have_ended()
    {
        using var k = new SkillKit();
        using var events = new ScriptEvents(k.Scope);
        ShipItem ship = k.Ship(EBattleCamp.B);
        SkillBase skill = WithEffects(ship, pause: true);
        Use(ship, 9001);
        Assert.Equal(0, BattleManage.TimeScaleValue);
        // The loop ends as soon as the skill leaves Start. The bound of three updates turns a cast
        // that hangs into a failed assertion instead of an endless loop.
        for (int i = 0; i < 3 && skill.State == SkillState.Start; i++) ship.mShipSkill.Update();
        Assert.Equal(SkillState.Finish, skill.State);
        Assert.Equal(50, ship.mCurrAttr.Rage);
        Assert.Equal(1, events.Count("RecoverTimeScale"));
    }

    /// <summary>
    /// Two waits of 1.5 seconds overlap here. The first starts at 0 and is cancelled at 1.0; the
    /// second starts at 1.0 and is due at 2.5. A timer surviving from the first would execute the
    /// second cast at 1.5, a second too early.
    /// </summary>
    [Fact]
    public void A_passive_skill_cancelled_while_it_waits_its_effect_time_is_not_executed_by_the_old_timer()
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.A);
        SkillItem item = SkillKit.Passive(9002, TriggerType.DAMAGE, 0, SkillKit.Detail(1, TargetType.Self, effect1: 50));
        item.effectTime = 1.5f;
        SkillBase skill = SkillKit.Give(ship, item);
        void Step(float dt) => k.Scope.Host.Frame(dt);
        ship.mShipSkill.UsePassiveSkill(TriggerType.DAMAGE, null);
        Assert.Equal(SkillState.Start, skill.State);
        for (int i = 0; i < 4; i++) Step(0.25f);
        skill.ChangeSkillState(SkillState.None);
        ship.mShipSkill.UsePassiveSkill(TriggerType.DAMAGE, null);
        Assert.Equal(SkillState.Start, skill.State);
        // These frames run from 1.0 to 2.0 seconds and so pass 1.5, where the cancelled wait would
        // have ended. The skill must still be waiting, with no rage given.
        for (int i = 0; i < 4; i++) Step(0.25f);
        Assert.Equal(SkillState.Start, skill.State);
        Assert.Equal(0, ship.mCurrAttr.Rage);
        // Three more frames reach 2.75 seconds, past the second wait's end at 2.5, and the 50 rage
        // arrives once.
        for (int i = 0; i < 3; i++) Step(0.25f);
        Assert.Equal(SkillState.Finish, skill.State);
        Assert.Equal(50, ship.mCurrAttr.Rage);
    }

    /// <summary>
    /// Clearing has to reach a waiting passive skill whether or not the ship has a current skill,
    /// so both cases run. The current skill grants no rage and is not cast, which leaves the
    /// passive skill as the one possible source of rage.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clearing_the_skills_stops_a_passive_skill_waiting_its_effect_time_with_or_without_a_current_skill(bool current)
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.A);
        if (current) ship.mShipSkill.CurrSkillTree = SkillKit.Give(ship, SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self)));
        SkillItem item = SkillKit.Passive(9002, TriggerType.DAMAGE, 0, SkillKit.Detail(1, TargetType.Self, effect1: 50));
        item.effectTime = 1.5f;
        SkillBase skill = SkillKit.Give(ship, item);
        ship.mShipSkill.UsePassiveSkill(TriggerType.DAMAGE, null);
        Assert.Equal(SkillState.Start, skill.State);
        ship.mShipSkill.Clear();
        // Ten frames of 0.25 make 2.5 seconds, well past the 1.5 second wait, so a timer left
        // running would have shown itself.
        for (int i = 0; i < 10; i++) k.Scope.Host.Frame(0.25f);
        Assert.Equal(0, ship.mCurrAttr.Rage);
        Assert.Null(ship.mShipSkill.mPassiveSkill);
    }

    [Fact]
    public void The_skill_panel_shows_while_an_active_skill_is_aimed_and_hides_when_it_is_cancelled_or_cast()
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.A);
        var panel = new GameObject("skill panel");
        panel.SetActive(false);
        k.Battle.SkillPanelObj = panel;
        // The passive skill is started directly to show that entering the ready phase does not by
        // itself open the panel; the skill has to be an active one.
        SkillBase passive = SkillKit.Give(ship, SkillKit.Passive(9002, TriggerType.DAMAGE, 0, SkillKit.Detail(1, TargetType.Self)));
        passive.Start();
        Assert.False(panel.activeSelf);

        SkillBase skill = SkillKit.Give(ship, SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self, effect1: 50)));
        ship.mShipSkill.CurrSkillTree = skill;
        Assert.Equal(ECommandReply.Y, ship.Command(new RUCommand(ship.Id, 9001)));
        Assert.True(panel.activeSelf);
        Assert.Equal(ECommandReply.Y, ship.Command(new CSCommand(ship.Id, 9001)));
        Assert.False(panel.activeSelf);

        // Aimed a second time after the cancel, so that hiding the panel through a cast is checked
        // apart from hiding it through a cancel. It also shows that a cancelled skill can be
        // readied again.
        Assert.Equal(ECommandReply.Y, ship.Command(new RUCommand(ship.Id, 9001)));
        Assert.True(panel.activeSelf);
        Assert.Equal(ECommandReply.Y, ship.Command(new USCommand(ship.GUID, 9001)));
        Assert.Equal(SkillState.Finish, skill.State);
        Assert.False(panel.activeSelf);
    }

    /// <summary>
    /// The ship answers damage with damage to its attacker, which could set off the same trigger
    /// while the first answer is still being carried out. UseSkillNum rules out a second cast, and
    /// the hit count rules out one cast landing twice.
    /// </summary>
    [Fact]
    public void A_passive_skill_that_its_own_damage_triggers_again_is_refused_and_its_damage_lands_once()
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.A);
        ShipItem attacker = k.Ship(EBattleCamp.B, new Vector3(0f, 0f, 50f), a =>
        {
            a.Reflex = 500;
            a.HitPct = 1000;
        });
        SkillBase counter = SkillKit.Give(ship, SkillKit.Passive(9002, TriggerType.DAMAGE, 0,
            SkillKit.Detail(1, TargetType.Attacker, effect: 1)));
        int skillHits = 0;
        // Handlers are registered on a static event hub, so this one is removed in the finally
        // block; otherwise it would go on counting in later tests.
        KXEvent.AddHandler<int, int, bool, bool, bool>(EventID.REQ_SHIP_DEMAGE, Hit);
        try
        {
            ship.BeDamage(100, attacker, false, false, false);
        }
        finally
        {
            KXEvent.RemoveHandler<int, int, bool, bool, bool>(EventID.REQ_SHIP_DEMAGE, Hit);
        }
        Assert.Equal(1, counter.UseSkillNum);
        Assert.Equal(1, skillHits);
        Assert.Equal(SkillState.Finish, counter.State);

        void Hit(int guid, int damage, bool crit, bool avoided, bool bySkill)
        {
            // The 100 damage that starts the test strikes the ship, not the attacker, so the GUID
            // check keeps it out of the count. Hits without damage or not made by a skill are left
            // out as well.
            if (guid == attacker.GUID && bySkill && damage > 0) skillHits++;
        }
    }

    /// <summary>
    /// The ship is alone in its battle, so a skill aimed at enemies finds no target and the use
    /// command answers N although readying was accepted. What follows depends on the camp: a skill
    /// of camp A is used by hand and returns to Ready for another aim, while one of camp B is
    /// automatic and falls back to None.
    /// </summary>
    [Fact]
    public void A_cast_that_hits_nobody_passes_to_Finish_and_a_hand_used_skill_is_aimed_again()
    {
        var k = new SkillKit();
        ShipItem own = k.Ship(EBattleCamp.A);
        SkillBase skill = SkillKit.Give(own, SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Enemy)));
        own.mShipSkill.CurrSkillTree = skill;
        Assert.Equal(ECommandReply.Y, own.Command(new RUCommand(own.Id, 9001)));
        Assert.Equal(ECommandReply.N, own.Command(new USCommand(own.GUID, 9001)));
        Assert.Equal(SkillState.Ready, skill.State);
        Assert.True(skill.mFirstToUse);
        // The first battle is closed before the second opens, as the two share static state. A
        // fresh battle also keeps the first ship from becoming a target for the enemy one.
        k.Dispose();
        using var alone = new SkillKit();
        ShipItem enemy = alone.Ship(EBattleCamp.B);
        SkillBase auto = SkillKit.Give(enemy, SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Enemy)));
        enemy.mShipSkill.CurrSkillTree = auto;
        Assert.Equal(ECommandReply.Y, enemy.Command(new RUCommand(enemy.Id, 9001)));
        Assert.Equal(ECommandReply.N, enemy.Command(new USCommand(enemy.GUID, 9001)));
        Assert.Equal(SkillState.None, auto.State);
    }

    /// <summary>
    /// The rage is 50 for each hit round, so two rounds give 100. With zero or a negative number
    /// nothing executes, yet the skill must still reach Finish, or it would stay busy and block the
    /// ship.
    /// </summary>
    [Theory]
    // hit rounds, rage gained by the caster
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    [InlineData(2, 100)]
    public void A_cast_with_no_hit_round_finishes_at_its_next_frame_and_frees_the_ship(int hitNum, int rage)
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.B);
        SkillItem item = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self, effect1: 50));
        item.hitNum = hitNum;
        SkillBase skill = SkillKit.Give(ship, item);
        ship.mShipSkill.CurrSkillTree = skill;
        Use(ship, 9001);
        ship.mShipSkill.Update();
        Assert.Equal(SkillState.Finish, skill.State);
        Assert.Equal(rage, ship.mCurrAttr.Rage);
        Assert.False(skill.IsBusy);
    }

    /// <summary>
    /// Each row brings the skill to one state without a banner and then reports a banner done in
    /// two ways, by command and by a direct call. Neither may move the state or touch the target.
    /// </summary>
    [Theory]
    [InlineData(SkillState.None)]
    [InlineData(SkillState.Ready)]
    [InlineData(SkillState.ReadyFinish)]
    [InlineData(SkillState.Finish)]
    public void A_banner_reported_done_when_no_banner_shows_casts_nothing(SkillState at)
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.B);
        ShipItem target = k.Ship(EBattleCamp.A);
        SkillBase skill = SkillKit.Give(ship, SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Enemy, effect1: 50)));
        ship.mShipSkill.CurrSkillTree = skill;
        if (at is SkillState.Ready or SkillState.ReadyFinish) skill.Start();
        if (at == SkillState.ReadyFinish) ship.mShipSkill.ReadyFinish(9001);
        if (at == SkillState.Finish) Use(ship, 9001);
        // Read after the setup, because in the Finish case the real cast has already given the
        // target its 50 rage. What counts is that nothing is added from here on.
        int rage = target.mCurrAttr.Rage;
        Assert.Equal(at, skill.State);
        ship.Command(new UIFINISHCommand());
        ship.ChangeSkillStartState(9001);
        Assert.Equal(at, skill.State);
        Assert.Equal(rage, target.mCurrAttr.Rage);
    }

    /// <summary>
    /// Both skills listen to the same trigger and differ in their source alone. Comparing the full
    /// event list, and not searching it, also rules out a banner for the captain's skill.
    /// </summary>
    [Fact]
    public void An_outfit_skill_that_fires_shows_its_banner_and_a_captains_passive_shows_none()
    {
        using var k = new SkillKit();
        using var events = new ScriptEvents(k.Scope);
        ShipItem ship = k.Ship(EBattleCamp.A);
        SkillKit.Give(ship, SkillKit.Passive(9002, TriggerType.STARTBATTLE, 0, SkillKit.Detail(1, TargetType.Self)), Source.outfitGroup);
        SkillKit.Give(ship, SkillKit.Passive(9003, TriggerType.STARTBATTLE, 0, SkillKit.Detail(1, TargetType.Self)));
        ship.mShipSkill.UsePassiveSkill(TriggerType.STARTBATTLE, null);
        Assert.Equal(new[] { $"UseOutfitSkill {ship.GUID} 9002" }, events.All);
    }

    [Fact]
    public void A_commanders_banner_tells_the_scripts_its_commander_level_skill_and_camp()
    {
        using var k = new SkillKit();
        using var events = new ScriptEvents(k.Scope);
        k.Ship(EBattleCamp.A);
        // A commander has no ship and so no ship commands; the test moves the skill through Start,
        // ReadyFinish and UseSkill itself. In the expected text 7 is the commander, 4 the level,
        // 9001 the skill and 1 the value for camp B.
        var commander = new CommanderItem(7, 4, 0, 1, 2, EBattleCamp.B);
        var skill = new SkillBase(commander, 9001, 1, Source.commander, 2);
        SkillItem item = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Enemy, effect1: 50));
        item.isShowUI = true;
        SkillKit.Use(skill, item);
        skill.Start();
        skill.ChangeSkillState(SkillState.ReadyFinish);
        skill.UseSkill();
        Assert.Equal(SkillState.UIExpression, skill.State);
        Assert.Equal(0, BattleManage.TimeScaleValue);
        Assert.Contains("commanderUseSkillUITween 7 4 9001 1", events.All);
        Assert.Equal(0, events.Count("UseSkillUITween"));
    }

    /// <summary>
    /// Camp B never moves the camera. For camp A a centre time of 0 centres it when the effects
    /// end, while 0.5 delays it. The last column is a running total, so 1 after 1 means that no
    /// second event follows.
    /// </summary>
    [Theory]
    // caster's camp, the definition's centre time, pausing: camera centre events at once and after the centre time
    [InlineData(EBattleCamp.A, 0f, true, 1, 1)]
    [InlineData(EBattleCamp.A, 0.5f, false, 0, 1)]
    [InlineData(EBattleCamp.A, 0.5f, true, 0, 1)]
    [InlineData(EBattleCamp.B, 0f, true, 0, 0)]
    [InlineData(EBattleCamp.B, 0.5f, false, 0, 0)]
    public void The_camera_centres_on_an_own_cast_when_its_effects_end_or_after_its_centre_time(EBattleCamp camp, float centre,
        bool pause, int atOnce, int later)
    {
        using var k = new SkillKit();
        using var events = new ScriptEvents(k.Scope);
        ShipItem ship = k.Ship(camp);
        SkillBase skill = WithEffects(ship, pause, centre);
        Use(ship, 9001);
        for (int i = 0; i < 3 && skill.State == SkillState.Start; i++) ship.mShipSkill.Update();
        Assert.Equal(SkillState.Finish, skill.State);
        Assert.Equal(atOnce, events.Count("CameraCenter"));
        // a pausing skill's centre timer runs on real time, the others' on the battle's, which runs again here
        BattleManage.SetGameTimeScale(1);
        // Eight frames of 0.1 make 0.8 seconds, enough for the longest centre time of 0.5 to run
        // out.
        for (int i = 0; i < 8; i++) k.Scope.Host.Frame(0.1f);
        Assert.Equal(later, events.Count("CameraCenter"));
    }

    [Fact]
    public void The_caster_plays_the_skills_animation_once_as_its_cast_starts()
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.B);
        var model = new GameObject("model");
        Animator animator = model.AddComponent<Animator>();
        // The default state loops a clip of length 2 and the attack clip has length 1 without a
        // loop, so the length and loop checks below can tell which one is playing.
        animator.runtimeAnimatorController = AnimatorController.FromJson("""
            { "parameters": [ { "name": "attack", "type": "bool" } ],
              "clips": [ { "name": "sailing", "length": 2, "loop": true }, { "name": "attack", "length": 1 } ],
              "layers": [ { "name": "Base Layer", "default": "sailing",
                "states": [ { "name": "sailing", "clip": "sailing" }, { "name": "attack", "clip": "attack" } ] } ] }
            """, "test");
        ship.mActorAction = new KXAction(animator);
        SkillItem item = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self, effect1: 50));
        item.animation = "attack";
        SkillBase skill = SkillKit.Give(ship, item);
        ship.mShipSkill.CurrSkillTree = skill;
        Use(ship, 9001);
        KXAction action = ship.mActorAction;
        Assert.Equal("attack", action.mAnimName);
        Assert.False(action.mCAnimator.isLoop);
        Assert.Null(action.mCAnimator.onFinish);
        Assert.Equal(1f, action.mPlaySpeed);
        Assert.Equal(1f, action.mCAnimator.length);
        // KXAction is updated through static calls, so the action is taken out here and not left
        // behind for later tests.
        KXAction.Remove(action);
        KXAction.Update();
    }
}
