using System.Globalization;
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests;

/// <summary>
/// The living sea through the game's own scripts, booted as the host boots them and entered from the start screen:
/// the own ship with its fleet off the home port, the traffic and the computer's fleets played by the scripts'
/// stand-in for the server, the world streamed around the ship with its floating origin, the ports and walls, the
/// sailing, the world map and the chat on the sea's bar, a battle against a fleet met at sea and the way back, and
/// the way ashore at an open port.
/// </summary>
public sealed class SeaWorldScriptTests : IDisposable
{
    private readonly BootedGame g = new();

    public void Dispose() => g.Dispose();

    private GameObject Own => g.Registry.GetMainShip("SailBoat");
    private SynMainPlayer OwnShip => Own.GetComponent<SynMainPlayer>();

    private object[] Lua(string code) => g.Lua.State.DoString(code);

    private static float F(object o) => Convert.ToSingle(o, CultureInfo.InvariantCulture);

    // the own ship's real (unshifted) place
    private Vector2 OwnPlace()
    {
        object[] r = Lua("return SeaWorld.OwnPlace()");
        return new Vector2(F(r[0]), F(r[1]));
    }

    private Vector2 StartPlace()
    {
        object[] r = Lua("return SeaOffline.StartPlace()");
        return new Vector2(F(r[0]), F(r[1]));
    }

    private static Vector3 Offset => WorldStreaming.Offset();

    private GameObject Boundary() => (GameObject)g.Script("SeaWorld.state.boundary");

    // sets sail from the start screen and waits for the own model, the traffic and the world's first tiles
    private void SetSail()
    {
        g.Boot();
        BootedGame.Click("组件_主界面", "btnSail");
        Assert.True(g.Ui.Host.RunUntil(() => OwnShip.getShipModel() != null && WorldStreaming.Settled(), 3000), WorldStreaming.Status());
        g.Ui.Host.Frames(5);
    }

    private bool Logged(string text) => g.Ui.Scope.Logs.Any(l => l.text.Contains(text, StringComparison.Ordinal));

    private void NoErrors() => Assert.DoesNotContain(g.Ui.Scope.Logs, l => l.kind == LogKind.Error);

    [Fact]
    public void Setting_sail_brings_the_own_fleet_the_traffic_and_the_fleets_into_the_world_streamed_around_them()
    {
        SetSail();
        // the world shifted under the ship as it streamed in; the ship stays at its real place off the home port
        Assert.NotEqual(Vector3.Zero, Offset);
        Assert.Equal(Offset, NavMesh.originOffset);
        Vector2 start = StartPlace();
        Assert.True(Vector2.Distance(start, OwnPlace()) < 2f, $"{OwnPlace()} against {start}");
        Assert.True(Vector2.Distance(new Vector2(4681.43f, -51.86f), start) is > 169f and < 171f);

        // the flagship of the player's fleet and the five others following in line, each the one before it
        Assert.StartsWith("ship_1008", OwnShip.getShipModel().name);
        var fellows = OwnShip.Fellows.Values.ToList();
        Assert.Equal(5, fellows.Count);
        Assert.All(fellows, f => Assert.Equal(SynMainPlayer.Status.loaded, f.status));
        GameObject leader = OwnShip.getShipModel();
        foreach (SynMainPlayer.FellowShipItem f in fellows)
        {
            Assert.Same(leader, f.obj.GetComponent<BaseShipController>().following);
            leader = f.obj;
        }

        // the camera rig follows the ship's look-at point
        CameraFollowAndRotate rig = g.Views.GetMainCamera().GetComponent<CameraFollowAndRotate>();
        Assert.Same(Own.transform.Find("CamLookAtPoint"), rig.target);

        // the traffic: four players' fleets and two computer convoys with their escorts; the fleets at their places
        List<SynPlayer> ships = g.SeaShips();
        Assert.Equal(13, ships.Count);
        Assert.Equal(11, ships.Count(s => s.GetIsNpc() == 1));
        Assert.Equal(5.0, g.Script("SeaSync.counts.escorts"));
        SynPlayer mara = g.Registry.GetSynPlayer(7201, 1);
        Assert.Equal("船长 Mara", mara.GetUIPanel().ui.GetChild("name").text);
        List<SynNpc> fleets = g.SeaFleets();
        Assert.Equal(3, fleets.Count);
        SynNpc pirates = g.Registry.GetNpcItem(3001, 3);
        Vector3 at = pirates.transform.position - Offset;
        Assert.Equal((4308f, -14f), (MathF.Round(at.X), MathF.Round(at.Z)));
        Assert.Equal("黑帆劫掠队 · 12级", pirates.GetUIPanel().ui.GetChild("name").text);
        SynNpc boss = g.Registry.GetNpcItem(3101, 4);
        Assert.True(boss.HasShip());
        Assert.NotNull(boss.GetComponentInChildren<BossAction>());
        Assert.Equal(40f, boss.GetComponent<NavMeshObstacle>().radius);
        Assert.Equal("首领 海盗王黑鲨 · 25级", boss.GetUIPanel().ui.GetChild("name").text);
        // every fleet lies on open water, and every route of the traffic was found by sea
        foreach (SynNpc f in fleets)
        {
            Assert.True(SeaSailing.NearestSeaPoint(f.transform.position, 5f, out Vector3 sea));
            Assert.True(Vector3.Distance(sea, f.transform.position with { Y = sea.Y }) < 1f, $"{f.getId()} is not on open water");
        }

        // the home port's label from its tile, with its name, open, in the player's language; the walls along the
        // area's edge
        PortUI home = LuaHelper.GetSeaSceneManager().GetPort("荒角");
        Assert.NotNull(home);
        Assert.True(home.getIsOpen());
        Assert.Equal("已开放", home.GetUIPanel().ui.GetChild("state").text);
        Assert.Equal("荒角", home.GetUIPanel().ui.text);
        AirWallCheck walls = Boundary().GetComponent<AirWallCheck>();
        Assert.Equal(72, walls.walls.Count);

        // the sailing has the helm: taps and the route on the ship
        Assert.True(Own.GetComponent<SailTapListener>().enabled);
        Assert.NotNull(Own.GetComponent<AutoSail>());
        Assert.True(Logged("Sea traffic: 4 players' fleets, 13 ships, 5 escorts, 3 fleets at their places"));
        NoErrors();
    }

    [Fact]
    public void Offline_the_weather_turns_by_itself_through_the_stand_in_s_weathers()
    {
        g.Boot();
        Lua("SeaOffline.WeatherSpell = 4");
        BootedGame.Click("组件_主界面", "btnSail");
        Assert.True(g.Ui.Host.RunUntil(() => g.Script("SeaOffline.state.started") is true, 3000));
        Assert.Equal(0.0, g.Script("SeaWeather.state.weather"));
        var seen = new List<double>();
        Assert.True(g.Ui.Host.RunUntil(() =>
        {
            double w = (double)g.Script("SeaWeather.state.weather");
            if (seen.Count == 0 || seen[^1] != w) seen.Add(w);
            return seen.Count == 4;
        }, 2000), "weathers seen: " + string.Join(", ", seen));
        Assert.Equal(new[] { 0.0, 1.0, 2.0, 1.0 }, seen);
        Assert.True(Logged("Sky: rain (2)"));
        NoErrors();
    }

    [Fact]
    public void A_shift_of_the_origin_moves_the_sea_with_the_world_and_leaving_the_sea_takes_it_back()
    {
        SetSail();
        SynNpc pirates = g.Registry.GetNpcItem(3001, 3);
        SynPlayer mara = g.Registry.GetSynPlayer(7201, 1);
        GameObject fellow = OwnShip.Fellows.Values.First().obj;
        Vector3 pirateReal = pirates.transform.position - Offset;
        Vector3 fellowToShip = fellow.transform.position - Own.transform.position;
        Vector3 maraReal = mara.transform.position - Offset;
        GameObject boundary = Boundary();
        Transform wall = boundary.transform.GetChild(0);
        Vector3 wallReal = wall.position - Offset;

        // far out west: the world moves back under the ship by whole tiles
        Vector3 before = Offset;
        Own.transform.position += new Vector3(-3200f, 0f, 0f);
        fellow.transform.position += new Vector3(-3200f, 0f, 0f);
        Assert.True(g.Ui.Host.RunUntil(() => Offset != before, 600));
        Vector3 shift = Offset - before;
        Assert.Equal(0f, shift.X % 1000f);
        Assert.Equal(pirateReal, pirates.transform.position - Offset);
        Assert.Equal(wallReal, wall.position - Offset);
        Assert.True(Vector3.Distance(fellowToShip, fellow.transform.position - Own.transform.position) < 40f);
        // a player's ship glides or sails on from where the world put it, far from where it was before the shift
        Assert.True(Vector3.Distance(maraReal, mara.transform.position - Offset) < 40f);
        // a report in real positions lands where the world now is
        Lua("SeaSync.NpcPlaced({ id = 3001, type = 3, view = 1006, x = 5000, z = 100, show = true, angle = 0, name = 'x', row = 3001 })");
        Assert.Equal(new Vector3(5000f, 0f, 100f) + Offset, pirates.transform.position);

        // back to the harbour: the streaming stops and the world's shifts are taken back
        Vector2 real = OwnPlace();
        BootedGame.Click("组件_海上", "btnBack");
        Assert.Equal(Vector3.Zero, Offset);
        Assert.Equal(Vector3.Zero, NavMesh.originOffset);
        Assert.Null(WorldStreaming.Setup);
        Assert.True(Vector2.Distance(real, new Vector2(Own.transform.position.X, Own.transform.position.Z)) < 1f);
        // and the next sea shifts it again around the ship where it lay
        BootedGame.Click("组件_主界面", "btnSail");
        Assert.True(g.Ui.Host.RunUntil(() => WorldStreaming.Settled(), 3000));
        Assert.True(Vector2.Distance(real, OwnPlace()) < 1f);
        // the walls went back with the world and stand where it now is
        Assert.Same(boundary, Boundary());
        Assert.Equal(wallReal, wall.position - Offset);
        NoErrors();
    }

    [Fact]
    public void A_tap_on_a_computer_fleet_fights_its_ships_and_the_way_home_leads_back_to_the_same_sea()
    {
        SetSail();
        Vector2 before = OwnPlace();
        Camera cam = g.Views.GetMainCamera();
        void Tap(Vector3 world)
        {
            Vector3 p = cam.WorldToScreenPoint(world + new Vector3(0, 8, 0));
            var at = new Vector2(p.X, p.Y);
            GestureRecognizer.Shared.TouchDown(1, at);
            g.Ui.Host.Frame();
            GestureRecognizer.Shared.TouchUp(1, at);
            g.Ui.Host.Frame();
        }

        // another player's ship (not one of the stand-in's traffic, which would sail it on), reported ahead of the
        // camera and clear of the own ship, is only named: the own ship does not sail there
        Vector3 ahead = Own.transform.position + Vector3.Normalize(cam.transform.forward with { Y = 0 }) * 120f
            + Vector3.Normalize(cam.transform.right with { Y = 0 }) * 80f - Offset;
        Lua($"SeaSync.ShipMoved({{ id = 7299, type = 1, x = {ahead.X.ToString(CultureInfo.InvariantCulture)}, z = {ahead.Z.ToString(CultureInfo.InvariantCulture)}, dx = 1, dz = 0, view = 1007, name = 'Tess', plate = true }})");
        Tap(g.Registry.GetSynPlayer(7299, 1).transform.position);
        Assert.True(Logged("Sea: tapped Tess"));
        Assert.False(Logged("Sea: the own ship sails to"));
        Assert.True(g.Views.IsMainSeaScene());

        SynNpc pirates = g.Registry.GetNpcItem(3001, 3);
        Vector3 q = cam.WorldToScreenPoint(pirates.transform.position + new Vector3(0, 8, 0));
        Assert.Same(pirates.GetComponentInChildren<BoxCollider>().gameObject, SeaSailing.ObjectUnderScreen(q.X, q.Y));
        Tap(pirates.transform.position);

        // the battle: the player's fleet against the pirates' ships of the battle's fleet tables, not a sail there
        Assert.True(Logged("Sea: tapped 黑帆劫掠队"));
        Assert.False(Logged("Sea: the own ship sails to"));
        Assert.Equal(SceneViews.Battle, g.Views.GetCurrentSceneID());
        Assert.Equal("battle", g.Script("SeaWorld.state.paused"));
        // the world's streaming rests behind the battle: no tiles, no loading screen, the sea at its real places
        Assert.Null(WorldStreaming.Setup);
        Assert.Equal(Vector3.Zero, Offset);
        Assert.Equal(false, g.Script("SeaScreen.window.isShowing"));
        Assert.False(Own.GetComponent<SailTapListener>().enabled);
        double members = (double)g.Script("(function() local n = 0 for _, m in pairs(gData.baseNpcFleetDetail) do if m.baseNpcFleetId == 1 then n = n + 1 end end return n end)()");
        BattleManage battle = AppFacade.Instance.GetManager<BattleManage>(ManagerName.Battle);
        Assert.True(g.Ui.Host.RunUntil(() => battle.GetAllShip().Count == 6 + (int)members, 600));
        Assert.Equal("黑帆劫掠队", g.Script("PracticeBattle.FleetName(PracticeBattle.CampFleetKey(EBattleCamp.B))"));
        g.Ui.Host.Frames(20);

        // the end screen's way home
        Lua("PracticeBattle.Leave(false)");
        Assert.True(g.Views.IsMainSeaScene());
        Assert.Equal(true, g.Script("SeaScreen.window.isShowing"));
        Assert.Null(g.Script("SeaWorld.state.paused"));
        Assert.True(Own.GetComponent<SailTapListener>().enabled);
        Assert.True(Vector2.Distance(before, OwnPlace()) < 1f, $"{OwnPlace()} against {before}");
        Assert.True(Logged("Sea shown again: own ship at (4515, -89)"));
        Assert.True(g.Ui.Host.RunUntil(() => WorldStreaming.Settled(), 3000));
        Assert.NotEqual(Vector3.Zero, Offset);
        Assert.True(Vector2.Distance(before, OwnPlace()) < 1f, $"{OwnPlace()} against {before} once the world is in");
        g.Ui.Host.Frames(20);
        Assert.Equal(false, g.Script("SeaOffline.state.paused"));
        Assert.Same(Own.transform.Find("CamLookAtPoint"), g.Views.GetMainCamera().GetComponent<CameraFollowAndRotate>().target);

        NoErrors();

        // a fleet that offers no battle is only logged; the sea goes on
        Assert.Equal(false, g.Script("SeaBattle.Engage({ id = 1, kind = SeaSync.Fleet, name = 'nobody' })"));
        Assert.True(g.Ui.Scope.Logged(LogKind.Error, "SeaBattle: nobody offers no battle"));
        Assert.True(g.Views.IsMainSeaScene());
        Assert.Null(g.Script("SeaWorld.state.paused"));
    }

    [Fact]
    public void A_trip_to_the_port_that_the_floating_origin_shifts_under_still_goes_ashore_when_it_arrives()
    {
        SetSail();
        Vector3 before = Offset;
        Assert.NotEqual(Vector3.Zero, before);
        Assert.Equal(true, g.Script("(function() local x, z = SeaSync.ToScene(4681.43, -51.86) return Sailing.SailTo(Vector3.New(x, 0, z)) end)()"));
        g.Ui.Host.Frames(30);
        // under way the world moves (as it does when the streaming stops under a battle and starts again after it)
        WorldMover.Find().ResetOrigin();
        Assert.Equal(Vector3.Zero, Offset);
        Assert.True(g.Ui.Host.RunUntil(() => g.Script("Sailing.sailing") is false, 3000));
        Assert.True(Logged("Sea: into the port 荒角"), "the ship arrived at the berth but did not go ashore");
        NoErrors();
    }

    [Fact]
    public void A_trip_that_ends_at_an_open_port_goes_ashore_and_setting_sail_again_brings_the_sea_back()
    {
        SetSail();
        // the home port 荒角 is open, 黑帆 is not
        Vector3 berth = new Vector3(4681.43f, 0f, -51.86f) + Offset;
        Vector3 closed = new Vector3(9709.76f, 0f, 1565.11f) + Offset;
        using var arrived = g.Lua.State.DoString<Tidewright.Lua.LuaFunction>("return function(p) Event.Brocast('SailArrived', p) end");
        Vector2 before = OwnPlace();

        // a trip's end off a port not yet open, or far from any port, leads nowhere
        arrived.Call(closed + new Vector3(-60f, 0f, 0f));
        arrived.Call(berth + new Vector3(-400f, 0f, 0f));
        Assert.Null(g.Script("SeaWorld.state.paused"));
        Assert.True(g.Views.IsMainSeaScene());

        // at the open home port: ashore, the sea and its bar kept behind the port
        arrived.Call(berth + new Vector3(-60f, 0f, 0f));
        Assert.True(Logged("Sea: into the port 荒角"));
        Assert.Equal("port 荒角", g.Script("SeaWorld.state.paused"));
        Assert.True(g.Ui.Host.RunUntil(() => Logged("Ashore: port ") && !g.Views.IsMainSeaScene(), 600));
        Assert.Equal(false, g.Script("SeaScreen.window.isShowing"));
        Assert.Equal("port", g.Script("Ports.kind"));
        Assert.Null(WorldStreaming.Setup);
        // arriving again while ashore goes nowhere
        arrived.Call(berth + new Vector3(-60f, 0f, 0f));
        Assert.Single(g.Ui.Scope.Logs, l => l.text.Contains("Sea: into the port", StringComparison.Ordinal));

        // setting sail from the port: the sea again, where the ship lay, with its bar and its helm
        Lua("Ports.Leave()");
        Assert.True(Logged("Ashore: back to sea from 荒角"));
        Assert.Null(g.Script("SeaWorld.state.paused"));
        Assert.True(g.Views.IsMainSeaScene());
        Assert.Equal(true, g.Script("SeaScreen.window.isShowing"));
        Assert.True(Own.GetComponent<SailTapListener>().enabled);
        Assert.True(Vector2.Distance(before, OwnPlace()) < 1f);
        NoErrors();
    }

    [Fact]
    public void The_sea_s_bar_opens_the_world_map_fed_with_the_ship_s_place_and_the_chat()
    {
        SetSail();
        Vector2 place = OwnPlace();
        Assert.Equal((double)MathF.Round(place.X), Math.Round((double)g.Script("WorldMap.ship.x")));
        Assert.Equal((double)MathF.Round(place.Y), Math.Round((double)g.Script("WorldMap.ship.z")));

        Camera sea = g.Views.GetMainCamera();
        BootedGame.Click("组件_海上", "btnMap");
        Assert.NotNull(BootedGame.Window("组件_世界地图"));
        g.Ui.Host.Frame();
        // the map covers the sea: its camera rests, so its plates are not drawn over the map
        Assert.False(sea.enabled);
        Lua("WorldMap.Close()");
        g.Ui.Host.Frame();
        Assert.True(sea.enabled);
        Assert.Equal(true, g.Script("SeaScreen.window.isShowing"));

        BootedGame.Click("组件_海上", "btnChat");
        Assert.NotNull(BootedGame.Window("组件_聊天"));
        NoErrors();
    }

    [Fact]
    public void The_own_ship_sailing_into_the_area_s_edge_meets_its_wall_and_turns_back_and_land_turns_it_back_too()
    {
        SetSail();
        // off the west edge of the map, heading west; the world shifts to where the ship now is
        Lua("SeaWorld.Place(-23900, 500, 270)");
        Assert.True(g.Ui.Host.RunUntil(() => WorldStreaming.Settled() && OwnPlace().X < -23000f, 3000));
        Lua("SeaWorld.Place(-23900, 500, 270)");
        GameObject boundary = Boundary();
        MeshRenderer wall = boundary.transform.Find("AirWall_West_7").GetComponent<MeshRenderer>();
        MeshRenderer far = boundary.transform.Find("AirWall_East_7").GetComponent<MeshRenderer>();
        g.Ui.Host.Frames(2);
        // the wall ahead shows its veil near the ship; one across the map does not
        Assert.True(wall.enabled);
        Assert.False(far.enabled);

        Assert.True(g.Ui.Host.RunUntil(() =>
        {
            if (Logged("Sea: the own ship meets the air wall AirWall_West_7")) return true;
            SeaSailing.Cruise(Own, 60f);
            return false;
        }, 600));
        Vector2 turned = OwnPlace();
        // back off the wall by the recoil, at rest, told so in the player's language
        Assert.True(turned.X > -23960f, $"{turned}");
        Assert.Equal(0f, SeaSailing.Speed(Own), 3);
        Assert.Equal("已到海域边缘，无法再前进", GameObject.Find(SeaSailing.CanvasName + "/Notice").GetComponentInChildren<TextLabel>().text);

        Vector3 p = Own.transform.position;
        Vector3 back = -Own.transform.forward * 40f;
        Lua("SeaWorld.OnLand()");
        Assert.True(Vector3.Distance(p + back with { Y = 0 }, Own.transform.position with { Y = p.Y }) < 0.01f);
        Assert.Equal("前方是陆地，船只无法通行", GameObject.Find(SeaSailing.CanvasName + "/Notice").GetComponentInChildren<TextLabel>().text);
    }

    [Theory]
    // a report from outside that does not hold together is refused with the reason
    [InlineData("SeaSync.ShipMoved(nil)", "a ship report dropped: not a record")]
    [InlineData("SeaSync.ShipMoved({ id = 1.5, type = 1 })", "a ship report dropped: no ship id and type")]
    [InlineData("SeaSync.ShipMoved({ id = 1, type = 4, x = 0, z = 0, dx = 0, dz = 1, view = 1001 })", "a ship report dropped: no ship id and type")]
    [InlineData("SeaSync.ShipMoved({ id = 1, type = 1, x = 0/0, z = 0, dx = 0, dz = 1, view = 1001 })", "the report of ship 1 dropped: no position, heading or speed")]
    [InlineData("SeaSync.ShipMoved({ id = 1, type = 1, x = 200000, z = 0, dx = 0, dz = 1, view = 1001 })", "the report of ship 1 dropped: no position, heading or speed")]
    [InlineData("SeaSync.ShipMoved({ id = 1, type = 1, x = 0, z = 0, dx = 0, dz = 1 })", "the report of ship 1 dropped: no ship view")]
    [InlineData("SeaSync.EscortMoved({ owner = 99, id = 5, view = 1001, x = 0, z = 0 })", "the report of escort 5 dropped: its flagship 99 is not at sea")]
    [InlineData("SeaSync.NpcPlaced({ id = 7, type = 3, x = 0, z = 1/0, view = 1001 })", "the report of fleet 7 dropped: no position, view or heading")]
    [InlineData("SeaSync.OnPacket(2101, string.rep('x', 5000))", "packet 2101 dropped: its body is missing or longer than 4096 bytes")]
    [InlineData("SeaSync.OnPacket(2104, '[1, 2')", "packet 2104 dropped: its body is no JSON record")]
    public void A_report_that_does_not_hold_together_is_dropped_and_logged(string call, string logged)
    {
        g.Boot();
        Assert.Equal(false, g.Script(call));
        Assert.True(g.Ui.Scope.Logged(LogKind.Error, "SeaSync: " + logged));
        Assert.Equal(0.0, g.Script("SeaSync.counts.ships + SeaSync.counts.npcs + SeaSync.counts.escorts"));
    }

    [Fact]
    public void The_sea_holds_its_ships_up_to_their_bound_and_cuts_names_to_theirs_between_characters()
    {
        SetSail();
        int ships = Convert.ToInt32(g.Script("SeaSync.counts.ships"));
        Lua($"SeaSync.MaxShips = {ships + 1}");
        string Report(int id, string name) => $"SeaSync.ShipMoved({{ id = {id}, type = 1, x = 4000, z = 0, dx = 0, dz = 1, view = 1001, name = {name}, plate = true }})";
        // a name past its 72 bytes is cut before the character that would not fit whole
        Assert.Equal(true, g.Script(Report(9001, "'a' .. string.rep('海', 40)")));
        Assert.Equal(false, g.Script(Report(9002, "'b'")));
        Assert.True(g.Ui.Scope.Logged(LogKind.Error, $"SeaSync: the report of ship 9002 dropped: the sea holds {ships + 1} ships already"));
        Assert.Equal("a" + new string('海', 23), g.Script("SeaSync.RecordOf(9001, 1).name"));
        // a ship already at sea is still heard, and one gone leaves its place
        Assert.Equal(true, g.Script(Report(9001, "'c'")));
        Assert.Equal(true, g.Script("SeaSync.ShipGone(9001, 1)"));
        Assert.Equal(true, g.Script(Report(9002, "'b'")));
        Assert.Null(g.Registry.GetSynPlayer(9001, 1));
        Assert.NotNull(g.Registry.GetSynPlayer(9002, 1));
    }
}
