/*
 * Plays whole battles through the Lua screens and compares what they show with the BattleManage
 * controller behind them. Boot adds the managers, runs the start routine and fills the lua and
 * battle fields, so it has to run, directly or through StartSampleBattle, before a test uses
 * either. Tests then click buttons by window and child name, let time pass, and read child texts,
 * controller values and Lua expressions. FramesUntil ticks the countdown clock along with the
 * frames, while a direct u.Host.Frame call leaves the clock standing; tests choose between them on
 * purpose.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.Json;
using Tidewright.Engine;
using Tidewright.Game.Tests.Battle.Report;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests.Ui;

/// <summary>
/// The game's own scripts, booted as the host boots them: the practice screen chooses two sample fleets and a
/// map, the battle counts down and runs headless to its end, and the end screen shows the controller's totals
/// per ship. The countdown's system timer ticks by hand, once a second of the frames' time.
/// </summary>
public sealed class PracticeBattleScriptTests : IDisposable
{
    private readonly UiScope u = new();
    private readonly UiScope.HandTimers clock = new();
    private LuaManager lua;
    private BattleManage battle;

    public void Dispose()
    {
        // The field is still null when Boot failed before it added the Lua manager. The scripts
        // are closed while the scope they run in still stands.
        lua?.Close();
        u.Dispose();
    }

    private void Boot(string language = "cn")
    {
        Assert.True(File.Exists(Path.Combine(Application.contentPath, "UI", "emoji.json")),
            "The interface content is not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        // Stored before InitStart, since the scripts read the choice as they start.
        u.Language(language);
        new GameObject("GameManager");
        // the battle's managers stand before the scripts start, as in the game: the main script reads the
        // skill effect configuration; ship containers (with their world panels) come from the pools
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AppFacade.Instance.AddManager<ConfigManage>(ManagerName.Config);
        battle = AppFacade.Instance.AddManager<BattleManage>(ManagerName.Battle);
        AppFacade.Instance.AddManager<EffectManage>(ManagerName.Effect);
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Routine r = lua.StartRoutine(lua.InitStart());
        Assert.True(u.Host.RunUntil(() => r.IsDone, 120));
        // Assigned after the start routine has finished, so this step length holds whatever the
        // boot set.
        Time.fixedDeltaTime = 0.015f;
    }

    /// <summary>
    /// Gives null when no live window has the name, which tests use to check that a screen is
    /// closed. Child and Click use the result unchecked, so calling them for a closed window
    /// throws.
    /// </summary>
    private static UIWindow Window(string name) =>
        (UIWindow)UIRoot.inst.GetChildren().FirstOrDefault(c => c.displayName == "Window - " + name && !c.isDisposed);

    // frames of 50 ms: a battle of two minutes in a few thousand frames; the countdowns tick every 20
    private bool FramesUntil(Func<bool> condition, int frames)
    {
        // The condition is tested before each frame and once more after the loop: one that already
        // holds costs no frame, and one that is always false simply waits the given number of
        // frames. 4000 frames of 0.05 s make 200 s, and 20 frames make the one second between
        // ticks.
        for (int i = 0; i < frames && !condition(); i++)
        {
            u.Host.Frame(0.05f);
            if (Time.frameCount % 20 == 0) clock.Tick();
        }
        return condition();
    }

    /// <summary>
    /// DoString returns the script's results as objects, so callers compare with a boxed true or
    /// false, or use a pattern, and cannot use this directly as a condition.
    /// </summary>
    private object StartScreenShowing() => lua.State.DoString("return StartScreen.window.isShowing")[0];

    private static UIObject Child(string window, string name) => Window(window).contentPane.GetChild(name);

    private static void Click(string window, string button) => ((UIButton)Child(window, button)).FireClick();

    [Fact]
    public void A_practice_battle_between_the_chosen_fleets_runs_to_the_end_screen_and_home_again()
    {
        Boot();
        Click("组件_主界面", "btnPractice");
        // The fleets are read before any choice is clicked, so these are the screen's defaults;
        // the clicks below swap them.
        Assert.Contains("一级战列舰", Child("组件_演习", "ownInfo").text);
        Assert.Contains("三级战列舰", Child("组件_演习", "enemyInfo").text);
        // the pirates for the player, the home squadron against them, on the second map
        Click("组件_演习", "own2");
        Click("组件_演习", "enemy1");
        Click("组件_演习", "map2");
        Assert.True(((UIButton)Child("组件_演习", "own2")).selected);
        Assert.False(((UIButton)Child("组件_演习", "own1")).selected);
        Assert.Contains("三级战列舰", Child("组件_演习", "ownInfo").text);
        Click("组件_演习", "btnStart");

        Assert.Null(Window("组件_演习"));
        Assert.Equal(false, StartScreenShowing());
        Assert.Equal(2, battle.ScenesIndex);
        // The swap has to reach the controller: the ship whose id begins with 71 now sails in camp
        // A and the one beginning with 70 in camp B, the reverse of the default start used by
        // StartSampleBattle.
        Assert.NotEqual(0, battle.GetShipItemGUID(7100000001, EBattleCamp.A));
        Assert.NotEqual(0, battle.GetShipItemGUID(7000000001, EBattleCamp.B));
        battle.EffectLoadProcess = 1f;
        Assert.True(FramesUntil(() => Window("组件_战斗结算") is not null, 4000), $"the battle is in {battle.FSM} at {battle.fighttime} s, {Time.frameCount} frames, errors: {string.Join(" | ", u.Scope.Logs.Where(l => l.kind == LogKind.Error).Select(l => l.text).Take(3))}");

        bool won = battle.GetIsWin();
        Assert.Equal(won ? "胜利" : "战败", Child("组件_战斗结算", "result").text);
        // Each column of the end screen is one text with a line per ship, so line i of the names
        // and line i of the damage belong to the same ship.
        string[] names = Child("组件_战斗结算", "ownName").text.Split('\n');
        string[] damage = Child("组件_战斗结算", "ownDamage").text.Split('\n');
        Assert.Equal(6, names.Length);
        Assert.Equal(6, Child("组件_战斗结算", "enemyKills").text.Split('\n').Length);
        // the flagship's row carries the controller's own totals: "伤害" is the damage it dealt, not what it took
        int flagship = battle.GetShipItemGUID(7100000001, EBattleCamp.A);
        Assert.Contains("三级战列舰", names[0]);
        Assert.Equal("伤害", Child("组件_战斗结算", "ownHeadDamage").text);
        Assert.Equal(battle.GetShipIteTotalAttack(flagship, EBattleCamp.A).ToString(), damage[0]);
        // The row above checks the flagship alone; the sum catches a ship that was left out or
        // counted twice. The controller must still hold its ships while the end screen is open.
        Assert.Equal(battle.GetAllShip().Values.Where(s => s.Camp == EBattleCamp.A).Sum(s => s.TotalAttack), damage.Sum(int.Parse));
        int kills = Child("组件_战斗结算", "ownKills").text.Split('\n').Sum(int.Parse);
        Assert.Equal(battle.GetAllShip().Values.Where(s => s.Camp == EBattleCamp.A).Sum(s => s.killNum), kills);
        // the replays need the battle's report
        bool report = battle.BattleDetail() is not null;
        // Whether or not a report exists, the buttons have to agree with it, so the test does not
        // depend on one having been written.
        Assert.Equal(report, ((UIButton)Child("组件_战斗结算", "btnReplayOwn")).touchable);
        Assert.Equal(report, ((UIButton)Child("组件_战斗结算", "btnReplayEnemy")).touchable);

        Click("组件_战斗结算", "btnReturn");
        Assert.Null(Window("组件_战斗结算"));
        Assert.Equal(true, StartScreenShowing());
        Assert.Empty(battle.GetAllShip());
        // One reference to the package remains once the player is home; a window that closed
        // without giving up its own would leave more.
        Assert.Equal(1, ExUIPackage.RefCount("Main"));
        // the scripts raised nothing (the headless battle has no ship models to show, which it logs)
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error && l.text.Contains(".lua:"));
    }

    [Fact]
    public void A_start_with_fleets_that_do_not_exist_is_logged_and_starts_nothing()
    {
        Boot();
        // Start answers false instead of raising an error, and the start screen stays as it was.
        Assert.Equal(false, lua.State.DoString("return PracticeBattle.Start('owner', 'nobody', 1)")[0]);
        Assert.True(u.Scope.Logged(LogKind.Error, "PracticeBattle.Start: no sample fleets owner and nobody"));
        Assert.Empty(battle.GetAllShip());
        Assert.Equal(true, StartScreenShowing());
    }

    /// <summary>
    /// The first deployment text is broken off and fails while it is read. The second is a valid
    /// but empty list, so it gets past reading and fails because no ship comes of it.
    /// </summary>
    [Theory]
    [InlineData("{ deploy = '[', ships = '[]', fleet = '{}' }", "the deployment text of camp B cannot be read")]
    [InlineData("{ deploy = '[]', ships = '[]', fleet = '{}' }", "camp B has no ship that can be loaded")]
    public void A_battle_that_cannot_be_set_up_sends_the_player_back_to_the_practice_screen(string fleet, string reason)
    {
        Boot();
        // The argument is Lua source for a table, stored under a new name in SampleFleets, where
        // Start finds fleets by name.
        lua.State.DoString("SampleFleets.broken = " + fleet);
        Assert.Equal(false, lua.State.DoString("return PracticeBattle.Start('owner', 'broken', 1)")[0]);
        Assert.True(u.Scope.Logged(LogKind.Error, "The battle cannot be set up: " + reason));
        Assert.NotEqual(BattleState.BattleReady, battle.FSM);
        // the way back comes on the next frame, outside the controller's own call
        Assert.True(FramesUntil(() => Window("组件_演习") is not null, 20), "the practice screen did not open again");
        Assert.Equal(false, lua.State.DoString("return PracticeBattle.running")[0]);
        Assert.Null(Window("组件_战斗"));
        Assert.Equal(true, StartScreenShowing());

        // the practice screen starts the next battle as if nothing had gone wrong
        Click("组件_演习", "btnStart");
        Assert.Equal(BattleState.BattleReady, battle.FSM);
        // Six ships for each side, with none left behind by the attempt that failed.
        Assert.Equal(12, battle.GetAllShip().Count);
    }

    /// <summary>
    /// Evaluates a Lua expression and returns its first result. Lua numbers arrive as double, so
    /// comparisons need 12.0 and not 12.
    /// </summary>
    private object Script(string expression) => lua.State.DoString("return " + expression)[0];

    /// <summary>
    /// The first report is not JSON at all; the second parses but has empty sides and an empty
    /// course of battle, so both ways of refusing a report are covered.
    /// </summary>
    [Theory]
    [InlineData("not a report")]
    [InlineData("{\"att\":{},\"def\":{},\"warProc\":\"{}\"}")]
    public void A_replay_whose_report_the_battle_refuses_goes_home_again(string report)
    {
        Boot();
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        // An easily recognised position, so the check at the end can tell that the camera was put
        // back after the battle.
        camera.transform.position = new Vector3(1f, 2f, 3f);
        Assert.Equal(true, lua.State.DoString("return PracticeBattle.Start('owner', 'enemy', 1)")[0]);
        // Lets the battle begin, so the refused replay has to clear away a battle that is already
        // set up.
        FramesUntil(() => false, 5);
        // Takes the place of the end screen: it stores the report and both fleets' ships on
        // PracticeBattle, then asks for the replay from the enemy's side.
        lua.State.DoString("""
            function ReplayReport(report)
              local B = PracticeBattle
              B.report = report
              B.replayShips = { own = B.setup.own.ships, enemy = B.setup.enemy.ships }
              B.Replay(B.SideEnemy)
            end
            """);
        // Passed as an argument and not written into Lua source, so the quotes in the report need
        // no escaping.
        lua.State.CallFunction("ReplayReport", report);
        Assert.True(FramesUntil(() => StartScreenShowing() is true, 20), $"the battle is in {battle.FSM}");
        Assert.NotEqual(BattleState.BattleReady, battle.FSM);
        Assert.Empty(battle.GetAllShip());
        Assert.Null(Window("组件_战斗"));
        Assert.Null(Window("组件_战斗结算"));
        Assert.Equal(false, Script("PracticeBattle.running"));
        Assert.Equal(new Vector3(1f, 2f, 3f), camera.transform.position);
        Assert.True(u.Scope.Logged(LogKind.Info, "Battle refused (replay)"));
        // the next battle is set up as usual
        Assert.Equal(true, lua.State.DoString("return PracticeBattle.Start('owner', 'enemy', 1)")[0]);
        Assert.Equal(BattleState.BattleReady, battle.FSM);
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error && l.text.Contains(".lua:"));
    }

    /// <summary>
    /// Leaves the default fleets fighting on the default map, with the HUD open and the countdown
    /// over. Tests that need the count itself must not use it, since it lets the count run out.
    /// </summary>
    private void StartSampleBattle()
    {
        Boot();
        Click("组件_主界面", "btnPractice");
        Click("组件_演习", "btnStart");
        battle.EffectLoadProcess = 1f;
        Assert.True(FramesUntil(() => Window("组件_战斗") is not null, 200), $"the battle is in {battle.FSM}");
        // The pattern needs a real false, so a nil from a HUD that is not set up does not pass.
        // 200 frames give ten ticks, more than the count of three needs.
        Assert.True(FramesUntil(() => Script("BattleHud.counting") is false, 200), "the countdown does not end");
    }

    [Fact]
    public void The_hud_shows_bars_over_every_ship_and_the_skill_buttons_ready_use_and_cancel_the_players_skills()
    {
        StartSampleBattle();
        ShipItem[] ships = battle.GetAllShip().Values.ToArray();
        Assert.Equal(12, ships.Length);
        foreach (ShipItem s in ships)
        {
            UIComponent bar = battle.GetShipItemUIPanel(s.GUID).ui;
            Assert.Equal("ShipBar", bar.packageItem.name);
            Assert.True(battle.GetShipItemUIPanel(s.GUID).gameObject.activeSelf);
        }
        FramesUntil(() => false, 20);
        // a bar shows its ship's hull: knock the enemy flagship down to a quarter
        ShipItem target = ships.First(s => s.Camp == EBattleCamp.B);
        target.mCurrAttr.HP = target.mCurrAttr.MaxHP / 4;
        u.Host.Frame(0.01f);
        // A full bar is 98 wide, so a quarter of the hull gives about 24.5. The expected width is
        // worked out from the current HP because the ship may be hit during the frame, and it is
        // compared to one decimal place.
        Assert.Equal(98f * target.mCurrAttr.HP / target.mCurrAttr.MaxHP, battle.GetShipItemUIPanel(target.GUID).ui.GetChild("hpFill").width, 1);

        // the flagship's skill: not ready without rage, ready with it; a tap readies, a second uses
        var button = (UIButton)Child("组件_战斗", "skill1");
        Assert.Equal("一级战列舰", button.GetChild("shipName").text);
        int flagship = battle.GetShipItemGUID(7000000001, EBattleCamp.A);
        ShipItem own = battle.GetShipItem(flagship);
        SkillBase skill = own.mShipSkill.GetPostiveSkill();
        // The cooldown has to run out first, so that rage alone decides whether the button is grey
        // in the checks below.
        Assert.True(FramesUntil(() => battle.GetShipItemSkillCD(flagship, skill.id) <= 0, 2000));
        own.mCurrAttr.Rage = 0;
        u.Host.Frame(0.01f);
        Assert.True(button.grayed);
        // Takes the ship's id, whereas the cooldown and ship lookups around it take the GUID found
        // from that id and the camp.
        battle.AddRageToShip(7000000001, own.mCurrAttr.MaxRage);
        u.Host.Frame(0.01f);
        Assert.False(button.grayed, $"cd {battle.GetShipItemSkillCD(flagship, skill.id)}, rage {own.mCurrAttr.Rage} of {skill.anger}, supply {battle.OwnerSupplyEnergy}");
        button.FireClick();
        Assert.Equal(SkillState.Ready, skill.State);
        // The button follows the skill on the next frame. These single frames last only 0.01 s, so
        // the battle hardly moves between the checks.
        u.Host.Frame(0.01f);
        Assert.True(button.GetChild("armed").visible);
        // the right mouse button cancels the readied skill
        Input.SetKey(KeyCode.Mouse1, true);
        // The key must be down while a frame runs for the scripts to see it, and it is released at
        // once so that it does not cancel the next tap.
        u.Host.Frame(0.01f);
        Input.SetKey(KeyCode.Mouse1, false);
        Assert.Equal(SkillState.None, skill.State);
        u.Host.Frame(0.01f);
        Assert.False(button.GetChild("armed").visible);
        // Two taps with no frame between them: the first readies the skill and the second uses it.
        button.FireClick();
        button.FireClick();
        Assert.True(skill.State is not (SkillState.None or SkillState.Ready), $"the skill is {skill.State}");
        // Use does not start the cooldown at once, so the test waits for it, then gives the button
        // a few frames to show it.
        Assert.True(FramesUntil(() => battle.GetShipItemSkillCD(flagship, skill.id) > 0, 400));
        Assert.True(FramesUntil(() => button.grayed && button.GetChild("cdMask").visible, 5));
    }

    [Fact]
    public void Speed_pause_and_the_skill_banner_set_the_battle_time_scale_and_a_tap_skips_the_banner()
    {
        StartSampleBattle();
        Click("组件_战斗", "btnSpeed");
        Assert.Equal(2, BattleManage.TimeScaleValue);
        Assert.Equal("2x", Child("组件_战斗", "btnSpeed").text);
        Click("组件_战斗", "btnPause");
        Assert.Equal(0, BattleManage.TimeScaleValue);
        Click("组件_战斗", "btnPause");
        // Resuming returns to the chosen double speed and not to 1, so the pause must not
        // overwrite the choice.
        Assert.Equal(2, BattleManage.TimeScaleValue);

        // the commander's skill shows its banner and holds the battle until the banner is tapped away
        Assert.True(FramesUntil(() => battle.GetCommanderSkillCD() <= 0, 2000));
        Click("组件_战斗", "commanderSkill");
        Assert.True(FramesUntil(() => Window("组件_技能横幅") is not null, 200));
        Assert.Equal(0, BattleManage.TimeScaleValue);
        Assert.Equal("提督弹幕", Child("组件_技能横幅", "skill").text);
        // The background is reached as a plain UIObject, so the tap is sent as a bubbling onClick
        // event and not through FireClick.
        Child("组件_技能横幅", "bg").BubbleEvent("onClick", null, new InputEvent());
        Assert.Null(Window("组件_技能横幅"));
        // Once the banner is gone the chosen speed comes back, as it does after a pause.
        Assert.True(FramesUntil(() => BattleManage.TimeScaleValue == 2, 400), $"the time scale is {BattleManage.TimeScaleValue}");
        Assert.True(FramesUntil(() => battle.GetCommanderSkillCD() > 0, 400));

        // numbers rise over the ships as they are hit
        Assert.True(FramesUntil(() => Script("BattleHud.numbers") is double n && n > 0, 2000));
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error && l.text.Contains(".lua:"));
    }

    [Fact]
    public void The_end_screen_replays_a_battle_with_skills_banners_and_summons_from_either_side_to_the_same_outcome()
    {
        StartSampleBattle();
        ConfigManage config = AppFacade.Instance.GetManager<ConfigManage>(ManagerName.Config);
        Assert.NotNull(config.GetBaseSkillEffect(EffectSort.Skill, 3101, 1));
        // the player's ships and commander cast on their own: banners, a summons and the commander's skill
        Click("组件_战斗", "btnAuto");
        // Counts three script events by name. Each turn of the Lua loop has its own name variable,
        // so a listener adds to its own counter only.
        lua.State.DoString("""
            Heard = { RecoverTimeScale = 0, UseSkillUITween = 0, commanderUseSkillUITween = 0 }
            for name in pairs(Heard) do Event.AddListener(name, function() Heard[name] = Heard[name] + 1 end) end
            """);
        Assert.True(FramesUntil(() => Window("组件_战斗结算") is not null, 4000), $"the battle is in {battle.FSM}");
        bool won = battle.GetIsWin();
        Assert.NotNull(battle.BattleDetail());
        // Captured now, because the replays below fill the same controller with ships of their
        // own.
        var recorded = new BattleOutcome(battle);
        Assert.Equal(won, recorded.OwnWon);
        var rows = BattleOutcome.SkillRows(File.ReadAllText(Path.Combine(u.Scope.DataFolder, "Report.txt")), config);
        // A battle without banners or summons would make the comparison with the replays prove
        // nothing, so each kind has to occur.
        Assert.True(rows.banners > 0 && rows.commanderBanners > 0 && rows.summons > 0, $"the battle recorded {rows}");
        // Kills are added over both sides, because the replay from the enemy's side swaps the two
        // columns while the total stays the same.
        int kills = Child("组件_战斗结算", "ownKills").text.Split('\n').Sum(int.Parse) + Child("组件_战斗结算", "enemyKills").text.Split('\n').Sum(int.Parse);
        Assert.True(kills > 0);
        foreach (string side in new[] { "btnReplayOwn", "btnReplayEnemy" })
        {
            Assert.True(((UIButton)Child("组件_战斗结算", side)).touchable, side);
            // Only the counts are reset; the listeners stay registered, so adding them again for
            // each replay would count double.
            lua.State.DoString("for name in pairs(Heard) do Heard[name] = 0 end");
            // The second replay is started from the first one's end screen, so that screen has to
            // keep the report and the ships.
            Click("组件_战斗结算", side);
            Assert.Null(Window("组件_战斗结算"));
            Assert.Equal(BattleType.ReportBattle, battle.battleType);
            Assert.True(FramesUntil(() => Window("组件_战斗") is not null, 200), $"{side}: the replay is in {battle.FSM}: {string.Join(" | ", u.Scope.Logs.Where(l => l.kind == LogKind.Error && (l.text.Contains("eplay") || l.text.Contains("eport") || l.text.Contains("lua"))).Select(l => l.text).Take(4))}");
            Assert.Equal("[回放]", Child("组件_战斗", "replayMark").text);
            Assert.Equal(12.0, Script("#BattleHud.units"));
            // nothing of the replay answers the player's hand
            Assert.False(((UIButton)Child("组件_战斗", "skill1")).touchable);
            Assert.True(FramesUntil(() => Window("组件_战斗结算") is not null, 4000), $"{side}: the replay is in {battle.FSM}: {string.Join(" | ", u.Scope.Logs.Where(l => l.kind == LogKind.Error && (l.text.Contains("eplay") || l.text.Contains("eport") || l.text.Contains("lua"))).Select(l => l.text).Take(4))}");
            // The recorded own fleet is camp A when watched from its own side and camp B when
            // watched from the enemy's, so the camp passed here follows the button.
            new BattleOutcome(battle, side == "btnReplayOwn" ? EBattleCamp.A : EBattleCamp.B).AssertSameAs(recorded, side);
            // watched from the player's side, the replay shows the result of the battle it shows
            if (side == "btnReplayOwn") Assert.Equal(won ? "回放结束 · 胜利" : "回放结束 · 战败", Child("组件_战斗结算", "result").text);
            else Assert.StartsWith("回放结束", Child("组件_战斗结算", "result").text);
            // every skill played: each banner shown, and every skill finished but those whose banner the replay's
            // end may cut short (a banner that does not pause lets the replay play on beneath it)
            Assert.Equal((double)rows.banners, Script("Heard.UseSkillUITween"));
            Assert.Equal((double)rows.commanderBanners, Script("Heard.commanderUseSkillUITween"));
            // With 10 finished skills and 3 banners recorded, between 7 and 10 are accepted.
            Assert.InRange((double)Script("Heard.RecoverTimeScale"), rows.finishes - rows.banners, rows.finishes);
            Assert.Equal(6, Child("组件_战斗结算", "ownName").text.Split('\n').Length);
            // the sinkings of the battle shown, whichever side it is watched from
            Assert.Equal(kills, Child("组件_战斗结算", "ownKills").text.Split('\n').Sum(int.Parse) + Child("组件_战斗结算", "enemyKills").text.Split('\n').Sum(int.Parse));
            Assert.Equal(side == "btnReplayOwn" ? "我方 · 本土舰队" : "我方 · 黑旗海盗", Child("组件_战斗结算", "ownLabel").text);
        }
        Click("组件_战斗结算", "btnReturn");
        Assert.Equal(true, StartScreenShowing());
        Assert.Equal(1, ExUIPackage.RefCount("Main"));
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error && l.text.Contains(".lua:"));
    }

    [Fact]
    public void Four_banners_at_one_moment_of_a_replay_each_show_their_time_and_each_skill_plays()
    {
        StartSampleBattle();
        // four of the player's ships under the captain whose broadside shows a banner without pausing
        string ships = (string)Script("PracticeBattle.setup.own.ships");
        // The fleet's ships are kept as JSON text. They are parsed, changed and handed to the
        // replay as text again, which leaves the sample fleet itself as it was.
        JsonArray own = JsonNode.Parse(ships)!.AsArray();
        foreach (JsonNode ship in own)
        {
            ship!["captainId"] = 101;
            ship["captainlv"] = 10;
            ship["captainStar"] = 1;
        }
        int[] casters = { 100001, 100002, 100003, 100004 };
        var d = new BattleReportData { warTime = 3000 };
        // Pairs each caster with a position in the order of the two arrays: 100001 stands at 10001
        // and 100004 at 20001.
        foreach ((int guid, int position) in casters.Zip(new[] { 10001, 10002, 10003, 20001 }))
            d.att.partList.Add(new shipItemUnit { index = guid, position = position, selectType = 1 });
        d.def.partList.Add(new shipItemUnit { index = 100007, position = 10001, selectType = 1 });
        // One row for each caster, alike but for the caster's GUID, and aimed at the single enemy
        // ship 100007.
        string broadsides = string.Join(",", casters.Select(g =>
            $"[{g},3,[3101,1,{g},1],[[0.0,0.0,0.0],[0.0,0.0,1.0],90,1,[100007]],100007]"));
        // The course of the battle is keyed by time. The four rows share the key 300, so they fall
        // due together, and the last key equals warTime.
        d.warProc = "{\"0\":[[0,17]],\"300\":[" + broadsides + "],\"3000\":[[100007,4,100001,1,50,0,0]]}";
        // Unlike a replay from the end screen, this one takes the changed ships for the own side
        // and the enemy's from the running setup.
        lua.State.DoString("""
            function ReplayReport(report, ships)
              local B = PracticeBattle
              B.report = report
              B.replayShips = { own = ships, enemy = B.setup.enemy.ships }
              B.Replay(B.SideOwn)
            end
            """);
        lua.State.CallFunction("ReplayReport", ReportJsonWriter.Document(d), own.ToJsonString());

        var played = new HashSet<int>();
        // The condition also gathers results: it looks at the casters after every frame and
        // remembers those whose skill has tried to spawn an effect. A ship or skill that is not
        // there yet simply does not match.
        Assert.True(FramesUntil(() =>
        {
            foreach (int g in casters)
                if (battle.GetShipItem(g)?.mShipSkill?.GetSkill(3101) is { EffectSpawnAttempts: > 0 }) played.Add(g);
            return Window("组件_战斗结算") is not null;
        }, 400), $"the replay is in {battle.FSM}");
        // Each caster has to appear; the set is sorted because it has no order of its own, and the
        // casters are listed in ascending order.
        Assert.Equal(casters, played.Order());
        Assert.Null(Window("组件_技能横幅"));
        // The banners are counted in the log, since the window is already gone by the end and
        // could not tell how many were shown.
        Assert.Equal(4, u.Scope.Logs.Count(l => l.text.Contains("Skill banner: 舷侧齐射")));
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error && l.text.Contains(".lua:"));
    }

    [Fact]
    public void A_camera_shake_holds_the_battle_camera_for_its_time_and_an_added_buff_shows_its_icon_over_the_ship()
    {
        // The camera has to exist before the battle starts, so that the battle has one to frame
        // the ships with.
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        StartSampleBattle();
        var rig = GameObject.Find("ship").GetComponent<BattleCameraRig>();
        Assert.True(rig.enabled);
        // Ten frames let the camera settle before its position is taken as the one to compare
        // with.
        FramesUntil(() => false, 10);
        Vector3 framed = camera.transform.position;

        lua.State.DoString("Event.Brocast('CameraShake', 0.5)");
        u.Host.Frame(0.05f);
        // The rig is switched off during the shake, otherwise it would set the camera back to its
        // framing position.
        Assert.False(rig.enabled);
        Assert.NotEqual(framed, camera.transform.position);
        Assert.True(Vector3.Distance(framed, camera.transform.position) < 2f);
        // 20 frames last one second, twice the 0.5 s asked for, so a rig that stays off fails
        // here.
        Assert.True(FramesUntil(() => rig.enabled, 20));

        // a buff id no ship carries: its picture joins the ship's row for the buff's time
        int guid = battle.GetShipItemGUID(7000000002, EBattleCamp.A);
        lua.State.DoString($"Event.Brocast('AddBuff', {guid}, 9001, nil)");
        u.Host.Frame(0.05f);
        Assert.Equal(true, Script($"BattleHud.byGuid[{guid}].buffs[9001] ~= nil"));
        // The row may hold other buffs as well, so one or more emoji tags are accepted, but no
        // other text.
        Assert.Matches(@"^(\[:1f[0-9a-f]+\])+$", battle.GetShipItemUIPanel(guid).ui.GetChild("buffs").text);
        Assert.True(FramesUntil(() => Script($"BattleHud.byGuid[{guid}].buffs[9001] == nil") is true, 200));
    }

    /// <summary>
    /// Valid only while the end screen is open; without it the lookup throws.
    /// </summary>
    private string EndText(string child) => Child("组件_战斗结算", child).text;

    [Fact]
    public void The_fleets_wait_for_a_count_of_three_in_the_hud_before_they_sail_in()
    {
        Boot();
        Click("组件_主界面", "btnPractice");
        Click("组件_演习", "btnStart");
        battle.EffectLoadProcess = 1f;
        // Plain frames are used here because FramesUntil would tick the clock, and the count might
        // no longer stand at 3.
        for (int i = 0; i < 200 && Window("组件_战斗") is null; i++) u.Host.Frame(0.05f);
        UIObject count = Child("组件_战斗", "countdown");
        Assert.True(count.visible);
        Assert.Equal("3", count.text);
        int guid = battle.GetShipItemGUID(7000000001, EBattleCamp.A);
        Vector3 start = battle.GetShipItemPostion(guid);
        // held while the count runs, whatever the speed asked for, and the skills wait too
        Click("组件_战斗", "btnSpeed");
        // Two seconds of frames pass without a tick, which shows that the count follows the timer
        // and not the frames.
        for (int i = 0; i < 40; i++) u.Host.Frame(0.05f);
        // The speed asked for is remembered but not applied until the count ends; the time scale
        // of 2 further down proves it.
        Assert.Equal(0, BattleManage.TimeScaleValue);
        Assert.Equal(start, battle.GetShipItemPostion(guid));
        Assert.Equal(0f, battle.fighttime);
        Assert.True(((UIButton)Child("组件_战斗", "commanderSkill")).grayed);

        var seen = new List<string>();
        // Each tick is followed by one frame, so that the label can show the new value before it
        // is read.
        for (int i = 0; i < 3; i++)
        {
            clock.Tick();
            u.Host.Frame(0.05f);
            seen.Add(count.text);
        }
        Assert.Equal(new[] { "2", "1", "开战！" }, seen);
        Assert.Equal(2, BattleManage.TimeScaleValue);
        Assert.True(FramesUntil(() => Vector3.Distance(start, battle.GetShipItemPostion(guid)) > 1f, 100), "the flagship does not sail");
        // A further tick takes the last word off the screen, and the timer must then have stopped.
        clock.Tick();
        u.Host.Frame(0.05f);
        Assert.False(count.visible);
        Assert.Equal(0, clock.Running);
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error && l.text.Contains(".lua:"));
    }

    /// <summary>
    /// Reads each side's kills straight from the report text, as a source independent of the
    /// screen; a missing property throws.
    /// </summary>
    private static (int att, int def) Sinkings(string report)
    {
        using JsonDocument doc = JsonDocument.Parse(report);
        return (doc.RootElement.GetProperty("attResult").GetProperty("killNum").GetInt32(),
            doc.RootElement.GetProperty("defResult").GetProperty("killNum").GetInt32());
    }

    [Fact]
    public void A_replay_watched_from_the_defending_side_ends_with_that_sides_result_and_sinkings()
    {
        StartSampleBattle();
        Assert.True(FramesUntil(() => Window("组件_战斗结算") is not null, 4000), $"the battle is in {battle.FSM}");
        bool won = battle.GetIsWin();
        (int att, int def) = Sinkings(battle.BattleDetail());
        // With equal kills, a replay that forgot to swap the sides would show the same numbers and
        // pass unnoticed.
        Assert.True(att != def, $"the battle ended {att} : {def}; its sides cannot be told apart");
        Assert.Contains($"击沉 {att} : {def}", EndText("summary"));

        Click("组件_战斗结算", "btnReplayEnemy");
        Assert.True(FramesUntil(() => Window("组件_战斗结算") is not null, 4000), $"the replay is in {battle.FSM}");
        // shown as 我方 is the recorded defender: the result and the sinkings are its own
        Assert.Equal("我方 · 黑旗海盗", EndText("ownLabel"));
        // The same battle seen from the other side: a victory for the attacker reads as a defeat,
        // and the kills change places.
        Assert.Equal(won ? "回放结束 · 战败" : "回放结束 · 胜利", EndText("result"));
        Assert.Contains($"击沉 {def} : {att}", EndText("summary"));
        // A second check that does not use the recorded result: if the ships shown as own are all
        // sunk, summoned ones aside, the screen has to say defeat.
        bool ownSunk = battle.GetAllShip().Values.Where(s => s.Camp == EBattleCamp.A && !s.IsCallMonster).All(s => s.IsDead());
        if (ownSunk) Assert.Equal("回放结束 · 战败", EndText("result"));

        Click("组件_战斗结算", "btnReplayOwn");
        Assert.True(FramesUntil(() => Window("组件_战斗结算") is not null, 4000), $"the replay is in {battle.FSM}");
        // Switching back from the defender's view must undo the swap, so the figures are those of
        // the original battle again.
        Assert.Equal(won ? "回放结束 · 胜利" : "回放结束 · 战败", EndText("result"));
        Assert.Contains($"击沉 {att} : {def}", EndText("summary"));
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error && l.text.Contains(".lua:"));
    }

    [Fact]
    public void Home_after_a_battle_and_its_replay_is_the_start_scene_as_it_was()
    {
        // Stands in the scene before the battle, as the ship that the scripts hide on entering and
        // show again on leaving.
        var sloop = new GameObject("Sloop");
        StartSampleBattle();
        Assert.False(sloop.activeSelf);
        Assert.True(FramesUntil(() => Window("组件_战斗结算") is not null, 4000), $"the battle is in {battle.FSM}");
        Click("组件_战斗结算", "btnReplayOwn");
        Assert.True(FramesUntil(() => Window("组件_战斗结算") is not null, 4000), $"the replay is in {battle.FSM}");
        // Going from the battle into its replay must not bring the ship back in between; it
        // returns only on the way home.
        Assert.False(sloop.activeSelf);
        // The reference is taken before going home, so that this very object can be tested
        // afterwards, apart from the search by name.
        GameObject root = GameObject.Find("ship");
        Assert.NotNull(root);

        Click("组件_战斗结算", "btnReturn");
        u.Host.Frame(0.05f);
        Assert.True(sloop.activeSelf);
        Assert.False(EngineObject.IsAlive(root));
        Assert.Null(GameObject.Find("ship"));
        Assert.Equal(true, StartScreenShowing());

        // the next battle hides the same ship and gives it back again
        Click("组件_主界面", "btnPractice");
        Click("组件_演习", "btnStart");
        Assert.False(sloop.activeSelf);
        // Leaves in the middle of a battle and not from the end screen; the ship has to be back at
        // once, without a frame in between.
        lua.State.DoString("PracticeBattle.Leave(false)");
        Assert.True(sloop.activeSelf);
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error && l.text.Contains(".lua:"));
    }

    [Fact]
    public void In_english_the_screens_speak_english_and_the_datas_own_names_stay_chinese()
    {
        Boot("en");
        Assert.Equal("Tidewright", Child("组件_主界面", "title").text);
        Assert.Equal("Practice Battle", Child("组件_主界面", "btnPractice").text);
        Click("组件_主界面", "btnPractice");
        Assert.Equal("Practice Battle", Child("组件_演习", "title").text);
        // Fleet, map, ship, skill and commander names come from the data and not from the language
        // tables, so they stay Chinese beside English labels.
        Assert.Equal("本土舰队", Child("组件_演习", "own1").text);
        Assert.Equal("珊瑚海峡", Child("组件_演习", "map1").text);
        string fleet = Child("组件_演习", "ownInfo").text;
        Assert.Contains("Commander[/color] 阿什比准将", fleet);
        Assert.Contains("一级战列舰", fleet);
        Click("组件_演习", "btnStart");
        battle.EffectLoadProcess = 1f;
        Assert.True(FramesUntil(() => Window("组件_战斗") is not null, 200), $"the battle is in {battle.FSM}");
        var skill = (UIButton)Child("组件_战斗", "skill1");
        Assert.Equal("一级战列舰", skill.GetChild("shipName").text);
        Assert.Equal("舷侧齐射", skill.GetChild("skillName").text);
        Assert.StartsWith("Rage ", skill.GetChild("cost").text);
        Assert.Equal("Our supply", Child("组件_战斗", "ownSupplyLabel").text);
        // The word is on screen only until the next tick, so it is looked for after every frame.
        Assert.True(FramesUntil(() => Child("组件_战斗", "countdown").text == "Fight!", 200));

        Assert.True(FramesUntil(() => Window("组件_战斗结算") is not null, 4000), $"the battle is in {battle.FSM}");
        Assert.Equal(battle.GetIsWin() ? "Victory" : "Defeat", EndText("result"));
        Assert.StartsWith("Battle time ", EndText("summary"));
        Assert.Equal("Our side · 本土舰队", EndText("ownLabel"));
        Assert.Equal("Damage", EndText("ownHeadDamage"));
        Assert.Equal("Back to harbour", Child("组件_战斗结算", "btnReturn").text);
        // Errors that begin with "Lang:" count here as well, so trouble reported by the language
        // scripts fails the test even if each label above was right.
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error && (l.text.Contains(".lua:") || l.text.StartsWith("Lang:")));
    }
}
