/*
 * Rewrites a label every frame from the player's transform and, if there is one, the world mover.
 */
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>A read-out of the player's position, and of its real (unshifted, folded) position from the world mover.</summary>
public sealed class PlayerPositionUI : Behaviour
{
    private const string NotConnected = "Player is not connected to Position Gizmo";

    public Transform player;
    public WorldMover worldMover;
    public TextLabel text;

    protected override void Start()
    {
        if (player == null) Log.Error(NotConnected);
        // Set even when a player is assigned; the first Update then replaces it.
        if (text != null) text.text = "Player position: " + NotConnected;
    }

    protected override void Update()
    {
        // Without a player the label keeps its last text.
        if (player == null || text == null) return;
        text.text = worldMover != null
            ? "Player position: " + player.position + "\nPlayer real position: " + worldMover.playerPositionMovedLooped
            : "Player position: " + player.position + "\nPlayer real position: Not Connected to World Mover";
    }
}
