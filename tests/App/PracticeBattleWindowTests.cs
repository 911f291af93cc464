using System.Diagnostics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>
/// A practice battle played through the window with the mouse alone: the start screen, the practice screen with
/// the sample fleets, the battle with one skill used by hand and 2x speed, the end screen, and a replay from the
/// player's side to its own end. Each step waits for the game's log line and checks a picture of the window.
/// </summary>
[Collection(PointerTests.Name)]
public class PracticeBattleWindowTests
{
    // button centres at the design resolution, which the window has
    private const int PracticeX = 271, PracticeY = 344;
    private const int StartX = 430, StartY = 558;
    private const int SkillX = 230, SkillY = 582;     // the second ship's skill: the least rage of the flagship's squadron
    private const int SpeedX = 1072, SpeedY = 94;
    private const int ReplayOwnX = 176, ReplayOwnY = 558;

    private static readonly TimeSpan Step = TimeSpan.FromSeconds(60);

    private static bool Gold(Color c) => c.R > 200 && c.G > 160 && c.R - c.B > 50;
    private static bool SupplyGreen(Color c) => c.G > 150 && c.R < 120 && c.B < 140;
    private static bool SupplyRed(Color c) => c.R > 170 && c.G < 120 && c.B < 110;
    private static bool Sea(Color c) => c.B > 90 && c.B > c.R + 40;

    private sealed class Game : IDisposable
    {
        public readonly Process process;
        public readonly string data;
        private readonly Task<string> _out, _err;
        private string _window;

        public Game()
        {
            data = AppRun.TempFolder();
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { AppRun.GameDll, "--frames", "200000", "--data", data }) psi.ArgumentList.Add(a);
            process = Process.Start(psi)!;
            _out = process.StandardOutput.ReadToEndAsync();
            _err = process.StandardError.ReadToEndAsync();
        }

        public string Log
        {
            get
            {
                string path = Path.Combine(data, "log.txt");
                try
                {
                    using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    return new StreamReader(f).ReadToEnd();
                }
                catch (IOException) { return ""; }
            }
        }

        /// <summary>Waits for a line of the log after <paramref name="from"/>; returns where it was found.</summary>
        public int WaitFor(string line, int from = 0, Action meanwhile = null)
        {
            var deadline = DateTime.UtcNow + Step;
            while (DateTime.UtcNow < deadline && !process.HasExited)
            {
                int at = Log.IndexOf(line, from, StringComparison.Ordinal);
                if (at >= 0) return at;
                meanwhile?.Invoke();
                Thread.Sleep(200);
            }
            throw new TimeoutException($"\"{line}\" did not come: {Log}{(process.HasExited ? _out.Result + _err.Result : "")}");
        }

        public void Click(int x, int y) => Pointer.Press(process, x, y, 0.1);

        /// <summary>
        /// Presses until the line the press brings comes: on a loaded machine a frame may outlast the press, and
        /// the game never sees it. The presses are seconds apart, so a slow answer is not pressed twice.
        /// </summary>
        public int ClickUntil(string line, int from, int x, int y)
        {
            var next = DateTime.MinValue;
            return WaitFor(line, from, () =>
            {
                if (DateTime.UtcNow < next) return;
                next = DateTime.UtcNow + TimeSpan.FromSeconds(3);
                Click(x, y);
            });
        }

        /// <summary>A picture of the window as it is now.</summary>
        public Image Shot(string name)
        {
            for (int i = 0; i < 50 && _window is null; i++)
            {
                _window = Pointer.Tool("xdotool", "search", "--all", "--pid", process.Id.ToString(), "--name", "Tidewright").output
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
                if (_window is null) Thread.Sleep(200);
            }
            Assert.NotNull(_window);
            string file = Path.Combine(data, name + ".png");
            // a window another test's lies over reads back black: raise it first, and look again while it is black
            for (int attempt = 0; ; attempt++)
            {
                Pointer.Tool("xdotool", "windowraise", _window);
                Thread.Sleep(150);
                var (code, output) = Pointer.Tool("import", "-window", _window, file);
                Assert.True(code == 0 && File.Exists(file), "import: " + output);
                Image img = RL.LoadImage(file);
                if (attempt >= 5 || !Black(img)) return img;
                RL.UnloadImage(img);
                Thread.Sleep(500);
            }
        }

        private static bool Black(Image img)
        {
            for (int y = 0; y < img.Height; y += 16)
                for (int x = 0; x < img.Width; x += 16)
                {
                    Color c = RL.GetImageColor(img, x, y);
                    if (c.R + c.G + c.B > 30) return false;
                }
            return true;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(true);
            process.Dispose();
        }
    }

    private static void Check(Game game, string name, Action<Image> check)
    {
        Image img = game.Shot(name);
        try
        {
            Assert.True((1136, 640) == (img.Width, img.Height), $"{name}: {img.Width} x {img.Height}");
            check(img);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            throw new Xunit.Sdk.XunitException($"{name} ({Path.Combine(game.data, name + ".png")}): {e.Message}");
        }
        finally { RL.UnloadImage(img); }
    }

    [Fact]
    public void A_practice_battle_is_played_with_the_mouse_to_its_end_and_replayed_from_the_players_side()
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        using var game = new Game();

        int at = game.WaitFor("Start screen shown");
        Thread.Sleep(1000);
        Check(game, "1-start", img =>
            Assert.True(Pixels.Count(img, 150, 60, 390, 130, Gold) > 800, "the title"));

        at = game.ClickUntil("Screen opened: 演习对战", at, PracticeX, PracticeY);
        Thread.Sleep(500);
        Check(game, "2-practice", img =>
        {
            // the two fleet panels' gold frames and their lists of ships
            Assert.True(Pixels.Count(img, 80, 110, 540, 410, Gold) > 1500, "the player's fleet panel");
            Assert.True(Pixels.Count(img, 596, 110, 1056, 410, Gold) > 1500, "the enemy fleet panel");
        });

        at = game.ClickUntil("Practice battle: ", at, StartX, StartY);
        at = game.WaitFor("Battle HUD shown: 12 ships", at);
        Thread.Sleep(1500);
        Check(game, "3-battle", img =>
        {
            Assert.True(Pixels.Count(img, 20, 34, 376, 44, SupplyGreen) > 2000, "the player's supply");
            Assert.True(Pixels.Count(img, 760, 34, 1116, 44, SupplyRed) > 2000, "the enemy's supply");
            Assert.True(Pixels.Count(img, 0, 100, 1136, 520, Sea) > 50000, "the sea under the fleets");
        });

        // the skill is tapped until it is ready and readies, then tapped once more to be used
        int readied = game.WaitFor("Skill readied: ", at, () => game.Click(SkillX, SkillY));
        Thread.Sleep(300);
        at = game.ClickUntil("Skill used: ", readied, SkillX, SkillY);

        at = game.ClickUntil("Battle speed: 2x", at, SpeedX, SpeedY);

        at = game.WaitFor("End screen: ", at);
        Assert.Contains("replay offered", game.Log[at..]);
        Thread.Sleep(800);
        Check(game, "4-end", img =>
        {
            Assert.True(Pixels.Count(img, 480, 30, 660, 90, Gold) > 500, "the result");
            Assert.True(Pixels.Count(img, 40, 136, 560, 496, Gold) > 1500, "the player's ships");
        });

        at = game.ClickUntil("Replay: from the player's side", at, ReplayOwnX, ReplayOwnY);
        at = game.WaitFor("Battle started: replay", at);
        Thread.Sleep(1500);
        Check(game, "5-replay", img =>
        {
            Assert.True(Pixels.Count(img, 18, 64, 100, 92, Gold) > 30, "the replay's mark");
            Assert.True(Pixels.Count(img, 20, 34, 376, 44, SupplyGreen) > 1000, "the player's supply");
        });

        at = game.WaitFor("End screen: 回放结束", at);
        Thread.Sleep(800);
        Check(game, "6-replay-end", img =>
            Assert.True(Pixels.Count(img, 380, 30, 760, 90, Gold) > 500, "the replay's result"));
        Assert.DoesNotContain(".lua:", game.Log);
    }
}
