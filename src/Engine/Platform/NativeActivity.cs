namespace Tidewright.Engine;

/// <summary>
/// What the platform's native activity offers the game. On the desktop the channel comes from the
/// --channel setting and packaged files are read from the application folder.
/// </summary>
public static class NativeActivity
{
    /// <summary>The distribution channel id of the installed package.</summary>
    public static int sChannel;

    /// <summary>The activity object, present only under the android profile.</summary>
    public static object currentActivity => Application.platform == RuntimePlatform.Android ? ActivityToken : null;

    private static readonly object ActivityToken = new();

    /// <summary>
    /// The bytes of a file packaged with the application (a path inside the package), or null when the package
    /// has no such file. Paths that leave the package are refused.
    /// </summary>
    public static byte[] ReadAllBytes(string packagedPath)
    {
        if (string.IsNullOrEmpty(packagedPath) || Path.IsPathRooted(packagedPath) || packagedPath.Contains('\0'))
            return null;
        string root = Path.GetFullPath(Application.dataPath);
        string full = Path.GetFullPath(Path.Combine(root, packagedPath));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            Log.Error($"Refused packaged file \"{packagedPath}\": it leaves the application package");
            return null;
        }
        try
        {
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Packaged file {packagedPath} could not be read: {e.Message}");
            return null;
        }
    }
}
