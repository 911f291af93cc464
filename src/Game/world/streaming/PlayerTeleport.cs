using Tidewright.Engine;

namespace Tidewright;

/// <summary>A marker the player can be sent to: the streamers check the new cell at once, the loading screen and the player mover follow.</summary>
public sealed class PlayerTeleport : Behaviour
{
    public UILoadingStreamer uiLoadingStreamer;
    public PlayerMover playerMover;
    public TileStreamer[] streamers = Array.Empty<TileStreamer>();
    public Transform player;
    public WorldMover worldMover;

    public void Teleport(bool showLoadingScreen)
    {
        if (player == null)
        {
            // the first streamer's player serves from now on; nothing moves this time
            if (streamers is { Length: > 0 } && streamers[0] != null && streamers[0].player != null) player = streamers[0].player;
            return;
        }
        player.position = transform.position + (worldMover != null ? worldMover.currentMove : default);
        player.rotation = transform.rotation;
        foreach (TileStreamer s in streamers ?? Array.Empty<TileStreamer>())
        {
            if (s == null) continue;
            s.showLoadingScreen = showLoadingScreen;
            s.CheckPositionTiles();
        }
        if (uiLoadingStreamer != null) uiLoadingStreamer.Show();
        if (playerMover != null) playerMover.MovePlayer();
    }
}
