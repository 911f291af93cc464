using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The application store's expansion-file downloader. The desktop has no store: the expansion folder is one in
/// the data folder, and a fetch can only say where the file has to be put.
/// </summary>
public static class ExpansionFileDownloader
{
    public const string FolderName = "obb";

    /// <summary>How often a fetch was asked for in this run.</summary>
    public static int FetchRequests { get; private set; }

    /// <summary>The name of the main expansion file of this version.</summary>
    public static string MainFileName => "main." + AppConst.AppVersion + "." + AppConst.AppName.ToLowerInvariant() + ".obb";

    /// <summary>The folder that holds the expansion files, or null when there is no data folder.</summary>
    public static string GetExpansionFilePath()
    {
        string data = Application.persistentDataPath;
        return string.IsNullOrEmpty(data) ? null : Path.Combine(data, FolderName);
    }

    /// <summary>The main expansion file in that folder, or null when it is not there.</summary>
    public static string GetMainOBBPath(string expansionPath)
    {
        if (string.IsNullOrEmpty(expansionPath)) return null;
        string path = Path.Combine(expansionPath, MainFileName);
        return File.Exists(path) ? path : null;
    }

    public static void FetchOBB()
    {
        FetchRequests++;
        Log.Warning($"The expansion file {MainFileName} is missing and there is no application store to fetch it from; put it into {GetExpansionFilePath()}");
    }
}
