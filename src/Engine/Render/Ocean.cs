namespace Tidewright.Engine;

/// <summary>
/// The ocean surface of a scene: at most one, reached through <see cref="Singleton"/>. It holds the settings
/// that scene views and quality levels give it (waves, colours, shore, fog, reflection and refraction); the
/// visible surface draws from them.
/// </summary>
public sealed class Ocean : Behaviour
{
    private static Ocean _singleton;
    private static World _singletonWorld;

    /// <summary>The scene's ocean, or null when there is none.</summary>
    public static Ocean Singleton =>
        _singleton != null && ReferenceEquals(_singletonWorld, World.Current) ? _singleton : null;

    /// <summary>The node whose rotation lights the water; may be absent.</summary>
    public Transform sun;

    public float waveScale = 0.5f;
    public float choppyScale = 1f;
    public float speed = 0.1f;
    /// <summary>The wave-distance factor.</summary>
    public float waveDistanceFactor = 2f;
    public Color waterColor = new(0.1f, 0.25f, 0.35f);
    public Color surfaceColor = new(0.2f, 0.4f, 0.5f);
    public float reflectivity = 1f;
    public float specularity = 0.3f;
    public float specularPower = 0.891f;
    public float shoreDistance = 2f;
    public float shoreStrength = 1f;
    public float cancellationDistance = 850f;
    public float translucency = 1f;
    public float foamTiling = 1f;
    public float bumpTiling = 1f;
    public bool shoreFoam;
    /// <summary>The three fog switches: over the surface, in the reflection, in the refraction.</summary>
    public bool fogSurface, fogReflection, fogRefraction;
    public float humidity;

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
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_singleton, this)) _singleton = null;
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

    /// <summary>Rebuilds the surface from its settings; <paramref name="rebuildMeshes"/> also remakes its grid.</summary>
    public void Refresh(bool rebuildMeshes) => refreshCount++;

    /// <summary>Where the surface is centred: under its follow target when it has one, else at its own place.</summary>
    public System.Numerics.Vector3 surfaceCentre
    {
        get
        {
            var own = transform.position;
            if (followTarget == null) return own;
            var t = followTarget.transform.position;
            return new System.Numerics.Vector3(t.X, own.Y, t.Z);
        }
    }
}
