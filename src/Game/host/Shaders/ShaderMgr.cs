using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Opens the shader bundle ("common_shaders") at the start of the boot, keeps its shaders by name, warms its
/// variant collections, and answers every shader lookup of the program (<see cref="Find"/>, and the engine's
/// lookup hook that materials, the interface and the sky resolve through). It also offers the scripts a cached
/// material loader and a cached texture loader. The start scene holds one; nothing else creates it.
/// <para>
/// The bundles that <see cref="LoadMaterial"/> and <see cref="LoadTexture"/> open are kept (and a bundle already
/// open elsewhere is used as it is), so a second asset of the same bundle loads too.
/// </para>
/// </summary>
public class ShaderMgr : Behaviour
{
    public static ShaderMgr m_s_instance;
    public static string CommonshadersName = "common_shaders";

    /// <summary>The host's shader lookup: the engine's own until the instance exists, then its <see cref="FindShader"/>.</summary>
    public static Func<string, Shader> Find = Shader.Find;

    private bool m_hasInit;
    private readonly Dictionary<string, Shader> m_shadersDic = new();
    private readonly Dictionary<string, Material> m_materialsDic = new();
    private readonly Dictionary<string, Texture> m_texturesDic = new();
    private readonly Dictionary<string, AssetBundle> _opened = new();

    public static ShaderMgr GetInstance() => m_s_instance;

    public bool hasInit => m_hasInit;
    /// <summary>The shader table (empty off phones and before the first load).</summary>
    public IReadOnlyDictionary<string, Shader> Shaders => m_shadersDic;

    protected override void Awake()
    {
        m_s_instance = this;
        Find = FindShader;
        // the interface toolkit and the sky resolve shader names through the engine's hook
        Shader.LookupHook = FindShader;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(m_s_instance, this)) return;
        m_s_instance = null;
        Find = Shader.Find;
        Shader.LookupHook = null;
    }

    /// <summary>
    /// Off phones only marks the step done (shaders come from the engine's lookup). On phones, once: opens the
    /// bundle, records it with the resource manager (count 0), and takes in its assets in bundle order: variant
    /// collections are warmed when <paramref name="warmUp"/> is true, shaders are kept by name (the first wins).
    /// </summary>
    public void LoadAndCompilerAllShaders(string name, bool warmUp)
    {
        if (!AppConst.LuaBundleMode)
        {
            m_hasInit = true;
            return;
        }
        if (m_hasInit) return;
        AssetBundle bundle = OpenShared(name) ?? Util.LoadABFromFile(name, false);
        if (bundle is not null)
        {
            AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)?.AddLoadedAssetBundle(name, bundle);
            int shaders = 0, warmed = 0;
            foreach (EngineObject o in bundle.LoadAllAssets())
            {
                switch (o)
                {
                    case ShaderVariantCollection svc:
                        if (warmUp) { svc.WarmUp(); warmed++; }
                        break;
                    case TextAsset:
                        break;
                    case Shader s:
                        if (m_shadersDic.TryAdd(s.name, s)) shaders++;
                        break;
                }
            }
            Util.Log($"{shaders} shader(s) taken in from {name}" + (warmUp ? $", {warmed} variant collection(s) warmed up" : ""));
        }
        m_hasInit = true;
    }

    /// <summary>On phones and once initialised: forgets the bundle record and the shader table (the bundle stays open).</summary>
    public void UnLoadAllShaders(string name)
    {
        if (!AppConst.LuaBundleMode || !m_hasInit) return;
        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)?.RemoveLoadedAssetBundle(name);
        m_shadersDic.Clear();
        m_hasInit = false;
    }

    /// <summary>The table's shader, else the engine's; an unknown name is logged and gives null.</summary>
    public Shader FindShader(string name)
    {
        if (!m_hasInit) return Shader.Find(name);
        if (name is not null && m_shadersDic.TryGetValue(name, out Shader s) && s != null) return s;
        s = Shader.Find(name);
        if (s is null) Engine.Log.Error("Could not find a shader named " + name);
        return s;
    }

    /// <summary>A new copy of the material at the path ("bundle@asset"), loaded once from its bundle; null when there is none.</summary>
    public Material LoadMaterial(string uri)
    {
        if (uri is null) return null;
        if (!m_materialsDic.TryGetValue(uri, out Material source) || source == null)
        {
            Util.ParseBundleAssetURI(uri, out string bundle, out string asset, Util.BundleMark);
            source = Open(bundle)?.LoadAsset<Material>(asset);
            if (source is null) return null;
            m_materialsDic[uri] = source;
        }
        return new Material(source);
    }

    /// <summary>
    /// The texture at the path, the same object every time: on phones from its bundle (textures under a "textures"
    /// folder come from the bundle of their folder), elsewhere from the built-in resources.
    /// </summary>
    public Texture LoadTexture(string url)
    {
        if (url is null) return null;
        if (m_texturesDic.TryGetValue(url, out Texture hit) && hit != null) return hit;
        Texture t;
        if (AppConst.LuaBundleMode)
        {
            Util.ParseBundleAssetURI(url, out string bundle, out string asset, Util.BundleMark);
            if (bundle.StartsWith("textures", StringComparison.Ordinal))
            {
                int slash = bundle.LastIndexOf('/');
                if (slash > 0) bundle = bundle[..slash];
            }
            t = Open(bundle)?.LoadAsset<Texture>(asset);
        }
        else t = Util.LoadAsset<Texture>(url);
        if (t is null) return null;
        m_texturesDic[url] = t;
        return t;
    }

    // a bundle this component opened before, or one open elsewhere, or a new one that it keeps
    private AssetBundle Open(string bundle)
    {
        if (_opened.TryGetValue(bundle, out AssetBundle kept) && kept != null) return kept;
        AssetBundle b = OpenShared(bundle) ?? Util.LoadABFromFile(bundle, false);
        if (b is not null) _opened[bundle] = b;
        return b;
    }

    private static AssetBundle OpenShared(string bundle) =>
        AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.name == bundle);

    internal static void ResetForTests()
    {
        m_s_instance = null;
        Find = Shader.Find;
        Shader.LookupHook = null;
    }
}

/// <summary>Asks the engine to compile every loaded shader when it starts.</summary>
public class ShaderWarm : Behaviour
{
    protected override void Start() => Shader.WarmupAllShaders();
}
