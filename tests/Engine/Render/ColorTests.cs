/*
 * Feeds HTML colour strings to TryParseHtmlString and checks the 8-bit channels that come back:
 * single hex digits are doubled, so the 8 in #0F08 gives 0x88 = 136, and a missing alpha reads as
 * 255.
 */
namespace Tidewright.Engine.Tests;

public class ColorTests
{
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff0080", 0, 255, 0, 128)]
    [InlineData("#0F0", 0, 255, 0, 255)]
    [InlineData("#0F08", 0, 255, 0, 136)]
    [InlineData(" #123456 ", 0x12, 0x34, 0x56, 255)]
    [InlineData("grey", 128, 128, 128, 255)]
    public void HtmlColoursAreRead(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHtmlString(text, out Color c));
        Assert.Equal((r, g, b, a), (c.R8, c.G8, c.B8, c.A8));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData("# 12345")]
    [InlineData("#12 345")]
    [InlineData("FF0000")]
    [InlineData("purple")]
    public void MalformedColoursAreRefused(string text)
    {
        Assert.False(Color.TryParseHtmlString(text, out Color c));
        // A refused string still assigns the out colour, as white.
        Assert.Equal(Color.white, c);
    }
}
