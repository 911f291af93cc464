using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// One tile of a streamer's table: its indices, its name, its object once it has reported, whether it is taken
/// (queued or present), where its copy is placed in a looping world, and when it was last used.
/// </summary>
public sealed class SceneSplit
{
    public int posX, posY, posZ;
    /// <summary>The tile's name without its extension.</summary>
    public string sceneName;
    public GameObject sceneGo;
    public bool loaded;
    /// <summary>The world offset added when the tile is placed (a looping copy), in world units.</summary>
    public float posXLimitMove, posYLimitMove, posZLimitMove;
    /// <summary>The same offset in tiles: the tile stands in for the cell at its index plus these.</summary>
    public int xDeloadLimit, yDeloadLimit, zDeloadLimit;
    /// <summary>When it was last used, as a 64-bit file time (100-ns units).</summary>
    public long UseTime;
}
