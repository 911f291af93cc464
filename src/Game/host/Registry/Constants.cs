/*
 * Holds the keys and codes by which separate code meets: ManagerName values are keys of the
 * facade's manager dictionary, and NotiConst values are message names the controller looks up.
 * Adding and reading must use the same constant, because a key that does not match gives null
 * rather than an error.
 */
namespace Tidewright;

/// <summary>Registered names of the managers.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    /// <summary>
    /// The text differs from the member name, so a lookup by a hand-typed "TimerManager" misses
    /// this entry.
    /// </summary>
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string Map = "MapManager";
    public const string GameScene = "GameSceneManager";
    public const string Video = "VideoManager";
    public const string Debug = "DebugManager";
    public const string MiniMap = "MiniMapManager";
    public const string Level = "LevelManager";
    public const string SDK = "SDKManager";
    public const string Config = "ConfigManage";
    public const string Battle = "BattleManage";
    public const string Effect = "EffectManage";
    public const string SynPlayer = "SynPlayerManager";
    public const string SeaScene = "SeaSceneManager";
    public const string Quality = "QualityManager";
    public const string GoogleTranslation = "GoogleTranslation";
}

public static class NotiConst
{
    /// <summary>
    /// Bound to StartUpCommand when the facade is built, and unbound once StartUp has sent it.
    /// </summary>
    public const string START_UP = "StartUp";
    /// <summary>
    /// StartUpCommand binds this name to SocketCommand, and while that binding stands, views
    /// registered for it are not told.
    /// </summary>
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
}

/// <summary>Event codes of the older socket-client path.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
}
