/*
 * Holds the one list that decides which C# types the Lua state is given. LuaManager.Init passes
 * Types to RegisterTypes after the native modules are opened and before any script file runs, so
 * the update script and the main script both start with these classes registered. The list is
 * static and outlives the state: when a boot is started again and Init builds a new state, the
 * same entries, with whatever Add has appended, are registered again.
 */
using Tidewright.Engine;

namespace Tidewright;

/// <summary>The classes the scripts reach by name; the Lua host registers them while it builds the state.</summary>
public static class ScriptBindings
{
    /// <summary>
    /// An entry removed here still compiles, because the scripts' use of a class is not seen by the
    /// C# compiler; search the scripts before taking one out. Enums and plain value types stand
    /// beside the classes, since a script needs them registered too if it is to name them. The
    /// interface types are written with Engine.UI because the using directive for Tidewright.Engine
    /// does not bring in its nested namespaces. Entries written here do not pass through the
    /// duplicate check in Add, so look for a type before adding a line.
    /// </summary>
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
        typeof(ConfigManage),
        // the battle as the interface sees it
        typeof(EBattleCamp), typeof(BattleState), typeof(BattleType), typeof(BattleMode), typeof(HpChangeType),
        typeof(ShipItem), typeof(ShipBehavior), typeof(ShipItemBaseData), typeof(FleetItemdata), typeof(BuffItem),
        typeof(CommanderItem), typeof(CommanderSkill), typeof(BaseCommanderItem),
        typeof(ShipBuff), typeof(BuffBase), typeof(CBuffAttr), typeof(EActType), typeof(EATTRChange), typeof(EValueType),
        typeof(EBuffType), typeof(SkillRepeatType),
        typeof(ShipAttr), typeof(ShipSkill), typeof(SkillBase), typeof(BattleCameraRig),
        typeof(SkillState), typeof(ESkillType), typeof(Source), typeof(TriggerType), typeof(SkillSelectResult),
        typeof(AngleView), typeof(BattleReportManage), typeof(ActionCode), typeof(DamageSource),
        typeof(GameBattleReport), typeof(BattleReportData), typeof(RecordData),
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
        typeof(ShaderMgr),
        typeof(QualitySetting),
        typeof(VideoManager),
        typeof(GameSceneManager),
        typeof(GameSceneInfo),
        typeof(FogMode),
        typeof(SynPlayerManager),
        typeof(BaseShipController),
        typeof(BaseShipAppearance),
        typeof(SynPlayer),
        typeof(SynNpc),
        typeof(SynMainPlayer),
        typeof(ShipLuaController),
        typeof(BossAction),
        typeof(SeaSceneManager),
        typeof(PortUI),
        typeof(CameraFollowAndRotate),
        typeof(CameraControllerForCity),
        typeof(MainPortController),
        typeof(ScenePrefabs),
        typeof(Collision),
        typeof(ThreadManager),
        typeof(ThreadEvent),
        typeof(Zipper),
        typeof(PatcherHelper),
        // chat translation
        typeof(GoogleTranslationManager),
        // interface helpers
        typeof(ExUIPackage),
        typeof(EmojiParser),
        typeof(TweenUtils),
        typeof(TimerCountDown),
        typeof(InterfaceStrings),
        typeof(AndroidSafeArea),
        typeof(LuaScriptPeer),
        // effect helpers
        typeof(RealTimeParticle),
        typeof(ParticleEffect),
        typeof(EffectAutoDestruction),
        typeof(ParticleSystem),
        // the interface toolkit
        typeof(Engine.UI.UIRoot),
        typeof(Engine.UI.UIObject),
        typeof(Engine.UI.UIComponent),
        typeof(Engine.UI.UIButton),
        typeof(Engine.UI.UILabel),
        typeof(Engine.UI.UIText),
        typeof(Engine.UI.UIRichText),
        typeof(Engine.UI.UIInput),
        typeof(Engine.UI.InputTextField),
        typeof(Engine.UI.UIList),
        typeof(Engine.UI.UILoader),
        typeof(Engine.UI.UIImage),
        typeof(Engine.UI.UIGraph),
        typeof(Engine.UI.UIWindow),
        typeof(Engine.UI.UIController),
        typeof(Engine.UI.ScrollPane),
        typeof(Engine.UI.UIPackage),
        typeof(Engine.UI.UIPackageItem),
        typeof(Engine.UI.UIContentScaler),
        typeof(Engine.UI.Stage),
        typeof(Engine.UI.EventContext),
        typeof(Engine.UI.EventListener),
        typeof(Engine.UI.InputEvent),
        typeof(Engine.UI.BracketMarkupParser),
        typeof(Engine.UI.UIEmoji),
        typeof(Engine.UI.UITween),
        typeof(Engine.UI.UITweener),
        typeof(Engine.UI.TweenValue),
        typeof(Engine.UI.UITimers),
        typeof(Engine.UI.EaseType),
        typeof(Engine.UI.AlignType),
        typeof(Engine.UI.VertAlignType),
        typeof(Engine.UI.AutoSizeType),
        typeof(Engine.UI.RelationType),
        typeof(Engine.UI.ButtonMode),
        typeof(Engine.UI.SwipeGesture),
        typeof(Engine.UI.UIPanel),
    };

    /// <summary>
    /// This is a read-only view of the live list, not a copy: a later Add shows through it. Code
    /// that walks it with foreach must not call Add inside the loop, as changing a List while it is
    /// enumerated makes the enumerator throw.
    /// </summary>
    public static IReadOnlyList<Type> Types => _types;

    /// <summary>Adds a class before the state is built; later subsystems list theirs here.</summary>
    public static void Add(Type t)
    {
        // Adding a type twice leaves one entry, so a subsystem may repeat its call when it starts
        // again. A type added after Init has handed the list over stays here for the next state
        // that is built; this method itself registers nothing with a running one. There is no
        // lock, so calls belong on one thread.
        if (!_types.Contains(t)) _types.Add(t);
    }
}
