/*
 * Sends generated reply bodies through GoogleTranslationManager and checks that each request calls
 * back once, with success only for a whole reply. Bodies pairs every body with the expected
 * outcome, drawing on cut copies of a valid reply, random JSON trees from Json, random bytes and
 * oversized or deeply nested input. The test registers each body with the loopback server under a
 * text of its own, requests that text, and steps frames until every callback has come.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using Glossbridge;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Translate;

/// <summary>Whatever the service answers, every request completes exactly once and nothing breaks.</summary>
public sealed class TranslationReplyFuzzTests : IDisposable
{
    /// <summary>
    /// Must stay above Bodies, whose initializer reads its length: static fields are initialized in
    /// textual order. The serializer escapes the Chinese characters, so the text is plain ASCII and
    /// a cut after n characters is also a cut after n bytes.
    /// </summary>
    private static readonly string Valid = TranslationServer.PublicReply("一路顺风", "fair winds");

    private readonly TestScope s = new();
    private readonly TranslationServer server = new();
    private readonly GoogleTranslationManager mgr;

    public TranslationReplyFuzzTests()
    {
        GoogleTranslationHelper.ResetForTests();
        // the fuzz is of reply bodies: on a loaded machine a good reply must not run into the time limit
        GoogleTranslationHelper.s_timeLimit = 15f;
        DeploymentSettings.Current = server.Settings();
        new GameObject("GameManager");
        mgr = AppFacade.Instance.AddManager<GoogleTranslationManager>(ManagerName.GoogleTranslation);
    }

    public void Dispose()
    {
        server.Dispose();
        GoogleTranslationHelper.ResetForTests();
        DeploymentSettings.Current = null;
        s.Dispose();
    }

    /// <summary>
    /// Serializing escapes quotes, backslashes and control characters, so a generated string cannot
    /// break the JSON around it.
    /// </summary>
    private static string Quote(string text) => JsonSerializer.Serialize(text);

    // a JSON text with what its chain of first elements leads to: how many arrays deep a readable string lies, and that string
    private readonly record struct Node(string json, int arrays, string text);

    /// <summary>
    /// Follows first elements only: "x" has 0 arrays, ["x"] has 1 and [[["x"]]] has 3, which with a
    /// non-empty text is the form Bodies counts as a whole reply. An object or an empty array ends
    /// the chain with a null text. Depth 4 therefore also yields strings lying one array too deep.
    /// </summary>
    private static Gen<Node> Json(int depth)
    {
        Gen<Node> none(Gen<string> json) => json.Select(j => new Node(j, 0, null));
        // NaN and the infinities have no JSON form, so they are written as 0.
        Gen<Node> leaf = Gen.OneOf(none(Gen.Const("null")), none(Gen.Const("true")), none(Gen.Int.Select(i => i.ToString())),
            none(Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R") : "0")),
            Gen.String[0, 12].Select(t => new Node(Quote(t), 0, t)),
            // escaped lone surrogates: valid JSON that no string can be read from
            none(Gen.OneOf(Gen.Const("\"\\ud800\""), Gen.Const("\"a\\udc00\""))));
        if (depth == 0) return leaf;
        // Built once per level and shared by the array and object cases, so the number of
        // generators grows with the depth and does not double at each level.
        Gen<Node> inner = Json(depth - 1);
        return Gen.OneOf(leaf,
            inner.Array[0, 4].Select(a => new Node("[" + string.Join(",", a.Select(n => n.json)) + "]",
                a.Length > 0 && a[0].text is not null ? a[0].arrays + 1 : 0, a.Length > 0 ? a[0].text : null)),
            Gen.Select(Gen.String[0, 6], inner).Array[0, 3].Select(a =>
                new Node("{" + string.Join(",", a.Select(p => Quote(p.Item1) + ":" + p.Item2.json)) + "}", 0, null)));
    }

    // (body, whether it is a whole reply with a translation)
    private static readonly Gen<(byte[] body, bool whole)> Bodies = Gen.OneOf(
        Gen.Int[0, Valid.Length].Select(n => (Encoding.UTF8.GetBytes(Valid[..n]), n == Valid.Length)),
        Json(4).Select(n => (Encoding.UTF8.GetBytes(n.json), n.arrays == 3 && !string.IsNullOrEmpty(n.text))),
        Gen.Byte.Array[0, 300].Select(b => (b, false)),
        Gen.Int[1, 4].Select(k => k switch
        {
            1 => (Encoding.UTF8.GetBytes(new string('[', 20_000)), false),
            2 => (Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("[", 200)) + string.Concat(Enumerable.Repeat("]", 200))), false),
            // past the reply limit
            3 => (Encoding.UTF8.GetBytes(TranslationServer.PublicReply(new string('长', 100_000), "x")), false),
            _ => (new byte[GoogleTranslationHelper.MaxReplyBytes + 1], false),
        }));

    [Fact]
    public void Any_reply_body_completes_its_request_once()
    {
        // Lives outside the sampled function so that indexes and texts never repeat between
        // samples; a repeated text could be answered from an earlier result and not from its own
        // body.
        long next = 0;
        Bodies.List[1, 8].Sample(bodies =>
        {
            var calls = new Dictionary<long, List<bool>>();
            var expected = new Dictionary<long, bool>();
            foreach (var (body, whole) in bodies)
            {
                long index = ++next;
                string text = "fuzz " + index;
                // The body is registered before the request goes out, or the server would answer
                // with its default translation.
                server.Bodies[text] = body;
                calls[index] = new List<bool>();
                expected[index] = whole;
                mgr.TranslateText(index, text, "", "zh-CN", (ok, i, t) =>
                {
                    // Filed under the index the callback reports, so an unknown index throws and a
                    // mixed-up one leaves a wrong count.
                    calls[i].Add(ok);
                    if (ok) Assert.False(string.IsNullOrEmpty(t));
                });
            }
            Assert.True(s.FramesUntil(() => calls.Values.All(c => c.Count > 0)), "a request never completed");
            // The wait above ends at the first callback for each request; these extra frames give
            // a second one the chance to show before Assert.Single.
            for (int f = 0; f < 5; f++) s.Host.Frame();
            foreach (var (index, c) in calls)
            {
                Assert.Single(c);
                Assert.Equal(expected[index], c[0]);
            }
            // One thread, because the samples share the counter, the server and the frame loop.
            Assert.Equal(0, mgr.PendingCount);
        }, iter: 40, threads: 1);
        // An oversized body may log an error; any other bad reply must fail without one.
        lock (s.Logs) Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error && !l.text.Contains("larger than"));
    }
}
