using System.Numerics;

namespace Tidewright.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// Draws the scene as seen from its object: perspective (vertical field of view) or orthographic, the layers
/// of its culling mask, in order of <see cref="depth"/> (lower first), into its part of the screen.
/// Left-handed: it looks along its +Z with +Y up.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float depth;
    public int cullingMask = LayerMask.Everything;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    /// <summary>The part of the screen it draws into, normalised (0..1 from the bottom left).</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>Which depth pictures of the scene it keeps for effects that sample them (the ocean's shore).</summary>
    public DepthTextureMode depthTextureMode;
    /// <summary>The texture it draws into; null for the screen.</summary>
    public RenderTexture targetTexture;
    public bool allowMSAA = true;
    public bool allowHDR;
    public bool useOcclusionCulling = true;

    private readonly Dictionary<CameraEvent, List<CommandBuffer>> _commandBuffers = new();

    /// <summary>Draws every object with the part of this shader whose <see cref="replacementTag"/> matches the object's own.</summary>
    public Shader replacementShader { get; private set; }
    public string replacementTag { get; private set; } = "";

    internal int drawOrder;
    private static int _nextDrawOrder;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera main
    {
        get
        {
            foreach (Camera c in RenderLists.Of(World.Current).Cameras)
                if (c.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static Camera[] allCameras => Sorted().ToArray();
    public static int allCamerasCount => RenderLists.Of(World.Current).Cameras.Count;

    /// <summary>The camera being drawn right now, or null outside drawing.</summary>
    public static Camera current { get; internal set; }

    internal static List<Camera> Sorted()
    {
        var list = new List<Camera>(RenderLists.Of(World.Current).Cameras);
        list.Sort((a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.drawOrder.CompareTo(b.drawOrder));
        return list;
    }

    // the copy's lists are its own; the command lists in them are shared, as attached lists are
    protected internal override void OnCloned(Component source)
    {
        foreach (CameraEvent evt in _commandBuffers.Keys.ToArray()) _commandBuffers[evt] = new List<CommandBuffer>(_commandBuffers[evt]);
    }

    protected override void OnEnable()
    {
        drawOrder = ++_nextDrawOrder;
        RenderLists.Of(World.Current).Cameras.Add(this);
    }

    protected override void OnDisable() => GameObject.RemoveByReference(RenderLists.Of(World.Current).Cameras, this);

    /// <summary>Its part of the screen (or of its target texture) in pixels, from the bottom left.</summary>
    public Rect pixelRect => targetTexture != null ? RectIn(targetTexture.width, targetTexture.height) : screenRect;

    /// <summary>Its part of the screen in pixels, whatever it draws into.</summary>
    internal Rect screenRect => RectIn(Screen.width, Screen.height);

    private Rect RectIn(float w, float h)
    {
        float x0 = Mathf.Clamp01(rect.x), y0 = Mathf.Clamp01(rect.y);
        float x1 = Mathf.Clamp01(rect.x + rect.width), y1 = Mathf.Clamp01(rect.y + rect.height);
        return new Rect(x0 * w, y0 * h, (x1 - x0) * w, (y1 - y0) * h);
    }

    /// <summary>Width of its view in whole pixels.</summary>
    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    // ---- command lists ----

    /// <summary>Runs the list at that point of every frame this camera draws (once, however often it is added).</summary>
    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (buffer is null) return;
        if (!_commandBuffers.TryGetValue(evt, out List<CommandBuffer> list)) _commandBuffers[evt] = list = new List<CommandBuffer>();
        if (!list.Contains(buffer)) list.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (buffer is not null && _commandBuffers.TryGetValue(evt, out List<CommandBuffer> list)) list.Remove(buffer);
    }

    public void RemoveCommandBuffers(CameraEvent evt) => _commandBuffers.Remove(evt);
    public void RemoveAllCommandBuffers() => _commandBuffers.Clear();

    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) =>
        _commandBuffers.TryGetValue(evt, out List<CommandBuffer> list) ? list.ToArray() : Array.Empty<CommandBuffer>();

    public int commandBufferCount => _commandBuffers.Values.Sum(l => l.Count);

    internal List<CommandBuffer> CommandBuffersAt(CameraEvent evt) => _commandBuffers.GetValueOrDefault(evt);

    // ---- replacement ----

    /// <summary>
    /// From now on objects are drawn with <paramref name="shader"/> where its value of <paramref name="tag"/> equals
    /// the tag of the object's own shader (an empty tag draws everything with it); objects without a match are left out.
    /// </summary>
    public void SetReplacementShader(Shader shader, string tag)
    {
        replacementShader = shader;
        replacementTag = tag ?? "";
    }

    public void ResetReplacementShader()
    {
        replacementShader = null;
        replacementTag = "";
    }

    /// <summary>
    /// Takes the other camera's settings (lens, clip planes, depth, mask, clearing, view rectangle, target, depth
    /// pictures, the permissions) and its place and rotation in the world. Command lists stay this camera's own.
    /// </summary>
    public void CopyFrom(Camera other)
    {
        if (other == null) return;
        fieldOfView = other.fieldOfView;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        orthographic = other.orthographic;
        orthographicSize = other.orthographicSize;
        depth = other.depth;
        cullingMask = other.cullingMask;
        clearFlags = other.clearFlags;
        backgroundColor = other.backgroundColor;
        rect = other.rect;
        targetTexture = other.targetTexture;
        depthTextureMode = other.depthTextureMode;
        allowMSAA = other.allowMSAA;
        allowHDR = other.allowHDR;
        useOcclusionCulling = other.useOcclusionCulling;
        replacementShader = other.replacementShader;
        replacementTag = other.replacementTag;
        (_aspect, _aspectSet) = (other._aspect, other._aspectSet);
        transform.SetPositionAndRotation(other.transform.position, other.transform.rotation);
    }

    /// <summary>Draws this camera once now, enabled or not (a camera kept disabled draws only when asked).</summary>
    public void Render()
    {
        if (destroyed || gameObject is null) return;
        SceneRenderer.RenderOne(SceneRenderer.ActiveDevice, this);
    }

    private float _aspect;
    private bool _aspectSet;

    /// <summary>Width over height of its view: its pixel rectangle's, until set (then until <see cref="ResetAspect"/>).</summary>
    public float aspect
    {
        get
        {
            if (_aspectSet) return _aspect;
            Rect r = pixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) { Log.Error($"Camera '{name}': aspect {value} refused"); return; }
            _aspect = value;
            _aspectSet = true;
        }
    }

    public void ResetAspect() => _aspectSet = false;

    /// <summary>World to camera space (left-handed, looking along +Z), without the object's scale.</summary>
    public Matrix4x4 worldToCameraMatrix => Lens.WorldToView(transform);

    /// <summary>Camera space to clip space, depth 0 at the near plane and 1 at the far one.</summary>
    public Matrix4x4 projectionMatrix => Lens.Projection(orthographic, orthographicSize, fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>A world point on the screen: pixels from the bottom left, z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        Vector3 v = WorldToViewportPoint(p);
        Rect r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    /// <summary>A world point in the camera's viewport: 0..1 from the bottom left, z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        Vector3 cam = Vector3.Transform(p, worldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(cam, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, cam.Z);
    }

    /// <summary>The world point at viewport position xy, z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        Matrix4x4.Invert(projectionMatrix, out Matrix4x4 invProj);
        Vector4 clip = new(v.X * 2f - 1f, v.Y * 2f - 1f, 1f, 1f);
        Vector4 farCam = Vector4.Transform(clip, invProj);
        Vector3 dir = new Vector3(farCam.X, farCam.Y, farCam.Z) / farCam.W;
        Vector3 camPoint = orthographic ? new Vector3(dir.X, dir.Y, v.Z) : dir * (v.Z / dir.Z);
        Matrix4x4.Invert(worldToCameraMatrix, out Matrix4x4 camToWorld);
        return Vector3.Transform(camPoint, camToWorld);
    }

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        if (destroyed || gameObject is null)
        {
            Log.Error("No screen ray from a destroyed camera");
            return new Ray(Vector3.Zero, Vector3.UnitZ);
        }
        var p = new Vector2(screenPoint.X, screenPoint.Y);
        return orthographic
            ? ScreenRays.Orthographic(transform.position, transform.rotation, orthographicSize, pixelRect, nearClipPlane, p)
            : ScreenRays.Perspective(transform.position, transform.rotation, fieldOfView, pixelRect, nearClipPlane, p);
    }

    public Ray ViewportPointToRay(Vector3 v)
    {
        Rect r = pixelRect;
        return ScreenPointToRay(new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z));
    }

    public Vector3 ScreenToWorldPoint(Vector3 s)
    {
        Rect r = pixelRect;
        return ViewportToWorldPoint(new Vector3((s.X - r.x) / r.width, (s.Y - r.y) / r.height, s.Z));
    }
}

/// <summary>Marks a camera that would draw lens flares; the backend draws none.</summary>
public sealed class FlareLayer : Behaviour { }

/// <summary>The view and projection of something that looks along its object's +Z (cameras, projectors).</summary>
internal static class Lens
{
    public static Matrix4x4 WorldToView(Transform t)
    {
        Matrix4x4 toWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        return Matrix4x4.Invert(toWorld, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
    }

    /// <summary>Depth 0 at the near plane and 1 at the far one; the field of view is vertical, in degrees.</summary>
    public static Matrix4x4 Projection(bool orthographic, float orthographicSize, float fieldOfView, float aspect, float near, float far)
    {
        float n = MathF.Max(near, 1e-4f), f = MathF.Max(far, n + 1e-3f);
        if (orthographic) return Matrix4x4.CreateOrthographicLeftHanded(orthographicSize * 2f * aspect, orthographicSize * 2f, n, f);
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Mathf.Clamp(fieldOfView, 0.01f, 179f) * Mathf.Deg2Rad, aspect, n, f);
    }
}

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }

/// <summary>A light. The renderer lights with the brightest enabled directional light and the ambient light.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;
    public LightShadows shadows = LightShadows.None;
    public int cullingMask = LayerMask.Everything;

    protected override void OnEnable() => RenderLists.Of(World.Current).Lights.Add(this);
    protected override void OnDisable() => GameObject.RemoveByReference(RenderLists.Of(World.Current).Lights, this);

    /// <summary>The directional light the scene is lit by: the brightest enabled one, the first of equals.</summary>
    public static Light MainDirectional
    {
        get
        {
            Light best = null;
            foreach (Light l in RenderLists.Of(World.Current).Lights)
                if (l.type == LightType.Directional && (best is null || l.intensity > best.intensity)) best = l;
            return best;
        }
    }
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2 }

/// <summary>Scene-wide drawing settings: ambient light and fog.</summary>
public static class RenderSettings
{
    public static Color ambientLight = new(0.36f, 0.4f, 0.46f);
    public static float ambientIntensity = 1f;
    public static bool fog;
    public static Color fogColor = new(0.5f, 0.55f, 0.6f);
    public static FogMode fogMode = FogMode.ExponentialSquared;
    public static float fogDensity = 0.01f;
    public static float fogStartDistance;
    public static float fogEndDistance = 300f;
    public static Material skybox;

    private static Light _sun;

    /// <summary>
    /// The sun: the light set here, else the scene's main directional light, kept from then on so that switching
    /// it off and on again finds the same light. Null without one.
    /// </summary>
    public static Light sun
    {
        get
        {
            if (_sun == null) _sun = Light.MainDirectional;
            return _sun;
        }
        set => _sun = value;
    }

    public static void Reset()
    {
        ambientLight = new Color(0.36f, 0.4f, 0.46f);
        ambientIntensity = 1f;
        fog = false;
        fogColor = new Color(0.5f, 0.55f, 0.6f);
        fogMode = FogMode.ExponentialSquared;
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        skybox = null;
        _sun = null;
    }
}
