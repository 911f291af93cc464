using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// On each tile: when the tile starts, it reports its object to the streamers that stream it (objects tagged
/// "SceneStreamer"): a template tile to every template streamer of its layer, a scene tile to the first scene-tile
/// streamer whose collection lists it.
/// </summary>
public sealed class SceneSplitManager : Behaviour
{
    /// <summary>The tile's name without its extension.</summary>
    public string sceneName;
    /// <summary>Reports to template streamers; false for scene tiles.</summary>
    public bool isPrefabsResource;
    public int layerIndex;
    public Color color = Color.red;
    public Vector3 position;
    public Vector3 size = new(10f, 10f, 10f);

    protected override void Start() => AddToStreamer();

    public void AddToStreamer()
    {
        foreach (GameObject go in GameObject.FindGameObjectsWithTag(Streamer.STREAMERTAG))
        {
            if (isPrefabsResource)
            {
                StreamerForPrefabs s = go.GetComponent<StreamerForPrefabs>();
                if (s != null && s.layerIndex == layerIndex) s.AddSceneGO(sceneName, gameObject);
                continue;
            }
            Streamer streamer = go.GetComponent<Streamer>();
            if (streamer != null && streamer.Lists(sceneName))
            {
                streamer.AddSceneGO(sceneName, gameObject);
                return;
            }
        }
    }
}
