using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// Named pools of scene objects (registered as "ObjectPoolManager"): ship models, projectiles and effects are
/// taken and handed back instead of made and destroyed. All pools share one root object, "ObjectPool", under
/// the manager's own object.
/// </summary>
public class ObjectPoolManager : Manager
{
    public const string PoolRootName = "ObjectPool";

    private Transform m_PoolRootObject;
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new();

    /// <summary>Every pool made so far; a long run's tests count what they hold.</summary>
    internal IEnumerable<GameObjectPool> Pools => m_GameObjectPools.Values;

    private Transform PoolRoot
    {
        get
        {
            if (m_PoolRootObject == null)
            {
                var go = new GameObject(PoolRootName);
                go.transform.SetParent(transform, false);
                go.transform.localScale = System.Numerics.Vector3.One;
                go.transform.localPosition = System.Numerics.Vector3.Zero;
                m_PoolRootObject = go.transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>The pool of that name, made now unless it exists (then the other arguments are ignored).</summary>
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, GameObject prefab)
    {
        // the scripts may pass anything: a pool needs a name to be found by and a template to copy
        if (poolName is null)
        {
            Util.LogError(AppConst.IsEditModel ? "CreatePool: no pool name was given" : "");
            return null;
        }
        if (m_GameObjectPools.TryGetValue(poolName, out GameObjectPool pool)) return pool;
        if (prefab == null)
        {
            Util.LogError(AppConst.IsEditModel ? $"CreatePool {poolName}: no object template was given" : "");
            return null;
        }
        pool = new GameObjectPool(poolName, prefab, initSize, maxSize, PoolRoot);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool GetPool(string poolName) =>
        poolName is not null && m_GameObjectPools.TryGetValue(poolName, out GameObjectPool pool) ? pool : null;

    /// <summary>A waiting object of the pool, without growing it; null (logged) when there is none.</summary>
    public GameObject Get(string poolName) => Take(poolName, p => p.NextAvailableObject());

    /// <summary>An object of the pool, growing it while below its maximum; null (logged) when it is used up.</summary>
    public GameObject MustGet(string poolName) => Take(poolName, p => p.GetNextAvailableObject());

    private GameObject Take(string poolName, Func<GameObjectPool, GameObject> take)
    {
        GameObjectPool pool = GetPool(poolName);
        if (pool is null)
        {
            Util.LogError(AppConst.IsEditModel ? "Invalid pool name specified: " + poolName : "");
            return null;
        }
        GameObject go = take(pool);
        if (go is null)
            Util.LogWarning(AppConst.IsEditModel ? "No object available in pool. Consider setting fixedSize to false.: " + poolName : "");
        return go;
    }

    public void Release(string poolName, GameObject go)
    {
        GameObjectPool pool = GetPool(poolName);
        if (pool is null) { NoPool(poolName); return; }
        pool.ReturnObjectToPool(poolName, go, true);
    }

    /// <summary>Destroys the pool's waiting objects and forgets the pool.</summary>
    public void Dispose(string poolName)
    {
        GameObjectPool pool = GetPool(poolName);
        if (pool is null) { NoPool(poolName); return; }
        pool.DisposePool();
        m_GameObjectPools.Remove(poolName);
    }

    public void RevertInitState(string poolName)
    {
        GameObjectPool pool = GetPool(poolName);
        if (pool is null) { NoPool(poolName); return; }
        pool.RevertInitState();
    }

    private static void NoPool(string poolName) =>
        Util.LogWarning(AppConst.IsEditModel ? "No pool available with name: " + poolName : "");

    /// <summary>
    /// The script form: the function is called without arguments once the pool is made or found missing. It is
    /// declared before the delegate form, so a script's function, which fits both equally, takes this one.
    /// </summary>
    public void CreateObjPool(string poolName, string resPath, int initSize, int maxSize, LuaFunction func) =>
        CreateObjPool(poolName, resPath, initSize, maxSize, _ =>
        {
            if (func is null) return;
            try { func.Call(); }
            finally { func.Dispose(); }
        });

    /// <summary>
    /// Loads the template at <paramref name="resPath"/> (from its bundle on phones, from the built-in resources
    /// elsewhere), makes the pool, then calls <paramref name="action"/> with null, also when the template is missing.
    /// </summary>
    public void CreateObjPool(string poolName, string resPath, int initSize, int maxSize, Action<GameObject> action)
    {
        void Made(GameObject prefab)
        {
            if (prefab != null) CreatePool(poolName, initSize, maxSize, prefab);
            else Util.LogWarning(AppConst.IsEditModel ? resPath + " is not found." : "");
            action?.Invoke(null);
        }

        if (AppConst.LuaBundleMode)
        {
            ResourceManager res = ResManager;
            if (res == null)
            {
                Util.LogError(AppConst.IsEditModel ? $"CreateObjPool {poolName}: there is no ResourceManager to load {resPath}" : "");
                action?.Invoke(null);
                return;
            }
            Util.ParseBundleAssetURI(resPath, out string bundle, out string asset, Util.BundleMark);
            res.LoadPrefab(bundle, asset, (b, objects) => Made(objects is { Length: > 0 } ? objects[0] as GameObject : null));
            return;
        }
        Made(Util.LoadAsset<GameObject>(resPath, "", "BundleResources"));
    }
}
