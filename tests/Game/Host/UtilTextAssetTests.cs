/*
 * Runs Util.GetjsonFile and Util.GetLanguage, mostly from Lua, against a ResourceWorld that holds
 * loose files or bundles. A test calls Open first, which fixes the mode and gives the script two
 * callbacks: keep stores the text it is handed, count only counts its calls. Bundle tests then
 * call BundleContent and step frames with RunUntil, because a bundle answers some frames after the
 * call, while built-in mode answers inside it. InterfaceStrings is static, so both Open and
 * Dispose clear it to keep one test's strings out of the next.
 */
using Tidewright.Engine;
using Tidewright.Game.Tests.Resources;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Host;

/// <summary>GetjsonFile and GetLanguage from a script, in built-in mode and in bundle mode.</summary>
public sealed class UtilTextAssetTests : IDisposable
{
    private const string Effect = """{ "fire": [1, 2, 3], "name": "潮汐" }""";
    private const string English = """<resources><string name="ok">OK</string><string name="sail">Set sail</string></resources>""";
    private const string French = """<?xml version="1.0" encoding="utf-8"?><resources><string name="ok">D'accord</string></resources>""";

    /// <summary>
    /// Both stay null until Open runs, which is why Dispose uses null checks.
    /// </summary>
    private ResourceWorld w;
    private LuaState lua;

    public void Dispose()
    {
        InterfaceStrings.Clear();
        lua?.Dispose();
        w?.Dispose();
    }

    private void Open(bool bundleMode)
    {
        w = new ResourceWorld(bundleMode);
        InterfaceStrings.Clear();
        lua = new LuaState();
        // RegisterTypes hands back an enumerator, so it is stepped to its end here, before a
        // script names Util.
        System.Collections.IEnumerator reg = lua.RegisterTypes(ScriptBindings.Types);
        while (reg.MoveNext()) { }
        // keep appends at #answers + 1, so answers are numbered from 1 in the order they arrive.
        // calls is a Lua number and comes back as a double, hence the comparisons with 1.0.
        lua.DoString("answers = {}; function keep(t) answers[#answers + 1] = t end; calls = 0; function count() calls = calls + 1 end");
    }

    private int Answers => (int)lua.DoString<double>("return #answers");
    private string Answer(int i) => lua.DoString<string>($"return answers[{i}]");

    /// <summary>
    /// Needs w from Open. Initialize comes last, when the bundles and the manifest are already
    /// written.
    /// </summary>
    private void BundleContent()
    {
        w.WriteBundle("config/effect", ("Config/Effect.json", Fixture.Utf8(Effect)));
        // broken.xml stops inside an attribute, so it loads as an asset but fails to parse.
        w.WriteBundle("ui/lang", ("UI/Lang/en.xml", Fixture.Utf8(English)), ("UI/Lang/fr.xml", Fixture.Utf8(French)),
            ("UI/Lang/broken.xml", Fixture.Utf8("<resources><string name=")));
        // listed, but its file is missing
        w.WriteManifest(("config/effect", null), ("ui/lang", null), ("config/gone", null));
        w.Initialize();
    }

    [Fact]
    public void Builtin_GetjsonFile_answers_at_once_with_the_text_or_an_empty_object()
    {
        Open(bundleMode: false);
        w.WriteContent("Config/Effect.json", Effect);
        lua.DoString("""
            Util.GetjsonFile("Config/Effect", keep)
            Util.GetjsonFile("Config/Missing", keep)
            Util.GetjsonFile("../outside", keep)
            Util.GetjsonFile("Config/Effect", nil)
            """);
        // Four calls give three answers, as the last passes nil for its function. Answers 2 and 3
        // show that a missing file and a refused name look the same to the script; only the log
        // tells them apart.
        Assert.Equal(3, Answers);
        Assert.Equal(Effect, Answer(1));
        Assert.Equal("{}", Answer(2));
        Assert.Equal("{}", Answer(3));
        Assert.True(w.Logged(LogKind.Error, "Refused resource name"));
    }

    /// <summary>
    /// A path is either one name that serves for both bundle and asset, or "bundle@asset". Case
    /// does not matter to the lookup: "Config/Effect" finds the bundle written as "config/effect".
    /// </summary>
    public static TheoryData<string, string> BundlePaths => new()
    {
        { "Config/Effect", Effect },
        { "config/effect@Config/Effect", Effect },
        { "config/effect@config/missing", "{}" }, // the bundle is there, the asset is not
        { "Config/Gone", "{}" },                  // the bundle file is missing
    };

    [Theory]
    [MemberData(nameof(BundlePaths))]
    public void Bundle_GetjsonFile_answers_once_the_bundle_has_loaded_and_then_releases_it(string path, string expected)
    {
        Open(bundleMode: true);
        BundleContent();
        lua.DoString($"Util.GetjsonFile('{path}', keep)");
        Assert.Equal(0, Answers); // the bundle loads over frames
        Assert.True(w.RunUntil(() => Answers == 1));
        Assert.Equal(expected, Answer(1));
        // Extra frames give a second answer the chance to show up, and the bundle the time to be
        // released.
        w.Frames(3);
        Assert.Equal(1, Answers);
        Assert.False(w.Res.IsRecorded("config/effect"));
        Assert.False(w.Res.IsLoading("config/effect"));
    }

    public static TheoryData<string, string> UnanswerableNames => new()
    {
        // a bare name the manifest does not list (a release build logs an empty line), and names the resource
        // manager refuses
        { "Unknown", "" },
        { "../outside", "Refused bundle name \"../outside\": it climbs out" },
        { "/etc/passwd", "Refused bundle name \"/etc/passwd\": it is rooted" },
    };

    [Theory]
    [MemberData(nameof(UnanswerableNames))]
    public void Bundle_loads_by_a_name_the_queue_drops_answer_as_a_bundle_that_cannot_load(string path, string logged)
    {
        Open(bundleMode: true);
        BundleContent();
        // Two strings are installed beforehand, so the count of 0 below proves that the failed
        // load cleared them.
        InterfaceStrings.SetSource(InterfaceStrings.Parse(English, out _));
        lua.DoString($"Util.GetjsonFile('{path}', keep); Util.GetLanguage('{path}', count)");
        // Waits for both callbacks, since a dropped name must still answer each caller. The frames
        // after it show that neither is called twice.
        Assert.True(w.RunUntil(() => Answers == 1 && (double)lua["calls"] == 1));
        Assert.Equal("{}", Answer(1));
        Assert.Equal(0, InterfaceStrings.Count);
        Assert.True(w.Logged(LogKind.Error, logged));
        w.Frames(3);
        Assert.Equal((1, 1.0), (Answers, (double)lua["calls"]));
    }

    [Fact]
    public void Two_loads_of_one_bundle_in_a_frame_both_answer_and_the_bundle_still_unloads()
    {
        Open(bundleMode: true);
        BundleContent();
        // Both spellings lead to the same bundle and asset, so the second request arrives while
        // the first is still loading.
        lua.DoString("Util.GetjsonFile('Config/Effect', keep); Util.GetjsonFile('config/effect@config/effect', keep)");
        Assert.True(w.RunUntil(() => Answers == 2));
        Assert.Equal((Effect, Effect), (Answer(1), Answer(2)));
        w.Frames(3);
        Assert.False(w.Res.IsRecorded("config/effect"));

        // a bundle that another holder keeps stays, with that holder's count
        bool held = false;
        // This load is never given back, so it stands for another holder with a count of 1. The
        // later GetjsonFile must return the count to exactly 1: 2 would be a leak, 0 would take
        // the bundle from its holder.
        w.Res.LoadAsset<TextAsset>("config/effect", new[] { "effect" }, (b, o) => held = true);
        Assert.True(w.RunUntil(() => held));
        lua.DoString("Util.GetjsonFile('Config/Effect', keep)");
        Assert.True(w.RunUntil(() => Answers == 3));
        w.Frames(3);
        Assert.Equal(1, w.Res.ReferenceCount("config/effect"));
    }

    [Fact]
    public void Bundle_GetjsonFile_releases_the_bundle_and_the_function_even_when_the_function_raises()
    {
        Open(bundleMode: true);
        BundleContent();
        // Made in Lua but passed from C#, so the test keeps the LuaFunction and can ask afterwards
        // whether it is alive.
        LuaFunction fails = lua.DoString<LuaFunction>("return function(t) error('bad config handler') end");
        Util.GetjsonFile("Config/Effect", fails);
        // The function raises instead of storing an answer, so the logged error is the sign that
        // it ran.
        Assert.True(w.RunUntil(() => w.Logged(LogKind.Error, "bad config handler")));
        w.Frames(2);
        Assert.False(w.Res.IsRecorded("config/effect"));
        Assert.False(fails.IsAlive);

        // the next load of the same bundle starts afresh and answers
        lua.DoString("Util.GetjsonFile('Config/Effect', keep)");
        Assert.True(w.RunUntil(() => Answers == 1));
        Assert.Equal(Effect, Answer(1));
    }

    [Fact]
    public void The_script_function_is_released_after_its_one_call()
    {
        Open(bundleMode: false);
        w.WriteContent("Config/Effect.json", Effect);
        LuaFunction f = lua.GetFunction("keep");
        Util.GetjsonFile("Config/Effect", f);
        Assert.False(f.IsAlive);
        LuaFunction g = lua.GetFunction("count");
        // No such file was written, yet count still runs once before it is released, as calls
        // shows below.
        Util.GetLanguage("UI/none", g);
        Assert.False(g.IsAlive);
        Assert.Equal(1.0, lua["calls"]);
    }

    [Fact]
    public void Without_a_resource_manager_the_answer_is_an_empty_object()
    {
        Open(bundleMode: true);
        // Takes the managers away after Open has set them up. No frame is run after this, so both
        // callbacks must come inside the DoString call even in bundle mode.
        AppFacade.ResetForTests();
        lua.DoString("Util.GetjsonFile('Config/Effect', keep); Util.GetLanguage('ui/lang@ui/lang/en', count)");
        Assert.Equal("{}", Answer(1));
        Assert.Equal(1.0, lua["calls"]);
        Assert.True(w.Logged(LogKind.Error, "there is no ResourceManager"));
    }

    [Fact]
    public void Builtin_GetLanguage_installs_the_strings_and_calls_back_at_once()
    {
        Open(bundleMode: false);
        w.WriteContent("UI/Lang/en.xml", English);
        w.WriteContent("UI/Lang/fr.xml", French);
        w.WriteContent("UI/Lang/broken.xml", "<resources><string name=");

        lua.DoString("Util.GetLanguage('UI/Lang/en', count)");
        Assert.Equal(1.0, lua["calls"]);
        Assert.Equal(("OK", "Set sail", 2), (InterfaceStrings.Get("ok"), InterfaceStrings.Get("sail"), InterfaceStrings.Count));

        lua.DoString("Util.GetLanguage('UI/Lang/fr', count)");
        // The French text has no "sail", so the null shows that a load replaces the whole set and
        // does not merge into the old one.
        Assert.Equal(("D'accord", null), (InterfaceStrings.Get("ok"), InterfaceStrings.Get("sail")));

        // broken text is reported and loses nothing
        lua.DoString("Util.GetLanguage('UI/Lang/broken', count)");
        Assert.Equal(3.0, lua["calls"]);
        Assert.Equal("D'accord", InterfaceStrings.Get("ok"));
        Assert.True(w.Logged(LogKind.Error, "not valid XML"));

        // A missing text empties the set, where a broken one leaves it alone. The nil callback is
        // accepted, so only the strings can be checked.
        lua.DoString("Util.GetLanguage('UI/Lang/missing', nil)");
        Assert.Equal(0, InterfaceStrings.Count);
        Assert.Null(InterfaceStrings.Source);
    }

    [Fact]
    public void Bundle_GetLanguage_installs_the_strings_then_calls_back_and_releases_the_bundle()
    {
        Open(bundleMode: true);
        BundleContent();
        lua.DoString("Util.GetLanguage('ui/lang@UI/Lang/en', count)");
        Assert.True(w.RunUntil(() => (double)lua["calls"] == 1));
        Assert.Equal("Set sail", InterfaceStrings.Get("sail"));
        w.Frames(2);
        Assert.False(w.Res.IsRecorded("ui/lang"));

        // The bundle was released above, so this loads it again. The asset is found but does not
        // parse: the English strings stay, and the callback still comes.
        lua.DoString("Util.GetLanguage('ui/lang@UI/Lang/broken', count)");
        Assert.True(w.RunUntil(() => (double)lua["calls"] == 2));
        Assert.Equal("Set sail", InterfaceStrings.Get("sail"));

        // The bundle loads but holds no such asset, which counts as missing and clears the
        // strings, as in built-in mode.
        lua.DoString("Util.GetLanguage('ui/lang@UI/Lang/none', count)");
        Assert.True(w.RunUntil(() => (double)lua["calls"] == 3));
        Assert.Equal(0, InterfaceStrings.Count);
        w.Frames(2);
        Assert.False(w.Res.IsRecorded("ui/lang"));
    }

    [Fact]
    public void Translation_text_with_a_document_type_is_refused_so_no_entity_can_expand()
    {
        // Entity a is 10 characters and b is ten of a, so &b; would grow to 100; each further
        // level would multiply by ten again. The parser must refuse the document type itself, so
        // the size reached here does not matter.
        const string bomb = """
            <?xml version="1.0"?>
            <!DOCTYPE r [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">]>
            <resources><string name="ok">&b;</string></resources>
            """;
        Assert.Null(InterfaceStrings.Parse(bomb, out string problem));
        Assert.Contains("DTD", problem);
        // The same parser accepts plain text, so the refusal above comes from the document type.
        Assert.NotNull(InterfaceStrings.Parse(English, out _));
    }
}
