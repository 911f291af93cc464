using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The folders the scripts' file and folder paths may use. The scripts build their paths from
/// <see cref="Util.DataPath"/>, so a full path is taken when it lies inside an allowed folder; a relative one is
/// taken below the data folder (<see cref="PathPolicy.Contain"/>). Writes and deletions stay in the data folder;
/// reads may also look at the application's own packaged files.
/// </summary>
internal static class FileRoots
{
    /// <summary>The full path for a read, or null with a logged error.</summary>
    public static string ForReading(string path, string operation) =>
        Resolve(path, operation, PathAccess.Read, allowRoot: true, Application.persistentDataPath, Application.dataPath);

    /// <summary>The full path for a write, or null with a logged error.</summary>
    public static string ForWriting(string path, string operation) =>
        Resolve(path, operation, PathAccess.Write, allowRoot: true, Application.persistentDataPath);

    /// <summary>The full path of something to delete: inside the data folder and never the folder itself.</summary>
    public static string ForDeleting(string path, string operation) =>
        Resolve(path, operation, PathAccess.Write, allowRoot: false, Application.persistentDataPath);

    private static string Resolve(string path, string operation, PathAccess access, bool allowRoot, params string[] roots)
    {
        string full = PathPolicy.Contain(path, access, allowRoot, out string refusal, roots);
        if (full is null) PathPolicy.Refuse(operation + " path", path, refusal);
        return full;
    }
}
