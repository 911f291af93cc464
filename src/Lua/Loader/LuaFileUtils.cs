using Tidewright.Engine;
namespace Tidewright.Lua;

/// <summary>
/// Where script files come from. The default reads them from the search folders, tried in order; a host
/// derives from it and overrides <see cref="ReadFile"/> (and installs itself as <see cref="Instance"/>) to read
/// from downloaded or packaged copies instead.
/// </summary>
public class LuaFileUtils
{
    private static LuaFileUtils _instance;
    private readonly List<string> _searchPaths = new();
    private readonly object _gate = new();

    /// <summary>The one file source states use unless given their own.</summary>
    public static LuaFileUtils Instance
    {
        get => _instance ??= new LuaFileUtils();
        set => _instance = value;
    }

    /// <summary>The search folders, in lookup order.</summary>
    public IReadOnlyList<string> SearchPaths
    {
        get
        {
            lock (_gate) return _searchPaths.ToArray();
        }
    }

    /// <summary>
    /// Adds a search folder (or a "folder/?.lua" pattern). A folder that is not a full path is refused with a
    /// <see cref="LuaException"/> whose message ends in " is not a full path". Adding a folder twice keeps one.
    /// </summary>
    public void AddSearchPath(string path, bool front = false)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new LuaException("an empty search path is not a full path");
        string folder = Normalize(path);
        if (!Path.IsPathFullyQualified(folder)) throw new LuaException($"{path} is not a full path");
        lock (_gate)
        {
            _searchPaths.Remove(folder);
            if (front) _searchPaths.Insert(0, folder);
            else _searchPaths.Add(folder);
        }
    }

    public bool RemoveSearchPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        lock (_gate) return _searchPaths.Remove(Normalize(path));
    }

    private static string Normalize(string path)
    {
        string p = path.Replace('\\', '/');
        if (p.EndsWith("?.lua", StringComparison.Ordinal)) p = p.Substring(0, p.Length - 5);
        if (p.Length > 1) p = p.TrimEnd('/');
        return p;
    }

    /// <summary>
    /// The full path of a script found in the search folders (the name as given, then with ".lua"), or null.
    /// Names that climb out of a folder ("..") or are rooted are never looked up.
    /// </summary>
    public string FindFile(string fileName)
    {
        if (!IsConfined(fileName)) return null;
        string name = fileName.Replace('\\', '/');
        bool hasExtension = name.EndsWith(".lua", StringComparison.Ordinal);
        foreach (string folder in SearchPaths)
        {
            string candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
            if (!hasExtension && File.Exists(candidate + ".lua")) return candidate + ".lua";
        }
        return null;
    }

    internal static bool IsConfined(string fileName) => PathPolicy.NameRefusal(fileName) is null;

    /// <summary>The bytes of a script file, or null when there is none. Names ending "#A" have the marks removed.</summary>
    public virtual byte[] ReadFile(string fileName)
    {
        string path = FindFile(fileName.Replace("#A", ""));
        return path is null ? null : File.ReadAllBytes(path);
    }
}

/// <summary>A file source that asks a callback; its search folders serve only the host's own lookups.</summary>
internal sealed class DelegateFileUtils : LuaFileUtils
{
    private readonly Func<string, byte[]> _reader;

    public DelegateFileUtils(Func<string, byte[]> reader) { _reader = reader ?? throw new ArgumentNullException(nameof(reader)); }

    public override byte[] ReadFile(string fileName) => _reader(fileName);
}
