/*
 * Checks that GetPixels on a 5 x 4 texture copies a block in row order, bottom row first, and that
 * a rectangle which is empty or leaves the texture gives null and a logged error.
 */
namespace Tidewright.Engine.Tests;

public class TextureTests : EngineTest
{
    [Fact]
    public void A_rectangle_of_pixels_is_read_row_by_row_from_its_bottom()
    {
        var t = new Texture2D(5, 4, false);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 5; x++) t.SetPixel(x, y, Color.FromBytes((byte)x, (byte)y, 0));
        Color[] block = t.GetPixels(1, 2, 3, 2);
        Assert.Equal(6, block.Length);
        // index = row * width + column
        Assert.Equal(new[] { (1, 2), (2, 2), (3, 2), (1, 3), (2, 3), (3, 3) }, block.Select(c => ((int)c.R8, (int)c.G8)).ToArray());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The int.MaxValue rows catch overflow: int.MaxValue + 2 wraps to a negative number, so a bare
    /// x + w &lt;= 5 test would let them pass.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 2, 2)]
    [InlineData(0, -1, 2, 2)]
    [InlineData(4, 0, 2, 2)]
    [InlineData(0, 3, 2, 2)]
    [InlineData(0, 0, 6, 1)]
    [InlineData(0, 0, 0, 1)]
    [InlineData(int.MaxValue, 0, 2, 2)]
    [InlineData(2, 2, int.MaxValue, 1)]
    public void A_rectangle_that_is_not_inside_the_texture_reads_nothing_and_is_logged(int x, int y, int w, int h)
    {
        var t = new Texture2D(5, 4, false) { name = "small" };
        Assert.Null(t.GetPixels(x, y, w, h));
        Assert.Contains(Errors, e => e.Contains("'small'") && e.Contains("5 x 4"));
    }
}
