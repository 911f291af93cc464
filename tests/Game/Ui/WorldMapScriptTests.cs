/*
 * Drives the world map's Lua scripts and checks the charted regions, the fog data, the fade and
 * the map window. The constructor loads the scripts and leaves Lua globals that the tests use:
 * home and away are ports in two different regions, heard lists the ids announced as unlocked, and
 * fogAt reads the fog at a port. Tests move the ship or open the map through Lua, step time with
 * Frames, and read results back with Num, Text and Is. Charted regions are kept as a
 * comma-separated preference.
 */
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests.Ui;

/// <summary>
/// The game's own world map scripts, headless: which waters are charted and kept, the map screen over its scene
/// object, the clouds cleared at once or with a fade, the ports named in charted waters, and the windows the screen
/// covers while it is open. The frames are stepped by hand; the scripts' update is called after each.
/// </summary>
public sealed class WorldMapScriptTests : IDisposable
{
    private readonly UiScope u = WorldMapContentTests.WithScripts();

    /// <summary>
    /// The listener is added before any ship moves, so heard misses no announcement. If all ports
    /// lay in one region, away would stay nil and the tests that use it would fail.
    /// </summary>
    public WorldMapScriptTests()
    {
        u.Language("cn");
        u.Lua.DoString(@"
            require 'ui.worldmap'
            heard = {}
            Event.AddListener('MapAreaUnlocked', function(id) heard[#heard + 1] = id end)
            -- the first port by id, and the first in another region
            local list = WorldMap.PortsById()
            home = list[1]
            for _, p in ipairs(list) do
              if FogOfWar.AreaAt(p.x, p.z) ~= FogOfWar.AreaAt(home.x, home.z) then away = p break end
            end
            function fogAt(p) return WorldMap.FogAt(p.x, p.z) end");
    }

    public void Dispose() => u.Dispose();

    private double Num(string expr) => u.Lua.DoString<double>("return " + expr);
    private string Text(string expr) => u.Lua.DoString<string>("return tostring(" + expr + ")");
    /// <summary>
    /// The expression must yield a real Lua boolean, so the tests compare with nil instead of
    /// passing the value itself.
    /// </summary>
    private bool Is(string expr) => u.Lua.DoString<bool>("return " + expr);

    /// <summary>
    /// Steps a frame and then the scripts' own update, which nothing else calls here. The small
    /// tolerance prevents an extra step when the sum of steps falls just short: 2.5 s at 0.25 gives
    /// 10 frames.
    /// </summary>
    private void Frames(float seconds, float step = 0.25f)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += step)
        {
            u.Host.Frame(step);
            u.Lua.DoString("WorldMap.Update()");
        }
    }

    private int HomeArea => (int)Num("FogOfWar.AreaAt(home.x, home.z)");
    private int AwayArea => (int)Num("FogOfWar.AreaAt(away.x, away.z)");

    [Fact]
    public void The_map_opens_on_the_charted_waters_and_a_port_reached_clears_its_region_with_a_two_second_fade()
    {
        // The ship's position is given before the map opens, which charts the home region.
        u.Lua.DoString("WorldMap.SetShipPosition(home.x, home.z); WorldMap.Open()");
        Assert.Equal($"{HomeArea}", PlayerPrefs.GetString("Tidewright_MapAreas", ""));
        Assert.True(Is("WorldMap.view ~= nil and WorldMap.view.gameObject.activeSelf"));
        Frames(2.5f);
        Assert.True(Is("WorldMap.fading == nil"));
        // 0 is clear and 1 is fully clouded.
        Assert.Equal(0, Num("fogAt(home)"));
        Assert.Equal(1, Num("fogAt(away)"));
        Assert.True(Is("WorldMap.labels[home.id].visible and not WorldMap.labels[away.id].visible"));
        Assert.Equal(Text("home.name"), Text("WorldMap.labels[home.id]:GetChild('title').text"));
        Assert.Equal("已探明海域：1 / 17", Text("WorldMap.screen:GetChild('progress').text"));

        u.Lua.DoString("WorldMap.SetShipPosition(away.x, away.z)");
        // One frame is enough for the update to begin the fade of the new region.
        Frames(0.25f);
        Assert.Equal(AwayArea, Num("WorldMap.fading"));
        // cleared in the data at once; the fade's clouds over it go in two seconds
        Assert.Equal(0, Num("fogAt(away)"));
        Assert.True(Is("WorldMap.labels[away.id].visible"));
        Frames(1.5f);
        // 1.75 s have passed since the ship arrived, so the two-second fade is still running; the
        // next 0.75 s take it past its end.
        Assert.True(Is("WorldMap.view.fade.isAlpha"));
        Frames(0.75f);
        Assert.True(Is("not WorldMap.view.fade.isAlpha and WorldMap.fading == nil"));
        Assert.True(Num("WorldMap.view.fade.alpha1") <= 0);
        Assert.Equal("已探明海域：2 / 17", Text("WorldMap.screen:GetChild('progress').text"));
        Assert.Equal($"{HomeArea},{AwayArea}", PlayerPrefs.GetString("Tidewright_MapAreas", ""));
        // Each region is announced once, in the order it was charted.
        Assert.Equal(new[] { $"{HomeArea}", $"{AwayArea}" }, Enumerable.Range(1, (int)Num("#heard")).Select(i => Text($"heard[{i}]")));
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void Waters_charted_before_clear_at_once_and_those_charted_while_the_map_was_shut_fade_when_it_opens()
    {
        // Stored before the scripts first read the list, so home counts as charted earlier and
        // needs no fade.
        PlayerPrefs.SetString("Tidewright_MapAreas", $"{HomeArea}");
        u.Lua.DoString("WorldMap.Open()");
        Frames(0.25f);
        Assert.True(Is("WorldMap.fading == nil and #WorldMap.fades == 0"));
        Assert.Equal(0, Num("fogAt(home)"));
        // no ship was told: no mark
        Assert.False(Is("WorldMap.view.ship.gameObject.activeSelf"));

        u.Lua.DoString("WorldMap.Close(); WorldMap.SetShipPosition(away.x, away.z)");
        Assert.False(Is("WorldMap.view.gameObject.activeSelf"));
        // With the map shut the region is charted, but its clouds stay in the fog data until the
        // next opening, so that the fade can still be shown.
        Assert.Equal(1, Num("fogAt(away)"));
        u.Lua.DoString("WorldMap.Open()");
        Assert.True(Is("WorldMap.view.ship.gameObject.activeSelf"));
        Frames(0.25f);
        Assert.Equal(AwayArea, Num("WorldMap.fading"));
        // 2.5 s in all since opening, enough for the two-second fade to end.
        Frames(2.25f);
        Assert.True(Is("WorldMap.fading == nil"));
        Assert.Equal(0, Num("fogAt(away)"));
    }

    [Fact]
    public void The_map_covers_the_windows_under_it_while_open_and_keeps_its_object_for_the_next_opening()
    {
        u.Lua.DoString("require 'ui.startscreen'; StartScreen.Show()");
        u.Lua.DoString("WorldMap.Open(); first = WorldMap.view");
        Assert.False(Is("StartScreen.window.visible"));
        Assert.True(Is("WorldMap.window.visible"));
        // the map fills its box: the box's centre shows the world's centre
        Assert.Equal(Num("WorldMap.screen:GetChild('mapArea').width / 2"), Num("WorldMap.view:MapPoint(0, 0).X"), 2);
        Assert.Equal(Num("WorldMap.screen:GetChild('mapArea').height / 2"), Num("WorldMap.view:MapPoint(0, 0).Y"), 2);

        // the close button hides the window, which closes the screen
        ((UIButton)((UIWindow)UIRoot.inst.GetChildren().OfType<UIWindow>().Last()).contentPane.GetChild("closeButton")).FireClick();
        Assert.True(Is("WorldMap.window == nil and StartScreen.window.visible"));
        Assert.False(Is("first.gameObject.activeSelf"));
        u.Lua.DoString("WorldMap.Open()");
        Assert.True(Is("WorldMap.view == first and first.gameObject.activeSelf"));
        // Opening a second time reuses the scene object, so there is still a single WorldMapView
        // among the roots.
        Assert.Single(World.Current.Roots, o => o.GetComponent<WorldMapView>() != null);
    }

    /// <summary>
    /// In the first list x, abc and the empty entry are not numbers, 99 and -2 are not regions, and
    /// the second 3 is a repeat, so 3 alone is left. The second shows that 17 is valid and that the
    /// stored order is kept, not sorted.
    /// </summary>
    [Theory]
    [InlineData("x,99,3,,3,abc,-2", "3")]
    [InlineData("17,1,2", "17,1,2")]
    public void The_kept_list_keeps_only_regions_once_each(string stored, string read)
    {
        PlayerPrefs.SetString("Tidewright_MapAreas", stored);
        Assert.Equal(read, Text("table.concat(FogOfWar.Unlocked(), ',')"));
    }

    [Fact]
    public void A_kept_list_longer_than_every_region_could_make_is_read_only_that_far()
    {
        // The million digits lie between two valid ids: 5 is read, and the 6 behind them is past
        // the point where reading ends.
        PlayerPrefs.SetString("Tidewright_MapAreas", "5," + new string('9', 1_000_000) + ",6");
        Assert.Equal("5", Text("table.concat(FogOfWar.Unlocked(), ',')"));
        // charting appends to what was read, and the list written is short again
        Assert.True(Is("FogOfWar.Unlock(6)"));
        Assert.Equal("5,6", PlayerPrefs.GetString("Tidewright_MapAreas", ""));
    }

    [Fact]
    public void Sailing_in_a_charted_region_or_off_the_map_charts_nothing_more()
    {
        // The first move charts the home region. The second, 50 units on, stays inside it, and the
        // third is off the map, so one announcement and one charted region remain.
        u.Lua.DoString("FogOfWar.ShipMoved(home.x, home.z); FogOfWar.ShipMoved(home.x + 50, home.z); FogOfWar.ShipMoved(1e6, 0)");
        Assert.Equal(1, Num("#heard"));
        // A point off the map belongs to no region and gives nil, not the nearest one.
        Assert.True(Is("FogOfWar.AreaAt(1e6, 0) == nil and FogOfWar.AreaAt(-25000, 0) == nil"));
        Assert.Equal(1, Num("#FogOfWar.Unlocked()"));
    }
}
