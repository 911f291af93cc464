using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// A trigger volume that loads a scene of its own (a reef, a wreck) when the player comes in and unloads it
/// <see cref="unloadTimer"/> seconds after the player has left; coming back in before then keeps the scene that is
/// there. The scene's root (its <see cref="ColliderScene"/>) is placed at the volume.
/// </summary>
public sealed class ColliderStreamer : Behaviour
{
    public string sceneName;
    public string scenePath;
    /// <summary>The root of the loaded scene, once it has arrived.</summary>
    public GameObject sceneGameObject;
    public ColliderStreamerManager colliderStreamerManager;
    public bool playerOnlyActivate = true;
    public float unloadTimer;
    public bool loaded;

    // the load under way, so that coming in again while it runs does not start another
    private SceneLoadOperation _load;

    protected override void Start()
    {
        GameObject manager = GameObject.FindWithTag(ColliderStreamerManager.COLLIDERSTREAMERMANAGERTAG);
        colliderStreamerManager = manager != null ? manager.GetComponent<ColliderStreamerManager>() : null;
        if (colliderStreamerManager != null) colliderStreamerManager.AddColliderStreamer(this);
        WorldMover.Find()?.AddObjectToMove(transform);
    }

    private bool Counts(Collider other) =>
        !playerOnlyActivate || colliderStreamerManager != null && colliderStreamerManager.IsPlayer(other);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other)) return;
        // back before the scene went: the scene there stays, and no second copy is loaded
        CancelInvoke(nameof(UnloadScene));
        loaded = true;
        if (sceneGameObject != null || _load != null && !_load.isDone) return;
        _load = SceneManager.LoadSceneAsync(sceneName);
        loaded = _load != null;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Counts(other) || !loaded) return;
        loaded = false;
        // a scene still on its way is sent off when it arrives
        if (sceneGameObject != null) Invoke(nameof(UnloadScene), unloadTimer);
    }

    /// <summary>Takes the root of its scene and puts it at the volume; a second root while one is held goes again.</summary>
    public void Hold(GameObject root)
    {
        if (root == null) return;
        if (sceneGameObject != null && sceneGameObject != root)
        {
            Unload(root);
            return;
        }
        sceneGameObject = root;
        root.transform.position = transform.position;
        Log.Info($"Trigger volume {name}: {sceneName} is in");
        if (!loaded) Invoke(nameof(UnloadScene), unloadTimer);
    }

    /// <summary>Unloads the scene held (the whole scene, not only its root).</summary>
    public void UnloadScene()
    {
        GameObject root = sceneGameObject;
        sceneGameObject = null;
        Unload(root);
    }

    private void Unload(GameObject root)
    {
        if (root == null) return;
        Scene scene = root.scene;
        Log.Info($"Trigger volume {name}: {sceneName} goes");
        try
        {
            if (scene.IsValid() && scene != SceneManager.GetActiveScene()) SceneManager.UnloadSceneAsync(scene);
            else Destroy(root);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Trigger volume '{name}': {e.Message}");
            Destroy(root);
        }
    }
}
