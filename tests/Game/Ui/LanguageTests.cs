/*
 * Checks the cn and en string tables against the interface packages, the Lua scripts and the
 * fonts. Static helpers read the files afresh at each call: Table parses one language, PackageKeys
 * and ScriptKeys gather the keys in use with their places, and Undrawable reduces a text to the
 * characters the fonts miss. The facts compare these results without booting the game, while the
 * two theories let the scripts load a table and compare what they show with Table's reading of the
 * same XML. The machine language is shared static state, so each test puts back the value it
 * found.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Tidewright.Engine;
using Tidewright.Engine.Backend.Raylib;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Resources;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Ui;

/// <summary>
/// The language tables (content/Language): complete in both languages for every key the interface packages and
/// the scripts use, drawable by the interface's fonts, loaded in both asset modes, and the scripts start in the
/// language the player chose or the machine speaks.
/// </summary>
public sealed class LanguageTests : IDisposable
{
    private static readonly string Repo = Application.FindApplicationRoot();
    private static readonly string[] Codes = { "cn", "en" };
    /// <summary>
    /// xUnit creates a new instance for each test case, so this initializer reads the value before
    /// the test body can change it, and Dispose restores it even when an assertion fails.
    /// </summary>
    private readonly SystemLanguage _machine = Application.systemLanguage;

    public void Dispose() => Application.systemLanguage = _machine;

    private static Dictionary<string, string> Table(string code)
    {
        var doc = XDocument.Load(Path.Combine(Repo, "content", "Language", code + ".xml"));
        var table = new Dictionary<string, string>();
        foreach (XElement e in doc.Root!.Elements("string"))
        {
            // The cast gives null for an element without a name attribute, and ContainsKey then
            // throws, so a nameless string ends the test as well.
            string key = (string)e.Attribute("name");
            // Without this check the indexer below would silently keep the last of two texts under
            // one key.
            Assert.False(table.ContainsKey(key), $"{code}: the key {key} is given twice");
            table[key] = e.Value;
        }
        return table;
    }

    /// <summary>
    /// Walks the JSON depth first and yields an object before the objects inside it; plain values
    /// yield nothing. For {"a":[{"b":1}]} it gives the outer object, then {"b":1}. The walk is lazy
    /// and its elements point into their JsonDocument, so callers must finish enumerating before
    /// they dispose the document.
    /// </summary>
    private static IEnumerable<JsonElement> Objects(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            yield return e;
            foreach (JsonProperty p in e.EnumerateObject())
                foreach (JsonElement o in Objects(p.Value)) yield return o;
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (JsonElement item in e.EnumerateArray())
                foreach (JsonElement o in Objects(item)) yield return o;
    }

    /// <summary>
    /// The caller owns the returned document and has to dispose it. Comments and trailing commas
    /// are accepted because the default options would throw on them.
    /// </summary>
    private static JsonDocument Package(string file) =>
        JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

    /// <summary>
    /// Looks only at the top level of content/UI, and leaves out a file whose name ends in
    /// emoji.json.
    /// </summary>
    private static string[] PackageFiles() =>
        Directory.GetFiles(Path.Combine(Repo, "content", "UI"), "*.json").Where(f => !f.EndsWith("emoji.json")).ToArray();

    /// <summary>The keys the interface packages give their texts, with where each is used.</summary>
    private static List<(string key, string where)> PackageKeys()
    {
        var keys = new List<(string, string)>();
        foreach (string file in PackageFiles())
        {
            using JsonDocument doc = Package(file);
            // Takes the "key" property of an object at whatever depth it stands. The strings are
            // copied into the list before the document is disposed, and an object without a name
            // is reported as "?".
            foreach (JsonElement o in Objects(doc.RootElement))
                if (o.TryGetProperty("key", out JsonElement k))
                    keys.Add((k.GetString(), $"{Path.GetFileName(file)} {(o.TryGetProperty("name", out JsonElement n) ? n.GetString() : "?")}"));
        }
        return keys;
    }

    private static IEnumerable<string> ScriptFiles() => Directory.EnumerateFiles(Path.Combine(Repo, "lua"), "*.lua", SearchOption.AllDirectories);

    /// <summary>String literals of the scripts in the tables' key families ("main.title", "end.won" and so on).</summary>
    private static List<(string key, string where)> ScriptKeys(ICollection<string> families)
    {
        // The pattern's first group cannot hold a dot, so it ends at the first one: "end.won"
        // gives the family end and the rest won. The family filter then drops quoted dotted words,
        // such as file names, that belong to no family of the tables.
        var keys = new List<(string, string)>();
        // module names of require are no keys, though they look alike ("sea.weather")
        var literal = new Regex("(?<!require\\s*\\(?\\s*)\"([a-z][A-Za-z]*)\\.([A-Za-z][A-Za-z.]*)\"");
        // Lua line comments are cut out before matching, so a key that is only mentioned in a
        // comment does not count as used.
        foreach (string file in ScriptFiles())
            foreach (Match m in literal.Matches(Regex.Replace(File.ReadAllText(file), "--[^\n]*", "")))
                if (families.Contains(m.Groups[1].Value)) keys.Add((m.Groups[1].Value + "." + m.Groups[2].Value, Path.GetFileName(file)));
        return keys;
    }

    [Fact]
    public void Every_key_of_the_packages_and_the_scripts_has_its_text_in_both_tables_and_every_text_is_used()
    {
        Dictionary<string, string> cn = Table("cn"), en = Table("en");
        // Both key sets are sorted first, since the order of the entries in the files carries no
        // meaning.
        Assert.Equal(cn.Keys.Order(), en.Keys.Order());
        // The family is the part before the first dot, "main" for "main.title". A key without a
        // dot makes IndexOf return -1 and the slice throw, so a table key needs a dot.
        var families = cn.Keys.Select(k => k[..k.IndexOf('.')]).ToHashSet();
        List<(string key, string where)> used = PackageKeys().Concat(ScriptKeys(families)).ToList();
        // Two keys known to be in use prove that the collectors found something; with an empty
        // list the check for missing keys would pass without testing anything.
        Assert.Contains(used, u => u.key == "main.title");
        Assert.Contains(used, u => u.key == "end.replayWon");
        foreach (string code in Codes)
        {
            Dictionary<string, string> table = Table(code);
            string[] missing = used.Where(u => !table.ContainsKey(u.key)).Select(u => $"{u.key} ({u.where})").Distinct().ToArray();
            Assert.True(missing.Length == 0, $"{code} lacks: {string.Join(", ", missing)}");
            Assert.DoesNotContain(table, t => t.Value.Trim().Length == 0);
        }
        // Looking through the Chinese keys is enough, because both tables were shown above to have
        // the same keys.
        string[] unused = cn.Keys.Where(k => !used.Any(u => u.key == k)).ToArray();
        Assert.True(unused.Length == 0, "no package or script uses: " + string.Join(", ", unused));
    }

    [Fact]
    public void A_text_takes_the_same_numbers_and_names_in_both_languages()
    {
        Dictionary<string, string> cn = Table("cn"), en = Table("en");
        // Matches a percent sign, optional flags, width and precision, then a letter or a second
        // percent sign. "%d : %.1f" gives %d and %.1f. The sequences must agree in order too,
        // since the arguments are passed by position: "%s %d" against "%d %s" fails.
        var spec = new Regex("%[-0-9.]*[a-zA-Z%]");
        foreach ((string key, string text) in cn)
            Assert.True(spec.Matches(text).Select(m => m.Value).SequenceEqual(spec.Matches(en[key]).Select(m => m.Value)),
                $"{key}: \"{text}\" and \"{en[key]}\" take different values");
    }

    // ---- glyphs ----

    // the interface's font families: DejaVu for Latin, regular and bold, each with the Chinese fallback
    private static readonly RaylibGlyphRasterizer Rasterizer = new();

    /// <summary>
    /// One font that has the glyph is enough. Bold falls back to the regular Latin file when there
    /// is no bold one, and a font that is not installed is skipped.
    /// </summary>
    private static bool Drawable(int codepoint, bool bold)
    {
        string latin = bold ? FontFiles.LatinBold ?? FontFiles.Latin : FontFiles.Latin;
        return new[] { latin, FontFiles.Cjk }.Any(f => f is not null && Rasterizer.TryRasterize(f, codepoint, 24, out _));
    }

    /// <summary>
    /// Covers emoji tags such as [:1f600] and opening or closing color tags.
    /// "[color=#FF0000]HP[/color]" is reduced to "HP", so the brackets and hex digits are not
    /// tested as letters.
    /// </summary>
    private static readonly Regex Markup = new(@"\[:[0-9a-f]+\]|\[/?color(=#[0-9a-fA-F]+)?\]");

    /// <summary>The characters of a text that no font of the interface draws: emoji tags are pictures, not letters.</summary>
    private static IEnumerable<string> Undrawable(string text)
    {
        string letters = Markup.Replace(text, "");
        // Steps over both halves of a surrogate pair, because ConvertToUtf32 throws when it is
        // pointed at the second half. A lone surrogate in a text therefore throws too.
        for (int i = 0; i < letters.Length; i += char.IsSurrogatePair(letters, i) ? 2 : 1)
        {
            int cp = char.ConvertToUtf32(letters, i);
            // Line breaks and tabs have no glyph to draw, and whole script files pass through
            // here.
            if (cp < 0x20) continue;
            if (!Drawable(cp, false) || !Drawable(cp, true)) yield return $"U+{cp:X4} '{char.ConvertFromUtf32(cp)}'";
        }
    }

    /// <summary>
    /// Runs the data module in a Lua state of its own and joins the string values reachable from
    /// gData, one per line; table keys are not collected. The seen table stops cycles and repeated
    /// visits, and tables more than six levels below gData are left out.
    /// </summary>
    private static string DataTexts()
    {
        using var lua = new LuaState();
        lua.AddSearchPath(Path.Combine(Repo, "lua"));
        return lua.DoString<string>("""
            require "data.gdata"
            local out, seen = {}, {}
            local function walk(t, depth)
              if depth > 6 or seen[t] then return end
              seen[t] = true
              for _, v in pairs(t) do
                if type(v) == "string" then out[#out + 1] = v elseif type(v) == "table" then walk(v, depth + 1) end
              end
            end
            walk(gData, 0)
            return table.concat(out, "\n")
            """);
    }

    [Fact]
    public void Every_text_of_the_tables_packages_scripts_and_data_is_drawn_by_the_interfaces_fonts()
    {
        Assert.True(FontFiles.Latin is not null && FontFiles.Cjk is not null, "DejaVu Sans and Droid Sans Fallback are not installed (scripts/setup.sh)");
        // the check can fail: a private-use character and a Phags-pa letter have no glyph in either font
        Assert.Equal(new[] { "U+E000 '\uE000'", "U+A840 '\uA840'" }, Undrawable("潮汐\uE000 Tide\uA840").ToArray());
        // The opposite control: a mix of Chinese, Latin and symbols passes because the font is
        // chosen per character, not per text.
        Assert.Empty(Undrawable("潮汐船匠 Tidewright ·★●—…，！「」"));

        var texts = new List<(string where, string text)>();
        foreach (string code in Codes)
            texts.AddRange(Table(code).Select(t => ($"{code} {t.Key}", t.Value)));
        foreach (string file in PackageFiles())
        {
            using JsonDocument doc = Package(file);
            foreach (JsonElement o in Objects(doc.RootElement))
                foreach (string p in new[] { "text", "title", "prompt" })
                    if (o.TryGetProperty(p, out JsonElement t) && t.ValueKind == JsonValueKind.String)
                        texts.Add((Path.GetFileName(file), t.GetString()));
        }
        // the scripts' own letters (the status dot, the stars, the dash of a missing commander)
        foreach (string file in ScriptFiles()) texts.Add((Path.GetFileName(file), File.ReadAllText(file)));
        texts.Add(("the data", DataTexts()));
        // The list is cut to 20 entries to keep the message readable; the verdict does not change,
        // since it is empty only when nothing was found.
        string[] bad = texts.SelectMany(t => Undrawable(t.text).Select(c => $"{c} in {t.where}")).Distinct().Take(20).ToArray();
        Assert.True(bad.Length == 0, "no font draws: " + string.Join("; ", bad));
    }

    // ---- loading ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_tables_load_from_the_built_in_resources_and_from_their_bundles(bool bundleMode)
    {
        Assert.True(File.Exists(Path.Combine(Repo, "content", "StreamingAssets", "language", "en")),
            "The bundles are not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        using var w = new ResourceWorld(bundleMode);
        Application.dataPath = Repo;
        if (bundleMode) w.Initialize();
        using var lua = new LuaState();
        System.Collections.IEnumerator reg = lua.RegisterTypes(ScriptBindings.Types);
        // RegisterTypes does its work step by step as an enumerator. No routine runs it here, so
        // it is drained by hand before a script is loaded.
        while (reg.MoveNext()) { }
        lua.AddSearchPath(Path.Combine(Repo, "lua"));
        lua.DoString("require 'ui.lang'; loaded = {}");
        foreach (string code in Codes)
        {
            // The callback notes the code on arrival, which may take some frames. The table.remove
            // below empties the list again, so the next language waits for its own arrival and not
            // for the previous one.
            lua.DoString($"Lang.Load('{code}', function(c) loaded[#loaded + 1] = c end)");
            Assert.True(w.RunUntil(() => lua.DoString<double>("return #loaded") > 0), $"{code} never arrived");
            Assert.Equal(code, lua.DoString<string>("return table.remove(loaded)"));
            Assert.Equal(Table(code)["main.title"], InterfaceStrings.Get("main.title"));
            Assert.Equal(Table(code).Count, InterfaceStrings.Count);
        }
        // Relies on "en" being last in Codes, which leaves the English table loaded here.
        Assert.Equal("Sunk 2 : 1", lua.DoString<string>("return Lang.Text('end.sunk', 2, 1)"));
        // a key the table lacks shows as itself, logged once
        Assert.Equal("end.nothing", lua.DoString<string>("Lang.Text('end.nothing'); return Lang.Text('end.nothing')"));
        Assert.Equal(1, w.Errors("has no text for end.nothing"));
    }

    [Theory]
    // no choice stored: the machine's language, and English where the build has no table of the machine's
    [InlineData(SystemLanguage.ChineseSimplified, null, "cn")]
    [InlineData(SystemLanguage.ChineseTraditional, null, "cn")]
    [InlineData(SystemLanguage.English, null, "en")]
    [InlineData(SystemLanguage.Russian, null, "en")]
    // the player's choice wins over the machine's; the panel's former "zh" is the build's default, Chinese
    [InlineData(SystemLanguage.English, "cn", "cn")]
    [InlineData(SystemLanguage.ChineseSimplified, "en", "en")]
    [InlineData(SystemLanguage.English, "zh", "cn")]
    public void The_scripts_start_in_the_chosen_language_or_the_machines(SystemLanguage machine, string stored, string shown)
    {
        using var u = new UiScope();
        // Set before the scripts start, because they pick their language while InitStart runs.
        Application.systemLanguage = machine;
        if (stored is not null) u.Language(stored);
        new GameObject("GameManager");
        LuaManager lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        try
        {
            Routine r = lua.StartRoutine(lua.InitStart());
            Assert.True(u.Host.RunUntil(() => r.IsDone, 120));
            // Disposed windows are passed over, and First throws if the main screen never opened.
            var main = (UIWindow)UIRoot.inst.GetChildren().First(c => c.displayName == "Window - 组件_主界面" && !c.isDisposed);
            Assert.Equal(Table(shown)["main.title"], main.contentPane.GetChild("title").text);
            Assert.Equal(shown, lua.State.DoString<string>("return Lang.code"));
            Assert.True(u.Scope.Logged(LogKind.Info, $"Language: {shown}, {Table(shown)["main.title"]}"));
        }
        finally { lua.Close(); }
    }
}
