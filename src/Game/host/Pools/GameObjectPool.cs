using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Copies of one object template: inactive ones on a stack under the pool root, taken ones recorded with the
/// name of their pool. Grows one copy per take up to <see cref="maxSize"/>, and caps how many taken objects
/// may have their sound source on.
/// <para>
/// Beyond the plain design: an object that is already back in the pool is refused when it is returned again
/// (it would otherwise be handed out twice), and the sounding count only gives back the places this pool
/// counted, so it never drops below 0 (an object taken without the sound step, or whose source was switched
/// on by someone else, takes no place and gives none back); the place of a counted object that was destroyed
/// while out is given back too.
/// </para>
/// </summary>
public class GameObjectPool
{
    public const int DefaultMaxSoundNum = 1000;

    /// <summary>Most copies the pool may ever make.</summary>
    public int maxSize { get; private set; }
    /// <summary>Copies made so far, waiting and taken.</summary>
    public int poolSize { get; private set; }
    public int initSize { get; private set; }
    public string poolName { get; private set; }
    public Transform poolRoot { get; private set; }
    public GameObject poolObjectPrefab { get; private set; }
    private readonly Stack<GameObject> availableObjStack = new();
    private readonly SoundManager m_SoundMgr;
    /// <summary>Cap on taken objects with their sound source on.</summary>
    public int MaxsoundNum { get; private set; } = DefaultMaxSoundNum;
    /// <summary>Taken objects whose sound source this pool switched on.</summary>
    public int CurrsoundNum { get; private set; }
    /// <summary>The template's local scale, given back to every returned copy.</summary>
    public Vector3 orignScale { get; private set; }
    private long LastUsetimer;
    private readonly Dictionary<GameObject, string> usedGameObjects = new(ReferenceEqualityComparer.Instance);

    // the stack's members, to refuse a second return of the same object
    private readonly HashSet<GameObject> _inStack = new(ReferenceEqualityComparer.Instance);
    // taken objects whose sound place this pool counted
    private readonly HashSet<GameObject> _sounding = new(ReferenceEqualityComparer.Instance);

    public GameObjectPool(string poolName, GameObject poolObjectPrefab, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        poolRoot = pool;
        poolSize = initSize = initCount;
        this.maxSize = maxSize;
        this.poolObjectPrefab = poolObjectPrefab;
        orignScale = poolObjectPrefab.transform.localScale;
        m_SoundMgr = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        for (int i = 0; i < initCount; i++) AddObjectToPool(NewObjectInstance(), false);
    }

    private GameObject NewObjectInstance() => EngineObject.Instantiate(poolObjectPrefab);

    private void AddObjectToPool(GameObject go, bool removeFromUsedGOS)
    {
        if (poolRoot == null)
        {
            // the pool went with the scene (the game is closing mid-battle): nothing will take the copy again
            if (removeFromUsedGOS) usedGameObjects.Remove(go);
            EngineObject.Destroy(go);
            return;
        }
        go.transform.localScale = orignScale;
        go.SetActive(false);
        availableObjStack.Push(go);
        _inStack.Add(go);
        if (removeFromUsedGOS) usedGameObjects.Remove(go);
        go.transform.SetParent(poolRoot, false);
    }

    private GameObject Pop()
    {
        GameObject go = availableObjStack.Pop();
        _inStack.Remove(go);
        return go;
    }

    /// <summary>The top inactive copy, or null (warned) when none is left; never grows.</summary>
    public GameObject NextAvailableObject()
    {
        if (availableObjStack.Count == 0)
        {
            Util.LogWarning(AppConst.IsEditModel ? "No object available & cannot grow pool: " + poolName : "");
            return null;
        }
        GameObject go = Pop();
        go.SetActive(true);
        Record(go);
        return go;
    }

    /// <summary>A copy, grown while below the maximum; its sound source is on only within the cap and while sound effects are on.</summary>
    public GameObject GetNextAvailableObject() => Take(withEffect: false);

    /// <summary>As <see cref="GetNextAvailableObject"/>, and the object carries an enabled <see cref="EffectItem"/>.</summary>
    public GameObject GetEffectAvailableObject() => Take(withEffect: true);

    // how a taken effect comes back, made once rather than at every take
    private Action<GameObject> _returnEffect;

    /// <summary>
    /// Makes copies until the pool holds <paramref name="count"/> (at most its maximum), so the takes that follow
    /// make none; with <paramref name="withEffect"/> each new copy already carries its awoken <see cref="EffectItem"/>,
    /// disabled until taken.
    /// </summary>
    public void Prepare(int count, bool withEffect)
    {
        count = Math.Min(count, maxSize);
        usedGameObjects.EnsureCapacity(count);
        _inStack.EnsureCapacity(count);
        _sounding.EnsureCapacity(count);
        while (poolSize < count)
        {
            GameObject go = NewObjectInstance();
            if (withEffect) CarriedEffect(go).enabled = false;
            AddObjectToPool(go, false);
            poolSize++;
        }
    }

    /// <summary>Room on every waiting copy for as many more components as given, so that adding them makes no room.</summary>
    public void MakeRoomForComponents(int more)
    {
        foreach (GameObject go in availableObjStack) go.MakeRoomForComponents(more);
    }

    private GameObject Take(bool withEffect)
    {
        GameObject go = null;
        if (availableObjStack.Count == 0)
        {
            if (poolSize < maxSize)
            {
                AddObjectToPool(NewObjectInstance(), false);
                poolSize++;
                go = Pop();
            }
        }
        else go = Pop();

        if (go is not null)
        {
            if (withEffect) CarriedEffect(go).enabled = true;
            SoundStep(go);
            go.SetActive(true);
            Record(go);
        }
        LastUsetimer = BattleTool.GetTimeStamp();
        return go;
    }

    // the copy's effect item, added at its first need, handing the copy back to this pool
    private EffectItem CarriedEffect(GameObject go)
    {
        EffectItem effect = go.GetComponent<EffectItem>() ?? go.AddComponent<EffectItem>();
        effect.ReturnToPool = _returnEffect ??= o => ReturnObjectToPool(poolName, o, true);
        return effect;
    }

    private void SoundStep(GameObject go)
    {
        AudioSource source = go.GetComponent<AudioSource>();
        if (source is null) return;
        if (CurrsoundNum >= MaxsoundNum) ForgetDestroyedSounding();
        if (CurrsoundNum < MaxsoundNum)
        {
            CurrsoundNum++;
            _sounding.Add(go);
            source.enabled = true;
            if (!m_SoundMgr.GetBattleSoundEffectIsPlaying())
            {
                CurrsoundNum--;
                _sounding.Remove(go);
                source.enabled = false;
            }
        }
        else source.enabled = false;
    }

    // a counted object destroyed while out never comes back; its place is given back when it is needed
    private void ForgetDestroyedSounding()
    {
        if (_sounding.RemoveWhere(o => !EngineObject.IsAlive(o)) > 0) CurrsoundNum = _sounding.Count;
    }

    private void Record(GameObject go)
    {
        if (!usedGameObjects.TryAdd(go, poolName))
            Util.LogError(AppConst.IsEditModel ? $"Pool {poolName}: {go.name} is already out of the pool" : "");
    }

    /// <summary>Takes an object back when <paramref name="pool"/> names this pool and it is not back already.</summary>
    public void ReturnObjectToPool(string pool, GameObject po, bool removeFromUsedGOS)
    {
        if (poolName != pool)
        {
            Util.LogError(AppConst.IsEditModel ? string.Format("Trying to add object to incorrect pool {0} ", poolName) : "");
            return;
        }
        if (po == null)
        {
            Util.LogError(AppConst.IsEditModel ? "Trying to add  null to  pool " : "");
            return;
        }
        if (_inStack.Contains(po))
        {
            Util.LogError(AppConst.IsEditModel ? $"Pool {poolName}: {po.name} is already back in the pool; the second return is refused" : "");
            return;
        }
        if (_sounding.Remove(po) && CurrsoundNum > 0) CurrsoundNum--;
        AddObjectToPool(po, removeFromUsedGOS);
    }

    /// <summary>Takes back every object that is out and still exists, then forgets them all.</summary>
    public void ReturnAllObjectToPool()
    {
        foreach (var (go, name) in usedGameObjects.ToArray())
            if (go != null) ReturnObjectToPool(name, go, false);
        usedGameObjects.Clear();
        ForgetDestroyedSounding();
    }

    /// <summary>Destroys the inactive copies; copies still out are left to their takers (and reported).</summary>
    public void DisposePool()
    {
        if (availableObjStack.Count < poolSize)
            Util.LogError(AppConst.IsEditModel
                ? "对象池内存泄露，请检查对象池" + poolName + "poolSize" + poolSize + "availableObjStack" + availableObjStack.Count
                : "");
        for (int i = 0; i < poolSize && availableObjStack.Count > 0; i++) EngineObject.Destroy(Pop());
    }

    /// <summary>Destroys inactive copies beyond the initial count and sets the size back to it.</summary>
    public void RevertInitState()
    {
        for (int i = 0; i < poolSize; i++)
        {
            if (availableObjStack.Count <= initSize)
            {
                poolSize = initSize;
                break;
            }
            GameObject go = Pop();
            if (go != null)
            {
                usedGameObjects.Remove(go);
                EngineObject.Destroy(go);
            }
        }
    }

    /// <summary>The objects out of the pool: copies made minus copies waiting.</summary>
    public int GetPoolActiveObj() => poolSize - availableObjStack.Count;

    /// <summary>How many taken objects may sound at once; any value is taken.</summary>
    public void SetMaxNum(int soundNum) => MaxsoundNum = soundNum;

    public long GetLastUsetimer() => LastUsetimer;
}
