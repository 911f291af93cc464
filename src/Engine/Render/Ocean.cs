using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// The ocean surface of a scene: at most one, reached through <see cref="Singleton"/>. Its waves are a sum of
/// Gerstner waves (<see cref="waves"/>, scaled by <see cref="waveScale"/>, <see cref="choppyScale"/> and
/// <see cref="waveDistanceFactor"/>, run at <see cref="speed"/>), drawn by the "Ocean/Surface" shader on a grid kept
/// around the follow target and answered on the CPU by the same sums (<see cref="OceanWaveField"/>), so what floats
/// on the queried height sits on the drawn water. Sea level is the height of the ocean's own object. It also holds
/// the settings that scene views and quality levels give it (colours, shore, fog, reflection and refraction).
/// </summary>
public sealed class Ocean : Behaviour
{
    public const string ShaderName = "Ocean/Surface";
    /// <summary>A bump scale of 1 repeats the ripples every this many world units.</summary>
    public const float RippleRepeat = 20f;

    private static Ocean _singleton;
    private static World _singletonWorld;

    /// <summary>The scene's ocean, or null when there is none.</summary>
    public static Ocean Singleton =>
        _singleton != null && ReferenceEquals(_singletonWorld, World.Current) ? _singleton : null;

    /// <summary>The node whose rotation lights the water (its -Z points at the sun); may be absent, then the scene's sun lights it.</summary>
    public Transform sun;

    public float waveScale = 0.5f;
    public float choppyScale = 1f;
    public float speed = 0.1f;
    /// <summary>The wave-distance factor: wavelengths (and with them heights) are multiplied by it.</summary>
    public float waveDistanceFactor = 2f;
    public Color waterColor = new(0.1f, 0.25f, 0.35f);
    public Color surfaceColor = new(0.2f, 0.4f, 0.5f);
    public float reflectivity = 1f;
    public float specularity = 0.3f;
    public float specularPower = 0.891f;
    public float shoreDistance = 2f;
    public float shoreStrength = 1f;
    /// <summary>Beyond this distance from the follow target the waves have faded to calm water (at most the grid's reach).</summary>
    public float cancellationDistance = 850f;
    public float translucency = 1f;
    public float foamTiling = 1f;
    public float bumpTiling = 1f;
    public bool shoreFoam;
    /// <summary>The three fog switches: over the surface, in the reflection, in the refraction.</summary>
    public bool fogSurface, fogReflection, fogRefraction;
    public float humidity;

    /// <summary>The wave set; a change takes effect at the next query or frame.</summary>
    public GerstnerWave[] waves = (GerstnerWave[])OceanWaveField.DefaultWaves.Clone();

    /// <summary>Whether it needs the camera's depth picture (for the shore).</summary>
    public bool forceDepth;
    /// <summary>The layers seen in the reflection.</summary>
    public int reflectionMask = LayerMask.Everything;
    /// <summary>Whether it releases its generated meshes and render resources when it is destroyed.</summary>
    public bool destroyResourcesOnDestroy = true;

    public bool reflectionEnabled { get; private set; } = true;
    public bool refractionEnabled { get; private set; } = true;

    /// <summary>The object the surface is kept around; null to keep it around its own place.</summary>
    public GameObject followTarget { get; set; }

    /// <summary>The scene fog as the surface last took it (see <see cref="UpdateFogSettings"/>).</summary>
    public bool fogOn { get; private set; }
    public Color fogColor { get; private set; }
    public FogMode fogMode { get; private set; }
    public float fogStart { get; private set; }
    public float fogEnd { get; private set; }
    public float fogDensity { get; private set; }

    /// <summary>How often the surface was rebuilt from its settings.</summary>
    public int refreshCount { get; private set; }

    private OceanWaveField _field = new();
    private GerstnerWave[] _fieldWaves;
    private int _fieldWaveHash, _waveHash;
    private float _hashStamp = float.NaN;
    private float _fieldScale = float.NaN, _fieldChoppy, _fieldDistance;
    private double _waveSeconds;
    private double _clockAt = double.NaN;
    private bool _ready;
    private GameObject _surfaceObject;
    private OceanSurface _surface;
    private Material _material;

    /// <summary>Set while the waves may be queried: from the first frame the surface has been laid out until it is disabled.</summary>
    public bool isReady => _ready && isActiveAndEnabled;

    /// <summary>The waves as they are now (settings applied, centred on the follow target).</summary>
    public OceanWaveField waveField
    {
        get
        {
            Prepare();
            return _field;
        }
    }

    /// <summary>The wave time now, within one repeat period (what the shader is given).</summary>
    public float waveTime => OceanWaveField.WrapTime(AdvanceClock());

    /// <summary>The renderer that draws the surface.</summary>
    public Renderer surface => _surface;

    /// <summary>The surface's material ("Ocean/Surface"), whose values the ocean sets every frame.</summary>
    public Material surfaceMaterial => _material;

    protected override void Awake()
    {
        Ocean other = Singleton;
        if (other != null && !ReferenceEquals(other, this))
            Log.Warning($"A second ocean on '{name}': the one on '{other.name}' stays the scene's ocean");
        else
        {
            _singleton = this;
            _singletonWorld = World.Current;
        }
        if (_surfaceObject != null && _surface != null) TakeSurface();
        else BuildSurface();
    }

    // a copy of an ocean brings a copy of its surface object; it draws with a material of its own
    protected internal override void OnCloned(Component source)
    {
        _field = new OceanWaveField();
        _fieldWaves = null;
        _fieldScale = float.NaN;
        _hashStamp = float.NaN;
        _clockAt = double.NaN;
        _ready = false;
        _material = null;
    }

    private void TakeSurface()
    {
        _material = new Material(Shader.Resolve(ShaderName)) { name = "Ocean Surface" };
        _material.SetTexture("_DetailTex", OceanGrid.DetailTexture);
        _surface.mesh = OceanGrid.Shared;
        _surface.sharedMaterial = _material;
    }

    protected override void OnDisable() => _ready = false;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_singleton, this)) _singleton = null;
        _material?.Release();
        _material = null;
        if (destroyResourcesOnDestroy) OceanGrid.ReleaseShared();
    }

    protected override void LateUpdate()
    {
        LayOut();
        _ready = true;
    }

    public void EnableReflection(bool on) => reflectionEnabled = on;
    public void EnableRefraction(bool on) => refractionEnabled = on;

    /// <summary>Takes the scene's fog, so the water fades like the rest of the scene.</summary>
    public void UpdateFogSettings()
    {
        fogOn = RenderSettings.fog;
        fogColor = RenderSettings.fogColor;
        fogMode = RenderSettings.fogMode;
        fogStart = RenderSettings.fogStartDistance;
        fogEnd = RenderSettings.fogEndDistance;
        fogDensity = RenderSettings.fogDensity;
    }

    /// <summary>Applies its settings to the surface now; <paramref name="rebuildMeshes"/> also remakes its grid.</summary>
    public void Refresh(bool rebuildMeshes)
    {
        refreshCount++;
        if (rebuildMeshes)
        {
            OceanGrid.ReleaseShared();
            if (_surface != null) _surface.mesh = OceanGrid.Shared;
        }
        if (_surface != null) LayOut();
    }

    /// <summary>Where the surface is centred: under its follow target when it has one, else at its own place.</summary>
    public Vector3 surfaceCentre
    {
        get
        {
            var own = transform.position;
            if (followTarget == null) return own;
            var t = followTarget.transform.position;
            return new Vector3(t.X, own.Y, t.Z);
        }
    }

    /// <summary>Sea level: the height of the ocean's own object.</summary>
    public float seaLevel => transform.position.Y;

    // ---- what the water hides ----

    /// <summary>
    /// Whether the camera draws the surface, opaque, from above its highest crest (past its near plane): then the
    /// water hides from it whatever lies wholly below the lowest trough within the surface's reach (<see cref="Covers"/>).
    /// </summary>
    internal bool HidesFrom(Camera cam)
    {
        if (cam == null || cam.orthographic || !isActiveAndEnabled || _surface == null || !_surface.isActiveAndEnabled) return false;
        if (!LayerMask.Contains(cam.cullingMask, _surfaceObject.layer)) return false;
        Material m = _surface.sharedMaterial;
        Shader s = m?.shader;
        if (s is null || !s.zWrite || (m.hasOwnBlendMode ? m.blendMode : s.blend) != BlendMode.Opaque) return false;
        return cam.transform.position.Y - cam.nearClipPlane > seaLevel + WaveReachUp();
    }

    /// <summary>Whether a world box lies wholly under the lowest trough and within the surface's reach (see <see cref="HidesFrom"/>).</summary>
    internal bool Covers(in Bounds b)
    {
        Vector3 c = _surfaceObject.transform.position;
        // the surface's own edge is its skirt's, less what the waves may pull it in by
        float reach = OceanGrid.SkirtReach - WaveReachUp();
        return b.max.Y < seaLevel - WaveReachUp()
            && b.min.X > c.X - reach && b.max.X < c.X + reach && b.min.Z > c.Z - reach && b.max.Z < c.Z + reach;
    }

    // how far the drawn surface may rise above or sink below sea level: every wave's height at once, and a margin
    private float WaveReachUp()
    {
        Prepare();
        float sum = 1f;
        for (int i = 0; i < _field.Count; i++) sum += MathF.Abs(_field.Shape[i].X) + MathF.Abs(_field.Shape[i].Y);
        return sum;
    }

    // ---- queries ----

    /// <summary>The sideways (world x) displacement of the surface point resting at (x, z). False when not ready.</summary>
    public bool GetChoppyAtLocation(float x, float z, out float displacement)
    {
        displacement = 0f;
        if (!CanQuery(x, z)) return false;
        displacement = _field.Displacement(x, z, waveTime).X;
        return true;
    }

    /// <summary>
    /// The more accurate sideways displacement: that of the surface point that lies over (x, z) now, so that
    /// x minus it is that point's rest x. False when not ready or when the inversion does not settle.
    /// </summary>
    public bool GetChoppyAtLocation2(float x, float z, out float displacement)
    {
        displacement = 0f;
        if (!CanQuery(x, z)) return false;
        float t = waveTime;
        if (!_field.InvertSideways(x, z, t, out float rx, out float rz)) return false;
        displacement = _field.Displacement(rx, rz, t).X;
        return true;
    }

    /// <summary>The height of the surface point resting at (x, z). False when not ready.</summary>
    public bool GetWaterHeightAtLocation(float x, float z, out float height)
    {
        height = 0f;
        if (!CanQuery(x, z)) return false;
        height = seaLevel + _field.Displacement(x, z, waveTime).Y;
        return true;
    }

    /// <summary>
    /// The more accurate height: x is taken as a rest x (the world x less a choppiness query's displacement) and
    /// the sideways shift along z is solved here, so that this height at (x - <see cref="GetChoppyAtLocation2"/>, z)
    /// is the drawn water's height over (x, z). False when not ready or when the shift does not settle.
    /// </summary>
    public bool GetWaterHeightAtLocation2(float x, float z, out float height)
    {
        height = 0f;
        if (!CanQuery(x, z)) return false;
        float t = waveTime;
        if (!_field.SolveRestZ(x, z, t, out float rz)) return false;
        height = seaLevel + _field.Displacement(x, rz, t).Y;
        return true;
    }

    private bool CanQuery(float x, float z)
    {
        if (!isReady || !float.IsFinite(x) || !float.IsFinite(z)) return false;
        Prepare();
        return true;
    }

    // ---- the wave field and the drawn surface ----

    // the field follows the settings whenever they changed, and the fade follows the follow target
    private void Prepare()
    {
        // a change inside the wave array is looked for once a frame and once a physics step
        float stamp = Time.inFixedTimeStep ? -Time.fixedTime - 1f : Time.frameCount;
        if (stamp != _hashStamp)
        {
            _hashStamp = stamp;
            _waveHash = WaveHash(waves);
        }
        int hash = _waveHash;
        if (!ReferenceEquals(_fieldWaves, waves) || hash != _fieldWaveHash || _fieldScale != waveScale
            || _fieldChoppy != choppyScale || _fieldDistance != waveDistanceFactor)
        {
            _field.Configure(waves ?? Array.Empty<GerstnerWave>(), waveScale, choppyScale, waveDistanceFactor);
            (_fieldWaves, _fieldWaveHash, _fieldScale, _fieldChoppy, _fieldDistance) = (waves, hash, waveScale, choppyScale, waveDistanceFactor);
        }
        Vector3 c = surfaceCentre;
        float end = MathF.Min(MathF.Max(cancellationDistance, 1f), OceanGrid.WaveReach);
        _field.SetFade(c.X, c.Z, end * 0.6f, end);
    }

    private static int WaveHash(GerstnerWave[] w)
    {
        if (w is null) return 0;
        var h = new HashCode();
        foreach (GerstnerWave g in w) h.Add(g);
        return h.ToHashCode();
    }

    // wave time runs at the ocean's speed and is kept as a sum, so a change of speed never makes the sea jump;
    // physics steps read it at their own time, frames at theirs, and it never runs back
    private double AdvanceClock()
    {
        double now = Time.inFixedTimeStep ? Time.fixedTime : Time.time;
        if (double.IsNaN(_clockAt)) _clockAt = now;
        else if (now > _clockAt)
        {
            float s = float.IsFinite(speed) ? speed : 0f;
            _waveSeconds = (_waveSeconds + (now - _clockAt) * s * 10.0) % OceanWaveField.RepeatPeriod;
            _clockAt = now;
        }
        return _waveSeconds;
    }

    private void BuildSurface()
    {
        _surfaceObject = new GameObject("Ocean Surface") { layer = gameObject.layer };
        _surfaceObject.transform.SetParent(transform, false);
        if (Shader.Resolve(ShaderName) is null && Graphics.device is not null)
            Log.Warning($"The ocean's shader \"{ShaderName}\" is missing; the sea draws with the fallback");
        _surface = _surfaceObject.AddComponent<OceanSurface>();
        TakeSurface();
    }

    /// <summary>Keeps the grid around the follow target and hands the shader this frame's waves and settings.</summary>
    private void LayOut()
    {
        if (_surfaceObject == null || _material == null) return;
        Prepare();
        Vector3 c = surfaceCentre;
        float step = OceanGrid.SnapStep;
        Transform t = _surfaceObject.transform;
        // snapped to the coarsest grid step, so every vertex samples the same rest points as before the move
        t.position = new Vector3(MathF.Floor(c.X / step + 0.5f) * step, c.Y, MathF.Floor(c.Z / step + 0.5f) * step);
        t.rotation = Quaternion.Identity;
        _surfaceObject.layer = gameObject.layer;

        Material m = _material;
        // another ocean may have released the shared texture when it went
        if (m.GetTexture("_DetailTex") == null) m.SetTexture("_DetailTex", OceanGrid.DetailTexture);
        m.SetVectorArray("_WaveDirK", _field.DirK);
        m.SetVectorArray("_WaveShape", _field.Shape);
        m.SetVector("_WaveFade", _field.Fade);
        m.SetFloat("_WaveTime", waveTime);
        m.SetColor("_WaterColor", waterColor);
        m.SetColor("_SurfaceColor", surfaceColor);
        m.SetFloat("_Reflectivity", reflectivity);
        m.SetFloat("_Specularity", specularity);
        m.SetFloat("_SpecPower", specularPower);
        m.SetFloat("_Translucency", translucency);
        m.SetFloat("_FoamTiling", foamTiling);
        m.SetFloat("_BumpTiling", bumpTiling / RippleRepeat);
        m.SetVector("_OceanOptions", new Vector4(reflectionEnabled ? 1f : 0f, refractionEnabled ? 1f : 0f, fogSurface && fogOn ? 1f : 0f, 0f));
        m.SetColor("_OceanFogColor", fogColor);
        m.SetVector("_OceanFogParams", new Vector4(fogDensity, fogStart, fogEnd, (int)fogMode));
        Transform light = sun != null ? sun : RenderSettings.sun != null ? RenderSettings.sun.transform : null;
        m.SetVector("_OceanSunDir", light != null ? new Vector4(-light.forward, 0f) : new Vector4(0.3f, 0.8f, 0.5f, 0f));
        TakeShadow(m);
    }

    // the first projector that reaches the water lays its shadow picture on it through the surface's own shader
    private void TakeShadow(Material m)
    {
        foreach (Projector p in RenderLists.Of(World.Current).Projectors)
        {
            Material pm = p.material;
            if (pm == null || !p.isActiveAndEnabled || LayerMask.Contains(p.ignoreLayers, _surfaceObject.layer)) continue;
            Texture shadow = pm.GetTexture("_ShadowTex");
            if (shadow == null) continue;
            m.SetTexture("_ShadowTex", shadow);
            m.SetMatrix(Projector.MatrixProperty, p.worldToProjectorClip);
            m.SetFloat("_ShadowStrength", pm.HasProperty("_ShadowStrength") ? pm.GetFloat("_ShadowStrength") : 0.5f);
            return;
        }
        m.SetFloat("_ShadowStrength", 0f);
    }
}

/// <summary>Draws the ocean's grid; the ocean keeps it placed and its material set.</summary>
public sealed class OceanSurface : Renderer
{
    internal Mesh mesh;

    // the waves lift the grid and the skirt reaches the horizon, so its box is the whole reach
    public override Bounds localBounds => new(Vector3.Zero, new Vector3(OceanGrid.SkirtReach * 2f, 200f, OceanGrid.SkirtReach * 2f));

    internal override bool drawsProjectorsItself => true;

    internal override void Collect(List<DrawItem> items, in Matrix4x4 localToWorld)
    {
        Material m = sharedMaterial;
        // another ocean may have released the shared grid when it went
        if (mesh == null) mesh = OceanGrid.Shared;
        if (m == null) return;
        items.Add(new DrawItem(this, mesh, 0, m, localToWorld));
    }
}
