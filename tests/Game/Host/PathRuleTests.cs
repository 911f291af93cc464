using System.IO.Compression;
using System.Text.RegularExpressions;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Host;

/// <summary>Every reader and writer of names from outside keeps them in their folder by one rule, and says so in one form.</summary>
public sealed class PathRuleTests : IDisposable
{
    private readonly TestScope s = new();

    public void Dispose() => s.Dispose();

    // (the folder itself, ".", is a caller's choice: the content folder and the data folder may be read whole)
    public static TheoryData<string> BadNames => new() { "../x.txt", "a/../../x.txt", "a\\..\\..\\x.txt", "/abs/x.txt", " " };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void Every_caller_refuses_a_bad_name_for_the_same_reason_in_the_same_form(string name)
    {
        string zip = Path.Combine(s.DataFolder, "a.zip");
        using (ZipArchive a = ZipFile.Open(zip, ZipArchiveMode.Create)) a.CreateEntry(name);
        var zipper = new Zipper(zip, Path.Combine(s.DataFolder, "out"));

        Assert.Null(Engine.Resources.Load(name));
        Assert.Null(NativeActivity.ReadAllBytes(name));
        Assert.Null(Util.GetABFileURI(name));
        Util.PrintLogToFile("line", name);
        zipper.UnZipFile().EndInvode();
        // the scripts' own file calls take full paths inside their folders, so a rooted one is refused otherwise
        bool scriptPath = !name.StartsWith('/');
        if (scriptPath) Assert.False(Util.FileExists(name));

        string reason = PathPolicy.NameRefusal(name);
        var refusals = s.Logs.Where(l => l.kind == LogKind.Error)
            .Select(l => Regex.Match(l.text, "Refused (.+?) \"(.*?)\": (.*)$"))
            .Where(m => m.Success)
            .Select(m => (what: m.Groups[1].Value, name: m.Groups[2].Value, reason: m.Groups[3].Value))
            .ToList();
        var expected = new List<string> { "resource name", "packaged file", "bundle name", "file name", "archive entry" };
        if (scriptPath) expected.Add("FileExists path");
        Assert.Equal(expected.Order(), refusals.Select(r => r.what).Order());
        Assert.All(refusals, r => Assert.Equal((name, reason), (r.name, r.reason)));
        Assert.True(zipper.isError);
    }
}
