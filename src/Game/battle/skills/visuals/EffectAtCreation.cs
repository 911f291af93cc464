using Tidewright.Engine;

namespace Tidewright;

/// <summary>With the reduced effect detail on, the particle systems on its object keep one particle each.</summary>
public class EffectLod : Behaviour
{
    protected override void Awake()
    {
        QualityManager q = AppFacade.Instance.GetManager<QualityManager>(ManagerName.Quality);
        if (q == null || !q.effectLod) return;
        foreach (ParticleSystem ps in GetComponents<ParticleSystem>()) ps.maxParticles = 1;
    }
}

/// <summary>Puts copies of further effect templates under its object, where the templates stand.</summary>
public class EffectLoader : Behaviour
{
    public GameObject[] Effects = Array.Empty<GameObject>();

    protected override void Awake()
    {
        if (Effects is null) return;
        foreach (GameObject template in Effects)
        {
            if (template == null) continue;
            GameObject copy = Instantiate(template);
            copy.transform.SetParent(transform, true);
        }
    }
}

/// <summary>Sets the draw order of one renderer, its own object's unless one is given.</summary>
public class EffectSortingObject : Behaviour
{
    public Renderer r;
    public int sortIndex;

    protected override void Awake()
    {
        if (r == null) r = GetComponent<Renderer>();
        if (r != null) r.sortingOrder = sortIndex;
    }
}

/// <summary>Destroys its object after <see cref="time"/> seconds of engine time.</summary>
public class DestroyTimed : Behaviour
{
    public float time = 5f;

    protected override void Awake() => Destroy(gameObject, time);
}

/// <summary>Keeps its object across scene loads.</summary>
public class NotDes : Behaviour
{
    protected override void Awake() => GameObject.DontDestroyOnLoad(gameObject);
}

/// <summary>A marker of the effect editor's templates; it does nothing itself.</summary>
public class NcDisableDelayActive : Behaviour
{
}
