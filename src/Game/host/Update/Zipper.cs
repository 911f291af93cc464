using System.IO.Compression;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Unpacks one downloaded update archive into a folder on a pool thread while the scripts poll progress,
/// isDone, isError and error. The archive is deleted afterwards, whatever happened. Each state field is read
/// and written whole; isDone is written last, so a reader that sees it also sees the outcome.
/// </summary>
public class Zipper
{
    private const int CopyBufferSize = 4096;

    /// <summary>What one archive may write in all: far above any real update, far below filling a phone.</summary>
    public const long DefaultMaxTotalBytes = 1L << 30;

    private volatile string _error;
    private volatile float _progress;
    private volatile bool _isDone;
    private volatile bool _isError;
    private readonly string _zipFile;
    private readonly string _outDir;

    private int _started;

    /// <summary>The bytes the entries may write in all; past it the unpacking stops as at a failed entry.</summary>
    internal long MaxTotalBytes { get; init; } = DefaultMaxTotalBytes;

    /// <summary>Sees every value written to progress, on the unpacking thread; for tests.</summary>
    internal Action<float> ProgressWritten;

    public Zipper(string zipFile, string outDir)
    {
        _zipFile = zipFile;
        _outDir = outDir;
        _error = "";
        _progress = 0f;
        _isDone = false;
        _isError = false;
    }

    public float progress => _progress;
    public string error => _error;
    public bool isDone => _isDone;
    public bool isError => _isError;

    /// <summary>Starts the unpacking on a pool thread and returns at once.</summary>
    public ZipperAsyncOperation UnZipFile()
    {
        Action aop = () => UnZip(_zipFile, _outDir);
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            // a second run would write the same files from two threads
            Util.LogError($"Zipper for \"{_zipFile}\" was already started; the second start is ignored");
            return new ZipperAsyncOperation(aop, Task.CompletedTask);
        }
        return new ZipperAsyncOperation(aop, Task.Run(aop));
    }

    private void UnZip(string zipFile, string outDir)
    {
        string failure = null;
        try
        {
            if (!Directory.Exists(outDir)) Directory.CreateDirectory(outDir);
            failure = Extract(zipFile, outDir);
            if (File.Exists(zipFile)) File.Delete(zipFile);
        }
        catch (Exception e)
        {
            failure = e.Message;
        }
        if (failure is not null)
        {
            _error = failure;
            _isError = true;
            Util.LogError($"Unpacking \"{zipFile}\" into \"{outDir}\" failed: {failure}");
        }
        SetProgress(1f);
        _isDone = true;
    }

    /// <summary>Writes the entries in archive order; the message of the first failure, or null.</summary>
    private string Extract(string zipFile, string outDir)
    {
        FileStream stream = null;
        ZipArchive archive = null;
        try
        {
            string root = Path.GetFullPath(outDir);
            long written = 0;
            stream = new FileStream(zipFile, FileMode.Open, FileAccess.Read, FileShare.Read);
            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            SetProgress(0f);
            var entries = archive.Entries;
            int count = entries.Count;
            for (int n = 1; n <= count; n++)
            {
                ZipArchiveEntry entry = entries[n - 1];
                SetProgress((float)n / count);
                bool isFolder = entry.Name.Length == 0;
                // a folder entry may name the output folder itself ("./")
                string target = PathPolicy.Confine(root, entry.FullName, PathAccess.Write, out string refusal, allowRoot: isFolder)
                    ?? throw new IOException(PathPolicy.RefusalText("archive entry", entry.FullName, refusal));
                if (isFolder) Directory.CreateDirectory(target);
                else WriteEntry(entry, target, ref written);
            }
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
        finally
        {
            archive?.Dispose();
            stream?.Dispose();
        }
    }

    /// <summary>
    /// Copies one entry through the buffer under a temporary name, renamed when whole, so a bad entry never
    /// replaces a good file. More bytes than the entry declares, or than the archive's budget has left, stop it.
    /// </summary>
    private void WriteEntry(ZipArchiveEntry entry, string target, ref long written)
    {
        // the folder must come from the output folder or an earlier folder entry
        string folder = Path.GetDirectoryName(target);
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"Could not find a part of the path '{target}'.");
        long declared = entry.Length;
        if (declared > MaxTotalBytes - written) throw TooLarge(entry);
        string temp = target + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, CopyBufferSize))
            using (Stream input = entry.Open())
            {
                byte[] buffer = new byte[CopyBufferSize];
                long copied = 0;
                uint crc = Crc32.Start;
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    copied += read;
                    if (copied > declared) throw NotAsDeclared(entry);
                    crc = Crc32.Update(crc, buffer.AsSpan(0, read));
                    output.Write(buffer, 0, read);
                }
                written += copied;
                // the reader stops at the declared size without a word, so an entry that holds more (or other
                // bytes) shows only in its checksum
                if (copied != declared || (crc ^ Crc32.Start) != entry.Crc32) throw NotAsDeclared(entry);
            }
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static InvalidDataException NotAsDeclared(ZipArchiveEntry entry) =>
        new($"Archive entry \"{entry.FullName}\" does not hold the {entry.Length} bytes its header declares (its size or checksum differs)");

    private InvalidDataException TooLarge(ZipArchiveEntry entry) =>
        new($"Archive entry \"{entry.FullName}\" would take the unpacked archive past its limit of {MaxTotalBytes} bytes");

    private void SetProgress(float value)
    {
        _progress = value;
        ProgressWritten?.Invoke(value);
    }

    /// <summary>Wraps the running unpack: whether it has returned, and a wait for it.</summary>
    public class ZipperAsyncOperation
    {
        private readonly Action _aop;
        private readonly IAsyncResult _innerAsyncResult;

        public ZipperAsyncOperation(Action aop, IAsyncResult innerAsyncResult)
        {
            _aop = aop;
            _innerAsyncResult = innerAsyncResult;
        }

        public bool IsCompleted => _innerAsyncResult is null || _innerAsyncResult.IsCompleted;

        /// <summary>Blocks until the unpack has returned; never raises.</summary>
        public void EndInvode()
        {
            if (_innerAsyncResult is null) return;
            try
            {
                if (_innerAsyncResult is Task t) t.Wait();
                else _innerAsyncResult.AsyncWaitHandle.WaitOne();
            }
            catch (Exception e)
            {
                Util.LogError($"Waiting for the unpack failed: {e.Message}");
            }
        }
    }
}
