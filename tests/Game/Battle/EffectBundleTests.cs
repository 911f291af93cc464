/*
 * Checks that AddeffectToShip loads its effect from an asset bundle, hangs it under the ship and
 * lets the bundle go when realseBundle is set. The constructor writes the bundle and its manifest
 * before Initialize; each test then activates a ship and polls the world until the load has moved
 * on. xUnit builds the class anew for each test, so no bundle record carries over.
 */
using Tidewright.Engine;
using Tidewright.Game.Tests.Resources;

namespace Tidewright.Game.Tests.Battle;

/// <summary>A ship effect placed from its bundle on the phone road.</summary>
public sealed class EffectBundleTests : IDisposable
{
    private const string Bundle = "prefabs/effects/glow";
    private readonly ResourceWorld _w = new(bundleMode: true);

    public EffectBundleTests()
    {
        _w.WriteBundle(Bundle, Fixture.PrefabFile("Prefabs/Effects/Glow"));
        _w.WriteManifest((Bundle, null));
        _w.Initialize();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The ship stays inactive until path and realseBundle are set, since activation starts the
    /// load.
    /// </summary>
    private AddeffectToShip OnShip(bool release)
    {
        var ship = new GameObject("ship");
        ship.SetActive(false);
        AddeffectToShip add = ship.AddComponent<AddeffectToShip>();
        add.path = "Prefabs/Effects/Glow";
        add.realseBundle = release;
        ship.SetActive(true);
        return add;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_effect_comes_from_its_bundle_under_the_ship_and_the_bundle_is_released_when_asked(bool release, bool kept)
    {
        AddeffectToShip add = OnShip(release);
        Assert.True(_w.RunUntil(() => add.effectObj != null), "the effect never arrived from its bundle");
        Assert.Same(add.transform, add.effectObj.transform.parent);
        // Leaves time for a release that follows the placing.
        _w.Frames(2);
        Assert.Equal(kept, _w.Res.IsRecorded(Bundle));
    }

    [Fact]
    public void A_ship_gone_before_its_effect_arrives_gets_nothing_and_the_bundle_is_still_released()
    {
        AddeffectToShip add = OnShip(release: true);
        GameObject ship = add.gameObject;
        EngineObject.Destroy(ship);
        // the bundle loads on a pool thread: waited for in real time, not a count of frames a busy machine outruns
        Assert.True(_w.RunUntil(() => _w.Res.IsRecorded(Bundle)), "the bundle never loaded");
        // Absence means a release only once the record has been seen: before the load it is absent
        // too.
        Assert.True(_w.RunUntil(() => !_w.Res.IsRecorded(Bundle)), "the bundle was kept");
        Assert.DoesNotContain(World.Current.Roots, r => r != null && r.name.StartsWith("Glow", StringComparison.Ordinal));
    }
}
