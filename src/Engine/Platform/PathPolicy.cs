namespace Tidewright.Engine;

/// <summary>What a confined path is wanted for: a write may not pass through a link, a read may.</summary>
public enum PathAccess { Read, Write }

/// <summary>
/// The one rule that keeps names and paths from outside (scripts, archives, manifests, servers) inside the folder
/// they belong to, and the one form in which a refusal is logged. A name may not be empty, hold a NUL, be rooted
/// or take a ".." step, and its joined path must lie inside the folder. For a write, no folder or file below the
/// root on the way may be a symbolic link: a link already in place would carry the write elsewhere.
/// </summary>
public static class PathPolicy
{
    private const string LeavesRoot = "it leaves its folder";

    /// <summary>The reason a path is refused wherever it points (empty, a NUL, a ".." step), or null.</summary>
    public static string StepRefusal(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "it is empty";
        if (path.Contains('\0')) return "it holds a NUL character";
        foreach (string part in path.Split('/', '\\'))
            if (part == "..") return "it climbs out with \"..\"";
        return null;
    }

    /// <summary>The reason a relative name is refused, or null when it passes.</summary>
    public static string NameRefusal(string name) =>
        StepRefusal(name) ?? (IsRooted(name) ? "it is rooted; a name must be relative" : null);

    /// <summary>
    /// The name joined to the root (full path), or null with the reason. <paramref name="allowRoot"/> admits a
    /// name that comes to the root itself (".", "./").
    /// </summary>
    public static string Confine(string root, string name, PathAccess access, out string refusal, bool allowRoot = false)
    {
        refusal = NameRefusal(name);
        if (refusal is not null) return null;
        return Inside(root, name, access, allowRoot, out refusal);
    }

    /// <summary><see cref="Confine"/>, logging a refusal as <see cref="Refuse"/> does.</summary>
    public static string ConfineOrLog(string root, string name, string what, PathAccess access, bool allowRoot = false)
    {
        string full = Confine(root, name, access, out string refusal, allowRoot);
        if (full is null) Refuse(what, name, refusal);
        return full;
    }

    /// <summary>
    /// A path that may be full, when it lies inside one of the roots; a relative one is taken below the first.
    /// Null with the reason otherwise.
    /// </summary>
    public static string Contain(string path, PathAccess access, bool allowRoot, out string refusal, params string[] roots)
    {
        refusal = StepRefusal(path);
        if (refusal is not null) return null;
        bool rooted = IsRooted(path);
        foreach (string root in roots)
        {
            if (string.IsNullOrEmpty(root)) continue;
            string full = Inside(root, path, access, allowRoot, out refusal);
            // outside this root may still be inside the next; any other refusal stands
            if (full is not null || refusal != LeavesRoot) return full;
            if (!rooted) break;
        }
        refusal = rooted ? "it lies outside the folders it may use" : LeavesRoot;
        return null;
    }

    /// <summary>Logs the refusal in the one form: Refused {what} "{name}": {reason}.</summary>
    public static void Refuse(string what, string name, string reason) => Log.Error(RefusalText(what, name, reason));

    /// <summary>The text of a refusal, for callers that report it otherwise than in the log.</summary>
    public static string RefusalText(string what, string name, string reason) => $"Refused {what} \"{name}\": {reason}";

    /// <summary>The refusal of a write at the full path below the root when a link is on its way, or null.</summary>
    public static string LinkRefusal(string root, string full)
    {
        string r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string rest = Path.GetRelativePath(r, full);
        if (rest == ".") return null;
        string at = r;
        try
        {
            foreach (string part in rest.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            {
                at = Path.Combine(at, part);
                // a link to a file, a folder or nothing at all
                if (new FileInfo(at).LinkTarget is not null) return $"it would be written through the link \"{at}\"";
                // below a missing folder or a file nothing exists yet
                if (!Directory.Exists(at)) return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // what cannot be looked at cannot be trusted
            return $"\"{at}\" cannot be checked: {e.Message}";
        }
        return null;
    }

    // a leading backslash counts too: names from outside may come from any platform
    private static bool IsRooted(string path) => path[0] == '/' || path[0] == '\\' || Path.IsPathRooted(path);

    private static string Inside(string root, string path, PathAccess access, bool allowRoot, out string refusal)
    {
        refusal = null;
        string full, r;
        try
        {
            r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(r, path)));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            refusal = e.Message;
            return null;
        }
        if (full == r)
        {
            if (allowRoot) return full;
            refusal = "it names the folder itself";
            return null;
        }
        // the separator matters: "/out" must not admit "/outside"
        string prefix = r.EndsWith(Path.DirectorySeparatorChar) ? r : r + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            refusal = LeavesRoot;
            return null;
        }
        if (access == PathAccess.Write) refusal = LinkRefusal(r, full);
        return refusal is null ? full : null;
    }
}
