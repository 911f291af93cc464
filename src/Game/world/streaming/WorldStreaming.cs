using System.Globalization;
using System.Numerics;
using System.Text;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The sea world's streaming as the sea scene starts and stops it: the world's set-up object
/// (Map/World/WorldSetup: both tile streamers, the world mover, the trigger volumes and the loading screen) made
/// once, streaming around the object tagged "Player". Also what the world needs of that object, and a summary of
/// the streaming for logs and tests.
/// </summary>
public static class WorldStreaming
{
    public const string SetupPath = "Map/World/WorldSetup";
    public const string SetupName = "WorldSetup";

    private static GameObject _setup;
    private static bool _loading;

    /// <summary>The set-up object while streaming runs, else null.</summary>
    public static GameObject Setup => _setup != null ? _setup : null;

    /// <summary>
    /// Starts streaming the world around the player (once; later calls do nothing while it runs). In bundle mode the
    /// set-up arrives a little later. False when it cannot be had.
    /// </summary>
    public static bool Begin()
    {
        if (_setup != null || _loading) return true;
        if (AppConst.LuaBundleMode)
        {
            ResourceManager res = LuaHelper.GetResManager();
            Util.ParseBundleAssetURI(SetupPath, out string bundle, out string asset, Util.BundleMark);
            if (res == null || !res.LoadAsset<GameObject>(bundle, new[] { asset }, (b, objects) =>
                {
                    _loading = false;
                    if (objects is { Length: > 0 } && objects[0] is GameObject t && t != null) Make(t);
                    else Log.Error($"World: {SetupPath} did not load");
                }))
            {
                Log.Error($"World: {SetupPath} cannot be loaded{(res == null ? " (there is no ResourceManager)" : "")}");
                return false;
            }
            _loading = true;
            return true;
        }
        GameObject template = Util.LoadAsset<GameObject>(SetupPath);
        if (template == null)
        {
            Log.Error($"World: {SetupPath} not found");
            return false;
        }
        Make(template);
        return true;
    }

    private static void Make(GameObject template)
    {
        if (_setup != null) return;
        _setup = EngineObject.Instantiate(template);
        _setup.name = SetupName;
        UILoadingStreamer screen = _setup.GetComponentInChildren<UILoadingStreamer>();
        if (screen != null)
        {
            bool told = false;
            screen.onDone.AddListener(() =>
            {
                if (told) return;
                told = true;
                Log.Info("World: the first tiles are in: " + Status());
            });
        }
        Log.Info("World: streaming around the object tagged \"Player\"");
    }

    /// <summary>Stops streaming: the world's shifts are taken back, the scene tiles and trigger scenes are unloaded and the set-up object goes.</summary>
    public static void End()
    {
        if (_setup == null) return;
        Mover()?.ResetOrigin();
        foreach (Streamer s in _setup.GetComponentsInChildren<Streamer>(true)) s.UnloadAllScenes();
        foreach (ColliderStreamer c in _setup.GetComponentsInChildren<ColliderStreamer>(true)) c.UnloadScene();
        EngineObject.Destroy(_setup);
        _setup = null;
        Log.Info("World: streaming stopped");
    }

    /// <summary>
    /// Gives an object what the world needs of the player: the tag "Player" (the streamers and trigger volumes
    /// follow it), and a kinematic rigid body with a round collider, so that the trigger volumes notice it.
    /// </summary>
    public static void TakePlayer(GameObject player, float radius)
    {
        if (player == null) return;
        player.tag = "Player";
        if (player.GetComponent<Rigidbody>() == null)
        {
            Rigidbody body = player.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.useGravity = false;
        }
        if (player.GetComponent<Collider>() == null) player.AddComponent<SphereCollider>().radius = radius > 0f ? radius : 10f;
    }

    /// <summary>The world offset of the floating origin: a real (unshifted) position plus this is where it stands now.</summary>
    public static Vector3 Offset()
    {
        WorldMover m = Mover();
        return m != null ? m.currentMove : Vector3.Zero;
    }

    /// <summary>Switches the position read-out on or off (test builds), following the player.</summary>
    public static void ShowPosition(bool on)
    {
        if (_setup == null) return;
        Transform readout = _setup.transform.Find("PositionReadout");
        if (readout == null) return;
        PlayerPositionUI ui = readout.gameObject.GetComponentInChildren<PlayerPositionUI>(true);
        GameObject player = GameObject.FindWithTag("Player");
        if (ui != null && player != null) ui.player = player.transform;
        readout.gameObject.SetActive(on);
    }

    /// <summary>
    /// Where a trigger volume of the world stands in real (unshifted) coordinates, read from the set-up's template
    /// ("Reef", "Wreck"); false when there is none of that name (or the set-up comes from bundles).
    /// </summary>
    public static bool TriggerSite(string volume, out float x, out float z)
    {
        x = z = 0f;
        if (AppConst.LuaBundleMode || string.IsNullOrEmpty(volume)) return false;
        GameObject template = Util.LoadAsset<GameObject>(SetupPath);
        Transform t = template != null ? template.transform.Find("ColliderStreamers/" + volume) : null;
        if (t == null) return false;
        x = t.position.X;
        z = t.position.Z;
        return true;
    }

    /// <summary>How far the camera on the object sees (its far plane), so the streamed tiles beyond the next cell show.</summary>
    public static void SetViewDistance(GameObject cameraObject, float distance)
    {
        Camera c = cameraObject != null ? cameraObject.GetComponent<Camera>() : null;
        if (c == null || !(distance > c.nearClipPlane) || !float.IsFinite(distance)) return;
        c.farClipPlane = distance;
    }

    /// <summary>Whether both streamers have made their first pass and have nothing queued or on its way, and the loading screen is off.</summary>
    public static bool Settled()
    {
        if (_setup == null) return false;
        UILoadingStreamer screen = _setup.GetComponentInChildren<UILoadingStreamer>();
        if (screen != null) return false;
        foreach (TileStreamer s in _setup.GetComponentsInChildren<TileStreamer>())
            if (!s.initialized || s.scenesToLoad.Count > 0 || s.currentlySceneLoading > 0) return false;
        return true;
    }

    private static WorldMover Mover() => _setup != null ? _setup.GetComponentInChildren<WorldMover>() : null;

    /// <summary>
    /// One line on the streaming now: the player's cell, the tiles in use and shown, the scenes loaded, the terrains
    /// there and those drawn, the trigger scenes present, the world offset and the player's real position.
    /// </summary>
    public static string Status()
    {
        if (_setup == null) return "not streaming";
        StreamerForPrefabs templates = _setup.GetComponentInChildren<StreamerForPrefabs>();
        Streamer scenes = _setup.GetComponentInChildren<Streamer>();
        WorldMover mover = Mover();
        var sb = new StringBuilder();
        if (scenes != null) sb.Append(CultureInfo.InvariantCulture, $"cell ({scenes.xPos}, {scenes.zPos}); ");
        if (templates != null)
            sb.Append(CultureInfo.InvariantCulture, $"templates {templates.loadedScenes.Count(t => t.sceneGo != null && t.sceneGo.activeSelf)} shown, {templates.TilesWithObjects().Count(t => !t.sceneGo.activeSelf)} cached; ");
        if (scenes != null) sb.Append(CultureInfo.InvariantCulture, $"scene tiles {scenes.loadedScenes.Count(t => t.sceneGo != null)}; ");
        Terrain[] terrains = Terrain.activeTerrains;
        sb.Append(CultureInfo.InvariantCulture, $"terrains {terrains.Length}, drawn {terrains.Count(t => t.drawHeightmap)}; ");
        string triggers = string.Join(", ", _setup.GetComponentsInChildren<ColliderStreamer>(true).Where(c => c.sceneGameObject != null).Select(c => c.sceneName));
        sb.Append("trigger scenes [").Append(triggers).Append("]; ");
        sb.Append(CultureInfo.InvariantCulture, $"scenes {SceneManager.sceneCount}; ");
        if (mover != null)
        {
            Vector3 o = mover.currentMove, r = mover.playerPositionMovedLooped;
            sb.Append(CultureInfo.InvariantCulture, $"offset ({o.X:0}, {o.Z:0}); real ({r.X:0}, {r.Z:0})");
        }
        return sb.ToString();
    }
}
