using Tidewright.Engine;

namespace Tidewright;

/// <summary>Registers its object with the world mover when it starts, so the object shifts with the world.</summary>
public sealed class ObjectToMove : Behaviour
{
    protected override void Start() => WorldMover.Find()?.AddObjectToMove(transform);
}

/// <summary>Marks a parent of generated objects by the prefix of their names; no behaviour.</summary>
public sealed class ObjectsParent : Behaviour
{
    public string gameObjectPrefix;
}
