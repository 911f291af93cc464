/*
 * Runs FfmpegVideoDecoder on small shell scripts and checks the frames, messages and processes
 * that come of it. A test has Program write its script, passes the path to a decoder and opens a
 * dummy file that the script never reads. The player test goes through VideoPlayer instead and
 * follows the processes by the pids they write down. The scripts need a Unix shell, and Gone needs
 * /proc.
 */
namespace Tidewright.Engine.Tests.Video;

/// <summary>
/// The ffmpeg decoder against a stand-in program: a script that writes down its arguments and prints PPM
/// pictures, or fails the way ffmpeg does. The real program is not needed.
/// </summary>
public class FfmpegVideoDecoderTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test gets a directory, and a script, of
    /// its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tidewright-video-tests", Guid.NewGuid().ToString("N"));

    public FfmpegVideoDecoderTests() => Directory.CreateDirectory(_dir);

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The script has one fixed file name, so a second call in a test replaces the first script,
    /// also for a decoder already made.
    /// </summary>
    private string Program(string body)
    {
        string path = Path.Combine(_dir, "fake-ffmpeg");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    // two 2x1 pictures: red then green on the left, blue on the right
    private const string TwoFrames =
        "printf 'P6\\n2 1\\n255\\n\\377\\000\\000\\000\\000\\377'; printf 'P6 2 1 255\\n\\000\\377\\000\\000\\000\\377'";

    /// <summary>
    /// The first PPM header is split by newlines and the second by spaces, so both forms must
    /// parse. Each picture is 2 x 1 x 3 = 6 bytes, which ReadFrame turns into 8 by adding an alpha
    /// of 255.
    /// </summary>
    [Fact]
    public void The_file_goes_to_the_program_as_one_argument_read_as_a_local_file_and_no_shell_sees_it()
    {
        string args = Path.Combine(_dir, "args.txt");
        var decoder = new FfmpegVideoDecoder(Program($"for a in \"$@\"; do echo \"$a\" >> '{args}'; done\n{TwoFrames}"));
        // Unquoted in a shell, this name would break at the blanks and the semicolon, and touch
        // would run.
        string video = Path.Combine(_dir, "my clip; $(touch pwned) `id`.mp4");
        File.WriteAllText(video, "not really a video");

        using IVideoStream s = decoder.Open(video);
        // PPM carries no frame rate and the script prints none, so the 30 is the decoder's own
        // figure.
        Assert.Equal((2, 1, 30f), (s.width, s.height, s.frameRate));
        var rgba = new byte[8];
        Assert.True(s.ReadFrame(rgba));
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, rgba);
        Assert.True(s.ReadFrame(rgba));
        Assert.Equal(new byte[] { 0, 255, 0, 255, 0, 0, 255, 255 }, rgba);
        Assert.False(s.ReadFrame(rgba));

        string[] passed = File.ReadAllLines(args);
        int i = Array.IndexOf(passed, "-i");
        Assert.Equal("file:" + video, passed[i + 1]);
        Assert.False(File.Exists(Path.Combine(_dir, "pwned")));
        Assert.False(File.Exists("pwned"));
    }

    [Fact]
    public void Rows_arrive_bottom_first_as_textures_keep_them()
    {
        // 1x2: the top pixel white, the bottom one black
        var decoder = new FfmpegVideoDecoder(Program("printf 'P6\\n1 2\\n255\\n\\377\\377\\377\\000\\000\\000'"));
        string video = Path.Combine(_dir, "tall.mp4");
        File.WriteAllText(video, "x");
        using IVideoStream s = decoder.Open(video);
        var rgba = new byte[8];
        Assert.True(s.ReadFrame(rgba));
        // PPM lists the top row first: white is printed first but must land in bytes 4 to 7.
        Assert.Equal(new byte[] { 0, 0, 0, 255, 255, 255, 255, 255 }, rgba);
    }

    [Fact]
    public void A_file_the_program_cannot_read_fails_with_what_the_program_said()
    {
        // $5 is the fifth argument, and the expected message starts with the input's name, so this
        // also fixes the input's place in the argument list.
        var decoder = new FfmpegVideoDecoder(Program("echo \"$5: Invalid data found when processing input\" >&2; exit 1"));
        string video = Path.Combine(_dir, "broken.mp4");
        File.WriteAllText(video, "garbage");
        var e = Assert.Throws<VideoDecodeException>(() => decoder.Open(video));
        Assert.Equal($"file:{video}: Invalid data found when processing input", e.Message);

        // The script would say "Invalid data" here too, so the other message shows that the
        // decoder looks for the file itself.
        var missing = Assert.Throws<VideoDecodeException>(() => decoder.Open(Path.Combine(_dir, "nothing.mp4")));
        Assert.Contains("there is no file", missing.Message);
    }

    [Fact]
    public void Output_that_is_not_a_picture_stream_is_refused()
    {
        // The header promises 99999 x 99999 x 3 bytes, about 30 GB, and no pixel follows; Open
        // itself has to throw, before any ReadFrame.
        var decoder = new FfmpegVideoDecoder(Program("printf 'P6\\n99999 99999\\n255\\n'"));
        string video = Path.Combine(_dir, "huge.mp4");
        File.WriteAllText(video, "x");
        Assert.Throws<VideoDecodeException>(() => decoder.Open(video));

        var other = new FfmpegVideoDecoder(Program("printf 'GIF89a'"));
        Assert.Throws<VideoDecodeException>(() => other.Open(video));
    }

    /// <summary>
    /// Linux writes stat as "123 (sh) Z ...": the state letter stands two characters after the
    /// closing parenthesis, and searching from the end copes with a program name that holds one
    /// itself. No stat file means the process is gone altogether.
    /// </summary>
    private static bool Gone(int pid)
    {
        try
        {
            // a process that has ended but is not yet reaped shows as Z
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    [Fact]
    public void Stop_ends_the_program_of_the_player_also_one_still_opening_its_file()
    {
        // a program that never gives its first picture, as a slow start of ffmpeg looks for a while
        string pids = Path.Combine(_dir, "pids.txt");
        // exec puts sleep in the shell's place under the same pid, so the pid written down is the
        // one that must end. Sixty seconds outlast the ten of the last check.
        var decoder = new FfmpegVideoDecoder(Program($"echo $$ >> '{pids}'\nexec sleep 60"));
        string video = Path.Combine(_dir, "slow.mp4");
        File.WriteAllText(video, "x");
        int[] Started() => File.Exists(pids) ? File.ReadAllLines(pids).Where(l => l.Length > 0).Select(int.Parse).ToArray() : Array.Empty<int>();

        var go = new GameObject("player");
        go.SetActive(false);
        VideoPlayer p = go.AddComponent<VideoPlayer>();
        p.decoder = decoder;
        p.playOnAwake = false;
        go.SetActive(true);
        p.url = video;
        for (int i = 0; i < 20; i++)
        {
            int before = Started().Length;
            p.Play();
            // every other cycle stops once the program runs, the others at once
            if (i % 2 == 0) Assert.True(WaitFor(() => Started().Length > before, 10), "the program did not start");
            p.Stop();
        }
        // The ten even cycles each waited for a start; the odd ones may have stopped before
        // theirs.
        Assert.True(Started().Length >= 10);
        Assert.True(WaitFor(() => Started().All(Gone), 10), "programs still running: " + string.Join(" ", Started().Where(pid => !Gone(pid))));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_the_program_the_decoder_is_unavailable_and_says_so_once()
    {
        var decoder = new FfmpegVideoDecoder(null);
        Assert.False(decoder.available);
        Assert.False(decoder.available);
        Assert.Single(Logged, l => l.kind == LogKind.Warning && l.text == "Videos cannot play: the ffmpeg program was not found");
        Assert.Throws<VideoDecodeException>(() => decoder.Open("x.mp4"));
        Assert.Null(FfmpegVideoDecoder.FindOnPath("surely-no-such-program-here"));
    }
}
