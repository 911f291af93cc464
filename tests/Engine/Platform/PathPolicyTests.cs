/*
 * Exercises PathPolicy on a real temporary tree holding a root and a sibling folder outside it.
 * Confine takes a name below one root, Contain checks a path against one or more roots, and
 * ConfineOrLog reports a refusal as an engine error. A refusal gives a null path and a reason; an
 * accepted path leaves the reason null. Access matters where symbolic links lie on the way: a read
 * may pass through them, a write may not.
 */
namespace Tidewright.Engine.Tests;

public class PathPolicyTests : EngineTest
{
    /// <summary>
    /// The test runner makes a new instance for each case, so the random part gives every case its
    /// own tree and links made by one cannot clash with the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tidewright-paths-" + Guid.NewGuid().ToString("N"));
    private string Root => Path.Combine(_dir, "root");
    private string Outside => Path.Combine(_dir, "outside");

    public PathPolicyTests()
    {
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Outside);
    }

    public override void Dispose()
    {
        // A folder that is still in use must not turn a passed test into a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    public static TheoryData<string, string> Names => new()
    {
        // the name, and the start of its refusal (null: it is taken)
        { "a/b.txt", null },
        { "a\\b.txt", null },
        { "./a", null },
        { "a/./b", null },
        { "", "it is empty" },
        { "  ", "it is empty" },
        { null, "it is empty" },
        { "a\0b", "it holds a NUL character" },
        { "/etc/passwd", "it is rooted" },
        { "\\x", "it is rooted" },
        { "..", "it climbs out" },
        { "../x", "it climbs out" },
        { "a/../../x", "it climbs out" },
        { "a\\..\\..\\x", "it climbs out" },
        // no step climbs out, and yet it comes to the root itself
        { ".", "it names the folder itself" },
        { "./", "it names the folder itself" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_taken_below_its_root_or_refused_with_its_reason(string name, string reason)
    {
        string full = PathPolicy.Confine(Root, name, PathAccess.Read, out string refusal);
        if (reason is null)
        {
            Assert.Null(refusal);
            // The separator is part of the check: the result has to lie strictly below the root,
            // not merely begin with the same letters.
            Assert.StartsWith(Root + Path.DirectorySeparatorChar, full);
        }
        else
        {
            Assert.Null(full);
            Assert.StartsWith(reason, refusal);
        }
    }

    [Fact]
    public void The_root_itself_is_taken_only_when_asked_for_and_a_sibling_sharing_its_prefix_never()
    {
        Assert.Equal(Root, PathPolicy.Confine(Root + "/", ".", PathAccess.Read, out _, allowRoot: true));
        Directory.CreateDirectory(Root + "-other");
        // "root-other/x" begins with the full text of "root", so a plain prefix comparison without
        // a separator would accept it.
        Assert.Null(PathPolicy.Contain(Root + "-other/x", PathAccess.Read, true, out string refusal, Root));
        Assert.Equal("it lies outside the folders it may use", refusal);
    }

    [Fact]
    public void A_full_path_is_taken_inside_any_of_the_roots_and_a_relative_one_below_the_first()
    {
        // This folder is never created: a path can be accepted below a root that does not exist on
        // disk.
        string second = Path.Combine(_dir, "package");
        Assert.Equal(Path.Combine(second, "f"), PathPolicy.Contain(Path.Combine(second, "f"), PathAccess.Read, true, out _, Root, second));
        Assert.Equal(Path.Combine(Root, "f"), PathPolicy.Contain("f", PathAccess.Read, true, out _, Root, second));
        // Path.Combine keeps the "..", so the policy itself has to notice the climb.
        Assert.Null(PathPolicy.Contain(Path.Combine(Root, "..", "outside"), PathAccess.Read, true, out string climbs, Root));
        Assert.StartsWith("it climbs out", climbs);
        Assert.Null(PathPolicy.Contain(Root, PathAccess.Write, false, out string itself, Root));
        Assert.Equal("it names the folder itself", itself);
    }

    /// <summary>
    /// In order: a new file in a linked folder, one whose parent is missing there too, a link to an
    /// existing file, and a link whose target does not exist.
    /// </summary>
    public static TheoryData<string> LinkedNames => new() { "linked/new.txt", "linked/deeper/new.txt", "file-link", "dangling" };

    [Theory]
    [MemberData(nameof(LinkedNames))]
    public void A_write_never_passes_through_a_link_on_its_way_and_a_read_may(string name)
    {
        Directory.CreateSymbolicLink(Path.Combine(Root, "linked"), Outside);
        File.WriteAllText(Path.Combine(Outside, "target.txt"), "outside");
        File.CreateSymbolicLink(Path.Combine(Root, "file-link"), Path.Combine(Outside, "target.txt"));
        File.CreateSymbolicLink(Path.Combine(Root, "dangling"), Path.Combine(Outside, "not-yet"));

        Assert.Null(PathPolicy.ConfineOrLog(Root, name, "test file", PathAccess.Write));
        string error = Assert.Single(Errors);
        // The message names the link, not the final path: for "linked/deeper/new.txt" the first
        // segment gives the root's "linked".
        Assert.StartsWith($"Refused test file \"{name}\": it would be written through the link \"{Path.Combine(Root, name.Split('/')[0])}\"", error);
        Assert.NotNull(PathPolicy.Confine(Root, name, PathAccess.Read, out _));
    }

    [Fact]
    public void Plain_folders_and_files_on_the_way_of_a_write_pass()
    {
        Directory.CreateDirectory(Path.Combine(Root, "a", "b"));
        File.WriteAllText(Path.Combine(Root, "a", "b", "f.txt"), "x");
        Assert.NotNull(PathPolicy.Confine(Root, "a/b/f.txt", PathAccess.Write, out string r1));
        // Neither "missing" nor "deeper" exists, so a write can be approved before its folders are
        // made.
        Assert.NotNull(PathPolicy.Confine(Root, "a/missing/deeper/f.txt", PathAccess.Write, out string r2));
        Assert.Equal((null, null), (r1, r2));
        Assert.Empty(Errors);
    }
}
