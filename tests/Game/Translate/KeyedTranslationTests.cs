/*
 * Exercises the keyed path of GoogleTranslationHelper against a loopback TranslationServer,
 * together with the lookup of the API key which that path needs. A test supplies a key by file or
 * environment variable, calls Trans, and where a reply is due steps frames with Until while the
 * Keep callback gathers results in done. The helper, the environment variable and the deployment
 * settings are shared by the whole process, so the constructor and Dispose both clear them to stop
 * one test's key or cache from reaching the next.
 */
using Glossbridge;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Translate;

/// <summary>The keyed service's path of the helper, and where its key comes from.</summary>
public sealed class KeyedTranslationTests : IDisposable
{
    private const string Key = "K3y-S3cret";
    private readonly TestScope s = new();
    private readonly TranslationServer server = new();
    private readonly List<(long index, List<string> texts)> done = new();

    /// <summary>
    /// Field initializers run before this body, so the server already listens and its settings can
    /// carry its port.
    /// </summary>
    public KeyedTranslationTests()
    {
        GoogleTranslationHelper.ResetForTests();
        GoogleLanguageMap.dic = null;
        Environment.SetEnvironmentVariable(GoogleTranslationSetting.ApiKeyVariable, null);
        DeploymentSettings.Current = server.Settings();
    }

    /// <summary>
    /// Disposing the server releases an answer still held for "!hold" before the helper's state is
    /// cleared.
    /// </summary>
    public void Dispose()
    {
        Environment.SetEnvironmentVariable(GoogleTranslationSetting.ApiKeyVariable, null);
        server.Dispose();
        GoogleTranslationHelper.ResetForTests();
        DeploymentSettings.Current = null;
        s.Dispose();
    }

    private void Keep(long index, List<string> texts) => done.Add((index, texts));

    private void GiveKeyFile(string text) => File.WriteAllText(Path.Combine(s.DataFolder, GoogleTranslationSetting.ApiKeyFile), text);

    /// <summary>
    /// The message is built after the frames have run, so it shows how many callbacks had arrived
    /// when the wait gave up.
    /// </summary>
    private void Until(int completions) =>
        Assert.True(s.FramesUntil(() => done.Count >= completions), $"{done.Count} of {completions} completed");

    private void AssertKeyNeverLogged()
    {
        // The lock keeps other threads that take it from adding a log line during the enumeration.
        lock (s.Logs) Assert.DoesNotContain(s.Logs, l => l.text.Contains(Key));
    }

    [Fact]
    public void The_key_is_empty_by_default_and_comes_from_the_environment_before_the_data_folders_file()
    {
        Assert.Equal("", GoogleTranslationSetting.API_KEY);
        GiveKeyFile("  from-file \n");
        // The property is read three times with no reset between, so each source must take effect
        // on the next read; the file's surrounding blanks and newline are trimmed.
        Assert.Equal("from-file", GoogleTranslationSetting.API_KEY);
        Environment.SetEnvironmentVariable(GoogleTranslationSetting.ApiKeyVariable, "from-env");
        Assert.Equal("from-env", GoogleTranslationSetting.API_KEY);
    }

    [Fact]
    public void An_oversized_key_file_gives_no_key_and_an_error_that_does_not_quote_it()
    {
        // The file is 10 + 5000 = 5010 characters and starts with the key, so an error quoting
        // even its beginning would be caught below.
        GiveKeyFile(Key + new string('x', 5000));
        Assert.Equal("", GoogleTranslationSetting.API_KEY);
        Assert.True(s.Logged(LogKind.Error, "larger than"));
        AssertKeyNeverLogged();
    }

    [Theory]
    [InlineData("", "a", LogKind.Warning, "[Glossbridge] target not found ")]
    [InlineData("xx", "a", LogKind.Warning, "[Glossbridge] target not found xx")]
    [InlineData("fr", null, LogKind.Warning, "[Glossbridge] source should not be null!")]
    [InlineData("fr", "a", LogKind.Error, "Google Translation API Key is null, Please fill it in GoogleTranslationSetting")]
    public void A_request_that_cannot_be_sent_calls_back_at_once_with_no_result(string target, string text, LogKind kind, string message)
    {
        // Only the row whose message starts with "Google" runs without a key. The others need one,
        // so that the target or the empty list is what stops them; a null text stands for that
        // empty list.
        if (!message.StartsWith("Google")) GiveKeyFile(Key);
        GoogleTranslationHelper.Trans(4, "en", target, text is null ? new List<string>() : new List<string> { text }, Keep);
        // No frame is stepped before this check, so the callback must have run inside Trans.
        Assert.Equal([(4L, (List<string>)null)], done);
        Assert.True(s.Logged(kind, message), message);
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void Several_texts_go_in_one_request_with_the_key_and_come_back_in_order_without_the_source_language()
    {
        GiveKeyFile(Key);
        server.Translations["one"] = "un";
        server.Translations["two & three"] = "deux et trois";
        GoogleTranslationHelper.Trans(1, "en", "fr", new List<string> { "one", "two & three" }, Keep);
        Until(1);
        Assert.Equal(["un", "deux et trois"], done[0].texts);
        // The "&" inside the second text travels as %26, otherwise it would split the query; the
        // source "en" appears nowhere in the path.
        Assert.Equal($"/keyed/language/translate/v2?key={Key}&target=fr&q=one&q=two%20%26%20three", Assert.Single(server.Paths));
        Assert.Equal(0, GoogleTranslationHelper.CacheCount);
        AssertKeyNeverLogged();
    }

    [Fact]
    public void A_single_texts_result_is_cached_under_its_own_key_order_apart_from_the_public_path()
    {
        Environment.SetEnvironmentVariable(GoogleTranslationSetting.ApiKeyVariable, Key);
        server.Translations["hello"] = "bonjour";
        GoogleTranslationHelper.Trans(1, "fr", "hello", Keep);
        Until(1);
        // GetCache takes the text first and the target second, and the swapped order finds
        // nothing.
        Assert.Equal("bonjour", GoogleTranslationHelper.GetCache("hello", "fr"));
        Assert.Null(GoogleTranslationHelper.GetCache("fr", "hello"));

        GoogleTranslationHelper.Trans(2, "en", "fr", "hello", Keep);
        // There is no wait after the second Trans, so done[1] exists only if the cache answered
        // during the call; the request count staying at 1 confirms it.
        Assert.Equal(2L, done[1].index);
        Assert.Equal(["bonjour"], done[1].texts);
        Assert.Equal(1, server.Requests);
        // the public path looks up (target, text): a miss
        var publicDone = new List<string>();
        GoogleTranslationHelper.FreeTrans(3, "fr", "hello", (i, t) => publicDone.Add(t));
        Assert.Empty(publicDone);
        Assert.True(s.FramesUntil(() => publicDone.Count == 1));
        Assert.Equal(2, server.Requests);
    }

    [Theory]
    [InlineData("!hold", "[Glossbridge] request google trans time out!")]
    [InlineData("!500", "Error happen when use google translate HTTP/1.1 500 Error, total response is keyed trouble")]
    public void A_time_out_or_an_error_is_warned_of_without_the_key_and_gives_no_result(string text, string warning)
    {
        GiveKeyFile(Key);
        // Set after the constructor's reset. The server holds "!hold" until it is disposed, so
        // only this limit can end that request within the test.
        GoogleTranslationHelper.s_timeLimit = 0.5f;
        GoogleTranslationHelper.Trans(6, "de", text, Keep);
        Until(1);
        Assert.Equal([(6L, (List<string>)null)], done);
        Assert.True(s.Logged(LogKind.Warning, warning), warning);
        AssertKeyNeverLogged();
    }

    /// <summary>
    /// The rows are an object with no data, a number in place of the text, an array in place of the
    /// data object, JSON cut short, and an escaped lone surrogate that is valid JSON but cannot be
    /// read as a string. Each must give null and not throw.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"data":{"translations":[{"translatedText":7}]}}""")]
    [InlineData("""{"data":[]}""")]
    [InlineData("[1,2")]
    [InlineData("""{"data":{"translations":[{"translatedText":"\udc00"}]}}""")]
    public void A_reply_without_data_or_of_another_form_gives_no_result(string body) =>
        Assert.Null(GoogleTranslationHelper.Translations(body));
}
