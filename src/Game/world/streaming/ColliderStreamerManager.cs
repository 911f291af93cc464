using Tidewright.Engine;

namespace Tidewright;

/// <summary>The trigger volumes' manager: knows the player and hands each trigger scene's root to its volume.</summary>
public sealed class ColliderStreamerManager : Behaviour
{
    public const string COLLIDERSTREAMERMANAGERTAG = "ColliderStreamerManager";

    public Transform player;
    public bool spawnedPlayer;
    public string playerTag = "Player";
    public List<ColliderStreamer> colliderStreamers = new();

    protected override void Update()
    {
        if (!spawnedPlayer || player != null || string.IsNullOrEmpty(playerTag)) return;
        GameObject found = GameObject.FindWithTag(playerTag);
        if (found != null) player = found.transform;
    }

    public void AddColliderStreamer(ColliderStreamer colliderStreamer)
    {
        colliderStreamers.RemoveAll(c => c == null);
        if (colliderStreamer != null && !colliderStreamers.Contains(colliderStreamer)) colliderStreamers.Add(colliderStreamer);
    }

    /// <summary>Gives a trigger scene's root to the first registered volume of the same scene name.</summary>
    public void AddColliderScene(ColliderScene colliderScene)
    {
        if (colliderScene == null) return;
        foreach (ColliderStreamer s in colliderStreamers)
        {
            if (s == null || s.sceneName != colliderScene.sceneName) continue;
            s.Hold(colliderScene.gameObject);
            return;
        }
        Log.Warning($"Trigger scene {colliderScene.sceneName} has no volume of that name to go to");
    }

    /// <summary>Whether a collider is the player's (on the player's object or below it).</summary>
    public bool IsPlayer(Collider other) =>
        player != null && other != null && (other.transform == player || other.transform.IsChildOf(player));
}
