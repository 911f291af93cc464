/*
 * Checks the ships the map reports for computer players, in a simulated sea that delivers models
 * at once or, when built with later, only once it is settled. A test makes a SynNpc through Npc or
 * the ship manager, reports a view or visibility to it, runs frames and compares what stands under
 * the ship with sea.Out, the count of a view's models taken and not yet given back. The boss tests
 * first register a hand-built model with BossPool, which must happen before the ship asks for that
 * view.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Sea;

/// <summary>Map computer ships and bosses: shown or not, views, plate, obstacle, and a boss's birth, standing and sounds.</summary>
public sealed class MapNpcTests
{
    private const int Boss = 2001;

    /// <summary>
    /// Initialises the ship directly, without the ship manager. The position (10, 0, 10) matters:
    /// the plate test places its camera relative to it.
    /// </summary>
    private static SynNpc Npc(SeaWorld sea, int view = 1001, bool show = true, NavMeshObstacle obstacle = null)
    {
        SynNpc npc = SeaWorld.ShipObject<SynNpc>();
        npc.InitData(900, 3, view, new Vector3(10, 0, 10), 45, show);
        return npc;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANpcReportedHiddenAsksForNoModelUntilAReportShowsIt(bool later)
    {
        using var sea = new SeaWorld(later);
        sea.Pools.CreatePool("synNpc", 1, 10, Template<SynNpc>());
        sea.Ships.SynMapNpc(900, 3, 1001, 1, 0, 2, false, 45, "synNpc");
        // One sum covers both ways a hidden ship could ask for a model: a request still waiting
        // for its pool, or a model already taken.
        Assert.Equal(0, sea.Ships.WaitingPools + sea.Out(1001));
        Assert.False(sea.Ships.NpcHasShip(900, 3));

        sea.Ships.SynMapNpc(900, 3, 1001, 1, 0, 2, true, 45, "synNpc");
        sea.Settle();
        Assert.True(sea.Ships.NpcHasShip(900, 3));
        // The reported heading of 45 must reach the model, so the yaw is read from the child named
        // ship_ and not from the ship object.
        Assert.Equal(45f, sea.Ships.GetNpcItem(900, 3).transform.Children.First(c => c.gameObject.name.StartsWith("ship_", StringComparison.Ordinal)).eulerAngles.Y, 3);
    }

    /// <summary>
    /// The template is switched off before it goes to the pool, so that it does not act as a ship
    /// in the scene itself.
    /// </summary>
    private static GameObject Template<T>() where T : Component, new()
    {
        T c = SeaWorld.ShipObject<T>("template");
        c.gameObject.SetActive(false);
        return c.gameObject;
    }

    [Fact]
    public void ANewViewGivesTheOldModelBackAndShowsThePlateWithTheNewViewsOffset()
    {
        using var sea = new SeaWorld();
        sea.Ships.AddShipUIOffset(1002, new Vector3(0, 30, 0));
        SynNpc npc = Npc(sea);
        Assert.Equal(1, sea.Out(1001));
        npc.SynInfo(900, 3, 1002, Vector3.Zero, 0, true);
        Assert.Equal((0, 1), (sea.Out(1001), sea.Out(1002)));
        Assert.True(npc.GetUIPanel().gameObject.activeSelf);
        Assert.Equal(new Vector3(0, 30, 0), npc.GetUIPanel().transform.localPosition);
        Assert.Equal(0.2f, npc.GetUIPanel().transform.localScale.X);
        // the same view reported again keeps its model
        npc.SynInfo(900, 3, 1002, Vector3.Zero, 0, true);
        Assert.Equal(1, sea.Out(1002));
    }

    [Fact]
    public void AHideWhileTheModelLoadsLetsItArriveAndTheNextHideGivesItBack()
    {
        using var sea = new SeaWorld(later: true);
        SynNpc npc = Npc(sea);
        // This hide finds no model to give back and does not cancel the load, so the model still
        // arrives at Settle. Only a hide reported after that releases it.
        npc.SynInfo(900, 3, 1001, Vector3.Zero, 0, false);
        sea.Settle();
        Assert.True(npc.HasShip());
        npc.SynInfo(900, 3, 1001, Vector3.Zero, 0, false);
        Assert.False(npc.HasShip());
        Assert.Equal(0, sea.Out(1001));
    }

    [Fact]
    public void AViewShownAgainWhileTheOldOneLoadsEndsWithTheNewViewsModel()
    {
        using var sea = new SeaWorld(later: true);
        SynNpc npc = Npc(sea, view: 1001);
        npc.SynInfo(900, 3, 1002, Vector3.Zero, 0, true);
        sea.Settle();
        sea.Settle();
        // Single fails if both models ended up under the ship, so a late 1001 left beside 1002 is
        // caught here as well as by the counts below.
        Assert.StartsWith("ship_1002", npc.transform.Children.Single(c => c.gameObject.name.StartsWith("ship_", StringComparison.Ordinal)).gameObject.name);
        Assert.Equal((0, 1), (sea.Out(1001), sea.Out(1002)));
    }

    /// <summary>
    /// The scale is the camera distance over 500: 100 gives 0.2 and 399.9 gives 0.7998. The limit
    /// is exclusive, so at exactly 400 the plate is off.
    /// </summary>
    [Theory]
    [InlineData(100f, true, true, 0.2f)]
    [InlineData(399.9f, true, true, 0.7998f)]
    [InlineData(400f, true, false, 0f)]
    [InlineData(100f, false, false, 0f)]
    public void ThePlateShowsNearerThan400AndOnlyWithAModel(float distance, bool withModel, bool shown, float scale)
    {
        using var sea = new SeaWorld();
        // The camera differs from the ship in Z only, so the distance between them is exactly the
        // test's argument.
        SeaWorld.MainCamera(new Vector3(10, 0, 10 - distance));
        SynNpc npc = Npc(sea, view: withModel ? 1001 : 4444); // a view with no model path gets none
        sea.Frame();
        Assert.Equal(shown, npc.GetUIPanel().gameObject.activeSelf);
        if (shown) Assert.Equal(scale, npc.GetUIPanel().transform.localScale.X, 4);
    }

    [Fact]
    public void TheObstacleTakesTheRadiusOfTheLastRowOfItsViewAndCarvesWhileMoving()
    {
        using var sea = new SeaWorld();
        SynNpc npc = SeaWorld.ShipObject<SynNpc>();
        NavMeshObstacle obstacle = npc.gameObject.AddComponent<NavMeshObstacle>();
        obstacle.radius = 4f;
        // View 1001 has two rows, 20 and then 25, so the result tells whether the first or the
        // last match counts; 25 is expected.
        npc.m_obstaclesInfo.AddRange(new[]
        {
            new SynNpcObstacleInfo { m_baseShipId = 1001, m_baseRadius = 20 },
            new SynNpcObstacleInfo { m_baseShipId = 1002, m_baseRadius = 40 },
            new SynNpcObstacleInfo { m_baseShipId = 1001, m_baseRadius = 25 },
        });
        npc.InitData(900, 3, 1003, Vector3.Zero, 0, true); // no row: kept
        Assert.Equal((4f, true), (obstacle.radius, obstacle.carveOnlyStationary));
        // Hiding first makes the next report a fresh showing of view 1001, after which the radius
        // and the carving are read.
        npc.SynInfo(900, 3, 1001, Vector3.Zero, 0, false);
        npc.SynInfo(900, 3, 1001, Vector3.Zero, 0, true);
        Assert.Equal((25f, false), (obstacle.radius, obstacle.carveOnlyStationary));
    }

    /// <summary>A boss model: an animator with born, stand and dead, its three effects with sounds.</summary>
    private static void BossPool(SeaWorld sea)
    {
        var boss = new GameObject("boss_2001");
        Animator a = boss.AddComponent<Animator>();
        // The clip lengths carry the timing of the birth test: born lasts 2 s, so a tenth of it is
        // 0.2 s. The states have no transitions, so a change of state has to be played by code.
        a.controllerText = new TextAsset("""
            { "parameters": [ { "name": "born", "type": "bool" }, { "name": "angry", "type": "bool" }, { "name": "ActID", "type": "int" } ],
              "clips": [ { "name": "born", "length": 2 }, { "name": "stand", "length": 1, "loop": true }, { "name": "dead", "length": 1 } ],
              "layers": [ { "states": [ { "name": "stand", "clip": "stand" }, { "name": "born", "clip": "born" }, { "name": "dead", "clip": "dead" } ] } ] }
            """) { name = "Boss" };
        foreach (string fx in new[] { "idleeffect", "borneffect", "deadeffect" })
        {
            var e = new GameObject(fx);
            e.transform.SetParent(boss.transform, false);
            e.AddComponent<AudioSource>().playOnAwake = false;
        }
        boss.AddComponent<BossAction>();
        boss.SetActive(false);
        // The pool is registered under the view number as text, and the view also gets a path,
        // since a view without one gets no model.
        sea.Pools.CreatePool(Boss.ToString(), 1, 500, boss);
        sea.Ships.AddShipPath(Boss, "Ships/boss");
    }

    /// <summary>
    /// Lists the effects that are switched on, in a fixed order so that the text can be compared.
    /// activeSelf is the effect's own flag, so the answer holds even when the model above it is
    /// inactive.
    /// </summary>
    private static string Effects(GameObject boss) =>
        string.Join(",", new[] { "idleeffect", "borneffect", "deadeffect" }.Where(n => boss.transform.Find(n).gameObject.activeSelf));

    [Fact]
    public void ABossIsBornWhenItsModelComesClearsItsBirthAfterATenthAndStandsWhenGivenBack()
    {
        using var sea = new SeaWorld();
        BossPool(sea);
        SynNpc npc = Npc(sea, view: Boss);
        GameObject model = npc.transform.Children.Single(c => c.gameObject.name.StartsWith("boss_", StringComparison.Ordinal)).gameObject;
        Animator a = model.GetComponent<Animator>();
        // Both flags are raised by hand so that their clearing can be seen: born falls during the
        // birth, angry when the model is given back.
        a.SetBool("born", true);
        a.SetBool("angry", true);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("born"));
        Assert.Equal("idleeffect,borneffect", Effects(model));

        sea.Frames(11); // 0.18 s of a 2 s birth: under a tenth
        Assert.True(a.GetBool("born"));
        // Fourteen frames make about 0.23 s, past the 0.2 s mark, so the flag must be down by now.
        sea.Frames(3);
        Assert.False(a.GetBool("born"));

        npc.RealseNpc(true);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("stand"));
        Assert.Equal("", Effects(model));
        Assert.False(a.GetBool("angry"));
        Assert.Equal(0, sea.Out(Boss));

        // The model was kept in a variable, so it can still be told to die after its return; its
        // dead effect must then be the only one on.
        model.GetComponent<BossAction>().PlayDead();
        Assert.Equal("deadeffect", Effects(model));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABossModelsSoundsFollowTheBattleSoundSwitchWhenItIsEnabled(bool soundOn)
    {
        using var sea = new SeaWorld();
        BossPool(sea);
        // The switch is set before the ship is made, because the model takes it over when it is
        // enabled.
        AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound).SoundEffectIsPlaying = soundOn;
        SynNpc npc = Npc(sea, view: Boss);
        GameObject model = npc.transform.Children.Single(c => c.gameObject.name.StartsWith("boss_", StringComparison.Ordinal)).gameObject;
        // Passing true includes sources on inactive children, such as the dead effect, which is
        // off after a birth.
        Assert.All(model.GetComponentsInChildren<AudioSource>(true), s => Assert.Equal(soundOn, s.enabled));
    }
}
