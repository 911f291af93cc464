namespace Tidewright;

/// <summary>
/// A small pool of plain objects: releases push, takes pop, with optional actions on both. It never makes
/// elements itself. An element released while it is already in the pool is refused, so it cannot be taken twice;
/// a take from an empty pool is logged and gives the default value.
/// </summary>
public class ObjectPool<T>
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T> m_ActionOnGet;
    private readonly Action<T> m_ActionOnRelease;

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
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (m_Stack.Count > 0 && Holds(element))
        {
            Util.LogError(AppConst.IsEditModel ? "Internal error. Trying to destroy object that is already released to pool." : "");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }

    private bool Holds(T element)
    {
        foreach (T e in m_Stack)
            if (typeof(T).IsValueType ? EqualityComparer<T>.Default.Equals(e, element) : ReferenceEquals(e, element)) return true;
        return false;
    }
}
