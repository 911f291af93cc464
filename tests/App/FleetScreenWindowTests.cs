using System.Globalization;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Tidewright.App.Tests;

/// <summary>
/// The fleet screen in the window: each of the fleet's ships turns under a mouse drag inside its list item, the
/// list clips the models as it scrolls, the chosen ship shows large before its backdrop, and the commander steps
/// forward, settles and talks when spoken to. Each step waits for the game's log line and checks a picture.
/// </summary>
public class FleetScreenWindowTests
{
    // at the design resolution, which the window has
    private const int FleetX = 333, FleetY = 404;
    private const int TalkX = 691, TalkY = 576;
    private const int ListLeft = 44, ListTop = 92, ListRight = 344, ListBottom = 598;
    private const int ItemPitch = 158, ItemHeight = 150, ListContent = 6 * ItemPitch - 8;
    private const int CommanderX0 = 372, CommanderY0 = 440, CommanderX1 = 552, CommanderY1 = 604;

    // the hulls' painted band, the gold of the commander's trim and halo, the view's evening sky
    private static bool HullRed(Color c) => c.R > 140 && c.G < 70 && c.B < 70;
    private static bool Gold(Color c) => c.R > 200 && c.G > 160 && c.R - c.B > 50;
    private static bool Sky(Color c) => c.B > 120 && c.B > c.R + 30;

    /// <summary>Presses in the game's window and drags across to the left in steps, then lets go.</summary>
    private static void Drag(GameProcess game, int x0, int y, int x1)
    {
        string id = Pointer.WindowOf(game);
        if (id is null) return;
        var args = new List<string> { "windowraise", id, "mousemove", "--window", id, S(x0), S(y), "mousedown", "1" };
        for (int i = 1; i <= 6; i++)
            args.AddRange(new[] { "sleep", "0.06", "mousemove", "--window", id, S(x0 + (x1 - x0) * i / 6), S(y) });
        args.AddRange(new[] { "sleep", "0.1", "mouseup", "1" });
        Pointer.Tool(game, "xdotool", args.ToArray());
    }

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Drags across an item until the game says that ship turned (a drag may be lost on a loaded machine).</summary>
    private static int DragUntil(GameProcess game, int ship, int y, int from)
    {
        DateTime next = DateTime.MinValue;
        return game.WaitFor($"Fleet ship turned: {ship} to ", from, () =>
        {
            if (DateTime.UtcNow < next) return;
            Drag(game, 300, y, 120);
            next = DateTime.UtcNow.AddSeconds(2);
        });
    }

    private static void Wheel(GameProcess game, int x, int y, int notches)
    {
        string id = Pointer.WindowOf(game);
        if (id is null) return;
        Pointer.Tool(game, "xdotool", "windowraise", id, "mousemove", "--window", id, S(x), S(y), "click", "--repeat", S(notches), "--delay", "60", "5");
    }

    [Fact]
    public void Each_ship_turns_under_a_drag_inside_its_clipping_list_and_the_commander_steps_forward_and_talks()
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        using var game = new GameProcess([], dataFolder: AppRun.DataWithLanguage("cn"), ownDisplay: true);
        int at = game.WaitFor("Start screen shown");
        at = game.ClickUntil("Screen opened: 舰队编成, 6 ships", FleetX, FleetY, at);
        int entered = game.WaitFor("Commander voice: 1", at);
        game.WaitFor("Commander state: idle", entered);
        Thread.Sleep(500);
        int goldBefore = 0;
        Pixels.Check(game, "1-fleet", img =>
        {
            // three whole items and a part of the fourth, each with its ship
            for (int i = 0; i < 3; i++)
            {
                int top = ListTop + i * ItemPitch;
                Assert.True(Pixels.Count(img, ListLeft, top, ListRight, top + ItemHeight, HullRed) > 60, $"the ship of item {i + 1}");
            }
            // the chosen ship before the evening sky of its backdrop
            Assert.True(Pixels.Count(img, 369, 87, 829, 387, HullRed) > 1500, "the chosen ship");
            Assert.True(Pixels.Count(img, 369, 87, 829, 160, Sky) > 8000, "the backdrop's sky");
            goldBefore = Pixels.Count(img, CommanderX0, CommanderY0, CommanderX1, CommanderY1, Gold);
            Assert.True(goldBefore > 20, "the commander's gold trim");
        });

        // the three items in view, each dragged across
        for (int ship = 1; ship <= 3; ship++)
            at = DragUntil(game, ship, ListTop + (ship - 1) * ItemPitch + 60, at);

        // the list scrolled to its end: the other three come into view and the first ones are cut off at its top
        int scroll = ListContent - (ListBottom - ListTop);
        // a slow frame takes several notches as one, so the wheel turns until the list says it is at its foot
        at = game.WaitFor("Fleet list at its end", at, () => Wheel(game, 194, 300, 4), 400);
        Thread.Sleep(500);
        Pixels.Check(game, "2-scrolled", img =>
        {
            Assert.True(Pixels.Count(img, ListLeft, 0, ListRight, ListTop, HullRed) == 0, "no model drawn above the list");
            Assert.True(Pixels.Count(img, ListLeft, ListBottom - ItemHeight, ListRight, ListBottom, HullRed) > 60, "the last ship at the list's foot");
        });
        for (int ship = 4; ship <= 6; ship++)
            at = DragUntil(game, ship, ListTop + (ship - 1) * ItemPitch - scroll + 60, at);

        // spoken to, the commander talks: its line, and its halo woken
        at = game.ClickUntil("Commander talk: 1", TalkX, TalkY, at);
        Assert.Contains("Commander state: talk", game.Log[entered..]);
        game.WaitFor("Commander state: idle", at);
        Thread.Sleep(300);
        Pixels.Check(game, "3-talked", img =>
        {
            int gold = Pixels.Count(img, CommanderX0, CommanderY0, CommanderX1, CommanderY1, Gold);
            Assert.True(gold > goldBefore + 150, $"the halo: {goldBefore} gold pixels before the talk, {gold} after");
        });
        Assert.DoesNotContain(".lua:", game.Log);
        Assert.DoesNotContain("[Error]", game.Log);
    }
}
