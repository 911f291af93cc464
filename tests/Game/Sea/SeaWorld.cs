using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Resources;

namespace Tidewright.Game.Tests.Sea;

/// <summary>
/// The sea ships' world: the registry, pools, quality and configuration managers, and ship models of two kinds of
/// delivery. <see cref="Now"/> views have their pool made beforehand, so a model answers inside its request;
/// with <c>later</c> set the views load from a bundle, so a model answers some frames after it was asked for.
/// </summary>
internal sealed class SeaWorld : IDisposable
{
    public ShipWorld W { get; }
    public SynPlayerManager Ships => W.Ships;
    public ObjectPoolManager Pools => W.Pools;
    public TestScope Scope => W.Scope;
    public QualityManager Quality { get; }
    public bool Later { get; }
    private ScriptBridgeHost _lua;

    public SeaWorld(bool later = false, params int[] views)
    {
        Later = later;
        W = new ShipWorld(bundleMode: later);
        Quality = AppFacade.Instance.AddManager<QualityManager>(ManagerName.Quality);
        AppFacade.Instance.AddManager<ConfigManage>(ManagerName.Config);
        if (views.Length == 0) views = new[] { 1001, 1002 };
        if (later)
        {
            foreach (int v in views) W.Res.WriteBundle($"ships/ship_{v}", ($"Ships/ship_{v}.prefab", Fixture.Utf8(ShipPrefab($"ship_{v}"))));
            W.Res.WriteManifest(views.Select(v => ($"ships/ship_{v}", (string[])null)).ToArray());
            W.Res.Initialize();
        }
        foreach (int v in views)
        {
            Ships.AddShipPath(v, $"Ships/ship_{v}");
            if (!later) Now(v);
        }
    }

    /// <summary>The view's pool made now from a code-built model, so its models answer at once.</summary>
    public void Now(int view)
    {
        var ship = new TestShip($"ship_{view}");
        ship.Root.SetActive(false);
        Pools.CreatePool(view.ToString(), 1, 500, ship.Root);
    }

    /// <summary>The scripts' data: a Lua state whose gData holds these rows (Lua table text).</summary>
    public void Data(string gDataRows)
    {
        _lua ??= new ScriptBridgeHost(Scope);
        _lua.State.DoString("gData = gData or {} " + gDataRows);
    }

    public ScriptBridgeHost Lua => _lua ??= new ScriptBridgeHost(Scope);

    /// <summary>Models of the view taken from its pool now.</summary>
    public int Out(int view) => Pools.GetPool(view.ToString())?.GetPoolActiveObj() ?? 0;

    public void Frame() => Scope.Host.Frame();
    public void Frames(int n) => Scope.Host.Frames(n);

    /// <summary>Frames until the condition holds; with bundles loading, in real time.</summary>
    public bool Until(Func<bool> condition) => W.Res.RunUntil(condition);

    /// <summary>Frames until every model asked for so far has answered.</summary>
    public void Settle()
    {
        Assert.True(Until(() => Ships.WaitingPools == 0), "a view's models never came");
        Frame();
    }

    public int Count(LogKind kind, string text) => W.Count(kind, text);

    /// <summary>An object of a ship kind with the two name plates the templates carry.</summary>
    public static T ShipObject<T>(string name = "ship") where T : Component, new()
    {
        var go = new GameObject(name);
        foreach (string plate in new[] { "ui", "npc_ui" })
        {
            var p = new GameObject(plate);
            p.transform.SetParent(go.transform, false);
            p.AddComponent<UIPanel>();
        }
        return go.AddComponent<T>();
    }

    /// <summary>A main camera at the point, looking along +z.</summary>
    public static Camera MainCamera(Vector3 at)
    {
        var cam = new GameObject("MainCamera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = at;
        return cam;
    }

    private static string ShipPrefab(string name) => $$"""
        { "name": "{{name}}",
          "components": [
            { "component": "BaseShipController",
              "Lodbodys": [ { "node": "B0" }, { "node": "B1" }, { "node": "B2" } ],
              "Lodsails": [ { "node": "S0" }, { "node": "S1" }, { "node": "S2" } ],
              "Lodtransparents": [] },
            { "component": "BaseShipAppearance" },
            { "component": "BoxCollider", "center": [0, 6, 1], "size": [8, 14, 32] } ],
          "children": [ { "name": "B0" }, { "name": "B1" }, { "name": "B2" }, { "name": "S0" }, { "name": "S1" }, { "name": "S2" } ] }
        """;

    public void Dispose()
    {
        _lua?.Dispose();
        W.Dispose();
    }
}
