/*
 * Sends requests through GoogleTranslationManager to a local TranslationServer and checks what the
 * callbacks get and which requests reach the server. A cached text is answered before the call
 * returns, but a request that was sent completes only while frames run, so tests pass Keep as the
 * callback, run frames with Until and then compare the list done. The cache, the address and the
 * time limit are static state of GoogleTranslationHelper, reset before and after a test. Texts
 * such as "!hold" and "!500" make the server fail in a chosen way.
 */
using System.Diagnostics;
using Glossbridge;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Translate;

/// <summary>The translation manager and helper against a translation service on loopback.</summary>
public sealed class GoogleTranslationTests : IDisposable
{
    private readonly TestScope s = new();
    private readonly TranslationServer server = new();
    private readonly GoogleTranslationManager mgr;
    private readonly List<(bool ok, long index, string text)> done = new();

    public GoogleTranslationTests()
    {
        GoogleTranslationHelper.ResetForTests();
        DeploymentSettings.Current = server.Settings();
        new GameObject("GameManager");
        AppFacade.Instance.AddManager<GoogleTranslationManager>(ManagerName.GoogleTranslation);
        mgr = LuaHelper.GetGoogleTranslationManager();
        Assert.NotNull(mgr);
    }

    public void Dispose()
    {
        server.Dispose();
        GoogleTranslationHelper.ResetForTests();
        DeploymentSettings.Current = null;
        s.Dispose();
    }

    /// <summary>
    /// Appends and never overwrites, so a second completion of one request shows as an extra entry.
    /// </summary>
    private void Keep(bool ok, long index, string text)
    {
        lock (done) done.Add((ok, index, text));
    }

    /// <summary>
    /// Waits for at least that many entries. It returns as soon as they are there, so a test that
    /// forbids more calls Settle and looks again.
    /// </summary>
    private void Until(int completions) =>
        Assert.True(s.FramesUntil(() => done.Count >= completions), $"{done.Count} of {completions} translations completed");

    // frames over a little real time, in which a second completion would show
    private void Settle()
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 300) { s.Host.Frame(); Thread.Sleep(5); }
    }

    [Fact]
    public void TranslateText_asks_the_account_back_ends_route_and_completes_once_with_the_first_segment()
    {
        server.Translations["Fair winds, captain!"] = "一路顺风，船长！";
        mgr.TranslateText(7, "Fair winds, captain!", "en", "zh-CN", Keep);
        Until(1);
        Settle();
        Assert.Equal([(true, 7L, "一路顺风，船长！")], done);
        string path = Assert.Single(server.Paths);
        Assert.Equal("/backstage/sdk/translate?client=gtx&sl=en&tl=zh-CN&dt=t&q=Fair%20winds%2C%20captain%21", path);
        Assert.Equal(0, mgr.PendingCount);
    }

    [Theory]
    [InlineData(null, "/translate_a/single?")]
    [InlineData("", "/translate_a/single?")]
    [InlineData("x", "/translate_a/single?")]
    [InlineData("BACKEND", "/backstage/sdk/translate?")]
    public void TranslateTextByURL_keeps_the_address_and_a_one_character_one_takes_the_public_endpoint(string address, string route)
    {
        // The server's address is known only at run time and attribute arguments must be
        // constants, hence the word BACKEND in the row.
        GoogleTranslationHelper.SetURL(address == "BACKEND" ? server.Base + "/backstage" : address);
        // The address passed here is not used: the request still arrives at the local server, by
        // the route that SetURL chose.
        mgr.TranslateTextByURL(1, "hello", "", "fr", "http://ignored.invalid", Keep);
        Until(1);
        Assert.True(done[0].ok);
        Assert.StartsWith(route, Assert.Single(server.Paths));
    }

    [Fact]
    public void TranslateText_sets_the_address_that_later_requests_by_url_use()
    {
        mgr.TranslateTextByURL(1, "one", "", "fr", "", Keep);
        Until(1);
        // Not just a request: it also stores the back end's address, so request 3, made in the
        // same way as request 1, takes another route.
        mgr.TranslateText(2, "two", "", "fr", Keep);
        Until(2);
        mgr.TranslateTextByURL(3, "three", "", "fr", "", Keep);
        Until(3);
        Assert.Equal(["/translate_a/single", "/backstage/sdk/translate", "/backstage/sdk/translate"],
            server.Paths.Select(p => p[..p.IndexOf('?')]));
    }

    [Fact]
    public void The_translation_addresses_are_deployment_settings_with_defaults_where_the_file_names_none()
    {
        // The endpoint ends in a slash, and the requested path must still begin with a single one.
        DeploymentSettings.Current = DeploymentSettings.FromJson($$"""{ "translationEndpoint": "{{server.Base}}/" }""");
        mgr.TranslateTextByURL(1, "hello", "", "fr", "", Keep);
        Until(1);
        Assert.True(done[0].ok);
        Assert.StartsWith("/translate_a/single?", Assert.Single(server.Paths));

        var none = DeploymentSettings.FromJson("{}");
        Assert.Equal(DeploymentSettings.DefaultTranslationEndpoint, none.TranslationEndpoint);
        Assert.Equal(DeploymentSettings.DefaultTranslationService, none.TranslationService);
        Assert.True(Uri.IsWellFormedUriString(none.TranslationService, UriKind.Absolute));
    }

    [Fact]
    public void A_cached_translation_calls_back_during_the_call_without_a_request_and_only_for_its_target()
    {
        mgr.TranslateText(1, "Ahoy", "", "zh-CN", Keep);
        Until(1);
        Assert.Equal("[zh-CN] Ahoy", done[0].text);

        mgr.TranslateText(2, "Ahoy", "", "zh-CN", Keep);
        // No frame runs between the call and this line, so the callback can only have come during
        // the call.
        Assert.Equal((true, 2L, "[zh-CN] Ahoy"), Assert.Single(done.Skip(1)));
        Assert.Equal(0, mgr.PendingCount);
        Assert.Equal(1, server.Requests);

        // another target is another key
        mgr.TranslateText(3, "Ahoy", "", "ru", Keep);
        Assert.Equal(2, done.Count);
        Until(3);
        Assert.Equal(2, server.Requests);
    }

    [Fact]
    public void The_301st_cached_translation_pushes_out_the_oldest()
    {
        const int count = GoogleTranslationSetting.CACHE_MAX_LENGTH + 1;
        // this is of the cache: on a loaded machine a good reply among a hundred at once must not run into the time limit
        GoogleTranslationHelper.s_timeLimit = 15f;
        // the first alone, so that it is the oldest; the rest in batches within the bound on pending requests,
        // which complete in any order
        mgr.TranslateText(0, "line 0", "", "en", Keep);
        Until(1);
        for (int start = 1; start < count; start += GoogleTranslationManager.MaxPending)
        {
            int end = Math.Min(count, start + GoogleTranslationManager.MaxPending);
            for (int i = start; i < end; i++) mgr.TranslateText(i, "line " + i, "", "en", Keep);
            Until(end);
        }
        Assert.All(done, d => Assert.True(d.ok));
        Assert.Equal(GoogleTranslationSetting.CACHE_MAX_LENGTH, GoogleTranslationHelper.CacheCount);
        int asked = server.Requests;

        mgr.TranslateText(1000, "line 1", "", "en", Keep);      // still kept: answered at once
        Assert.Equal(count + 1, done.Count);
        mgr.TranslateText(1001, "line 0", "", "en", Keep);      // the oldest, pushed out: asked again
        Assert.Equal(count + 1, done.Count);
        Until(count + 2);
        Assert.Equal(asked + 1, server.Requests);
        Assert.Equal(2, server.RequestsFor("line 0"));
    }

    [Fact]
    public void A_second_request_for_a_pending_index_is_ignored_and_the_index_is_free_again_after_completion()
    {
        GoogleTranslationHelper.s_timeLimit = 0.5f;
        var other = new List<long>();
        mgr.TranslateText(5, "!hold", "", "en", Keep);
        // Reports to a list of its own, so a call to the wrong callback would show. Neither this
        // callback nor a request may follow, not even a failure.
        mgr.TranslateText(5, "Ahoy", "", "en", (ok, i, t) => other.Add(i));
        Until(1);
        Settle();
        Assert.Equal([(false, 5L, "")], done);
        Assert.Empty(other);
        Assert.Equal(0, server.RequestsFor("Ahoy"));

        mgr.TranslateText(5, "Ahoy", "", "en", Keep);
        Until(2);
        Assert.Equal((true, 5L, "[en] Ahoy"), done[1]);
    }

    [Theory]
    [InlineData("!500")]
    [InlineData("!garbage")]
    [InlineData("!hold")]
    [InlineData("!empty")]
    public void An_http_error_an_unreadable_reply_a_time_out_and_an_empty_result_each_complete_once_with_failure(string text)
    {
        GoogleTranslationHelper.s_timeLimit = 0.5f;
        var clock = Stopwatch.StartNew();
        mgr.TranslateText(9, text, "", "en", Keep);
        Until(1);
        // Only the held reply has to run into the limit of 0.5 s; the bound of 0.45 allows for a
        // little inaccuracy in timing.
        if (text == "!hold") Assert.True(clock.Elapsed.TotalSeconds >= 0.45, $"gave up after {clock.Elapsed.TotalSeconds} s");
        Settle();
        Assert.Equal([(false, 9L, "")], done);
        Assert.Equal(0, mgr.PendingCount);
    }

    [Theory]
    [InlineData("""[[["fair winds"]]]""", "fair winds")]
    [InlineData("""[[["\ud800"]]]""", null)]
    [InlineData("""[[["a\udc00b"]]]""", null)]
    [InlineData("""[[[7]]]""", null)]
    [InlineData("""[[]]""", null)]
    [InlineData("""{"0":[[["x"]]]}""", null)]
    public void Only_a_readable_string_at_the_first_segment_is_a_translation(string body, string expected) =>
        Assert.Equal(expected, GoogleTranslationHelper.FirstSegment(body));

    [Fact]
    public void An_empty_result_is_cached_as_empty_which_later_lookups_treat_as_a_miss()
    {
        mgr.TranslateText(1, "!empty", "", "en", Keep);
        Until(1);
        Assert.Equal(1, GoogleTranslationHelper.CacheCount);
        mgr.TranslateText(2, "!empty", "", "en", Keep);
        // Still one entry straight after the call: the cached empty text was not handed out, and a
        // second request follows.
        Assert.Single(done);
        Until(2);
        Assert.Equal(2, server.RequestsFor("!empty"));
    }

    [Theory]
    [InlineData("", "auto")]
    [InlineData(null, "auto")]
    [InlineData("de", "de")]
    public void The_source_is_auto_when_none_is_given(string from, string sent)
    {
        mgr.TranslateText(1, "Moin", from, "en", Keep);
        Until(1);
        Assert.Equal(sent, TranslationServer.Query(Assert.Single(server.Paths))["sl"]);
    }

    [Fact]
    public void Language_codes_are_escaped_like_the_text_so_they_cannot_change_the_query()
    {
        mgr.TranslateText(1, "a&b", "en&q=x", "fr#tl=de", Keep);
        Until(1);
        string path = Assert.Single(server.Paths);
        Assert.Contains("sl=en%26q%3Dx&tl=fr%23tl%3Dde&dt=t&q=a%26b", path);
        var query = TranslationServer.Query(path);
        // A source sent as it stands would add a second q with the value x, and the # in the
        // target would cut off the rest of the address as a fragment.
        Assert.Equal(["a&b"], query.GetValues("q"));
        Assert.Equal(["fr#tl=de"], query.GetValues("tl"));
    }

    [Fact]
    public void Past_the_bound_on_pending_requests_a_request_is_refused_with_a_logged_error_and_fails_at_once()
    {
        // pending until frames run, however soon the server answers
        for (int i = 0; i < GoogleTranslationManager.MaxPending; i++) mgr.TranslateText(i, "line " + i, "", "en", Keep);
        // No frame has run, so MaxPending requests are still pending and this one is over the
        // bound. It fails before the call returns.
        mgr.TranslateText(-1, "Ahoy", "", "en", Keep);
        Assert.Equal([(false, -1L, "")], done);
        Assert.True(s.Logged(LogKind.Error, "refused"));
        Until(GoogleTranslationManager.MaxPending + 1);
        Settle();
        Assert.Equal(GoogleTranslationManager.MaxPending + 1, done.Count);
        Assert.Equal(0, server.RequestsFor("Ahoy"));
        // With the pending requests completed there is room again, and the same index and text are
        // accepted.
        mgr.TranslateText(-1, "Ahoy", "", "en", Keep);
        Until(GoogleTranslationManager.MaxPending + 2);
        Assert.True(done[^1].ok);
    }

    [Fact]
    public void A_callback_that_throws_leaves_its_index_free_and_its_result_cached()
    {
        mgr.TranslateText(3, "Ahoy", "", "en", (ok, i, t) => throw new InvalidOperationException("script trouble"));
        Assert.True(s.FramesUntil(() => s.Logged(LogKind.Error, "script trouble")));
        // The index is freed and the text cached even though the callback threw, so the next call
        // is answered without a second request.
        Assert.Equal(0, mgr.PendingCount);
        mgr.TranslateText(3, "Ahoy", "", "en", Keep);
        Assert.Equal([(true, 3L, "[en] Ahoy")], done);
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_callback_for_an_index_with_no_request_removes_nothing_and_calls_nobody_and_a_list_gives_its_first_text()
    {
        GoogleTranslationHelper.s_timeLimit = 0.5f;
        mgr.TranslateText(1, "!hold", "", "en", Keep);
        mgr.TranslateText(2, "!hold", "", "en", Keep);
        mgr.HandleCallback(42, "stray");
        Assert.Empty(done);
        Assert.Equal(2, mgr.PendingCount);
        // The first text of a list counts as the translation, and an empty list as a failure with
        // empty text. Both calls end requests that the server still holds.
        mgr.HandleCallback(1, new List<string> { "first", "second" });
        mgr.HandleCallback(2, new List<string>());
        Assert.Equal([(true, 1L, "first"), (false, 2L, "")], done);
        // the requests' own completions later find no request
        Settle();
        // Two settles last at least 600 ms, longer than the limit of 0.5 s, so the held requests
        // have timed out by now and must not call back a second time.
        Settle();
        Assert.Equal(2, done.Count);
    }
}
