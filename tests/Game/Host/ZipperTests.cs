/*
 * Builds small archives, unpacks them with Zipper and checks what lands on disk, what is reported
 * and what is left behind. MakeArchive writes zipPath and, for some tests, DeclareSize then
 * falsifies a size in its headers; Run unpacks into outDir and waits for the end. A failed unpack
 * does not throw: it still ends with isDone and a progress of 1, and the failure is read from
 * isError, error and the log. Entries are handled in order and the first bad one stops the work,
 * so many tests put a good entry before it and one after it that must not appear. The archive is
 * deleted after success and failure alike, except when the output folder cannot be made.
 */
using System.IO.Compression;
using System.Text;

namespace Tidewright.Game.Tests.Host;

public sealed class ZipperTests : IDisposable
{
    private readonly TestScope s = new();
    private readonly string outDir;
    private readonly string zipPath;

    public ZipperTests()
    {
        outDir = Path.Combine(s.DataFolder, "out");
        zipPath = Path.Combine(s.DataFolder, "update.zip");
    }

    public void Dispose() => s.Dispose();

    /// <summary>Writes an archive of (name, text) entries in order; a null text makes a folder entry.</summary>
    private void MakeArchive(params (string name, string text)[] entries)
    {
        // Create mode fails if the file already exists, so this can be called once per test.
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            ZipArchiveEntry e = zip.CreateEntry(name);
            if (text is null) continue;
            // Closed at the end of each pass, as an archive being created allows only one open
            // entry at a time. Without a byte order mark, the size of plain ASCII text equals its
            // length, which the size tests count on.
            using var w = new StreamWriter(e.Open(), new UTF8Encoding(false));
            w.Write(text);
        }
    }

    /// <summary>
    /// Holds the checks that are true of good and bad archives alike, so callers look only at the
    /// error, the files and the progress.
    /// </summary>
    private (Zipper zipper, List<float> progress) Run()
    {
        var zipper = new Zipper(zipPath, outDir);
        var progress = new List<float>();
        // The lock allows for reports from another thread. The list is read only after EndInvode
        // has waited for the work to finish.
        zipper.ProgressWritten = p => { lock (progress) progress.Add(p); };
        Zipper.ZipperAsyncOperation op = zipper.UnZipFile();
        op.EndInvode();
        Assert.True(op.IsCompleted);
        Assert.True(zipper.isDone);
        Assert.Equal(1f, zipper.progress);
        return (zipper, progress);
    }

    private string Out(string name) => Path.Combine(outDir, name);

    /// <summary>
    /// Must come after MakeArchive, since it patches the finished archive in place.
    /// </summary>
    private void DeclareSize(string entryName, uint size) => File.WriteAllBytes(zipPath, DeclareSize(File.ReadAllBytes(zipPath), entryName, size));

    /// <summary>The archive with the uncompressed size that the entry's local and central headers declare rewritten.</summary>
    internal static byte[] DeclareSize(byte[] archive, string entryName, uint size)
    {
        // Works on a copy, so the caller's array is unchanged.
        byte[] zip = (byte[])archive.Clone();
        byte[] name = Encoding.UTF8.GetBytes(entryName);
        // local header: signature, then the size at 22 and the name at 30; central header: size at 24, name at 46
        foreach (var (signature, sizeAt, nameAt) in new[] { (0x04034b50u, 22, 30), (0x02014b50u, 24, 46) })
        {
            int found = 0;
            // The bound keeps the whole name inside the array, so neither the signature nor the
            // size is read or written past the end.
            for (int i = 0; i + nameAt + name.Length <= zip.Length; i++)
            {
                // Only as many bytes as the name has are compared, so "a" would also match an
                // entry "ab".
                if (BitConverter.ToUInt32(zip, i) != signature || !zip.AsSpan(i + nameAt, name.Length).SequenceEqual(name)) continue;
                // Only the declared size changes; the packed data and the other header fields
                // stay, so the header no longer agrees with the content.
                BitConverter.GetBytes(size).CopyTo(zip, i + sizeAt);
                found++;
            }
            // Exactly one header of each sort must match. None means the name is not in the
            // archive, and more means the match was not unique.
            Assert.Equal(1, found);
        }
        return zip;
    }

    [Fact]
    public void A_good_archive_is_unpacked_with_progress_per_entry_and_then_deleted()
    {
        Directory.CreateDirectory(outDir);
        // An older file of the same name must be replaced.
        File.WriteAllText(Out("a.txt"), "old");
        MakeArchive(("a.txt", "alpha"), ("sub/", null), ("sub/b.txt", "beta"), ("sub/deeper/", null));

        var (zipper, progress) = Run();

        Assert.False(zipper.isError);
        Assert.Equal("", zipper.error);
        // Starts at 0, then a quarter for each of the four entries, folders included, and a
        // closing 1 when the work ends.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 1f }, progress);
        Assert.Equal("alpha", File.ReadAllText(Out("a.txt")));
        Assert.Equal("beta", File.ReadAllText(Out("sub/b.txt")));
        Assert.True(Directory.Exists(Out("sub/deeper")));
        Assert.False(File.Exists(zipPath));
        // No partly written file may be left under its temporary name.
        Assert.Empty(Directory.GetFiles(outDir, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_output_folder_is_made_when_missing_and_an_empty_archive_just_finishes()
    {
        // Two levels below outDir, which does not exist either, so the whole chain of folders has
        // to be made.
        string nested = Path.Combine(outDir, "x", "y");
        MakeArchive();
        var zipper = new Zipper(zipPath, nested);
        zipper.UnZipFile().EndInvode();

        Assert.True(zipper.isDone);
        Assert.False(zipper.isError);
        Assert.Equal(1f, zipper.progress);
        Assert.True(Directory.Exists(nested));
        Assert.False(File.Exists(zipPath));
    }

    /// <summary>
    /// In the second name "sub/.." cancels out and the next ".." leaves the folder, so looking at
    /// the start of a name is not enough. A rooted name matters because Path.Combine drops the
    /// output folder in front of it.
    /// </summary>
    public static TheoryData<string> EscapingNames => new()
    {
        "../x.txt",
        "sub/../../x.txt",
        // shares the text "out" with the output folder but is beside it
        "../outside/x.txt",
        // rooted
        Path.Combine(Path.GetTempPath(), "tidewright-zip-escape.txt"),
    };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void An_entry_that_would_leave_the_output_folder_is_refused_and_fails_the_unpack(string name)
    {
        Directory.CreateDirectory(outDir);
        // Made beforehand, so a missing folder cannot be what keeps the entry from being written
        // there.
        Directory.CreateDirectory(Path.Combine(s.DataFolder, "outside"));
        MakeArchive(("first.txt", "kept"), (name, "escaped"), ("after.txt", "never"));

        var (zipper, _) = Run();

        Assert.True(zipper.isError);
        Assert.Contains("Refused archive entry", zipper.error);
        Assert.Equal("kept", File.ReadAllText(Out("first.txt")));
        Assert.False(File.Exists(Out("after.txt")));
        Assert.False(File.Exists(Path.Combine(s.DataFolder, "x.txt")));
        Assert.False(File.Exists(Path.Combine(s.DataFolder, "outside", "x.txt")));
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "tidewright-zip-escape.txt")));
        Assert.False(File.Exists(zipPath));
        Assert.True(s.Logged(Engine.LogKind.Error, "Refused archive entry"));
    }

    /// <summary>
    /// A file below a linked folder, the link itself as a folder, a new folder below it, and a link
    /// to a file.
    /// </summary>
    public static TheoryData<string> LinkedEntries => new() { "linked/x.txt", "linked/", "linked/sub/", "file-link" };

    [Theory]
    [MemberData(nameof(LinkedEntries))]
    public void An_entry_is_never_written_through_a_link_already_in_the_output_folder(string name)
    {
        string outside = Path.Combine(s.DataFolder, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(outDir);
        File.WriteAllText(Path.Combine(outside, "target.txt"), "stored");
        Directory.CreateSymbolicLink(Out("linked"), outside);
        File.CreateSymbolicLink(Out("file-link"), Path.Combine(outside, "target.txt"));
        // Names ending in a slash become folder entries, which have no text.
        MakeArchive(("first.txt", "kept"), (name, name.EndsWith('/') ? null : "escaped"), ("after.txt", "never"));

        var (zipper, _) = Run();

        Assert.True(zipper.isError);
        Assert.StartsWith($"Refused archive entry \"{name}\": it would be written through the link", zipper.error);
        Assert.True(s.Logged(Engine.LogKind.Error, zipper.error));
        Assert.Equal("kept", File.ReadAllText(Out("first.txt")));
        Assert.False(File.Exists(Out("after.txt")));
        // Nothing new may appear behind the link, and the file there must keep its text, which
        // also covers the link to a file.
        Assert.Equal(new[] { "target.txt" }, Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal("stored", File.ReadAllText(Path.Combine(outside, "target.txt")));
    }

    /// <summary>
    /// The last size is 2 * 2^30 = 2147483648 bytes, twice the default limit of 2^30 = 1073741824.
    /// </summary>
    public static TheoryData<string, uint, string> Oversized => new()
    {
        // the entry holds 6,000 bytes; what its header says, and the reason the unpacking stops there
        { "declares-less", 1000, "does not hold the 1000 bytes its header declares" },
        { "declares-more", 7000, "does not hold the 7000 bytes its header declares" },
        // past the default limit by its header alone: nothing of it is written
        { "declares-2-GiB", 2u << 30, "would take the unpacked archive past its limit of 1073741824 bytes" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void An_entry_that_is_not_the_size_it_declares_stops_the_unpacking_there(string kind, uint declared, string reason)
    {
        Directory.CreateDirectory(outDir);
        // A failed entry must leave the file it was to replace untouched, so the new text may take
        // its place only once it is complete.
        File.WriteAllText(Out("big.txt"), "the good copy");
        MakeArchive(("first.txt", "kept"), ("big.txt", new string('z', 6000)), ("after.txt", "never"));
        DeclareSize("big.txt", declared);

        var (zipper, _) = Run();

        Assert.True(zipper.isError, kind);
        Assert.Contains(reason, zipper.error);
        Assert.True(s.Logged(Engine.LogKind.Error, reason));
        Assert.Equal("kept", File.ReadAllText(Out("first.txt")));
        Assert.Equal("the good copy", File.ReadAllText(Out("big.txt")));
        Assert.False(File.Exists(Out("after.txt")));
        Assert.Empty(Directory.GetFiles(outDir, "*.part"));
        Assert.False(File.Exists(zipPath));
    }

    [Fact]
    public void Entries_past_the_archives_limit_in_all_stop_the_unpacking_and_those_before_stay()
    {
        MakeArchive(("a.txt", new string('a', 4000)), ("b.txt", new string('b', 4000)), ("c.txt", new string('c', 4000)));
        // The first two entries make 8000 bytes and the third would make 12000, so the limit
        // applies to the sum and not to one entry.
        var zipper = new Zipper(zipPath, outDir) { MaxTotalBytes = 10000 };
        zipper.UnZipFile().EndInvode();

        Assert.True(zipper.isError);
        Assert.Equal("Archive entry \"c.txt\" would take the unpacked archive past its limit of 10000 bytes", zipper.error);
        Assert.True(s.Logged(Engine.LogKind.Error, zipper.error));
        // Sorted because the order in which GetFiles lists names is not guaranteed.
        Assert.Equal(new[] { "a.txt", "b.txt" }, Directory.GetFiles(outDir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_folder_entry_for_the_output_folder_itself_is_allowed()
    {
        // "./" resolves to the output folder itself, so the check must accept that folder as well
        // as what lies below it.
        MakeArchive(("./", null), ("a.txt", "alpha"));
        var (zipper, _) = Run();
        Assert.False(zipper.isError, zipper.error);
        Assert.Equal("alpha", File.ReadAllText(Out("a.txt")));
    }

    [Fact]
    public void A_file_before_its_folder_fails_there_and_keeps_what_came_before()
    {
        // A file entry does not make its own parent folder, so "late/" would have to come before
        // "late/b.txt".
        MakeArchive(("a.txt", "alpha"), ("late/b.txt", "beta"), ("late/", null));
        var (zipper, progress) = Run();

        Assert.True(zipper.isError);
        Assert.Contains("late", zipper.error);
        Assert.Equal("alpha", File.ReadAllText(Out("a.txt")));
        Assert.False(Directory.Exists(Out("late")));
        // stopped at the second of three entries
        Assert.Equal(new[] { 0f, 1f / 3, 2f / 3, 1f }, progress);
        Assert.False(File.Exists(zipPath));
    }

    public static TheoryData<string> BrokenArchives => new() { "garbage", "truncated", "missing" };

    [Theory]
    [MemberData(nameof(BrokenArchives))]
    public void A_corrupt_truncated_or_missing_archive_fails_with_its_message(string kind)
    {
        // A fixed pattern of bytes, so each run sees the same garbage.
        if (kind == "garbage") File.WriteAllBytes(zipPath, Enumerable.Range(0, 500).Select(i => (byte)(i * 31)).ToArray());
        if (kind == "truncated")
        {
            MakeArchive(("a.txt", new string('a', 5000)), ("b.txt", "beta"));
            byte[] whole = File.ReadAllBytes(zipPath);
            // A zip file keeps its directory at the end, so half of the file has none and cannot
            // be opened, although its first entry started out intact.
            File.WriteAllBytes(zipPath, whole.Take(whole.Length / 2).ToArray());
        }

        var (zipper, _) = Run();

        Assert.True(zipper.isError);
        Assert.False(string.IsNullOrEmpty(zipper.error));
        Assert.False(File.Exists(zipPath));
        // GetFiles throws on a missing folder, so this also shows that the output folder is made
        // even when the archive cannot be read.
        Assert.Empty(Directory.GetFiles(outDir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_unusable_output_folder_fails_without_touching_the_archive()
    {
        MakeArchive(("a.txt", "alpha"));
        // a file stands where the folder should be made
        File.WriteAllText(Path.Combine(s.DataFolder, "blocked"), "");
        var zipper = new Zipper(zipPath, Path.Combine(s.DataFolder, "blocked", "out"));
        zipper.UnZipFile().EndInvode();

        Assert.True(zipper.isDone);
        Assert.True(zipper.isError);
        Assert.False(string.IsNullOrEmpty(zipper.error));
        Assert.Equal(1f, zipper.progress);
        // The one failure that keeps the archive: it comes before the archive is used, so the
        // unpacking can be tried again elsewhere.
        Assert.True(File.Exists(zipPath));
    }

    [Fact]
    public void A_zipper_runs_once()
    {
        MakeArchive(("a.txt", "alpha"));
        var zipper = new Zipper(zipPath, outDir);
        zipper.UnZipFile().EndInvode();
        // The second call starts nothing. It is logged and gives back an operation that can be
        // waited on, and the result of the first run stays free of error.
        Zipper.ZipperAsyncOperation second = zipper.UnZipFile();
        second.EndInvode();

        Assert.True(second.IsCompleted);
        Assert.False(zipper.isError);
        Assert.True(s.Logged(Engine.LogKind.Error, "already started"));
    }

    [Fact]
    public void An_operation_built_from_a_handle_only_wraps_it()
    {
        // With no task to wait for, the operation counts as completed.
        Assert.True(new Zipper.ZipperAsyncOperation(null, null).IsCompleted);
        var pending = new TaskCompletionSource();
        var op = new Zipper.ZipperAsyncOperation(() => { }, pending.Task);
        Assert.False(op.IsCompleted);
        pending.SetException(new InvalidOperationException("broken"));
        // The task's exception is not thrown on to the caller. It is set before this call so that
        // there is nothing left to wait for.
        op.EndInvode(); // returns normally
        Assert.True(op.IsCompleted);
    }
}
