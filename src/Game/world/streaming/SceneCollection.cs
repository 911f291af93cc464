using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// One tile set of a streamed world: the tiles' names and the grid they lie on (tile edge per axis, index limits,
/// which axes are split). It sits on the streamer's set-up object; its values come from the world's content.
/// </summary>
public sealed class SceneCollection : Behaviour
{
    public string prefixName = "stream";
    /// <summary>Text taken out of tile names before their indices are read.</summary>
    public string prefixScene = "Scene";
    public string path = "Assets/Quillmarch/SplitScenes/";
    /// <summary>The tiles' asset names, with their extension.</summary>
    public string[] names = Array.Empty<string>();
    public bool xSplitIs = true, ySplitIs, zSplitIs = true;
    /// <summary>Tile edge in world units; 0 puts every position in cell 0 on that axis.</summary>
    public int xSize = 10, ySize = 10, zSize = 10;
    /// <summary>Lowest tile index per axis.</summary>
    public int xLimitsx = int.MaxValue, yLimitsx = int.MaxValue, zLimitsx = int.MaxValue;
    /// <summary>Highest tile index per axis.</summary>
    public int xLimitsy = int.MinValue, yLimitsy = int.MinValue, zLimitsy = int.MinValue;
    public bool collapsed = true;
    public int layerNumber;
    public Color color = Color.red;
}
