/*
 * Holds a material's own values in dictionaries keyed by property id, over a shader that supplies
 * the fallbacks. The overloads that take a name turn it into an id with Shader.PropertyToID and go
 * on to the id overloads, which do the work. Reads of colours, floats and vectors try the own
 * value first and then the shader's default, while textures, arrays and matrices have only their
 * own. Each setter that stores something also raises version, and a new setter must do the same,
 * or a reader comparing versions would miss its change.
 */
using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// A shader with values for its properties: colours, floats, vectors and textures by name ("_Color",
/// "_MainTex", "_TeamColor"), a render queue and a blend mode. Renderers share one material until a
/// renderer's <c>material</c> is asked for, which gives that renderer its own copy.
/// </summary>
public sealed class Material : Asset
{
    private Shader _shader;
    private int _renderQueue = -1;
    private BlendMode? _blend;
    /// <summary>
    /// Colours, floats and vectors share this table, so an id has one value and the type it was
    /// last set as; setting a float over a colour replaces all four components.
    /// </summary>
    private readonly Dictionary<int, (ShaderPropertyType type, Vector4 value)> _values = new();
    private readonly Dictionary<int, Texture> _textures = new();
    private readonly Dictionary<int, Vector4> _textureST = new();
    private readonly Dictionary<int, Vector4[]> _arrays = new();
    private readonly Dictionary<int, Matrix4x4> _matrices = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    public Material(Shader shader)
    {
        _shader = shader;
        // A null shader is allowed; the members that read it fall back to fixed defaults.
        name = shader?.name ?? "";
    }

    /// <summary>A copy of another material: same shader, values, queue, blend and keywords.</summary>
    public Material(Material source)
    {
        if (source is null) throw new ArgumentNullException(nameof(source));
        name = source.name;
        _shader = source._shader;
        CopyPropertiesFromMaterial(source);
        // The raw fields are copied, not the properties, so a source that follows its shader (-1,
        // or a null blend) gives a copy that follows it too.
        _renderQueue = source._renderQueue;
        _blend = source._blend;
    }

    public Shader shader
    {
        get => _shader;
        set { _shader = value; version++; }
    }

    /// <summary>Raised on every change, so the backend sets uniforms again only when needed.</summary>
    public int version { get; private set; }

    /// <summary>The material's own queue, or the shader's while it is -1.</summary>
    public int renderQueue
    {
        // Zero counts as an own queue; only a negative value defers to the shader, and without a
        // shader the geometry queue is used.
        get => _renderQueue >= 0 ? _renderQueue : _shader?.renderQueue ?? RenderQueue.Geometry;
        set { _renderQueue = value < 0 ? -1 : value; version++; }
    }

    /// <summary>The material's own blend, or the shader's.</summary>
    public BlendMode blendMode
    {
        get => _blend ?? _shader?.blend ?? BlendMode.Opaque;
        // The setter takes no null, so once a blend is set here the material no longer follows its
        // shader's.
        set { _blend = value; version++; }
    }

    public bool hasOwnBlendMode => _blend.HasValue;

    public Color color { get => GetColor(ColorId); set => SetColor(ColorId, value); }
    public Texture mainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }

    public Vector2 mainTextureScale { get => GetTextureScale(MainTexId); set => SetTextureScale(MainTexId, value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset(MainTexId); set => SetTextureOffset(MainTexId, value); }

    /// <summary>
    /// Looks only at colours, floats and vectors; an own texture, array or matrix does not count.
    /// </summary>
    internal bool HasOwn(int id) => _values.ContainsKey(id);

    public bool HasProperty(string n) => HasProperty(Shader.PropertyToID(n));
    /// <summary>
    /// True for a value set here or declared by the shader. Tiling and offset do not count, but a
    /// texture set to null does, as its entry stays.
    /// </summary>
    public bool HasProperty(int id) =>
        _values.ContainsKey(id) || _textures.ContainsKey(id) || _arrays.ContainsKey(id) || _matrices.ContainsKey(id) || (_shader?.HasProperty(id) ?? false);

    public void SetColor(string n, Color c) => SetColor(Shader.PropertyToID(n), c);
    public void SetColor(int id, Color c) => Set(id, ShaderPropertyType.Color, new Vector4(c.r, c.g, c.b, c.a));
    public Color GetColor(string n) => GetColor(Shader.PropertyToID(n));
    public Color GetColor(int id)
    {
        Vector4 v = GetVector(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetFloat(string n, float f) => SetFloat(Shader.PropertyToID(n), f);
    /// <summary>
    /// A float lives in X with the rest zero, and GetFloat reads X back; on a colour it therefore
    /// returns red.
    /// </summary>
    public void SetFloat(int id, float f) => Set(id, ShaderPropertyType.Float, new Vector4(f, 0, 0, 0));
    /// <summary>
    /// Integers are stored as floats, so they are exact only up to 16777216 in size; 16777217 comes
    /// back as 16777216.
    /// </summary>
    public void SetInt(string n, int i) => SetFloat(n, i);
    public float GetFloat(string n) => GetFloat(Shader.PropertyToID(n));
    public float GetFloat(int id) => GetVector(id).X;
    /// <summary>
    /// The cast drops the fraction towards zero: 2.7 gives 2 and -2.7 gives -2.
    /// </summary>
    public int GetInt(string n) => (int)GetFloat(n);

    public void SetVector(string n, Vector4 v) => SetVector(Shader.PropertyToID(n), v);
    public void SetVector(int id, Vector4 v) => Set(id, ShaderPropertyType.Vector, v);
    public Vector4 GetVector(string n) => GetVector(Shader.PropertyToID(n));

    /// <summary>The material's value, else the shader's default, else zero (white for colours).</summary>
    public Vector4 GetVector(int id)
    {
        if (_values.TryGetValue(id, out var v)) return v.value;
        ShaderProperty p = _shader?.GetProperty(id);
        // With no shader p is null and the result is zero, which GetColor turns into a colour with
        // zero alpha.
        return p?.defaultValue ?? Vector4.Zero;
    }

    public void SetTexture(string n, Texture t) => SetTexture(Shader.PropertyToID(n), t);
    public void SetTexture(int id, Texture t)
    {
        // Null is stored rather than removing the id, so OwnTextures can yield null textures.
        _textures[id] = t;
        version++;
    }

    public Texture GetTexture(string n) => GetTexture(Shader.PropertyToID(n));
    /// <summary>
    /// An entry that compares equal to null is returned as a plain null, so callers can rely on ?.
    /// and "is null".
    /// </summary>
    public Texture GetTexture(int id) => _textures.TryGetValue(id, out Texture t) && t != null ? t : null;

    public void SetTextureScale(string n, Vector2 s) => SetTextureScale(Shader.PropertyToID(n), s);
    public void SetTextureScale(int id, Vector2 s)
    {
        // Scale and offset share one vector, so each setter reads it first and keeps the other
        // half: from (1, 1, 0, 0), scale (2, 3) gives (2, 3, 0, 0), and then offset (0.5, 0) gives
        // (2, 3, 0.5, 0).
        Vector4 st = GetTextureST(id);
        _textureST[id] = new Vector4(s.X, s.Y, st.Z, st.W);
        version++;
    }

    public void SetTextureOffset(string n, Vector2 o) => SetTextureOffset(Shader.PropertyToID(n), o);
    public void SetTextureOffset(int id, Vector2 o)
    {
        Vector4 st = GetTextureST(id);
        _textureST[id] = new Vector4(st.X, st.Y, o.X, o.Y);
        version++;
    }

    public Vector2 GetTextureScale(string n) => GetTextureScale(Shader.PropertyToID(n));
    public Vector2 GetTextureScale(int id) { Vector4 st = GetTextureST(id); return new Vector2(st.X, st.Y); }
    public Vector2 GetTextureOffset(string n) => GetTextureOffset(Shader.PropertyToID(n));
    public Vector2 GetTextureOffset(int id) { Vector4 st = GetTextureST(id); return new Vector2(st.Z, st.W); }

    /// <summary>Tiling in xy and offset in zw.</summary>
    public Vector4 GetTextureST(int id) => _textureST.TryGetValue(id, out Vector4 st) ? st : new Vector4(1, 1, 0, 0);

    /// <summary>A uniform array of vectors (the ocean's wave constants); the values are copied.</summary>
    public void SetVectorArray(string n, ReadOnlySpan<Vector4> values) => SetVectorArray(Shader.PropertyToID(n), values);
    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values)
    {
        // An array of the same length is overwritten in place, which spares an allocation when
        // values are set every frame; whoever holds it from GetVectorArray sees the new values.
        // Another length gets a new array.
        if (!_arrays.TryGetValue(id, out Vector4[] a) || a.Length != values.Length) _arrays[id] = a = new Vector4[values.Length];
        values.CopyTo(a);
        version++;
    }

    /// <summary>The array set under the name, or null.</summary>
    public Vector4[] GetVectorArray(string n) => _arrays.GetValueOrDefault(Shader.PropertyToID(n));

    /// <summary>A matrix in the engine's row-vector convention (a point times the matrix).</summary>
    public void SetMatrix(string n, Matrix4x4 m) => SetMatrix(Shader.PropertyToID(n), m);
    public void SetMatrix(int id, Matrix4x4 m)
    {
        _matrices[id] = m;
        version++;
    }

    public Matrix4x4 GetMatrix(string n) => GetMatrix(Shader.PropertyToID(n));
    /// <summary>
    /// The shader is not asked for a default; an unset matrix is the identity.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => _matrices.TryGetValue(id, out Matrix4x4 m) ? m : Matrix4x4.Identity;

    /// <summary>
    /// Yields the stored arrays themselves, read lazily from the live table: adding an id during
    /// the loop makes it throw. Change values through SetVectorArray, as writing into an array does
    /// not raise version.
    /// </summary>
    public IEnumerable<(int id, Vector4[] values)> OwnVectorArrays() => _arrays.Select(kv => (kv.Key, kv.Value));

    /// <summary>
    /// Add and Remove report whether the set changed, so repeating a call leaves version alone.
    /// Keywords are case-sensitive.
    /// </summary>
    public void EnableKeyword(string k) { if (_keywords.Add(k)) version++; }
    public void DisableKeyword(string k) { if (_keywords.Remove(k)) version++; }
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);
    public string[] shaderKeywords => _keywords.ToArray();

    /// <summary>The ids of every value set on this material (not the shader's defaults).</summary>
    public IEnumerable<(int id, ShaderPropertyType type, Vector4 value)> OwnValues() => _values.Select(kv => (kv.Key, kv.Value.type, kv.Value.value));
    public IEnumerable<(int id, Texture texture)> OwnTextures() => _textures.Select(kv => (kv.Key, kv.Value));
    public IEnumerable<(int id, Vector4 st)> OwnTextureST() => _textureST.Select(kv => (kv.Key, kv.Value));

    /// <summary>
    /// Replaces the own values rather than merging: ids that m lacks are gone afterwards. Shader,
    /// queue and blend stay as they were; the copy constructor sets those itself. Null changes
    /// nothing.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material m)
    {
        if (m is null) return;
        _values.Clear();
        foreach (var kv in m._values) _values[kv.Key] = kv.Value;
        _textures.Clear();
        foreach (var kv in m._textures) _textures[kv.Key] = kv.Value;
        _textureST.Clear();
        foreach (var kv in m._textureST) _textureST[kv.Key] = kv.Value;
        _keywords.Clear();
        _keywords.UnionWith(m._keywords);
        _arrays.Clear();
        // Cloned because SetVectorArray writes in place; a shared array would let one material
        // change the other's values without raising its version. Textures are shared by reference.
        foreach (var kv in m._arrays) _arrays[kv.Key] = (Vector4[])kv.Value.Clone();
        _matrices.Clear();
        foreach (var kv in m._matrices) _matrices[kv.Key] = kv.Value;
        version++;
    }

    private void Set(int id, ShaderPropertyType type, Vector4 v)
    {
        _values[id] = (type, v);
        version++;
    }
}
