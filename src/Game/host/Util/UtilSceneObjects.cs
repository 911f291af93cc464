using Tidewright.Engine;

namespace Tidewright;

/// <summary>Finding, adding and clearing scene objects by slash-separated child paths.</summary>
public static partial class Util
{
    /// <summary>The descendant at the path below the object, or null.</summary>
    public static GameObject Child(GameObject go, string subnode) => EngineObject.IsAlive(go) ? Child(go.transform, subnode) : null;

    public static GameObject Child(Transform go, string subnode)
    {
        if (!EngineObject.IsAlive(go)) return null;
        Transform t = go.Find(subnode);
        return t is null ? null : t.gameObject;
    }

    /// <summary>The object at the path below the object's parent, or null (also for an object without a parent).</summary>
    public static GameObject Peer(GameObject go, string subnode) => EngineObject.IsAlive(go) ? Peer(go.transform, subnode) : null;

    public static GameObject Peer(Transform go, string subnode)
    {
        if (!EngineObject.IsAlive(go) || go.parent is null) return null;
        return Child(go.parent, subnode);
    }

    /// <summary>The component T of the object at the path, or null when the object or the path is missing.</summary>
    public static T Get<T>(GameObject go, string subnode) where T : Component =>
        EngineObject.IsAlive(go) ? Get<T>(go.transform, subnode) : null;

    public static T Get<T>(Transform go, string subnode) where T : Component
    {
        GameObject target = Child(go, subnode);
        return target is null ? null : target.GetComponent<T>();
    }

    // a missing object gives null here too, rather than an exception in the caller's frame
    public static T Get<T>(Component go, string subnode) where T : Component =>
        EngineObject.IsAlive(go) ? Get<T>(go.transform, subnode) : null;

    /// <summary>Replaces every component T on the object with one new T; null for no object.</summary>
    public static T Add<T>(GameObject go) where T : Component, new()
    {
        if (!EngineObject.IsAlive(go)) return null;
        foreach (T old in go.GetComponents<T>()) EngineObject.Destroy(old);
        return go.AddComponent<T>();
    }

    public static T Add<T>(Transform go) where T : Component, new() => EngineObject.IsAlive(go) ? Add<T>(go.gameObject) : null;

    /// <summary>Destroys every child object, last child first.</summary>
    public static void ClearChild(Transform go)
    {
        if (!EngineObject.IsAlive(go)) return;
        // a snapshot: a child's destroy step may itself remove other children
        Transform[] children = go.Children.ToArray();
        for (int i = children.Length - 1; i >= 0; i--)
            EngineObject.Destroy(children[i].gameObject);
    }

    public static void ClearChild(GameObject go)
    {
        if (EngineObject.IsAlive(go)) ClearChild(go.transform);
    }
}
