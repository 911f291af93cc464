using Tidewright.Engine;

namespace Tidewright;

/// <summary>The classes the scripts reach by name; the Lua host registers them while it builds the state.</summary>
public static class ScriptBindings
{
    private static readonly List<Type> _types = new()
    {
        // engine
        typeof(GameObject), typeof(Transform), typeof(Component), typeof(Behaviour), typeof(EngineObject),
        typeof(Time), typeof(Application), typeof(Screen), typeof(Input), typeof(KeyCode), typeof(PlayerPrefs),
        typeof(Color), typeof(EngineRandom), typeof(LayerMask), typeof(RuntimePlatform), typeof(SystemLanguage),
        typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Quaternion),
        typeof(Rotation), typeof(Mathf),
        // host
        typeof(Util), typeof(AppConst), typeof(SDKConfig), typeof(DEBUGLEVEL), typeof(LuaManager), typeof(GameManager),
        typeof(AppFacade), typeof(ManagerName), typeof(NotiConst), typeof(Protocal), typeof(LaunchSettings),
        typeof(BattleManage), typeof(BattleTool),
        typeof(SDKManager),
        typeof(GameCenterManager),
        typeof(GlobalFunc),
        typeof(GlobalData),
        typeof(ROLE_STATE),
        typeof(LuaHelper),
        typeof(MyLuaBehaviour),
        typeof(LuaTouchDispatcher),
        typeof(LuaBehaviour),
        typeof(PanelManager),
        typeof(AudioSource),
        typeof(AudioClip),
        typeof(ObjectPoolManager),
        typeof(GameObjectPool),
        typeof(SoundManager),
        typeof(QualityManager),
        typeof(QualitySetting),
        typeof(VideoManager),
        typeof(GameSceneManager),
        typeof(GameSceneInfo),
        typeof(FogMode),
        typeof(ThreadManager),
        typeof(ThreadEvent),
        typeof(Zipper),
        typeof(PatcherHelper),
    };

    public static IReadOnlyList<Type> Types => _types;

    /// <summary>Adds a class before the state is built; later subsystems list theirs here.</summary>
    public static void Add(Type t)
    {
        if (!_types.Contains(t)) _types.Add(t);
    }
}
