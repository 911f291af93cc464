using System.Globalization;
using System.Numerics;

namespace Tidewright.Engine;

public enum ShaderPropertyType { Color, Float, Vector, Texture, Matrix }

/// <summary>How a pass blends onto what is drawn: off (opaque), alpha, additive, multiply, premultiplied alpha.</summary>
public enum BlendMode { Opaque, Alpha, Additive, Multiply, Premultiplied }

public enum CullMode { Back, Front, Off }

public enum CompareFunction { LessEqual, Less, Equal, GreaterEqual, Greater, NotEqual, Always }

public enum ShaderCompileState { NotCompiled, Compiled, Failed }

/// <summary>A property a shader declares, with the value a material without it gets.</summary>
public sealed record ShaderProperty(string name, int id, ShaderPropertyType type, Vector4 defaultValue, string defaultTexture);

/// <summary>
/// One of our own GLSL shaders, known by a name such as "Custom/TeamColors": its two stages, the properties that
/// materials set, and its fixed state (queue, blend, culling, depth). The backend compiles it on first use or at
/// warm-up; a shader that fails to compile is logged with its error and drawn with the fallback.
/// </summary>
public sealed class Shader : Asset
{
    private static readonly List<Shader> Alive = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> IdNames = new();
    private static readonly Dictionary<string, Dictionary<string, string>> BuiltinIndex = new();
    private readonly List<ShaderProperty> _properties;
    private readonly Dictionary<int, ShaderProperty> _byId = new();

    public Shader(string shaderName, string vertexSource, string fragmentSource, IEnumerable<ShaderProperty> properties = null)
    {
        name = shaderName ?? "";
        this.vertexSource = vertexSource ?? "";
        this.fragmentSource = fragmentSource ?? "";
        _properties = properties?.ToList() ?? new List<ShaderProperty>();
        foreach (ShaderProperty p in _properties) _byId.TryAdd(p.id, p);
        lock (Alive) Alive.Add(this);
    }

    public string vertexSource { get; }
    public string fragmentSource { get; }
    public int renderQueue { get; init; } = RenderQueue.Geometry;
    public BlendMode blend { get; init; } = BlendMode.Opaque;
    public CullMode cull { get; init; } = CullMode.Back;
    public bool zWrite { get; init; } = true;
    public CompareFunction zTest { get; init; } = CompareFunction.LessEqual;

    /// <summary>Tags such as "RenderType" = "Opaque", by which a camera's replacement shader picks what it draws.</summary>
    public IReadOnlyDictionary<string, string> tags { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>The value of a tag, or "" when the shader has none.</summary>
    public string GetTag(string tag) => tag is not null && tags.TryGetValue(tag, out string v) ? v : "";

    public IReadOnlyList<ShaderProperty> properties => _properties;
    public bool HasProperty(int id) => _byId.ContainsKey(id);
    public ShaderProperty GetProperty(int id) => _byId.GetValueOrDefault(id);

    public ShaderCompileState compileState { get; private set; }
    public string compileError { get; private set; }
    /// <summary>False only once the GPU has refused it.</summary>
    public bool isSupported => compileState != ShaderCompileState.Failed;

    /// <summary>Set by the backend after compiling.</summary>
    public void SetCompiled(bool ok, string error)
    {
        compileState = ok ? ShaderCompileState.Compiled : ShaderCompileState.Failed;
        compileError = ok ? null : error;
    }

    protected override void OnReleased()
    {
        lock (Alive) Alive.Remove(this);
    }

    // ---- names of properties ----

    /// <summary>A number for a property name, the same for the whole run; materials and the backend key on it.</summary>
    public static int PropertyToID(string propertyName)
    {
        propertyName ??= "";
        lock (Ids)
        {
            if (Ids.TryGetValue(propertyName, out int id)) return id;
            id = IdNames.Count;
            IdNames.Add(propertyName);
            Ids[propertyName] = id;
            return id;
        }
    }

    public static string IDToProperty(int id)
    {
        lock (Ids) return (uint)id < (uint)IdNames.Count ? IdNames[id] : "";
    }

    // ---- lookup ----

    /// <summary>
    /// A lookup put in front of the engine's by the host (its shader table); materials read from files
    /// and the interface and sky code resolve shader names through <see cref="Resolve"/>, which asks it first.
    /// </summary>
    public static Func<string, Shader> LookupHook { get; set; }

    /// <summary>The hook's answer, else the engine's own <see cref="Find"/>.</summary>
    public static Shader Resolve(string shaderName)
    {
        Func<string, Shader> hook = LookupHook;
        if (hook is not null)
        {
            Shader s = hook(shaderName);
            if (s is not null) return s;
        }
        return Find(shaderName);
    }

    /// <summary>
    /// The engine's lookup by name: a shader already loaded (from a bundle or the built-in resources), the first
    /// loaded winning, else the built-in shader file of that name under the content folder; null when there is none.
    /// </summary>
    public static Shader Find(string shaderName)
    {
        if (string.IsNullOrEmpty(shaderName)) return null;
        lock (Alive)
        {
            foreach (Shader s in Alive)
                if (!s.destroyed && s.name == shaderName) return s;
        }
        string path = BuiltinPathOf(shaderName);
        return path is null ? null : Resources.Load<Shader>(path);
    }

    /// <summary>Every shader loaded now, in load order.</summary>
    public static Shader[] LoadedShaders()
    {
        lock (Alive) return Alive.Where(s => !s.destroyed).ToArray();
    }

    /// <summary>Compiles every loaded shader now rather than on first use (nothing to do without a window).</summary>
    public static void WarmupAllShaders()
    {
        IRenderDevice device = Graphics.device;
        if (device is null) return;
        foreach (Shader s in LoadedShaders()) device.Compile(s);
    }

    private static string BuiltinPathOf(string shaderName)
    {
        string root = Resources.Root;
        Dictionary<string, string> index;
        lock (BuiltinIndex)
        {
            if (!BuiltinIndex.TryGetValue(root, out index))
            {
                index = ScanBuiltinShaders(root);
                BuiltinIndex[root] = index;
            }
        }
        return index.GetValueOrDefault(shaderName);
    }

    // the first line naming a shader in each .shader file under the content folder, packaged bundles left out
    private static Dictionary<string, string> ScanBuiltinShaders(string root)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return map;
        var files = Directory.EnumerateFiles(root, "*.shader", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true })
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(rel => !Resources.IsExcluded(rel))
            .OrderBy(rel => rel, StringComparer.Ordinal);
        foreach (string rel in files)
        {
            string n = ShaderSource.ReadName(File.ReadLines(Path.Combine(root, rel)));
            if (n is not null) map.TryAdd(n, rel[..^".shader".Length]);
        }
        return map;
    }

    /// <summary>Forgets the built-in index (tests that build content folders).</summary>
    internal static void ForgetBuiltinIndex()
    {
        lock (BuiltinIndex) BuiltinIndex.Clear();
    }

    // ---- global values, used where a material does not set a property ----

    private static readonly Dictionary<int, Vector4> GlobalVectors = new();
    private static readonly Dictionary<int, Texture> GlobalTextures = new();

    public static void SetGlobalColor(string n, Color c) => GlobalVectors[PropertyToID(n)] = new Vector4(c.r, c.g, c.b, c.a);
    public static void SetGlobalFloat(string n, float f) => GlobalVectors[PropertyToID(n)] = new Vector4(f, 0, 0, 0);
    public static void SetGlobalVector(string n, Vector4 v) => GlobalVectors[PropertyToID(n)] = v;
    public static void SetGlobalTexture(string n, Texture t) => GlobalTextures[PropertyToID(n)] = t;
    public static bool TryGetGlobalVector(int id, out Vector4 v) => GlobalVectors.TryGetValue(id, out v);
    public static Texture GetGlobalTexture(int id) => GlobalTextures.GetValueOrDefault(id);

    public override string ToString() => $"{name} (Shader)";
}

/// <summary>
/// Reads our shader files: header lines (Shader "name", Queue, Blend, Cull, ZWrite, ZTest, Property), then
/// "--- vertex" and "--- fragment" each followed by its GLSL. Tag lines ("Tag RenderType Opaque") name what a
/// replacement shader matches on; an "#include \"OceanWaves\"" line inside a stage pulls in shared GLSL.
/// <code>
/// Shader "Custom/TeamColors"
/// Queue Geometry
/// Property _Color Color 1 1 1 1
/// Property _MainTex Texture white
/// --- vertex
/// #version 330
/// ...
/// </code>
/// </summary>
public static class ShaderSource
{
    // GLSL shared by several shaders, pulled into a stage by an "#include \"Name\"" line; the C# side of the
    // ocean's waves sits beside its GLSL, so the two are kept in one place
    private static readonly Dictionary<string, string> Includes = new(StringComparer.Ordinal)
    {
        ["OceanWaves"] = OceanWaveField.Glsl,
    };

    public static string ReadName(IEnumerable<string> lines)
    {
        foreach (string raw in lines)
        {
            string l = raw.Trim();
            if (l.StartsWith("---", StringComparison.Ordinal)) return null;
            if (l.StartsWith("Shader ", StringComparison.Ordinal)) return Unquote(l[7..].Trim());
        }
        return null;
    }

    /// <summary>The shader in the text, or null with the reason.</summary>
    public static Shader Parse(string text, out string error)
    {
        error = null;
        string shaderName = null;
        int queue = RenderQueue.Geometry;
        BlendMode blend = BlendMode.Opaque;
        CullMode cull = CullMode.Back;
        bool zWrite = true, zWriteSet = false;
        CompareFunction zTest = CompareFunction.LessEqual;
        var props = new List<ShaderProperty>();
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        var vs = new System.Text.StringBuilder();
        var fs = new System.Text.StringBuilder();
        System.Text.StringBuilder section = null;
        int lineNo = 0;
        foreach (string raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineNo++;
            string l = raw.Trim();
            if (l.StartsWith("---", StringComparison.Ordinal))
            {
                string which = l.TrimStart('-').Trim().ToLowerInvariant();
                section = which switch { "vertex" => vs, "fragment" => fs, _ => null };
                if (section is null) { error = $"line {lineNo}: unknown section '{which}'"; return null; }
                continue;
            }
            if (section is not null)
            {
                if (l.StartsWith("#include", StringComparison.Ordinal))
                {
                    string include = Unquote(l[8..].Trim());
                    if (!Includes.TryGetValue(include, out string body)) { error = $"line {lineNo}: unknown include '{include}'"; return null; }
                    section.Append(body).Append('\n');
                    continue;
                }
                section.Append(raw).Append('\n');
                continue;
            }
            if (l.Length == 0 || l.StartsWith("//", StringComparison.Ordinal)) continue;
            string[] w = l.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            switch (w[0])
            {
                case "Shader": shaderName = Unquote(l[6..].Trim()); break;
                case "Queue":
                    if (!RenderQueue.TryParse(w.ElementAtOrDefault(1), out queue)) { error = $"line {lineNo}: bad queue"; return null; }
                    break;
                case "Blend":
                    if (!Enum.TryParse(w.ElementAtOrDefault(1) == "Off" ? "Opaque" : w.ElementAtOrDefault(1), true, out blend)) { error = $"line {lineNo}: bad blend"; return null; }
                    break;
                case "Cull":
                    if (!Enum.TryParse(w.ElementAtOrDefault(1), true, out cull)) { error = $"line {lineNo}: bad cull"; return null; }
                    break;
                case "ZWrite": zWrite = string.Equals(w.ElementAtOrDefault(1), "On", StringComparison.OrdinalIgnoreCase); zWriteSet = true; break;
                case "ZTest":
                    if (!Enum.TryParse(w.ElementAtOrDefault(1), true, out zTest)) { error = $"line {lineNo}: bad ztest"; return null; }
                    break;
                case "Tag":
                    if (w.Length < 3) { error = $"line {lineNo}: Tag needs a name and a value"; return null; }
                    tags[w[1]] = Unquote(string.Join(' ', w.Skip(2)));
                    break;
                case "Property":
                    ShaderProperty p = ParseProperty(w, out string perr);
                    if (p is null) { error = $"line {lineNo}: {perr}"; return null; }
                    props.Add(p);
                    break;
                default: error = $"line {lineNo}: unknown header '{w[0]}'"; return null;
            }
        }
        if (string.IsNullOrEmpty(shaderName)) { error = "no Shader \"name\" line"; return null; }
        if (vs.Length == 0 || fs.Length == 0) { error = $"shader '{shaderName}' needs both a vertex and a fragment section"; return null; }
        // transparent queues do not write depth unless told to
        if (!zWriteSet && queue > RenderQueue.GeometryLast) zWrite = false;
        return new Shader(shaderName, vs.ToString(), fs.ToString(), props)
        {
            renderQueue = queue, blend = blend, cull = cull, zWrite = zWrite, zTest = zTest, tags = tags,
        };
    }

    private static ShaderProperty ParseProperty(string[] w, out string error)
    {
        error = null;
        if (w.Length < 3) { error = "Property needs a name and a type"; return null; }
        string n = w[1];
        if (!Enum.TryParse(w[2], true, out ShaderPropertyType type)) { error = $"unknown property type '{w[2]}'"; return null; }
        Vector4 def = type == ShaderPropertyType.Color ? Vector4.One : Vector4.Zero;
        string tex = null;
        if (type == ShaderPropertyType.Texture) tex = w.Length > 3 ? w[3] : "white";
        else if (type == ShaderPropertyType.Matrix) { }
        else
        {
            float[] f = new float[4];
            int count = 0;
            for (int i = 3; i < w.Length && count < 4; i++)
            {
                if (!float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out f[count++])) { error = $"bad number '{w[i]}'"; return null; }
            }
            if (count > 0) def = type == ShaderPropertyType.Float ? new Vector4(f[0], 0, 0, 0) : new Vector4(f[0], f[1], f[2], count >= 4 ? f[3] : 1f);
        }
        return new ShaderProperty(n, Shader.PropertyToID(n), type, def, tex);
    }

    private static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;
}

/// <summary>A list of shaders to compile ahead of use (.shadervariants, a JSON list of shader names).</summary>
public sealed class ShaderVariantCollection : Asset
{
    private readonly List<string> _shaderNames;

    public ShaderVariantCollection(IEnumerable<string> shaderNames) { _shaderNames = shaderNames?.ToList() ?? new List<string>(); }

    public IReadOnlyList<string> shaderNames => _shaderNames;
    public int shaderCount => _shaderNames.Count;
    public bool isWarmedUp { get; private set; }

    /// <summary>Compiles each listed shader found by the shader lookup; without a window only marks it warm.</summary>
    public void WarmUp()
    {
        IRenderDevice device = Graphics.device;
        foreach (string n in _shaderNames)
        {
            Shader s = Shader.Resolve(n);
            if (s is null) { Log.Warning($"Shader variant collection '{name}' lists the unknown shader {n}"); continue; }
            device?.Compile(s);
        }
        isWarmedUp = true;
    }
}

/// <summary>The drawing order bands: lower queues draw first; above <see cref="GeometryLast"/> is transparent.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    /// <summary>Reads "Geometry", "Transparent+1", "2450" and the like.</summary>
    public static bool TryParse(string text, out int queue)
    {
        queue = Geometry;
        if (string.IsNullOrEmpty(text)) return false;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out queue)) return true;
        int offset = 0;
        string band = text;
        int sign = text.IndexOfAny(new[] { '+', '-' });
        if (sign > 0)
        {
            if (!int.TryParse(text[sign..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out offset)) return false;
            band = text[..sign];
        }
        int? b = band.ToLowerInvariant() switch
        {
            "background" => Background, "geometry" => Geometry, "alphatest" => AlphaTest,
            "geometrylast" => GeometryLast, "transparent" => Transparent, "overlay" => Overlay, _ => null,
        };
        if (b is null) return false;
        queue = b.Value + offset;
        return true;
    }
}
