namespace Tidewright;

/// <summary>
/// A small pool of plain objects: releases push, takes pop, with optional actions on both. It never makes
/// elements itself. An object released while it is already in the pool is refused, so it cannot be taken twice;
/// a take from an empty pool is logged and gives the default value.
/// </summary>
public class ObjectPool<T>
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T> m_ActionOnGet;
    private readonly Action<T> m_ActionOnRelease;
    // which objects are in the stack, by identity: a second return is found at once, and two objects that
    // are merely equal are both kept; values have no identity, so each release of one is its own element
    private readonly HashSet<object> m_Held = typeof(T).IsValueType ? null : new HashSet<object>(ReferenceEqualityComparer.Instance);

    public ObjectPool(Action<T> actionOnGet, Action<T> actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Kept by the owner; the pool never changes it.</summary>
    public int countAll { get; set; }
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    public T Get()
    {
        if (m_Stack.Count == 0)
        {
            Util.LogError(AppConst.IsEditModel ? $"ObjectPool<{typeof(T).Name}>: nothing to take, the pool is empty" : "");
            return default;
        }
        T element = m_Stack.Pop();
        if (element is not null) m_Held?.Remove(element);
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        bool tracked = m_Held is not null && element is not null;
        if (tracked && m_Held.Contains(element))
        {
            Util.LogError(AppConst.IsEditModel ? "Internal error. Trying to destroy object that is already released to pool." : "");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        if (tracked) m_Held.Add(element);
        m_Stack.Push(element);
    }
}
