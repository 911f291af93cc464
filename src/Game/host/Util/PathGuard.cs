namespace Tidewright;

/// <summary>Keeps names that come from outside inside their root folder.</summary>
public static class PathGuard
{
    /// <summary>root joined with name, or null when name is empty, rooted, or climbs out with "..".</summary>
    public static string Confine(string root, string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains('\0')) return null;
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, name));
        string prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
