using Tidewright.Engine;

namespace Tidewright;

/// <summary>On the root of a trigger volume's scene: registers with the world mover, then goes to its volume.</summary>
public sealed class ColliderScene : Behaviour
{
    public string sceneName;

    protected override void Start()
    {
        // registered first, so the volume's placing (in shifted coordinates) is not shifted again
        WorldMover.Find()?.AddObjectToMove(transform);
        GameObject manager = GameObject.FindWithTag(ColliderStreamerManager.COLLIDERSTREAMERMANAGERTAG);
        ColliderStreamerManager m = manager != null ? manager.GetComponent<ColliderStreamerManager>() : null;
        if (m != null) m.AddColliderScene(this);
        else Log.Warning($"Trigger scene {sceneName}: there is no object tagged {ColliderStreamerManager.COLLIDERSTREAMERMANAGERTAG}");
    }
}
