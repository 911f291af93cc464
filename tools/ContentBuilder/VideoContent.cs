using System.Diagnostics;

namespace Tidewright.Tools;

/// <summary>
/// The sample video, made by the ffmpeg program from its own test source: a few seconds of moving test
/// pattern. Without ffmpeg the video is left out with a note; the game then has no video to show.
/// </summary>
public static class VideoContent
{
    public const string SampleVideo = "Videos/Sample.mp4";
    public const int Seconds = 4;

    public static void WriteAll(string content, Output o)
    {
        string ffmpeg = FindOnPath("ffmpeg");
        if (ffmpeg is null)
        {
            Console.WriteLine("content: no ffmpeg program on the search path; the sample video is not made");
            return;
        }
        string tmp = Path.Combine(Path.GetTempPath(), $"tidewright-video-{Environment.ProcessId}.mp4");
        try
        {
            var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // bit-exact and without metadata, so a second build writes the same bytes and the file is left alone
            foreach (string a in new[]
            {
                "-nostdin", "-hide_banner", "-loglevel", "error", "-y",
                "-f", "lavfi", "-i", $"testsrc2=size=640x360:rate=25:duration={Seconds}",
                "-an", "-c:v", "mpeg4", "-q:v", "4", "-pix_fmt", "yuv420p",
                "-fflags", "+bitexact", "-flags:v", "+bitexact", "-map_metadata", "-1", tmp,
            })
                psi.ArgumentList.Add(a);
            using Process p = Process.Start(psi)!;
            Task<string> err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(true);
                Console.Error.WriteLine("content: ffmpeg did not finish the sample video within a minute; left out");
                return;
            }
            if (p.ExitCode != 0 || !File.Exists(tmp))
            {
                Console.Error.WriteLine($"content: ffmpeg could not make the sample video ({p.ExitCode}): {err.Result.Trim()}");
                return;
            }
            o.Write(Path.Combine(content, SampleVideo), File.ReadAllBytes(tmp));
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine("content: ffmpeg could not be started: " + e.Message);
        }
        finally
        {
            try { File.Delete(tmp); } catch (IOException) { }
        }
    }

    private static string FindOnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
