namespace Tidewright.Engine;

/// <summary>What a drawing backend draws each frame: the 3D scene, then the screen painters of live, active objects in order.</summary>
public static class SceneDrawing
{
    /// <summary>Draws the 3D scene through the backend; false when no camera is enabled.</summary>
    public static bool DrawScene(IRenderDevice device)
    {
        try { return SceneRenderer.Render(device); }
        catch (Exception e)
        {
            Log.Exception(e, "Drawing the scene");
            return false;
        }
    }

    public static void Draw(IScreenCanvas canvas)
    {
        var painters = new List<ScreenPainter>();
        foreach (Behaviour b in World.Current.LiveBehaviours())
            if (b is ScreenPainter p && p.isActiveAndEnabled) painters.Add(p);
        // stable: equal orders keep creation order
        foreach (ScreenPainter p in painters.OrderBy(p => p.sortingOrder))
        {
            try { p.Paint(canvas); }
            catch (Exception e) { Log.Exception(e, $"Painting {p.GetType().Name} on '{p.name}'"); }
        }
    }
}

/// <summary>Font files the drawing backends use, found among the system's fonts by file name.</summary>
public static class FontFiles
{
    // the fonts folders of the XDG base directories: the user's own, then the system's
    private static readonly string[] FontRoots = SystemFontRoots();

    private static string[] SystemFontRoots()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome)) dataHome = Path.Combine(home, ".local", "share");
        string dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dataDirs)) dataDirs = "/usr/local/share:/usr/share";
        return new[] { dataHome }.Concat(dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            .Select(d => Path.Combine(d, "fonts"))
            .Append(Path.Combine(home, ".fonts"))
            .Distinct().ToArray();
    }

    // an unreadable folder somewhere under a root must not end the search with an exception
    private static readonly EnumerationOptions Search = new() { RecurseSubdirectories = true, IgnoreInaccessible = true };

    public static string Latin => Find("DejaVuSans.ttf");
    public static string LatinBold => Find("DejaVuSans-Bold.ttf");
    public static string Cjk => Find("DroidSansFallbackFull.ttf") ?? Find("DroidSansFallback.ttf");
    public static string Emoji => Find("Symbola_hint.ttf") ?? Find("Symbola.ttf");

    private static readonly Dictionary<string, string> Cache = new();

    public static string Find(string fileName)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(fileName, out string hit)) return hit;
            string found = null;
            string local = Path.Combine(Application.contentPath, "fonts", fileName);
            if (File.Exists(local)) found = local;
            foreach (string root in FontRoots)
            {
                if (found is not null) break;
                if (!Directory.Exists(root)) continue;
                found = Directory.EnumerateFiles(root, fileName, Search).FirstOrDefault();
            }
            Cache[fileName] = found;
            return found;
        }
    }
}
