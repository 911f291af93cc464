/*
 * Holds the player back until its surroundings have loaded. Awake either calls MovePlayer at once
 * or, when the first streamer expects a spawned player, leaves Update to find that player by tag
 * and then call it. Update afterwards polls the streamers' progress and ends with onDone and Done.
 * Done deactivates this object, which stops the polling until MovePlayer is called again.
 */
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Parks the player at a safe place while the tiles around its real destination load: the streamers follow a
/// temporary object at the destination; when they are all done the player goes there and <see cref="onDone"/> is raised.
/// </summary>
public sealed class PlayerMover : Behaviour
{
    public TileStreamer[] streamers = Array.Empty<TileStreamer>();
    public Transform player;
    public Transform safePosition;
    public SceneEvent onDone = new();
    public GameObject temporaryObject;
    public float progress;
    public bool waitForPlayer;
    public bool playerMoved;

    private bool _toldEmpty;

    protected override void Awake()
    {
        if (streamers is not { Length: > 0 }) return;
        if (streamers[0] != null && streamers[0].spawnedPlayer) waitForPlayer = true;
        else MovePlayer();
    }

    /// <summary>
    /// Takes the player's current position as the destination, so a caller places the player there
    /// first.
    /// </summary>
    public void MovePlayer()
    {
        if (player == null) return;
        if (temporaryObject != null) Destroy(temporaryObject);
        temporaryObject = new GameObject("Temporary");
        // Must precede the move to safePosition, or the destination would be lost.
        temporaryObject.transform.SetPositionAndRotation(player.position, player.rotation);
        foreach (TileStreamer s in streamers)
            if (s != null) s.player = temporaryObject.transform;
        if (safePosition != null) player.SetPositionAndRotation(safePosition.position, safePosition.rotation);
        // Done switched the object off; without this a second move would never be polled.
        gameObject.SetActive(true);
        playerMoved = false;
    }

    protected override void Update()
    {
        if (waitForPlayer)
        {
            if (player == null && streamers is { Length: > 0 } && streamers[0] != null && !string.IsNullOrEmpty(streamers[0].playerTag))
            {
                GameObject found = GameObject.FindWithTag(streamers[0].playerTag);
                if (found != null)
                {
                    player = found.transform;
                    MovePlayer();
                    waitForPlayer = false;
                }
            }
            // Also ends the frame in which the player was found, so progress is first read in a
            // later one.
            return;
        }
        if (playerMoved) return;
        if (streamers is not { Length: > 0 })
        {
            if (!_toldEmpty) Util.Log("No streamer Attached");
            _toldEmpty = true;
            return;
        }
        progress = TileStreamer.MeanProgress(streamers, out bool ready);
        if (ready && progress >= 1f)
        {
            // Listeners run before Done, while the player is still parked and the temporary object
            // exists.
            onDone.Invoke();
            Done();
        }
    }

    public void Done()
    {
        if (player != null && temporaryObject != null) player.SetPositionAndRotation(temporaryObject.transform.position, temporaryObject.transform.rotation);
        // The player is already at the destination here, so the streamers do not follow it to the
        // safe place.
        foreach (TileStreamer s in streamers ?? Array.Empty<TileStreamer>())
            if (s != null) s.player = player;
        if (temporaryObject != null) Destroy(temporaryObject);
        temporaryObject = null;
        playerMoved = true;
        gameObject.SetActive(false);
    }
}
