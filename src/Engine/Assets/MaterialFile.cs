/*
 * Turns JSON material files into materials and back. Read finds the shader and textures through
 * the given asset source and then applies whichever groups of values the file has. References goes
 * through the same JSON but only collects names and loads nothing; its rule for texture paths
 * repeats Read's, so change the two together. Write puts out the material's own values in the
 * groups Read understands.
 */
using System.Text.Json;

namespace Tidewright.Engine;

/// <summary>
/// Our material file (.mat), JSON:
/// <code>
/// { "shader": "Custom/TeamColors", "renderQueue": -1, "blend": "opaque",
///   "colors": { "_Color": "#FFFFFF", "_TeamColor": [0.8, 0.1, 0.1, 1] },
///   "floats": { "_Glossiness": 0.3 }, "vectors": { "_Wind": [1, 0, 0, 0] },
///   "textures": { "_MainTex": "Textures/Ships/Wood" },
///   "tiling": { "_MainTex": [2, 1] }, "offsets": { "_MainTex": [0, 0] }, "keywords": [] }
/// </code>
/// Textures are content paths; the shader is looked up by name.
/// </summary>
public static class MaterialFile
{
    /// <summary>
    /// Returns null with an error for a missing shader name or an unknown blend mode. Malformed
    /// JSON and values of the wrong shape leave as exceptions instead.
    /// </summary>
    public static Material Read(string name, byte[] bytes, IAssetSource source, string where, out string error)
    {
        error = null;
        using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        JsonElement r = doc.RootElement;
        string shaderName = r.TryGetProperty("shader", out JsonElement sh) ? sh.GetString() : null;
        if (string.IsNullOrEmpty(shaderName)) { error = "no shader named"; return null; }
        Shader shader = source.FindShader(shaderName);
        // An unknown shader is logged but isn't a failure: the material is still built, with a
        // null shader, and gets all its values.
        if (shader is null) Log.Error($"Material {where}: no shader named {shaderName}; it draws with the fallback");
        var m = new Material(shader) { name = name };
        if (r.TryGetProperty("renderQueue", out JsonElement q)) m.renderQueue = q.GetInt32();
        if (r.TryGetProperty("blend", out JsonElement b))
        {
            // "off" is accepted as another word for opaque, in exactly this spelling; other names
            // are matched to the enum without regard to case.
            if (!Enum.TryParse(b.GetString() == "off" ? "Opaque" : b.GetString(), true, out BlendMode bm)) { error = $"unknown blend '{b.GetString()}'"; return null; }
            m.blendMode = bm;
        }
        if (r.TryGetProperty("colors", out JsonElement cs))
            foreach (JsonProperty p in cs.EnumerateObject()) m.SetColor(p.Name, JsonValues.ColorOf(p.Value));
        if (r.TryGetProperty("floats", out JsonElement fs))
            foreach (JsonProperty p in fs.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        // Missing components become 0, so [1] sets (1, 0, 0, 0).
        if (r.TryGetProperty("vectors", out JsonElement vs))
            foreach (JsonProperty p in vs.EnumerateObject()) m.SetVector(p.Name, JsonValues.Vector4Of(p.Value));
        if (r.TryGetProperty("textures", out JsonElement ts))
        {
            foreach (JsonProperty p in ts.EnumerateObject())
            {
                // A texture is either a plain path or a {"ref": "path"} object; anything else, or
                // an empty path, is skipped and the property is not set.
                string path = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : JsonValues.RefOf(p.Value);
                if (string.IsNullOrEmpty(path)) continue;
                // An asset that is not a texture turns into null here and counts as not found. The
                // property is then set to null after the warning, and reading goes on.
                var tex = source.LoadReference(path, typeof(Texture)) as Texture;
                if (tex is null) Log.Warning($"Material {where}: texture {path} for {p.Name} was not found");
                m.SetTexture(p.Name, tex);
            }
        }
        // Two numbers are expected; a missing second one becomes 0, not 1, so [2] scales by (2,
        // 0).
        if (r.TryGetProperty("tiling", out JsonElement tl))
            foreach (JsonProperty p in tl.EnumerateObject()) m.SetTextureScale(p.Name, JsonValues.Vector2Of(p.Value));
        if (r.TryGetProperty("offsets", out JsonElement of))
            foreach (JsonProperty p in of.EnumerateObject()) m.SetTextureOffset(p.Name, JsonValues.Vector2Of(p.Value));
        if (r.TryGetProperty("keywords", out JsonElement kw))
            foreach (JsonElement k in kw.EnumerateArray()) m.EnableKeyword(k.GetString());
        return m;
    }

    /// <summary>The paths a material file refers to and its shader's name (for the bundle builder).</summary>
    public static (string shader, List<string> textures) References(byte[] bytes)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        JsonElement r = doc.RootElement;
        // Paths stay in file order and are not made unique: a texture used by two properties is
        // listed twice.
        var list = new List<string>();
        if (r.TryGetProperty("textures", out JsonElement ts))
            foreach (JsonProperty p in ts.EnumerateObject())
            {
                string path = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : JsonValues.RefOf(p.Value);
                if (!string.IsNullOrEmpty(path)) list.Add(path);
            }
        // The shader name is passed on unchecked: null when the property is missing, and empty
        // when the file has it empty.
        return (r.TryGetProperty("shader", out JsonElement sh) ? sh.GetString() : null, list);
    }

    public static byte[] Write(Material m)
    {
        var ms = new MemoryStream();
        // The writer must be disposed before ms is read, since it flushes its buffer only then.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("shader", m.shader?.name ?? "");
            // A queue equal to the shader's, or to Geometry without a shader, is written as -1.
            // With a shader at 3000, a material at 3000 gives -1 and one at 3100 gives 3100.
            w.WriteNumber("renderQueue", m.renderQueue == (m.shader?.renderQueue ?? RenderQueue.Geometry) ? -1 : m.renderQueue);
            // Written only when the material sets its own mode, so that reading the file back
            // doesn't set one it never had.
            if (m.hasOwnBlendMode) w.WriteString("blend", m.blendMode.ToString().ToLowerInvariant());
            // The name passed is null because WriteGroup has already written the property name.
            // Colours lie in a Vector4 as r, g, b, a and go out as four numbers.
            WriteGroup(w, "colors", m.OwnValues().Where(v => v.type == ShaderPropertyType.Color), (v) => JsonValues.WriteFloats(w, null, v.value.X, v.value.Y, v.value.Z, v.value.W));
            WriteGroup(w, "floats", m.OwnValues().Where(v => v.type == ShaderPropertyType.Float), (v) => w.WriteNumberValue(v.value.X));
            WriteGroup(w, "vectors", m.OwnValues().Where(v => v.type == ShaderPropertyType.Vector), (v) => JsonValues.WriteFloats(w, null, v.value.X, v.value.Y, v.value.Z, v.value.W));
            w.WriteStartObject("textures");
            // The file can name a texture only by its content path, so textures without one are
            // left out.
            foreach (var (id, tex) in m.OwnTextures())
                if (tex is Asset a && a.resourcePath is not null) w.WriteString(Shader.IDToProperty(id), a.resourcePath);
            w.WriteEndObject();
            w.WriteStartObject("tiling");
            // One vector holds both settings: X and Y are the tiling, Z and W the offset. (2, 1,
            // 0.5, 0) is written as tiling [2, 1] here and as offset [0.5, 0] below.
            foreach (var (id, st) in m.OwnTextureST()) JsonValues.WriteFloats(w, Shader.IDToProperty(id), st.X, st.Y);
            w.WriteEndObject();
            w.WriteStartObject("offsets");
            foreach (var (id, st) in m.OwnTextureST()) JsonValues.WriteFloats(w, Shader.IDToProperty(id), st.Z, st.W);
            w.WriteEndObject();
            w.WriteStartArray("keywords");
            foreach (string k in m.shaderKeywords) w.WriteStringValue(k);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the group's object even when there are no values. The callback must write exactly one
    /// JSON value, because the property name has just been written.
    /// </summary>
    private static void WriteGroup(Utf8JsonWriter w, string group, IEnumerable<(int id, ShaderPropertyType type, System.Numerics.Vector4 value)> values, Action<(int id, ShaderPropertyType type, System.Numerics.Vector4 value)> one)
    {
        w.WriteStartObject(group);
        foreach (var v in values)
        {
            w.WritePropertyName(Shader.IDToProperty(v.id));
            one(v);
        }
        w.WriteEndObject();
    }
}
