/*
 * Checks how text is broken into lines, measured, parsed from markup and drawn. Most tests read
 * the layout's boxes and lines, whose widths come from fixed headless metrics, so the expected
 * sizes can be worked out by hand. The glyph test instead installs FakeRasterizer in the static
 * UIFonts.rasterizer, which Dispose clears again. The last test feeds random pieces of markup
 * through layout and drawing to see that no mixture throws.
 */
using System.Numerics;
using CsCheck;
using Tidewright.Engine.UI;

namespace Tidewright.Engine.Tests.UI;

public class TextTests : UITest
{
    public override void Dispose()
    {
        // The rasterizer is static, so a fake left here would go on serving the tests that run
        // afterwards.
        UIFonts.rasterizer = null;
        base.Dispose();
    }

    private static UIText Text(string s, float width = 0, AutoSizeType auto = AutoSizeType.Both, float size = 20)
    {
        var t = new UIText { fontSize = size, autoSize = auto, leading = 3 };
        // A width of 0 means no fixed box. The height of 100 is only a start value, which
        // automatic height replaces.
        if (width > 0) t.SetSize(width, 100);
        t.text = s;
        return t;
    }

    private static string[] Lines(UIText t)
    {
        // A line holds no text itself, only a range (first, count) in the shared box list.
        // Pictures show as ▣ and boxes without a code point as a space.
        TextLayout l = t.layout;
        return l.lines.Select(line => string.Concat(l.boxes.Skip(line.first).Take(line.count)
            .Select(b => b.isImage ? "▣" : char.ConvertFromUtf32(b.codepoint == 0 ? ' ' : b.codepoint)))).ToArray();
    }

    /// <summary>
    /// At width 80, "aaa bbb " takes 33 + 6 + 33 + 6 = 78 and the next letter would reach 89, so
    /// the break falls after the space, which stays on its line. At width 50, "船长" takes 40 and an
    /// "o" would reach 51, so the whole word "ok" moves down. Four Latin letters take 44 and a
    /// fifth 55, which cuts the overlong word.
    /// </summary>
    [Theory]
    // headless metrics at size 20: Latin letters 11 wide, a space 6, Chinese characters 20
    [InlineData("aaa bbb ccc", 80, new[] { "aaa bbb ", "ccc" })]
    [InlineData("中文字幕测试", 50, new[] { "中文", "字幕", "测试" })]
    [InlineData("abcdefghij", 50, new[] { "abcd", "efgh", "ij" })]
    [InlineData("船长ok好", 50, new[] { "船长", "ok好" })]
    [InlineData("a\nb", 300, new[] { "a", "b" })]
    [InlineData("a\n", 300, new[] { "a", "" })]
    public void LinesBreakAtSpacesBesideChineseCharactersAndInsideOverlongWords(string s, float width, string[] expected)
    {
        UIText t = Text(s, width, AutoSizeType.Height);
        Assert.Equal(expected, Lines(t));
        // Leading goes only between lines: three lines give 3 * 20 + 2 * 3 = 66. The empty line
        // after a final line break counts too.
        Assert.Equal(expected.Length * 20 + (expected.Length - 1) * 3, t.height);
    }

    [Fact]
    public void AutoSizedTextTakesItsOwnSize()
    {
        UIText t = Text("ab 中");
        // 11 + 11 + 6 + 20 = 48. With two lines the width is that of the widest, 22, and the
        // height is 20 + 3 + 20 = 43.
        Assert.Equal((48f, 20f), (t.width, t.height));
        t.text = "ab\ncd";
        Assert.Equal((22f, 43f), (t.width, t.height));
    }

    /// <summary>
    /// Plain &amp; and &lt; must come out escaped, or the tag parser that reads the result would
    /// take them for markup. Unknown and unclosed brackets pass through as text.
    /// </summary>
    [Theory]
    [InlineData("[color=#ff0000]red[/color] & [b]x[/b]", "<font color='#ff0000'>red</font> &amp; <b>x</b>")]
    [InlineData("[size=30]big[/size][i]it[/i][u]u[/u]", "<font size='30'>big</font><i>it</i><u>u</u>")]
    [InlineData("[img]ui://Test/emo[/img] ok", "<img src='ui://Test/emo'/> ok")]
    [InlineData("[url=http://x]go[/url]", "<a href='http://x'>go</a>")]
    [InlineData("[nope]a < b[/nope] [unclosed", "[nope]a &lt; b[/nope] [unclosed")]
    [InlineData("", "")]
    public void BracketMarkupBecomesTheTagFormAndUnknownTagsStay(string markup, string tags)
    {
        Assert.Equal(tags, BracketMarkupParser.inst.Parse(markup));
    }

    [Fact]
    public void TagsGiveColoursSizesAndPicturesAndMalformedTagsShowAsText()
    {
        AddTestPackage();
        var t = new UIRichText { fontSize = 20, bracketMarkupEnabled = true };
        t.text = "[color=#00ff00]g[/color]h[size=40]H[/size][img]ui://Test/emo[/img]";
        LaidBox[] boxes = t.layout.boxes.ToArray();
        Assert.Equal(4, boxes.Length);
        Assert.Equal(Color.green, boxes[0].style.color);
        Assert.Equal(Color.white, boxes[1].style.color);
        Assert.Equal(40f, boxes[2].style.size);
        Assert.True(boxes[3].isImage);
        // The size comes from the package item, which declares 20 x 20, not from the 32 x 32
        // sprite.
        Assert.Equal((20f, 20f), (boxes[3].width, boxes[3].height));
        // everything sits on the line's bottom: the line is as tall as the big letter
        Assert.Equal(40f, t.height);
        Assert.Equal(20f, boxes[3].y);

        var literal = new UIRichText { fontSize = 20 };
        // The quote opened after c= closes only at src=, and no > follows, so neither tag ever
        // ends. Each character must then appear as a box of its own.
        literal.text = "a <b c='x> &bogus; <img src='unterminated";
        Assert.Equal("a <b c='x> &bogus; <img src='unterminated", string.Concat(literal.layout.boxes.Select(b => char.ConvertFromUtf32(b.codepoint))));
    }

    [Fact]
    public void EmojiOfTheMapShowAsPicturesInPlaceOfTheirCodePoints()
    {
        AddTestPackage();
        var input = new UIInput { fontSize = 20 };
        input.SetSize(300, 30);
        // The key is a whole code point, while the string holds it as two surrogates; the pair has
        // to become a single box.
        input.emojies = new Dictionary<uint, UIEmoji> { [0x1F600] = new UIEmoji("ui://Test/emo") };
        input.text = "a\U0001F600b";
        Assert.Equal(new[] { "a▣b" }, Lines(input));
        UIRoot.inst.AddChild(input);
        RecordingRenderer r = Draw();
        (Texture2D tex, UIQuad q) = Assert.Single(r.quads);
        Assert.Equal("atlas0", tex.name);
        // The picture starts after the "a", which is 11 wide. The letters draw no quads in this
        // headless run, so it is the only one.
        Assert.Equal(new Vector2(11, 0), q.p0);
        Assert.Equal(new Vector2(32 / 64f, 0.5f), q.uv0); // the "emo" sprite: the atlas's bottom-right quarter
    }

    [Fact]
    public void GlyphsComeFromTheFirstFontThatHasThemAndOnlyTheCharactersUsedAreMade()
    {
        var fake = new FakeRasterizer();
        UIFonts.rasterizer = fake;
        UIFonts.Register("Test", "latin.ttf", "cjk.ttf");
        var t = new UIText { font = "Test", fontSize = 20, text = "ab中ab" };
        UIRoot.inst.AddChild(t);
        RecordingRenderer r = Draw();
        Assert.Equal(5, r.quads.Count);
        // Five characters are drawn, but the second "ab" asks for nothing since its glyphs are
        // kept. Only "中" goes on to the second font, after the first has refused it.
        Assert.Equal(new[] { "latin.ttf:a", "latin.ttf:b", "latin.ttf:中", "cjk.ttf:中" }, fake.asked);
        Assert.Equal(3, UIFonts.glyphCount);
        Assert.Equal(1, UIFonts.pageCount);
        // the Chinese glyph's picture came from the fallback font and is the wide one
        Assert.Equal(18f, r.quads[2].quad.p1.X - r.quads[2].quad.p0.X);

        // a character no font has still takes room and draws nothing
        t.text = "a\u0E01";
        r = Draw();
        Assert.Single(r.quads);
        Assert.Equal(11f + 11f, t.width);

        // a larger screen makes the glyphs again at the new pixel size, the layout staying in design units
        Screen.width = 2272;
        Screen.height = 1280;
        Host.Frame();
        t.text = "ab";
        r = Draw();
        Assert.Contains("latin.ttf:a@40", fake.sizes);
        Assert.Equal(22f, t.width);
    }

    [Fact]
    public void AClickOnALinkTellsItsAddress()
    {
        var t = new UIRichText { fontSize = 20, bracketMarkupEnabled = true, text = "see [url=port:7]port[/url]" };
        UIRoot.inst.AddChild(t);
        t.SetXY(100, 100);
        var links = new List<string>();
        t.onClickLink.Add(c => links.Add((string)c.data));
        // "see " takes 3 * 11 + 6 = 39, so the link runs from x = 139 to 183: 105 misses it and
        // 150 hits.
        Click(105, 110);   // on "see"
        Click(150, 110);   // on "port"
        Assert.Equal(new[] { "port:7" }, links);
    }

    [Fact]
    public void AnyTextOfBracketsTagsAndSurrogatesIsShownWithoutFailing()
    {
        AddTestPackage();
        // texts made of the pieces markup is built from, in any order, unbalanced and cut anywhere
        string[] pieces = { "[", "]", "[/", "=", "<", ">", "/>", "&", ";", "'", "\"", "color", "size", "img", "url", "b", "font",
            "#ff0000", "30", "ui://Test/emo", "ui://Nope/x", " ", "\n", "中", "a", "\uD83D", "\uDE00", "<img src=", "<font size='-4'>", "&lt", "[:1f600]" };
        // Each sample joins up to 40 pieces. One thread only, because the samples share the static
        // stage.
        Gen.Int[0, pieces.Length - 1].Array[0, 40].Sample(picks =>
        {
            string text = string.Concat(picks.Select(i => pieces[i]));
            var t = new UIRichText { bracketMarkupEnabled = true, autoSize = AutoSizeType.Height, text = text };
            t.SetSize(120, 10);
            // The input gets the emoji map, so the two surrogate halves, when they meet by chance,
            // take the picture path.
            var input = new UIInput { emojies = new Dictionary<uint, UIEmoji> { [0x1F600] = new("ui://Test/emo") }, text = text };
            UIRoot.inst.AddChild(t);
            UIRoot.inst.AddChild(input);
            Draw();
            Assert.True(t.height >= 0 && float.IsFinite(t.textWidth));
            // Both are disposed in each sample, or hundreds of texts would pile up on the stage
            // and be drawn again every time.
            t.Dispose();
            input.Dispose();
        }, iter: 300, threads: 1);
    }

    /// <summary>Latin letters in one font, everything else in the other; glyphs 1 px narrower than their advance.</summary>
    private sealed class FakeRasterizer : IGlyphRasterizer
    {
        public readonly List<string> asked = new();
        public readonly List<string> sizes = new();

        public bool TryRasterize(string fontFile, int codepoint, int pixelSize, out GlyphBitmap glyph)
        {
            // Logged before the decision, so refused requests show up too and the fallback order
            // can be asserted.
            asked.Add($"{fontFile}:{char.ConvertFromUtf32(codepoint)}");
            sizes.Add($"{fontFile}:{char.ConvertFromUtf32(codepoint)}@{pixelSize}");
            glyph = default;
            bool latin = codepoint < 0x2E80 && codepoint != 0x0E01;
            // The first font refuses whatever is not Latin; any other font refuses only U+0E01,
            // which is thus the character no font has.
            if (fontFile == "latin.ttf" ? !latin : codepoint == 0x0E01) return false;
            int adv = latin ? (int)MathF.Ceiling(pixelSize * 0.55f) : pixelSize;
            // The picture is two pixels narrower than its advance, one on each side. At size 20 a
            // wide glyph advances 20 and is 18 wide.
            glyph = new GlyphBitmap { width = adv - 2, height = pixelSize - 4, alpha = new byte[(adv - 2) * (pixelSize - 4)], offsetX = 1, offsetY = 2, advance = adv };
            return true;
        }
    }
}
