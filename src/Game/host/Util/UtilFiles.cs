using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Files, folders and paths for the scripts (the update script above all). Paths are confined by
/// <see cref="FileRoots"/>: a refused path is logged and the operation does nothing.
/// </summary>
public static partial class Util
{
    /// <summary>The persistent data folder, where downloads, the update files and the battle report live; no trailing separator.</summary>
    public static string DataPath => Path.TrimEndingDirectorySeparator(Application.persistentDataPath);

    public static bool FileExists(string path)
    {
        string full = FileRoots.ForReading(path, "FileExists");
        return full is not null && File.Exists(full);
    }

    public static bool DirExists(string path)
    {
        string full = FileRoots.ForReading(path, "DirExists");
        return full is not null && Directory.Exists(full);
    }

    /// <summary>Creates the folder, with any missing parents, when it is absent.</summary>
    public static void MakePathExist(string dataPath)
    {
        string full = FileRoots.ForWriting(dataPath, "MakePathExist");
        if (full is not null && !Directory.Exists(full)) Directory.CreateDirectory(full);
    }

    /// <summary>Deletes the folder when it is there, with its content when <paramref name="recursive"/>.</summary>
    public static void DelDir(string path, bool recursive)
    {
        string full = FileRoots.ForDeleting(path, "DelDir");
        if (full is not null && Directory.Exists(full)) Directory.Delete(full, recursive);
    }

    /// <summary>
    /// Creates <paramref name="destPath"/> and copies every file of <paramref name="targetPath"/> into it,
    /// overwriting, then every sub-folder the same way under destPath + "/" + its name.
    /// </summary>
    public static void CopyDir(string targetPath, string destPath)
    {
        string from = FileRoots.ForReading(targetPath, "CopyDir");
        string to = FileRoots.ForWriting(destPath, "CopyDir");
        if (from is null || to is null) return;
        if (!Directory.Exists(from))
        {
            LogError($"CopyDir: there is no folder \"{targetPath}\" to copy");
            return;
        }
        // a copy into itself or below itself would copy its own copies without end
        if (to == from || to.StartsWith(from + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            LogError($"CopyDir: cannot copy \"{targetPath}\" into itself (\"{destPath}\")");
            return;
        }
        CopyTree(from, to);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            string dest = NoLinkAt(to, Path.Combine(to, Path.GetFileName(file)));
            // copy beside, then swap, so an interrupted copy never leaves a cut-off file in place of a good one
            string temp = NoLinkAt(to, dest + ".copying");
            File.Copy(file, temp, true);
            File.Move(temp, dest, true);
        }
        foreach (string dir in Directory.GetDirectories(from))
            CopyTree(dir, NoLinkAt(to, to + "/" + Path.GetFileName(dir)));
    }

    // the destination's root was checked when the copy began; what lies below it is checked as the copy gets there,
    // and a link there stops the copy as a failed write would
    private static string NoLinkAt(string to, string dest) =>
        PathPolicy.LinkRefusal(to, dest) is string refusal
            ? throw new IOException(PathPolicy.RefusalText("CopyDir path", dest, refusal))
            : dest;

    /// <summary>The whole file as text; null (logged) for a refused path. A missing file raises the file system's error.</summary>
    public static string GetFileText(string path)
    {
        string full = FileRoots.ForReading(path, "GetFileText");
        return full is null ? null : File.ReadAllText(full);
    }

    /// <summary>
    /// The address form of the folder the scripts load from: on phones the data folder, elsewhere the packaged
    /// bundle folder with a closing "/". There is no editor in this build, so its project-folder form does not arise.
    /// </summary>
    public static string GetRelativePath() =>
        Application.isMobilePlatform
            ? FileUrl(Application.persistentDataPath)
            : FileUrl(Application.streamingAssetsPath) + "/";

    // "file:///" and the path with forward slashes; an absolute path's own leading "/" is not doubled
    private static string FileUrl(string folder) => "file:///" + Path.TrimEndingDirectorySeparator(folder).Replace('\\', '/').TrimStart('/');

    /// <summary>The editor's check of the packaged files and generated bindings; outside the editor, which is always here, 0.</summary>
    public static int CheckRuntimeFile() => 0;

    public static string SystemFontName() => "";

    public static void ClearMemory() => GC.Collect();
}
