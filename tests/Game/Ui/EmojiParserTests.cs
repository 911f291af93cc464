/*
 * Checks how EmojiParser turns emoji tags such as [:1f600] into pictures and emoji characters back
 * into tags. UiScope.AddEmojiPackage supplies a package whose items stand for code points, and
 * reading EmojiParser.inst builds the parser from whatever that package holds at the time. TAGS
 * and the map from AddEmojiStr are static, and the tests expect different contents in them, so
 * each test relies on starting with a parser that is not built yet. The last test draws a text
 * through Recorder to follow a tag all the way to a quad.
 */
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Ui;

public sealed class EmojiParserTests : IDisposable
{
    private readonly UiScope u = new();

    public void Dispose() => u.Dispose();

    [Fact]
    public void The_parser_knows_the_emoji_the_package_had_when_it_was_built()
    {
        // Given out of order, with 0x1F16F one below the accepted range and 0x1F6C6 one above it,
        // so both bounds and the sorting are exercised.
        UiScope.AddEmojiPackage(0x1F601, 0x1F600, 0x1F170, 0x1F6C5, 0x1F6C6, 0x1F16F);
        EmojiParser p = EmojiParser.inst;
        Assert.Same(p, EmojiParser.inst);
        // ascending, and only inside U+1F170..U+1F6C5
        Assert.Equal(new uint[] { 0x1F170, 0x1F600, 0x1F601, 0x1F6C5 }, EmojiParser.TAGS);
        Assert.Equal("a<img src='ui://emoji/1f600'/>b", p.Parse("a[:1f600]b"));
        // tags are named in lower case; one outside the range has no handler; the toolkit's own tags still work
        Assert.Equal("[:1F600] [:1f6c6] <b>x</b>", p.Parse("[:1F600] [:1f6c6] [b]x[/b]"));

        // items that appear later are not recognised
        UIPackage.RemovePackage("emoji");
        // U+1F602 lies inside the range, so only the tag set fixed at the first build can explain
        // why it stays unparsed.
        UiScope.AddEmojiPackage(0x1F600, 0x1F602);
        Assert.Equal("[:1f602]", EmojiParser.inst.Parse("[:1f602]"));
    }

    [Fact]
    public void Without_the_emoji_package_the_tags_stay_as_written()
    {
        // Reading inst builds the parser, so TAGS on the next line is the result of a build that
        // found no package.
        Assert.Equal("[:1f600]", EmojiParser.inst.Parse("[:1f600]"));
        Assert.Empty(EmojiParser.TAGS);
    }

    [Fact]
    public void The_emoji_map_is_filled_once_from_the_first_range()
    {
        UiScope.AddEmojiPackage(0x1F600, 0x1F601, 0x1F680);
        Dictionary<uint, UIEmoji> first = EmojiParser.AddEmojiStr(0x1F600, 0x1F64F);
        Assert.Equal(new uint[] { 0x1F600, 0x1F601 }, first.Keys.OrderBy(k => k));
        Assert.Equal("ui://emoji/1f601", first[0x1F601].url);
        // The map already has entries, so this range is ignored and the same dictionary comes back
        // without U+1F680.
        Dictionary<uint, UIEmoji> second = EmojiParser.AddEmojiStr(0x1F680, 0x1F6C5);
        Assert.Same(first, second);
        Assert.False(second.ContainsKey(0x1F680));
    }

    [Theory]
    [InlineData("a\U0001F600b", "a[:1f600]b")]
    [InlineData("\U0001F600\U0001F600", "[:1f600][:1f600]")]
    [InlineData("x\u2764y", "x[:2764]y")]
    [InlineData("\U0001F601!", "\U0001F601!")]
    [InlineData("end\uD83D", "end\uD83D")]
    [InlineData("", "")]
    public void Encoding_writes_the_map_s_code_points_as_tags(string text, string encoded)
    {
        var input = new UIInput();
        input.emojies = new Dictionary<uint, UIEmoji> { [0x1F600] = new("ui://emoji/1f600"), [0x2764] = new("ui://emoji/2764") };
        input.text = text;
        // Only characters in the map change: U+1F601 is absent and is copied through, as is a high
        // surrogate with nothing after it.
        Assert.Equal(encoded, EmojiParser.EncodeToEmojUbb(input));
    }

    [Fact]
    public void A_high_surrogate_before_a_plain_unit_forms_a_key_and_otherwise_goes_alone()
    {
        // the pair rule takes any unit after a high surrogate: U+D83D then 'b' is the key 0x1F462
        var input = new UIInput { emojies = new Dictionary<uint, UIEmoji> { [0x1F462] = new("ui://emoji/1f462") }, text = "\uD83Db!" };
        // The key is 0x10000 + 0x3D * 0x400 + 0x62 = 0x1F462, and both units are consumed, leaving
        // only the exclamation mark.
        Assert.Equal("[:1f462]!", EmojiParser.EncodeToEmojUbb(input));
        input.emojies = new Dictionary<uint, UIEmoji> { ['b'] = new("ui://emoji/62") };
        // Now the pair's key is not in the map, so the surrogate is copied alone and 'b' is looked
        // up by itself.
        Assert.Equal("\uD83D[:62]!", EmojiParser.EncodeToEmojUbb(input));
    }

    [Fact]
    public void Encoding_without_a_map_or_an_input_is_empty()
    {
        // With no map the text is not passed through unchanged: the result is empty.
        Assert.Equal("", EmojiParser.EncodeToEmojUbb(new UIInput { text = "abc" }));
        Assert.Equal("", EmojiParser.EncodeToEmojUbb(null));
    }

    [Fact]
    public void A_code_point_in_hex_becomes_its_text_and_bad_hex_raises_to_the_script()
    {
        Assert.Equal("\U0001F600", EmojiParser.EmojiStrToUtf32("1f600"));
        Assert.Equal("A", EmojiParser.EmojiStrToUtf32("41"));
        // 'zz' is not hex, and 110000 is one past the last code point, 10FFFF; pcall turns each
        // exception into a false first result.
        u.Lua.DoString("ok, err = pcall(EmojiParser.EmojiStrToUtf32, 'zz'); ok2, err2 = pcall(EmojiParser.EmojiStrToUtf32, '110000')");
        Assert.Equal(false, u.Lua["ok"]);
        Assert.Equal(false, u.Lua["ok2"]);
        Assert.Equal("\U0001F600", u.Lua.DoString<string>("return EmojiParser.EmojiStrToUtf32('1f600')"));
    }

    [Fact]
    public void Texts_show_emoji_tags_as_pictures_once_the_parser_is_the_toolkit_s()
    {
        UiScope.AddEmojiPackage(0x1F600);
        // Rich text parses through the toolkit's static instance, so the swap has to come before
        // the text is set.
        u.Lua.DoString("BracketMarkupParser.inst = EmojiParser.inst");
        Assert.Same(EmojiParser.inst, BracketMarkupParser.inst);
        var t = new UIRichText { bracketMarkupEnabled = true, fontSize = 20, text = "hi [:1f600]" };
        UIRoot.inst.AddChild(t);
        var r = new Recorder();
        UIDrawing.Draw(r);
        // headless glyphs draw nothing; the one quad is the emoji's picture, 8 x 8 after the text
        (Texture2D tex, UIQuad q) = Assert.Single(r.quads);
        Assert.Equal("atlas0", tex.name);
        Assert.Equal(8f, q.p1.X - q.p0.X);
        Assert.True(q.p0.X > 20f);
    }

    private sealed class Recorder : IUIRenderer
    {
        public readonly List<(Texture2D, UIQuad)> quads = new();
        public int Width => Screen.width;
        public int Height => Screen.height;
        public void DrawQuad(Texture2D texture, in UIQuad quad) => quads.Add((texture, quad));
        /// <summary>
        /// Clips are ignored, so quads are recorded even where a clip would hide them.
        /// </summary>
        public void SetClip(Rect? stageRect) { }
    }
}
