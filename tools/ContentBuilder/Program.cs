using System.Diagnostics;
using Tidewright.Engine;

namespace Tidewright.Tools;

/// <summary>
/// Makes the generated content (ship meshes, textures, sounds) in content/ and builds the resource bundles and
/// their manifest into content/StreamingAssets/. Files are written only when their bytes change, so a second
/// run does almost nothing.
/// <code>
/// ContentBuilder [--content DIR] [--out DIR] [--no-generate] [--no-bundles]
/// </code>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string content = null, output = null;
        bool generate = true, bundles = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--no-generate": generate = false; break;
                case "--no-bundles": bundles = false; break;
                default:
                    Console.Error.WriteLine("Usage: ContentBuilder [--content DIR] [--out DIR] [--no-generate] [--no-bundles]");
                    return 2;
            }
        }
        content = Path.GetFullPath(content ?? Path.Combine(Application.FindApplicationRoot(), "content"));
        output = Path.GetFullPath(output ?? Path.Combine(content, "StreamingAssets"));
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"No content folder at {content}");
            return 1;
        }
        var sw = Stopwatch.StartNew();
        var written = new Output();
        try
        {
            if (generate) Generated.WriteAll(content, written);
            if (generate) FleetModels.WriteAll(content, written);
            if (generate) BattleContent.WriteAll(content, written);
            if (generate) EffectContent.WriteAll(content, written);
            if (generate) CommanderModels.WriteAll(content, written);
            if (generate)
            {
                var world = Stopwatch.StartNew();
                World.WorldContent.WriteAll(content, Path.Combine(Path.GetDirectoryName(content)!, "lua"), written);
                Console.WriteLine($"world: built in {world.ElapsedMilliseconds} ms");
            }
            if (generate) Ports.PortScenes.WriteAll(content, written);
            int errors = 0;
            if (bundles) errors = BundleBuilder.Build(content, output, written);
            Console.WriteLine($"content: {written.Changed} file(s) written, {written.Unchanged} unchanged, in {sw.ElapsedMilliseconds} ms");
            return errors == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            Console.Error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }
}

/// <summary>
/// Writes files only when their bytes differ, through a temporary name. Each file has one writer: a second
/// write of a path in the same run is refused, so two parts of the builder never fight over a file.
/// </summary>
public sealed class Output
{
    public int Changed, Unchanged;
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);

    public void Write(string path, byte[] bytes)
    {
        if (!_written.Add(Path.GetFullPath(path)))
            throw new InvalidDataException($"{path} is written twice in one build");
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            Unchanged++;
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
        Changed++;
    }
}
