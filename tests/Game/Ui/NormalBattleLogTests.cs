using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests.Ui;

/// <summary>
/// The game booted as its host boots it, in a test build so that every error says what it is: a practice battle
/// of the sample fleets, both camps with commanders and every skill used automatically, fought to the end
/// screen, replayed from either side and home again.
/// </summary>
public sealed class NormalBattleLogTests : IDisposable
{
    private readonly UiScope u = new();

    // the start countdown's second ticks, one per second of frames, since headless frames outrun the wall clock
    private readonly UiScope.HandTimers clock = new();

    private void Frame()
    {
        u.Host.Frame(0.05f);
        if (Time.frameCount % 20 == 0) clock.Tick();
    }

    public void Dispose() => u.Dispose();

    private static UIWindow Window(string name) =>
        (UIWindow)UIRoot.inst.GetChildren().FirstOrDefault(c => c.displayName == "Window - " + name && !c.isDisposed);

    private static void Click(string window, string button) => ((UIButton)Window(window).contentPane.GetChild(button)).FireClick();

    private string Errors()
    {
        lock (u.Scope.Logs)
            return string.Join(" | ", u.Scope.Logs.Where(l => l.kind == LogKind.Error).Select(l => l.text).Distinct());
    }

    [Theory]
    [InlineData(7)]
    [InlineData(21)]
    public void A_practice_battle_with_both_commanders_logs_no_error_and_shows_every_commander_effect(int seed)
    {
        NativeActivity.sChannel = SDKManager.currentChannel = 1000;
        u.Language("cn");
        EngineRandom.InitState(seed);
        GameManager.ResetForTests();
        u.Scope.StartScene();
        new GameObject("clientMinaApp").AddComponent<clientMinaApp>();
        GameInterface.Build();
        Assert.True(u.Host.RunUntil(() => GameManager.initialize && Window("组件_主界面") is not null, 600), Errors());
        var battle = AppFacade.Instance.GetManager<BattleManage>(ManagerName.Battle);
        var effects = AppFacade.Instance.GetManager<EffectManage>(ManagerName.Effect);

        Click("组件_主界面", "btnPractice");
        Click("组件_演习", "btnStart");
        Assert.True(u.Host.RunUntil(() => Window("组件_战斗") is not null, 400), $"the battle is in {battle.FSM}: {Errors()}");
        Assert.Equal(2, battle.CommanderItemDic.Count);
        Click("组件_战斗", "btnAuto");

        // each commander effect seen playing, with the camp of the ship it sits on
        var shown = new HashSet<(long id, EBattleCamp camp)>();
        bool preEffect = false;
        void Watch()
        {
            foreach (EffectBase e in effects.mEffectMap.Values)
            {
                if (e.State != EEffectState.Update || e.CacheTransform == null) continue;
                if (e.Id == 3901 && e.mOwner is null) preEffect = true;
                if (e.Id is not (3201 or 3202)) continue;
                ShipItem on = battle.GetAllShip().Values.FirstOrDefault(s => s.CacheTransform == e.CacheTransform.parent);
                Assert.NotNull(on);
                shown.Add((e.Id, on.Camp));
            }
        }
        bool ToTheEnd()
        {
            for (int i = 0; i < 6000 && Window("组件_战斗结算") is null; i++)
            {
                Frame();
                Watch();
            }
            return Window("组件_战斗结算") is not null;
        }
        Assert.True(ToTheEnd(), $"the battle is in {battle.FSM}: {Errors()}");
        // camp A's barrage lands on the enemy, camp B's repairs on its own ships; the barrage's cast flash in the world
        Assert.Equal(new[] { (3201L, EBattleCamp.B), (3202L, EBattleCamp.B) }, shown.OrderBy(x => x.id).ToArray());
        Assert.True(preEffect, "the barrage's cast flash never showed");

        // the replays hold the battle while a commander's effects play, and go on once they have
        foreach (string side in new[] { "btnReplayOwn", "btnReplayEnemy" })
        {
            Click("组件_战斗结算", side);
            Assert.True(u.Host.RunUntil(() => Window("组件_战斗") is not null, 400), $"{side}: the replay is in {battle.FSM}: {Errors()}");
            shown.Clear();
            Assert.True(ToTheEnd(), $"{side}: the replay is in {battle.FSM} at time scale {BattleManage.TimeScaleValue}: {Errors()}");
            Assert.StartsWith("回放结束", Window("组件_战斗结算").contentPane.GetChild("result").text);
            Assert.Contains(shown, x => x.id == 3201);
        }

        Click("组件_战斗结算", "btnReturn");
        u.Host.Frames(20);
        Assert.Equal("", Errors());
        lock (u.Scope.Logs) Assert.DoesNotContain(u.Scope.Logs, l => string.IsNullOrWhiteSpace(l.text));
    }
}
