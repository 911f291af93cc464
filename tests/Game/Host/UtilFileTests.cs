/*
 * Runs the file helpers against real folders: the data folder of a TestScope, which scripts may
 * read and write, and the package folder of a ScriptFixture, which they may only read. A path may
 * be full or relative to the data folder. One that leads elsewhere is refused, mostly with a
 * logged error and an empty result, while an allowed operation that fails in the file system
 * raises. xUnit makes a new instance for each test, so each one opens its own scope and package,
 * and Dispose releases both.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Host;

public sealed class UtilFileTests : IDisposable
{
    private readonly TestScope s = new();
    // the application's packaged files, outside the data folder
    private readonly ScriptFixture package = new(("packaged.txt", "from the package"));

    public void Dispose()
    {
        package.Dispose();
        // The scope goes last, in reverse of the field initialisers, because the package was set
        // up while the scope was open.
        s.Dispose();
    }

    /// <summary>
    /// Builds the expected full path independently of Util, so a mistake in the helpers' own path
    /// handling cannot cancel itself out in the assertions.
    /// </summary>
    private string Data(params string[] parts) => Path.Combine(new[] { s.DataFolder }.Concat(parts).ToArray());

    /// <summary>
    /// Each read gives a new name beside the data folder and creates nothing, so a test must keep
    /// the value in a local to refer to the same place twice.
    /// </summary>
    private string Outside => Path.Combine(Path.GetDirectoryName(s.DataFolder)!, "outside-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("潮汐 tide", "454de15f1d76cdd410f21eb43375cba2")] // UTF-8 bytes
    public void md5_of_text_is_32_lower_case_hex_digits(string text, string expected) =>
        Assert.Equal(expected, Util.md5(text));

    [Fact]
    public void md5file_hashes_the_bytes_of_a_file_named_from_the_data_path_or_relative_to_it()
    {
        // 2,560 bytes: every byte value ten times over, including sequences that are not valid
        // UTF-8. Reading the file as text before hashing would alter them and change the result.
        File.WriteAllBytes(Data("files.bin"), Enumerable.Repeat(Enumerable.Range(0, 256).Select(i => (byte)i), 10).SelectMany(b => b).ToArray());
        Assert.Equal("9aec5fa312feff7a1d15b135181ffe04", Util.md5file(Util.DataPath + "/files.bin"));
        Assert.Equal("9aec5fa312feff7a1d15b135181ffe04", Util.md5file("files.bin"));
        File.WriteAllText(Data("empty.txt"), "");
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5file("empty.txt"));
    }

    /// <summary>
    /// The rows fail for different reasons: no such file, no name, a climb out of the data folder,
    /// a full path elsewhere, and a folder in place of a file.
    /// </summary>
    public static TheoryData<string> Unhashable => new()
    {
        "missing.txt",
        "",
        "../escape.txt",
        "/etc/hostname",
        "sub", // a folder
    };

    [Theory]
    [MemberData(nameof(Unhashable))]
    public void md5file_turns_every_failure_into_one_error_with_its_prefix(string file)
    {
        // Without this the "sub" row would fail as a missing file and would no longer cover the
        // folder case.
        Directory.CreateDirectory(Data("sub"));
        // ThrowsAny accepts any exception type; the contract checked here is the prefix, followed
        // by some text about the cause.
        Exception e = Assert.ThrowsAny<Exception>(() => Util.md5file(file));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        Assert.True(e.Message.Length > "md5file() fail, error:".Length);
    }

    [Fact]
    public void DataPath_is_the_persistent_data_folder_without_a_closing_separator()
    {
        // Scripts join paths as DataPath .. "/name", so a separator kept from the setting would
        // double up in every joined path.
        Application.persistentDataPath = s.DataFolder + "/";
        Assert.Equal(s.DataFolder, Util.DataPath);
    }

    [Fact]
    public void Exists_checks_see_the_data_folder_and_the_packaged_files()
    {
        // A folder and a file side by side let each check be tried on the other kind, where it
        // must answer false.
        Directory.CreateDirectory(Data("StreamingAssets", "lua"));
        File.WriteAllText(Data("StreamingAssets", "files.txt"), "x");

        Assert.True(Util.FileExists(Util.DataPath + "/StreamingAssets/files.txt"));
        Assert.True(Util.FileExists("StreamingAssets/files.txt"));
        Assert.False(Util.FileExists("StreamingAssets/lua"));
        Assert.True(Util.DirExists(Util.DataPath + "/StreamingAssets/lua"));
        Assert.True(Util.DirExists(Util.DataPath));
        Assert.False(Util.DirExists("StreamingAssets/files.txt"));
        Assert.True(Util.FileExists(Path.Combine(package.LuaFolder, "packaged.txt")));
        // An empty log shows that a wrong kind is an ordinary false and not a refusal, and that
        // reading the package is allowed.
        Assert.Empty(s.Logs);
    }

    /// <summary>
    /// In "StreamingAssets/../../x" the first climb cancels StreamingAssets and the second leaves
    /// the data folder, so the path must be resolved before it is judged. The backslash row does
    /// the same with the other separator, which has to count on every platform.
    /// </summary>
    public static TheoryData<string> Escapes() => new()
    {
        "/etc/hostname",
        "../x",
        "StreamingAssets/../../x",
        "a\\..\\..\\x",
        "",
        " ",
        "bad\0name",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Paths_outside_the_allowed_folders_are_refused_with_a_logged_error(string path)
    {
        Assert.False(Util.FileExists(path));
        Assert.False(Util.DirExists(path));
        Assert.Null(Util.GetFileText(path));
        // Exactly one error per operation is expected, and it quotes the path as the caller gave
        // it, not as resolved.
        foreach (string operation in new[] { "FileExists", "DirExists", "GetFileText" })
            Assert.Single(s.Logs, l => l.kind == LogKind.Error && l.text.StartsWith($"Refused {operation} path \"{path}\": ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_path_in_a_folder_that_only_shares_the_data_folders_prefix_is_refused()
    {
        // "<data folder>-other" begins with the data folder's full text, so a plain prefix
        // comparison would let it in. The match has to end at a separator.
        string sibling = s.DataFolder + "-other";
        Directory.CreateDirectory(sibling);
        try
        {
            File.WriteAllText(Path.Combine(sibling, "f.txt"), "x");
            Assert.False(Util.FileExists(Path.Combine(sibling, "f.txt")));
            Util.MakePathExist(Path.Combine(sibling, "made"));
            Assert.False(Directory.Exists(Path.Combine(sibling, "made")));
        }
        finally { Directory.Delete(sibling, true); }
    }

    [Fact]
    public void MakePathExist_creates_missing_parents_inside_the_data_folder_only()
    {
        Util.MakePathExist(Util.DataPath + "/a/b/c");
        // Names the same folder relative to the data folder; repeating the call must neither raise
        // nor log.
        Util.MakePathExist("a/b/c"); // already there
        Assert.True(Directory.Exists(Data("a", "b", "c")));

        string outside = Outside;
        Util.MakePathExist(outside);
        Util.MakePathExist(Path.Combine(package.Root, "made")); // the package is read-only to the scripts
        Assert.False(Directory.Exists(outside));
        Assert.False(Directory.Exists(Path.Combine(package.Root, "made")));
        // Two errors stand for the two refused calls, so the count also proves that the allowed
        // calls above logged nothing.
        Assert.Equal(2, s.Logs.Count(l => l.kind == LogKind.Error && l.text.Contains("MakePathExist")));
    }

    /// <summary>
    /// Each name selects one case of the switch in the test below. "CopyDir below" differs from the
    /// rest: it raises where the others log.
    /// </summary>
    public static TheoryData<string> WritesThroughALink => new() { "MakePathExist", "DelDir", "CopyDir", "CopyDir below", "PrintLogToFile" };

    [Theory]
    [MemberData(nameof(WritesThroughALink))]
    public void A_write_never_passes_through_a_link_inside_the_data_folder(string operation)
    {
        string outside = Outside;
        Directory.CreateDirectory(Path.Combine(outside, "victim"));
        File.WriteAllText(Path.Combine(outside, "victim", "stored.txt"), "stored");
        // The link's own path lies inside the data folder, so checking the text of a path is not
        // enough. The folders on the way have to be examined for links too.
        Directory.CreateSymbolicLink(Data("linked"), outside);
        Directory.CreateDirectory(Data("src", "sub"));
        File.WriteAllText(Data("src", "sub", "f.txt"), "copied");
        Directory.CreateDirectory(Data("copy"));
        // The destination "copy" is a real folder and passes the first check. The link is met only
        // when the copy descends from src/sub into copy/sub, so the check has to be repeated at
        // each level.
        Directory.CreateSymbolicLink(Data("copy", "sub"), outside);
        try
        {
            switch (operation)
            {
                case "MakePathExist": Util.MakePathExist(Util.DataPath + "/linked/made"); break;
                case "DelDir": Util.DelDir("linked/victim", true); break;
                case "CopyDir": Util.CopyDir("src/sub", "linked/victim"); break;
                case "CopyDir below":
                    // the link lies below the checked destination: the copy stops there as a failed write does
                    IOException e = Assert.Throws<IOException>(() => Util.CopyDir("src", "copy"));
                    Assert.StartsWith($"Refused CopyDir path \"{Data("copy", "sub")}\": it would be written through the link", e.Message);
                    break;
                case "PrintLogToFile": Util.PrintLogToFile("line", "linked/log.txt"); break;
            }

            // Nothing may have been added outside (made, log.txt) or removed from there (victim);
            // the next line checks the same for f.txt and stored.txt.
            Assert.Equal(new[] { "victim" }, Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
            Assert.Equal(new[] { "stored.txt" }, Directory.GetFileSystemEntries(Path.Combine(outside, "victim")).Select(Path.GetFileName));
            if (operation != "CopyDir below")
                Assert.Single(s.Logs, l => l.kind == LogKind.Error && l.text.StartsWith("Refused ", StringComparison.Ordinal) && l.text.Contains("it would be written through the link"));
        }
        finally { Directory.Delete(outside, true); }
    }

    [Fact]
    public void DelDir_deletes_inside_the_data_folder_but_never_the_folder_itself()
    {
        Directory.CreateDirectory(Data("old", "deep"));
        File.WriteAllText(Data("old", "deep", "f.txt"), "x");
        Directory.CreateDirectory(Data("empty"));
        File.WriteAllText(Data("keep.txt"), "stored");

        // "old" holds "deep", so a delete that is not recursive must fail and leave the tree for
        // the recursive call that follows.
        Assert.Throws<IOException>(() => Util.DelDir("old", false)); // not empty: the file system's error
        Util.DelDir("empty", false);
        Util.DelDir(Util.DataPath + "/old", true);
        // A folder that does not exist is passed over without an exception or a log entry.
        Util.DelDir("never-was", true);
        Assert.False(Directory.Exists(Data("old")));
        Assert.False(Directory.Exists(Data("empty")));

        // The data folder is named in three ways: plain, with a closing slash and as ".". All must
        // resolve to the same folder before the comparison, or one of them would wipe every stored
        // file.
        Util.DelDir(Util.DataPath, true);
        Util.DelDir(Util.DataPath + "/", true);
        Util.DelDir(".", true);
        Util.DelDir(package.Root, true);
        Assert.Equal("stored", File.ReadAllText(Data("keep.txt")));
        Assert.True(File.Exists(Path.Combine(package.LuaFolder, "packaged.txt")));
        // Four errors match the last four calls, so the deletes before them, the missing folder
        // included, logged none.
        Assert.Equal(4, s.Logs.Count(l => l.kind == LogKind.Error && l.text.Contains("DelDir")));
    }

    [Fact]
    public void CopyDir_copies_the_tree_overwriting_and_may_copy_from_the_package()
    {
        package.Write("sub/deeper/b.txt", "b");
        Directory.CreateDirectory(Data("copy", "lua"));
        // One file that the copy must overwrite, and below it one that the source lacks and the
        // copy must leave alone: copying merges into the destination and does not replace it.
        File.WriteAllText(Data("copy", "lua", "packaged.txt"), "old copy");
        File.WriteAllText(Data("copy", "lua", "extra.txt"), "kept");

        Util.CopyDir(package.LuaFolder, Util.DataPath + "/copy/lua");

        Assert.Equal("from the package", File.ReadAllText(Data("copy", "lua", "packaged.txt")));
        Assert.Equal("b", File.ReadAllText(Data("copy", "lua", "sub", "deeper", "b.txt")));
        Assert.Equal("kept", File.ReadAllText(Data("copy", "lua", "extra.txt")));
        // GetFiles does not descend here, so b.txt is absent from the list. The names are sorted
        // because the file system promises no order.
        Assert.Equal(new[] { "extra.txt", "packaged.txt" }, Directory.GetFiles(Data("copy", "lua")).Select(Path.GetFileName).Order());
        Assert.Empty(s.Logs);
    }

    /// <summary>
    /// A destination inside the source would turn up as one more folder to copy while the copy
    /// runs, so both the equal and the nested case are refused up front.
    /// </summary>
    [Theory]
    [InlineData("src", "src")]
    [InlineData("src", "src/inner")]
    public void CopyDir_into_itself_is_refused_rather_than_copying_its_own_copies(string from, string to)
    {
        Directory.CreateDirectory(Data("src"));
        File.WriteAllText(Data("src", "f.txt"), "x");
        Util.CopyDir(from, to);
        Assert.True(s.Logged(LogKind.Error, "into itself"));
        Assert.Equal(new[] { Data("src", "f.txt") }, Directory.GetFiles(Data("src"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void CopyDir_of_a_missing_or_refused_folder_copies_nothing()
    {
        Util.CopyDir("nothing-here", "dest");
        Assert.True(s.Logged(LogKind.Error, "there is no folder"));
        Util.CopyDir("/etc", "dest");
        // The source is allowed but the destination is in the package, so reading rights do not
        // extend to writing. The call before it has the reverse: a good destination and a refused
        // source.
        Util.CopyDir(package.LuaFolder, Path.Combine(package.Root, "again"));
        Assert.False(Directory.Exists(Data("dest")));
        Assert.False(Directory.Exists(Path.Combine(package.Root, "again")));
    }

    [Fact]
    public void GetFileText_reads_the_whole_file_and_a_missing_one_raises()
    {
        File.WriteAllText(Data("note.txt"), "line one\n潮汐");
        Assert.Equal("line one\n潮汐", Util.GetFileText(Util.DataPath + "/note.txt"));
        Assert.Equal("from the package", Util.GetFileText(Path.Combine(package.LuaFolder, "packaged.txt")));
        // A missing file in an allowed folder raises, whereas a refused path returns null and
        // logs, so callers have two outcomes to handle.
        Assert.Throws<FileNotFoundException>(() => Util.GetFileText("missing.txt"));
    }

    [Fact]
    public void GetRelativePath_is_a_file_address_of_the_bundle_folder_or_on_phones_of_the_data_folder()
    {
        Assert.Equal("file:///" + Application.streamingAssetsPath.TrimStart('/') + "/", Util.GetRelativePath());
        Assert.DoesNotContain("file:////", Util.GetRelativePath());
        Application.platform = RuntimePlatform.Android;
        // This form has no closing slash, unlike the one above, so code that appends a file name
        // must allow for both.
        Assert.Equal("file:///" + s.DataFolder.TrimStart('/'), Util.GetRelativePath());
    }
}
