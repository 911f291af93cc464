using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Keeps the file and folder paths that the scripts pass inside the folders they may use. The scripts build
/// their paths from <see cref="Util.DataPath"/>, so a full path is taken when it lies inside an allowed folder;
/// a relative one is taken below the data folder. A ".." step is always refused. Writes and deletions stay in
/// the data folder; reads may also look at the application's own packaged files.
/// </summary>
internal static class FileRoots
{
    /// <summary>The full path for a read, or null with a logged error.</summary>
    public static string ForReading(string path, string operation) =>
        Resolve(path, operation, allowRoot: true, Application.persistentDataPath, Application.dataPath);

    /// <summary>The full path for a write, or null with a logged error.</summary>
    public static string ForWriting(string path, string operation) =>
        Resolve(path, operation, allowRoot: true, Application.persistentDataPath);

    /// <summary>The full path of something to delete: inside the data folder and never the folder itself.</summary>
    public static string ForDeleting(string path, string operation) =>
        Resolve(path, operation, allowRoot: false, Application.persistentDataPath);

    private static string Resolve(string path, string operation, bool allowRoot, params string[] roots)
    {
        string refusal = Check(path, allowRoot, roots, out string full);
        if (refusal is null) return full;
        Util.LogError($"{operation}: refused the path \"{path}\": {refusal}");
        return null;
    }

    private static string Check(string path, bool allowRoot, string[] roots, out string full)
    {
        full = null;
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return "it is empty or malformed";
        foreach (string part in path.Split('/', '\\'))
            if (part == "..") return "a path may not climb with \"..\"";
        string candidate;
        try { candidate = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(roots[0], path)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        candidate = Path.TrimEndingDirectorySeparator(candidate);
        foreach (string r in roots)
        {
            if (string.IsNullOrEmpty(r)) continue;
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(r));
            if (candidate == root)
            {
                if (!allowRoot) return "the folder itself may not be removed";
                full = candidate;
                return null;
            }
            if (candidate.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                full = candidate;
                return null;
            }
        }
        return "it lies outside the folders the scripts may use";
    }
}
