using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// One scene view as the registry keeps it: its camera object, roots, fog and ocean settings. A new record holds
/// zeros, false and empty references; <see cref="AddSceneToManager"/> fills one from a scene's own values.
/// </summary>
public class GameSceneInfo
{
    public GameObject cameraObj { get; set; }
    public Vector3 oceanPos { get; set; }
    public bool fog { get; set; }
    public Color fogColor { get; set; }
    public FogMode fogMode { get; set; }
    public float fogStartDistance { get; set; }
    public float fogEndDistance { get; set; }
    public float fogDensity { get; set; }
    public GameObject root { get; set; }
    public GameObject rootEx { get; set; }
    public float wavesScale { get; set; }
    public float wavesChoppyScale { get; set; }
    public float wavesSpeed { get; set; }
    public float wavesDensity { get; set; }
    public bool reflection { get; set; }
    public bool refraction { get; set; }
    public float reflectivity { get; set; }
    public float specularity { get; set; }
    public float specPower { get; set; }
    public Color waterColor { get; set; }
    public Color surfaceColor { get; set; }
    public float foamTiling { get; set; }
    public float bumpTiling { get; set; }
    public bool showShoreFoam { get; set; }
    public bool showFog { get; set; }
    public float shoreDistance { get; set; }
    public float shoreStrength { get; set; }
    public float cancellationDistance { get; set; }
    public float translucency { get; set; }
    public bool showOcean { get; set; }
    public float oceanSunRationX { get; set; }
    public Color defaultWaterColor { get; set; }
    /// <summary>Comma-separated view keys for which a switch leaves <see cref="rootEx"/> as it is.</summary>
    public string rootExKey { get; set; }
}

/// <summary>
/// Registers the view of its scene when it is created: its own object is the view's camera object, and its
/// fields are the view's values. Build it on an inactive object and set the fields before activating it.
/// </summary>
public class AddSceneToManager : Base
{
    public int cameraKey;
    public Vector3 oceanPos;
    public bool fog;
    public Color fogColor;
    public FogMode fogMode;
    public float fogStartDistance;
    public float fogEndDistance;
    public float fogDensity;
    public GameObject root;
    public GameObject rootEx;
    public string rootExKey;
    public bool showOcean = true;
    public float wavesScale = 0.5f;
    public float wavesChoppyScale = 1f;
    public float wavesSpeed = 0.1f;
    public float wavesDensity = 2f;
    public bool reflection = true;
    public bool refraction = true;
    public float reflectivity = 1f;
    public float specularity = 0.3f;
    public float specPower = 0.891f;
    public bool showShoreFoam;
    public bool showFog;
    public float cancellationDistance = 850f;
    public float oceanSunRationX = 120f;
    public Color defaultWaterColor;
    public Color waterColor;
    public Color surfaceColor;
    public float translucency = 1f;
    public float foamTiling = 1f;
    public float bumpTiling = 1f;
    public float shoreDistance = 2f;
    public float shoreStrength = 1f;

    protected override void Awake()
    {
        if (GetComponent<Camera>() == null) return;
        GameSceneManager scenes = MGameSceneManager;
        if (scenes == null) return;
        scenes.AddCamera(cameraKey, ToInfo());
    }

    public GameSceneInfo ToInfo() => new()
    {
        cameraObj = gameObject,
        oceanPos = oceanPos,
        fog = fog,
        fogColor = fogColor,
        fogMode = fogMode,
        fogStartDistance = fogStartDistance,
        fogEndDistance = fogEndDistance,
        fogDensity = fogDensity,
        root = root,
        rootEx = rootEx,
        rootExKey = rootExKey,
        showOcean = showOcean,
        wavesScale = wavesScale,
        wavesChoppyScale = wavesChoppyScale,
        wavesSpeed = wavesSpeed,
        wavesDensity = wavesDensity,
        reflection = reflection,
        refraction = refraction,
        reflectivity = reflectivity,
        specularity = specularity,
        specPower = specPower,
        showShoreFoam = showShoreFoam,
        showFog = showFog,
        cancellationDistance = cancellationDistance,
        oceanSunRationX = oceanSunRationX,
        defaultWaterColor = defaultWaterColor,
        waterColor = waterColor,
        surfaceColor = surfaceColor,
        translucency = translucency,
        foamTiling = foamTiling,
        bumpTiling = bumpTiling,
        shoreDistance = shoreDistance,
        shoreStrength = shoreStrength,
    };
}

/// <summary>Hands the registry the audio listener of its object once its scene's objects exist; every view switch turns it off.</summary>
public class AddSceneAudioLis : Base
{
    protected override void Start()
    {
        AudioListener listener = GetComponent<AudioListener>();
        if (listener == null) return;
        GameSceneManager scenes = MGameSceneManager;
        if (scenes == null) return;
        scenes.SetAudioLis(listener);
    }
}
