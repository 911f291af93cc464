namespace Tidewright.Engine;

/// <summary>The colliders of the current world, for ray casts now and contact reports later.</summary>
public sealed class ColliderRegistry
{
    private static ColliderRegistry _current;
    private static World _world;
    private readonly List<Collider> _colliders = new();

    public static ColliderRegistry Current
    {
        get
        {
            if (_current is null || !ReferenceEquals(_world, World.Current))
            {
                _current = new ColliderRegistry();
                _world = World.Current;
            }
            return _current;
        }
    }

    /// <summary>Every registered collider, enabled or not; order changes as colliders go.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider c)
    {
        // a copied collider arrives with its source's index, so look rather than trust it
        int i = c.registryIndex;
        if (i >= 0 && i < _colliders.Count && ReferenceEquals(_colliders[i], c)) return;
        c.registry = this;
        c.registryIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        int i = c.registryIndex;
        if (i < 0 || i >= _colliders.Count || !ReferenceEquals(_colliders[i], c)) return;
        // the last one fills the gap, so removal costs the same however many there are
        Collider last = _colliders[^1];
        _colliders[i] = last;
        last.registryIndex = i;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.registryIndex = -1;
        c.registry = null;
    }
}
