using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

/// <summary>
/// The sample fleets' battle set up as the game sets it up: the data tables in a real Lua state, the ship-model
/// loader with the scripts' model paths, the object pools, the quality level, and the repository's content.
/// </summary>
internal sealed class LoadedBattle : IDisposable
{
    public TestScope Scope { get; }
    public BattleData Data { get; }
    public BattleManage Battle { get; }
    public ObjectPoolManager Pools { get; }
    public SynPlayerManager Ships { get; }
    public QualityManager Quality { get; }

    /// <param name="bundles">the phone road: everything from the packaged resource bundles, loaded asynchronously</param>
    public LoadedBattle(int lod = 2, bool models = true, bool bundles = false)
    {
        Scope = new TestScope();
        Engine.Resources.UnloadAll();
        if (bundles)
        {
            AssetBundle.UnloadAllAssetBundles(true);
            Application.platform = RuntimePlatform.Android;
        }
        Assert.True(File.Exists(Path.Combine(Application.contentPath, "Prefabs", "Fleet", "ship_1001.prefab")),
            "The ship models are not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        Data = new BattleData();
        Time.fixedDeltaTime = 0.015f;
        ResourceManager res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        if (bundles)
        {
            bool ready = false;
            res.Initialize(AppConst.AssetDir, () => ready = true);
            // the manifest is read on a pool thread: wait in real time, not a count of frames that a busy
            // machine runs through before the read is done
            Assert.True(RunUntil(() => ready));
            Assert.NotNull(res.assetBundleManifest);
        }
        AppFacade.Instance.AddManager<EffectManage>(ManagerName.Effect);
        Pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        Quality = AppFacade.Instance.AddManager<QualityManager>(ManagerName.Quality);
        Quality.lodValue = lod;
        Ships = AppFacade.Instance.AddManager<SynPlayerManager>(ManagerName.SynPlayer);
        if (models)
            foreach (object id in Data.Keys("baseShip"))
                Ships.AddShipPath((int)id, "Prefabs/Fleet/" + (string)Data.Lua.DoString($"return gData.baseShip[{id}].model")[0]);
        Battle = Data.Battle();
    }

    /// <summary>Sets up the sample battle and runs until every unit has loaded and the start state is on.</summary>
    public void Enter()
    {
        string[] t = new[] { "owner.deploy", "owner.ships", "owner.fleet", "enemy.deploy", "enemy.ships", "enemy.fleet" }
            .Select(k => (string)Data.Lua.DoString("return SampleFleets." + k)[0]).ToArray();
        Battle.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], 0, 1);
        Battle.EffectLoadProcess = 1f;
        Assert.True(RunUntil(() => Battle.FSM == BattleState.BattleStart));
    }

    /// <summary>Frames, with real time for bundle loads, until the condition holds or 20 seconds have passed.</summary>
    public bool RunUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 20)
        {
            if (condition()) return true;
            Scope.Host.Frame();
            if (clock.ElapsedMilliseconds > 200) Thread.Sleep(1);
        }
        return condition();
    }

    public IEnumerable<ShipItem> Units => Battle.ShipDic.Values;

    /// <summary>The first unit of the camp whose ship type is <paramref name="baseShipId"/>.</summary>
    public ShipItem Unit(EBattleCamp camp, int baseShipId) =>
        Units.First(s => s.Camp == camp && s.shipItemBaseData.baseShipId == baseShipId);

    /// <summary>A unit of the given ship type loaded by hand into camp B's parent, outside the unit table.</summary>
    public ShipItem Extra(int baseShipId, bool summoned = false, int quality = 4)
    {
        var ship = new ShipItem(9000 + baseShipId, 190000 + baseShipId, 10001, EBattleCamp.B, TrackMode.RecentGoals,
            GameObject.Find("ship/Enemy")?.transform, 7)
        {
            IsCallMonster = summoned,
            shipItemBaseData = new ShipItemBaseData { id = 9000 + baseShipId, baseShipId = baseShipId, Quality = quality, maxHp = 1000, initHp = 1000 },
        };
        ship.Load(XTransform.Create(new Vector3(5f, 0f, 7f), new Vector3(0f, 90f, 0f)));
        return ship;
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Engine.Resources.UnloadAll();
        Data.Dispose();
        Scope.Dispose();
    }
}
