using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

internal static class Pixels
{
    /// <summary>How many pixels of the rectangle [x0, x1) x [y0, y1) match.</summary>
    public static int Count(Image img, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(RL.GetImageColor(img, x, y))) n++;
        return n;
    }

    /// <summary>
    /// A picture of the game's window as it is now (kept in its data folder under the name), checked at the design
    /// resolution; a failed check names the picture.
    /// </summary>
    public static void Check(GameProcess game, string name, Action<Image> check)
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
}
