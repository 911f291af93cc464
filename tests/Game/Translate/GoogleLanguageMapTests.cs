/*
 * Checks how GoogleLanguageMap reads lines of name and code into an ordered map and how Get looks
 * up a code by name. The map is kept in the static field dic, so the constructor and Dispose both
 * clear it, and the next GetMap or Get builds it anew.
 */
using Glossbridge;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Translate;

public sealed class GoogleLanguageMapTests : IDisposable
{
    private readonly TestScope s = new();

    public GoogleLanguageMapTests() => GoogleLanguageMap.dic = null;

    public void Dispose()
    {
        GoogleLanguageMap.dic = null;
        s.Dispose();
    }

    [Fact]
    public void The_built_in_text_gives_a_name_and_code_for_every_line_in_its_order()
    {
        string file = Path.Combine(Application.contentPath, "GoogleLanguageMap.txt");
        // Takes the lines that Fill would take. The equal counts below thus also show that no name
        // in the file is repeated, since a repeat would add a line but no key.
        string[] lines = File.ReadAllLines(file).Where(l => l.Contains(',')).ToArray();
        var map = GoogleLanguageMap.GetMap();
        Assert.Equal(lines.Length, map.Count);
        Assert.Equal(lines.Select(l => l.Split(',')[0].Trim()), map.Keys);
        Assert.Equal(lines.Select(l => l.Split(',')[1].Trim()), map.Values);
        Assert.Same(map, GoogleLanguageMap.GetMap());
        Assert.Equal("zh-CN", map["Chinese Simplified"]);
        Assert.Equal("en", map["English"]);
    }

    [Theory]
    [InlineData("English", "en")]                 // exact
    [InlineData("Chinese", "zh-CN")]              // the first name that contains it
    [InlineData("Traditional", "zh-TW")]
    [InlineData("Modern Greek language", "el")]   // holds a name
    [InlineData("Simplified Chinese", "zh-CN")]   // a word of the first name with spaces
    [InlineData("english", null)]                 // case counts
    [InlineData("Klingon", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_code_is_found_by_exact_name_then_by_containment_then_by_a_word(string name, string code) =>
        Assert.Equal(code, GoogleLanguageMap.Get(name));

    [Fact]
    public void Lines_without_a_comma_are_skipped_and_a_repeated_name_keeps_its_first_code_with_a_warning()
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        GoogleLanguageMap.Fill(map, " Alpha , a1 \r\nno comma here\n\nBeta,b1,extra\nAlpha,a2\n,orphan\n");
        // Name and code are trimmed, the third field of Beta is dropped, and the line with an
        // empty name adds nothing.
        Assert.Equal([new("Alpha", "a1"), new KeyValuePair<string, string>("Beta", "b1")], map);
        Assert.True(s.Logged(LogKind.Warning, "\"Alpha\" twice"));
    }
}
