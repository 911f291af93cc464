/*
 * Checks how AudioClipFile.Load turns sound files into clips and what it does with files it cannot
 * read. WAV input is built in memory by Wav, and the Ogg input is a fixture. Damaged spoils copies
 * of both, and one theory runs each spoilt version through the same checks. Files are written to a
 * temporary folder that belongs to the single test.
 */
using System.Text;

namespace Tidewright.Engine.Tests.Audio;

public class AudioClipFileTests : AudioTest
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so the fixed file names cannot clash.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tidewright-audio-" + Guid.NewGuid().ToString("N"));

    public AudioClipFileTests() => Directory.CreateDirectory(_dir);

    public override void Dispose()
    {
        // A file still in use should not fail the test, so an IOException is dropped and the base
        // clean-up still runs.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    private static byte[] Wav(int channels, int rate, int frames)
    {
        var samples = new float[frames * channels];
        // Seven levels in turn, from -3/8 to 3/8, written across the channels in interleaved
        // order.
        for (int i = 0; i < samples.Length; i++) samples[i] = (i % 7 - 3) / 8f;
        return WavCodec.Encode16(samples, channels, rate);
    }

    [Fact]
    public void AWavFileBecomesAClipNamedAfterIt()
    {
        string path = Path.Combine(_dir, "click.wav");
        File.WriteAllBytes(path, Wav(2, 22050, 2205));
        AudioClip c = AudioClipFile.Load(path);
        Assert.Equal("click", c.name);
        Assert.Equal(2, c.channels);
        Assert.Equal(22050, c.frequency);
        Assert.Equal(2205, c.samples);
        Assert.Equal(0.1f, c.length, 4);
        var first = new float[4];
        c.GetData(first, 0);
        // Two frames of two channels, interleaved. Rounding to eighths removes the small error of
        // 16-bit storage.
        Assert.Equal(new[] { -3 / 8f, -2 / 8f, -1 / 8f, 0f }, first.Select(f => MathF.Round(f * 8f) / 8f));
    }

    [Fact]
    public void AnOggVorbisFileIsDecoded()
    {
        // a quarter second of a 440 Hz tone at half level, mono, 11025 frames a second
        AudioClip c = AudioClipFile.Load(FixtureFiles.Path("audio/tone440.ogg"));
        Assert.Equal("tone440", c.name);
        Assert.Equal(1, c.channels);
        Assert.Equal(11025, c.frequency);
        Assert.InRange(c.length, 0.24f, 0.26f);
        var data = new float[c.samples];
        c.GetData(data, 0);
        Assert.InRange(data.Max(), 0.4f, 0.6f);
        // about 110 periods: each period crosses zero upwards once
        int rising = Enumerable.Range(1, data.Length - 1).Count(i => data[i - 1] < 0f && data[i] >= 0f);
        // A quarter second at 440 Hz is 110 periods; the margin allows for the ends of the tone
        // and for lossy coding.
        Assert.InRange(rising, 105, 115);
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        byte[] ogg = File.ReadAllBytes(FixtureFiles.Path("audio/tone440.ogg"));
        byte[] wav = Wav(1, 8000, 100);
        byte[] noChannels = (byte[])wav.Clone();
        // The count is a little-endian 16-bit number at byte 22. It was 1, so clearing the low
        // byte makes it 0.
        noChannels[22] = 0; // channel count 0
        byte[] hugeChunk = (byte[])wav.Clone();
        BitConverter.GetBytes(int.MaxValue - 3).CopyTo(hugeChunk, 16); // fmt chunk claims 2 GB
        byte[] scrambled = (byte[])ogg.Clone();
        // The first 60 bytes stay whole, so the data still begins like an Ogg file and goes wrong
        // only further in.
        for (int i = 60; i < scrambled.Length; i += 3) scrambled[i] ^= 0x5A;
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "three bytes", "RIF"u8.ToArray() },
            { "text", Encoding.UTF8.GetBytes("not a sound at all") },
            { "RIFF header only", "RIFF\0\0\0\0WAVE"u8.ToArray() },
            { "WAV without channels", noChannels },
            { "WAV with a lying chunk size", hugeChunk },
            { "WAV cut short", wav[..30] },
            { "Ogg page header only", ogg[..27] },
            { "Ogg cut in half", ogg[..(ogg.Length / 2)] },
            { "Ogg scrambled", scrambled },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileGivesNoClipALoggedErrorAndStaysAsItWas(string what, byte[] bytes)
    {
        // The WAV cases get the .ogg name too, so the expected result is the same whatever the
        // extension says.
        string path = Path.Combine(_dir, "bad.ogg");
        File.WriteAllBytes(path, bytes);
        Assert.Null(AudioClipFile.Load(path));
        Assert.True(Errors.Any(e => e.Contains(path) && e.Contains("could not be read")), what);
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void AMissingFileIsLogged()
    {
        string path = Path.Combine(_dir, "nowhere.wav");
        // The file was not created; the caller gets null and a logged path, not an exception.
        Assert.Null(AudioClipFile.Load(path));
        Assert.Contains(Errors, e => e.Contains(path));
    }
}
