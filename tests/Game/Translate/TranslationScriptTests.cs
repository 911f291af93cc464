/*
 * Covers translation as Lua scripts see it: the manager's calls with script and native callbacks,
 * the chat panel's translate buttons, and the chat's line limit. The constructor points the
 * settings at a loopback server, adds the manager and stores it in the Lua global mgr, which the
 * script snippets use. Scripts report back through keep, whose arguments arrive comma-joined in
 * u.Calls, while the panel is checked through its controls and log lines.
 */
using Glossbridge;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Ui;

namespace Tidewright.Game.Tests.Translate;

/// <summary>The manager's script interface, and the game's chat panel translating its lines.</summary>
public sealed class TranslationScriptTests : IDisposable
{
    private readonly UiScope u = new();
    private readonly TranslationServer server = new();

    public TranslationScriptTests()
    {
        GoogleTranslationHelper.ResetForTests();
        DeploymentSettings.Current = server.Settings();
        new GameObject("GameManager");
        AppFacade.Instance.AddManager<GoogleTranslationManager>(ManagerName.GoogleTranslation);
        // Lets require find the game's own modules, such as ui.chatpanel and chatoffline.
        u.Lua.AddSearchPath(Path.Combine(Application.FindApplicationRoot(), "lua"));
        // Has to follow AddManager, since the script looks the manager up here once and keeps it.
        u.Lua.DoString("mgr = LuaHelper.GetGoogleTranslationManager()");
    }

    public void Dispose()
    {
        server.Dispose();
        GoogleTranslationHelper.ResetForTests();
        DeploymentSettings.Current = null;
        u.Dispose();
    }

    /// <summary>
    /// A failed wait prints the calls that did arrive.
    /// </summary>
    private void CallsUntil(int n) =>
        Assert.True(u.Scope.FramesUntil(() => u.Calls.Length >= n), string.Join(" | ", u.Calls));

    [Fact]
    public void A_script_function_hears_ok_the_index_as_decimal_text_and_the_text_or_an_empty_one()
    {
        server.Translations["Ahoy"] = "喂";
        // Joining text between brackets would raise a Lua error on nil, so a failure has to hand
        // over an empty string.
        u.Lua.DoString("""
            local function cb(ok, index, text) keep(tostring(ok), type(index), index, '[' .. text .. ']') end
            mgr:TranslateText(7, 'Ahoy', '', 'zh-CN', cb)
            mgr:TranslateText(8, '!500', '', 'zh-CN', cb)
            mgr:TranslateTextByURL(9, 'Ahoy', '', 'ru', 'http://unused.invalid', cb)
            """);
        CallsUntil(3);
        // Sorted because the replies may finish in any order.
        Assert.Equal(["false,string,8,[]", "true,string,7,[喂]", "true,string,9,[喂]"], u.Calls.Order());
        // All three requests reach the back-end route, including the one given a URL of its own.
        // Requests 7 and 9 share a text but differ in target, so neither answers the other.
        Assert.Equal(3, server.Paths.Count(p => p.StartsWith("/backstage/sdk/translate?")));
    }

    [Fact]
    public void A_native_callback_held_by_a_script_takes_the_iLoad_forms_with_the_index_as_a_number()
    {
        var heard = new List<(bool, long, string)>();
        u.Lua["native"] = (Action<bool, long, string>)((ok, i, t) => heard.Add((ok, i, t)));
        u.Lua.DoString("""
            mgr:TranslateText(4, 'Ahoy', '', 'fr', native)
            mgr:TranslateTextByURL(5, '!garbage', '', 'fr', '', native)
            """);
        Assert.True(u.Scope.FramesUntil(() => heard.Count == 2));
        // "Ahoy" has no translation registered in this test, so the server answers with the target
        // in brackets before the text. The "!garbage" reply arrives with status 200 but is HTML,
        // which counts as a failure.
        Assert.Equal([(true, 4L, "[fr] Ahoy"), (false, 5L, "")], heard.OrderBy(h => h.Item2));
        Assert.Empty(u.Calls);
    }

    /// <summary>
    /// Gives null when no such window is open; disposed windows are skipped, so a closed one does
    /// not count.
    /// </summary>
    private static UIComponent Window(string name) =>
        (UIComponent)UIRoot.inst.GetChildren().FirstOrDefault(c => c.displayName == "Window - " + name && !c.isDisposed);

    private static UIComponent Line(UIList list, int i) => (UIComponent)list.GetChildAt(i);

    private bool LoggedLine(string text) => u.Scope.Logged(LogKind.Info, text);

    [Fact]
    public void The_chat_panel_translates_a_line_on_screen_answers_it_again_from_the_cache_and_shows_a_failure_on_its_line()
    {
        Assert.True(File.Exists(Path.Combine(Application.contentPath, "UI", "emoji.json")),
            "The interface content is not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        // The server matches on the exact text, so these two strings must equal the messages of
        // the offline chat lines.
        server.Translations["Fair winds! Who sails north tonight?"] = "一路顺风！今晚谁往北航行？";
        // Valid JSON in the wrong form, so the request succeeds over HTTP and the failure comes
        // from reading the reply.
        server.Bodies["Встречаемся у маяка через пять минут."] = "{\"not\": \"a translation\"}"u8.ToArray();
        u.Language("cn");
        // the sea's bar opens the panel (the sea's own tests press it); here it opens over the start screen
        u.Lua.DoString("require 'ui.startscreen'; StartScreen.Show(); require('ui.chatpanel').Open()");
        UIComponent pane = ((UIWindow)Window("组件_聊天")).contentPane;
        var list = (UIList)pane.GetChild("lines");
        Assert.Equal(4, list.numChildren);
        Assert.Equal("Mara", Line(list, 0).GetChild("sender").text);
        Assert.Equal("Встречаемся у маяка через пять минут.", Line(list, 2).GetChild("message").text);
        // Opening the panel over the start screen brings the count to 2, and closing it must bring
        // it back to 1.
        Assert.Equal(2, ExUIPackage.RefCount("Main"));

        ((UIButton)Line(list, 0).GetChild("btnTranslate")).FireClick();
        // Read before any frame is stepped, so the click itself has to show the waiting text.
        Assert.Equal("翻译中…", Line(list, 0).GetChild("translation").text);
        Assert.True(u.Scope.FramesUntil(() => LoggedLine("Chat line 1 translated: ")));
        Assert.Equal("一路顺风！今晚谁往北航行？", Line(list, 0).GetChild("translation").text);
        // Language "cn" is sent as target "zh-CN"; Assert.Single also proves that one click made
        // one request.
        Assert.Equal("zh-CN", TranslationServer.Query(Assert.Single(server.Paths))["tl"]);

        // asked again: the cache answers during the click
        ((UIButton)Line(list, 0).GetChild("btnTranslate")).FireClick();
        Assert.True(LoggedLine("Chat line 1 translated at once: 一路顺风！今晚谁往北航行？"));
        Assert.Single(server.Paths);

        ((UIButton)Line(list, 2).GetChild("btnTranslate")).FireClick();
        Assert.True(u.Scope.FramesUntil(() => LoggedLine("Chat line 3: translation failed")));
        // The failure belongs to its own line: it replaces the translation there and leaves the
        // first line untouched.
        Assert.True(Line(list, 2).GetChild("failure").visible);
        Assert.False(Line(list, 2).GetChild("translation").visible);
        Assert.False(Line(list, 0).GetChild("failure").visible);

        // the player's language is the settings' choice
        u.Lua.DoString("PlayerPrefs.SetString('lan', 'en')");
        ((UIButton)Line(list, 1).GetChild("btnTranslate")).FireClick();
        // The panel stays open while the preference changes, so the target is picked at the click.
        // The "[en]" prefix is the server echoing the target it was sent.
        Assert.True(u.Scope.FramesUntil(() => LoggedLine("Chat line 2 translated: [en] Bonjour")));

        ((UIButton)pane.GetChild("closeButton")).FireClick();
        Assert.Null(Window("组件_聊天"));
        Assert.Equal(1, ExUIPackage.RefCount("Main"));
        // Even the failed translation must not log an error.
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void The_chat_keeps_its_latest_lines_and_the_offline_lines_are_posted_once()
    {
        u.Lua.DoString("""
            require 'chatoffline'
            ChatOffline.Start(); ChatOffline.Start()
            keep(#Chat.lines)
            for i = 1, Chat.MaxLines + 5 do Chat.Receive('s', 'line ' .. i) end
            keep(#Chat.lines, Chat.lines[1].text, Chat.lines[#Chat.lines].index)
            """);
        // 4 offline lines and 55 more: the first 9 have gone
        Assert.Equal(["4", "50,line 6,59"], u.Calls);
    }
}
