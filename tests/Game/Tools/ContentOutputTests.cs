/*
 * Runs the content writers and Output against a fresh folder under the temp path, to show that
 * within one Output a file is written once, while the next Output may replace it.
 */
using Tidewright.Tools;

namespace Tidewright.Game.Tests;

/// <summary>The content builder's writers: each generated file has one writer in a build.</summary>
public sealed class ContentOutputTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tidewright-output-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_music_and_the_battle_content_share_a_build_each_writing_files_of_its_own()
    {
        // One Output serves both writers, so a file name they shared would be refused as a second
        // write.
        var o = new Output();
        MusicContent.WriteAll(_dir, o);
        BattleContent.WriteAll(_dir, o);
        Assert.True(File.Exists(Path.Combine(_dir, "Sounds", "Battle", "Hit.wav")));
        Assert.True(File.Exists(Path.Combine(_dir, "Sounds", "Battle", "Cannon.wav")));
    }

    [Fact]
    public void A_second_write_of_a_file_in_one_build_is_refused_and_the_first_stays_until_the_next_build()
    {
        string file = Path.Combine(_dir, "Sounds", "a.wav");
        var o = new Output();
        o.Write(file, new byte[] { 1 });
        // The "." spells the same file another way, so the refusal has to go by the resolved path.
        var e = Assert.Throws<InvalidDataException>(() => o.Write(Path.Combine(_dir, "Sounds", ".", "a.wav"), new byte[] { 2 }));
        Assert.Contains("written twice", e.Message);
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(file));

        // A new Output knows nothing of earlier writes; Changed is 1 because the byte on disk goes
        // from 1 to 2.
        var next = new Output();
        next.Write(file, new byte[] { 2 });
        Assert.Equal(1, next.Changed);
        Assert.Equal(new byte[] { 2 }, File.ReadAllBytes(file));
    }
}
