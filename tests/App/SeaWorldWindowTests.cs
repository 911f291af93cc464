using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Tidewright.App.Tests;

/// <summary>
/// The living sea in the window of a test build (which tells the sea's camera, plates and fleets on the screen in
/// its log), reached as a player reaches it from the start screen's "出海远航": the own ship off the home port 荒角 with
/// its fleet, other ships and the computer's fleets with their plates, the world's tiles around with the home
/// port's label; the camera turns
/// under a right drag and zooms with the wheel; a click on the water sails the ship there; a click on a computer
/// fleet fights it, and the end screen leads back to the sea where the ship lay.
/// </summary>
public class SeaWorldWindowTests
{
    // at the design resolution, which the window has: the start screen's way out to sea, the end screen's way back
    private const int SailX = 271, SailY = 284;
    private const int ReturnX = 960, ReturnY = 557;
    private const string Start = "(4515, -89)";

    private static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static GameProcess SetSail(out int at)
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        var game = new GameProcess(["--channel", "1000"], dataFolder: AppRun.DataWithLanguage("cn"), ownDisplay: true);
        try
        {
            at = game.WaitFor("Start screen shown");
            at = game.ClickUntil("Sea shown: 13 ships, 3 fleets at their places", SailX, SailY, at);
            game.WaitFor("Sea: own ship 1008 at " + Start + " with 5 ships following");
            game.WaitFor("Sea traffic: 4 players' fleets, 13 ships, 5 escorts, 3 fleets at their places");
            game.WaitFor("World: the first tiles are in", at);
            return game;
        }
        catch
        {
            // its display goes back to the others
            game.Dispose();
            throw;
        }
    }

    // a computer fleet's plate text: salmon, on its dark box
    private static bool NpcPlate(Color c) => c.R > 220 && c.G is > 110 and < 160 && c.B is > 80 and < 130;
    // sails and the white of the sea's ships against the water
    private static bool Sail(Color c) => c.R > 170 && Math.Abs(c.R - c.B) < 40 && Math.Abs(c.R - c.G) < 40;

    [Fact]
    public void The_sea_opens_with_its_fleets_and_plates_the_camera_turns_and_zooms_and_a_click_sails_the_ship_there()
    {
        using GameProcess game = SetSail(out int at);
        // the home port's label, in the player's language, shows near the ship; plates shown, each facing the camera
        game.WaitFor("Port label: 荒角 · 已开放", at);
        game.WaitFor("Sea port labels shown: 荒角", at);
        game.WaitForMatch(@"Sea plates: (?<n>[1-9]\d*) shown, \k<n> facing the camera", at);
        Match look = game.WaitForMatch(@"Sea camera: yaw (?<yaw>\d+), pitch (?<pitch>\d+), field of view (?<fov>\d+)", at);
        Assert.Equal((319, 15, 50), (Int(look, "yaw"), Int(look, "pitch"), Int(look, "fov")));
        Thread.Sleep(1500);
        Pixels.Check(game, "sea", img =>
        {
            int sails = Pixels.Count(img, 0, 100, 1136, 420, Sail);
            int water = Pixels.Count(img, 240, 440, 1136, 640, c => c.B > 110 && c.B > c.R + 40);
            // the pirates' plate off the bow to port, its name in salmon on its dark box: nothing else in the picture
            // has that colour, and the thin letters bring between 30 and 170 pixels of it, by where they fall on
            // the pixel grid
            int plate = Pixels.Count(img, 0, 100, 1136, 420, NpcPlate);
            Assert.True(sails > 3000 && water > 120000 && plate > 15, $"sails {sails}, water {water}, plate {plate}");
        });

        // a right drag turns the camera about the ship, the wheel narrows its view
        at = look.Index;
        Match turned = game.WaitForMatch(@"Sea camera: yaw (?<yaw>\d+), pitch 15, field of view (?<fov>\d+)", at + look.Length,
            () => game.RightDrag(560, 470, 760, 470), 2500);
        Assert.NotEqual(319, Int(turned, "yaw"));
        // the turn may go on being told while the drag ends: the lines until the view narrows
        Match zoomed;
        int from = turned.Index + turned.Length;
        do
        {
            zoomed = game.WaitForMatch(@"Sea camera: yaw \d+, pitch \d+, field of view (?<fov>\d+)", from, () => game.Wheel(560, 470, true, 3), 1500);
            from = zoomed.Index + zoomed.Length;
        } while (Int(zoomed, "fov") >= Int(turned, "fov") - 1);

        // a click on the water ahead: the ship sails there by the sea's ways and arrives
        at = game.ClickUntil("Sea: the own ship sails to", 600, 540, zoomed.Index);
        Match arrived = game.WaitForMatch(@"Sea: the own ship arrives at \((?<x>-?\d+), (?<z>-?\d+)\)", at);
        double moved = Math.Sqrt(Math.Pow(Int(arrived, "x") - 4515, 2) + Math.Pow(Int(arrived, "z") + 89, 2));
        Assert.True(moved > 20, $"{arrived.Value}: {moved:0} units from the start");
        Pixels.Check(game, "sailed", img =>
        {
            // the caption follows the ship in Chinese
            int caption = Pixels.Count(img, 600, 8, 870, 44, c => c.R > 180 && c.G > 200 && c.B > 210);
            Assert.True(caption > 150, $"place caption pixels: {caption}");
        });
        Assert.DoesNotContain(game.Log.Split('\n'), l => l.Contains("[Error]"));
    }

    [Fact]
    public void A_click_on_a_computer_fleet_fights_it_and_the_end_screen_leads_back_to_the_sea_where_the_ship_lay()
    {
        using GameProcess game = SetSail(out int at);
        Match seen = game.WaitForMatch(@"Sea: 黑帆劫掠队 \(3 3001\) on screen at \((?<x>\d+), (?<y>\d+)\)", at);
        int x = Int(seen, "x"), y = Int(seen, "y") + 8;
        at = game.ClickUntil("Sea battle: against 黑帆劫掠队 (fleet 1)", x, y, seen.Index);
        game.WaitFor("Sea: tapped 黑帆劫掠队");
        Match kept = game.WaitForMatch(@"Sea kept behind the battle: own ship at (?<at>\(-?\d+, -?\d+\))", at);
        Assert.Equal(Start, kept.Groups["at"].Value);
        at = game.WaitFor("Practice battle: owner against sea3_3001 on map 1", at);
        at = game.WaitFor("Battle HUD shown: 11 ships", at);
        Pixels.Check(game, "battle", img =>
        {
            // the sailing joystick is gone while the battle is on
            int stick = Pixels.Count(img, 60, 440, 200, 580, c => c.R > 150 && c.G > 150 && c.B > 150 && Math.Abs(c.R - c.B) < 20);
            Assert.True(stick < 2000, $"joystick {stick}");
        });

        at = game.WaitFor("End screen:", at);
        Thread.Sleep(1000);
        at = game.ClickUntil("Sea shown again: own ship at " + Start, ReturnX, ReturnY, at);
        game.WaitFor("Battle left", at);
        // the world streams in again around the ship
        game.WaitFor("World: the first tiles are in", at);
        Thread.Sleep(1500);
        Pixels.Check(game, "back", img =>
        {
            int bar = Pixels.Count(img, 880, 64, 1120, 184, c => c.B > c.R + 40 && c.G > c.R + 40 && c.G > 90);
            int water = Pixels.Count(img, 240, 440, 1136, 640, c => c.B > 110 && c.B > c.R + 40);
            Assert.True(bar > 6000 && water > 120000, $"bar {bar}, water {water}");
        });
        Assert.DoesNotContain(game.Log.Split('\n'), l => l.Contains("[Error]"));
    }
}
