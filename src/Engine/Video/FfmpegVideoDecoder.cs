/*
 * Runs a child process that turns a video file into PPM pictures on its output, and hands them out
 * as bottom-up RGBA frames. Open starts the process, wraps it in a PpmProcessStream and reads the
 * first picture header before returning, so the caller knows the size at once and an undecodable
 * file fails there. ReadFrame then takes one picture per call until the output ends. Dispose may
 * come from another thread, so _gate, _reading and _disposed settle whether it or the running read
 * closes the pipes. The caller of Open owns the stream and must dispose it.
 */
using System.Diagnostics;
using System.Text;

namespace Tidewright.Engine;

/// <summary>
/// Decodes videos with the ffmpeg program into a stream of PPM pictures at a fixed rate. The program is started
/// without a shell and the file is passed as one argument, forced to be read as a local file.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    public const float FrameRate = 30f;

    private static FfmpegVideoDecoder _default;
    /// <summary>
    /// Static, so one lock covers both the lazily made _default and each instance's _missingLogged.
    /// </summary>
    private static readonly object Gate = new();
    private bool _missingLogged;

    /// <summary>The decoder of the ffmpeg program found on the search path (it may be absent).</summary>
    public static FfmpegVideoDecoder Default
    {
        get
        {
            lock (Gate) return _default ??= new FfmpegVideoDecoder(FindOnPath("ffmpeg"));
        }
    }

    /// <summary>The program's full path, or null when there is none.</summary>
    public string program { get; }

    public FfmpegVideoDecoder(string program) => this.program = program;

    /// <summary>
    /// The file is looked up again on each call, so the answer can change while the game runs; the
    /// warning comes once per instance.
    /// </summary>
    public bool available
    {
        get
        {
            bool ok = program is not null && File.Exists(program);
            lock (Gate)
            {
                if (!ok && !_missingLogged) Log.Warning("Videos cannot play: the ffmpeg program was not found");
                _missingLogged |= !ok;
            }
            return ok;
        }
    }

    /// <summary>The first executable of that name in the folders of PATH, or null.</summary>
    public static string FindOnPath(string name)
    {
        string path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // A folder that raises one of the caught errors is passed over and the search goes on
            // with the next.
            try
            {
                string candidate = Path.Combine(dir, name);
                if (File.Exists(candidate) && (File.GetUnixFileMode(candidate) & UnixFileMode.UserExecute) != 0) return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        return null;
    }

    public IVideoStream Open(string path, CancellationToken cancel = default)
    {
        if (program is null) throw new VideoDecodeException("the ffmpeg program was not found");
        cancel.ThrowIfCancellationRequested();
        string full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new VideoDecodeException($"there is no file {full}");
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        // "file:" keeps a name that looks like a protocol or an option from being read as one
        foreach (string a in new[] { "-v", "error", "-nostdin", "-i", "file:" + full, "-an", "-vf", "fps=" + FrameRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "-f", "image2pipe", "-c:v", "ppm", "-" })
            psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi) ?? throw new VideoDecodeException("ffmpeg did not start"); }
        catch (System.ComponentModel.Win32Exception e) { throw new VideoDecodeException("ffmpeg could not be started: " + e.Message); }
        // From here the stream owns the process, so both failure paths below dispose it; otherwise
        // the program would keep running.
        var stream = new PpmProcessStream(p);
        try
        {
            // the program may take long to give its first picture; a cancel ends it then and there
            using (cancel.Register(stream.Dispose))
                stream.ReadFirstHeader();
            // A cancel landing just after the header was read has already disposed the stream, so
            // it must not be returned.
            cancel.ThrowIfCancellationRequested();
            return stream;
        }
        catch (Exception) when (cancel.IsCancellationRequested)
        {
            // Ending the program makes the pending read fail in various ways, so after a cancel
            // whatever was thrown is reported as a cancellation.
            stream.Dispose();
            throw new OperationCanceledException(cancel);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Frames of the program's PPM output; the first header gives the size, every frame keeps it. It may be
    /// disposed from another thread while a read is under way: the program is ended at once, which ends the read,
    /// and the pipes are closed when the read has returned.
    /// </summary>
    private sealed class PpmProcessStream : IVideoStream
    {
        /// <summary>
        /// Checked before a chunk is added, so the text can run over: 3999 characters plus a chunk
        /// of 1024 gives 5023.
        /// </summary>
        private const int MaxErrorText = 4000;
        private readonly Process _process;
        private readonly Stream _out;
        private readonly StringBuilder _errors = new();
        private readonly Task _errorReader;
        private readonly object _gate = new();
        /// <summary>
        /// One picture of RGB bytes, sized by the first header and reused for each frame.
        /// </summary>
        private byte[] _rgb;
        /// <summary>
        /// False right after ReadFirstHeader, which has already consumed the first picture's
        /// header; true for the pictures after it.
        /// </summary>
        private bool _headerPending;
        private int _disposed;
        private bool _reading, _closed;

        public int width { get; private set; }
        public int height { get; private set; }
        public float frameRate => FrameRate;

        public PpmProcessStream(Process p)
        {
            _process = p;
            try { p.StandardInput.Close(); } catch (IOException) { }
            // Headers are read byte by byte, and the buffer spares a pipe read for each one.
            _out = new BufferedStream(p.StandardOutput.BaseStream, 1 << 16);
            // Errors are drained alongside the pictures, even past the limit, because a full error
            // pipe would block the program and stall its output.
            _errorReader = Task.Run(async () =>
            {
                try
                {
                    char[] buf = new char[1024];
                    int n;
                    while ((n = await p.StandardError.ReadAsync(buf, 0, buf.Length)) > 0)
                        lock (_errors) if (_errors.Length < MaxErrorText) _errors.Append(buf, 0, n);
                }
                catch (Exception) { }
            });
        }

        private string ErrorText()
        {
            // Gives the program and the error reader bounded time to finish, so the message is as
            // complete as possible without hanging.
            try { _process.WaitForExit(2000); _errorReader.Wait(1000); } catch (Exception) { }
            lock (_errors)
            {
                string text = _errors.ToString().Trim();
                return text.Length > 0 ? text : "ffmpeg gave no picture";
            }
        }

        public void ReadFirstHeader()
        {
            if (!BeginRead()) throw new ObjectDisposedException(nameof(PpmProcessStream));
            try
            {
                if (!ReadHeader(out int w, out int h)) throw new VideoDecodeException(ErrorText());
                width = w;
                height = h;
                _rgb = new byte[w * h * 3];
                _headerPending = false;
            }
            finally { EndRead(); }
        }

        private bool BeginRead()
        {
            // Testing _disposed and setting _reading under one lock means Dispose either stops
            // this read from starting or sees it and leaves the closing to EndRead.
            lock (_gate)
            {
                if (Volatile.Read(ref _disposed) != 0) return false;
                _reading = true;
                return true;
            }
        }

        private void EndRead()
        {
            lock (_gate)
            {
                _reading = false;
                if (Volatile.Read(ref _disposed) != 0) Close();
            }
        }

        // "P6", the width, the height and 255, separated by white space, then one white-space byte
        private bool ReadHeader(out int w, out int h)
        {
            w = h = 0;
            string magic = Token();
            if (magic is null) return false;
            if (magic != "P6") throw new VideoDecodeException($"ffmpeg wrote {magic} where a picture was expected");
            // The product is taken as long so it cannot overflow. At the cap of 64,000,000 pixels,
            // such as 8000 x 8000, the RGB buffer takes 192,000,000 bytes and the RGBA one
            // 256,000,000, which both fit an int.
            if (!int.TryParse(Token(), out w) || !int.TryParse(Token(), out h) || Token() != "255" || w <= 0 || h <= 0 || (long)w * h > 64_000_000)
                throw new VideoDecodeException("ffmpeg wrote a picture header that cannot be read");
            return true;
        }

        /// <summary>
        /// Consumes exactly one white-space byte after the token, so once "255" is returned the
        /// next byte is the first pixel. Null means the output ended before any token began.
        /// </summary>
        private string Token()
        {
            var sb = new StringBuilder();
            while (true)
            {
                int b = _out.ReadByte();
                if (b < 0) return sb.Length > 0 ? sb.ToString() : null;
                if (b is ' ' or '\n' or '\r' or '\t')
                {
                    if (sb.Length > 0) return sb.ToString();
                    continue;
                }
                sb.Append((char)b);
                if (sb.Length > 16) throw new VideoDecodeException("ffmpeg wrote a picture header that cannot be read");
            }
        }

        /// <summary>
        /// The buffer needs width x height x 4 bytes. False also comes back once the stream is
        /// disposed.
        /// </summary>
        public bool ReadFrame(byte[] rgba)
        {
            if (!BeginRead()) return false;
            try { return ReadFrameInto(rgba); }
            finally { EndRead(); }
        }

        private bool ReadFrameInto(byte[] rgba)
        {
            if (_headerPending)
            {
                if (!ReadHeader(out int w, out int h)) return false;
                if (w != width || h != height) throw new VideoDecodeException($"the picture size changed from {width}x{height} to {w}x{h}");
            }
            _headerPending = true;
            // A picture cut short counts as the end of the video.
            if (!ReadExactly(_rgb)) return false;
            int row = width * 3;
            for (int y = 0; y < height; y++)
            {
                // PPM starts with the top row, so rows are flipped. With width 2 and height 3, row
                // 0 goes from byte 0 to byte 16, and row 2 from byte 12 to byte 0.
                int src = y * row, dst = (height - 1 - y) * width * 4;
                for (int x = 0; x < width; x++, src += 3, dst += 4)
                {
                    rgba[dst] = _rgb[src];
                    rgba[dst + 1] = _rgb[src + 1];
                    rgba[dst + 2] = _rgb[src + 2];
                    rgba[dst + 3] = 255;
                }
            }
            return true;
        }

        private bool ReadExactly(byte[] buffer)
        {
            int read = 0;
            while (read < buffer.Length)
            {
                // A pipe may return fewer bytes than asked for, hence the loop.
                int n = _out.Read(buffer, read, buffer.Length - read);
                if (n <= 0) return false;
                read += n;
            }
            return true;
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            // Done outside the lock and before closing, so a blocked read returns; the exit test
            // can be outdated by the time of the kill, hence the catch.
            try { if (!_process.HasExited) _process.Kill(true); } catch (Exception) { }
            lock (_gate) if (!_reading) Close();
        }

        // under _gate
        private void Close()
        {
            // EndRead may close between Dispose's kill and its lock, so a second call must do
            // nothing.
            if (_closed) return;
            _closed = true;
            try { _out.Dispose(); } catch (Exception) { }
            _process.Dispose();
        }
    }
}
