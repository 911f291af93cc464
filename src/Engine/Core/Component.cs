/*
 * Forwards name, tag and component lookups to the owning game object, which GameObject sets
 * through Attach while adding the component. Before that, the lookups give null or an empty array.
 */
namespace Tidewright.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Stays set after the component is destroyed, and GameObject refuses to add a component whose
    /// owner is already set.
    /// </summary>
    private GameObject _gameObject;

    /// <summary>Order of creation; components run in this order within every moment.</summary>
    internal long creationOrder;

    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject?.transform;

    public override string name
    {
        get => _gameObject?.name ?? "";
        // Renames the whole object, so its other components report the new name too; without an
        // owner the value is dropped.
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    /// <summary>
    /// Unlike name, this throws when no owner is set.
    /// </summary>
    public string tag { get => _gameObject.tag; set => _gameObject.tag = value; }
    public bool CompareTag(string t) => _gameObject.CompareTag(t);

    internal void Attach(GameObject go) => _gameObject = go;

    public T GetComponent<T>() where T : class => _gameObject?.GetComponent<T>();
    public Component GetComponent(Type t) => _gameObject?.GetComponent(t);
    public T[] GetComponents<T>() where T : class => _gameObject?.GetComponents<T>() ?? Array.Empty<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();
    public T GetComponentInParent<T>() where T : class => _gameObject?.GetComponentInParent<T>();
    /// <summary>
    /// A plain reference test is enough, because GetComponent skips destroyed components.
    /// </summary>
    public bool TryGetComponent<T>(out T c) where T : class => (c = GetComponent<T>()) is not null;

    /// <summary>Called on the copy after an object tree was duplicated, with the source component.</summary>
    protected internal virtual void OnCloned(Component source) { }
}
