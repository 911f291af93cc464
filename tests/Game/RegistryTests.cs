/*
 * Checks the facade that holds the game's managers by name and routes messages by name to commands
 * or views. Tests of managers open a TestScope, and StartScene supplies the "GameManager" object
 * that carries them; the first frame after it runs the start-up. Messages go to the command
 * registered for their name, and only without one to the views that asked for it. The helper
 * commands record into static fields, because the facade creates the command objects itself, so
 * tests clear those fields before sending.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests;

public class RegistryTests
{
    /// <summary>
    /// The names in the manager table, in the order of registration. Two differ from their type
    /// names: "TimeManager" holds a TimerManager and "GoogleTranslation" a
    /// GoogleTranslationManager.
    /// </summary>
    private static readonly string[] ExpectedOrder =
    {
        "SDKManager", "LuaManager", "PanelManager", "SoundManager", "TimeManager", "NetworkManager",
        "ResourceManager", "ThreadManager", "GameManager", "ObjectPoolManager", "ConfigManage", "BattleManage",
        "EffectManage", "SynPlayerManager", "SeaSceneManager", "QualityManager", "GameSceneManager",
        "GoogleTranslation", "VideoManager",
    };

    [Fact]
    public void StartUp_adds_the_nineteen_managers_in_order_under_their_names()
    {
        using var s = new TestScope();
        GameObject gm = s.StartScene();
        s.Host.Frame();

        Assert.Equal(ExpectedOrder, Facade.RegisteredManagers.Keys.ToArray());
        // components sit on "GameManager" in the same order, after the start component
        string[] types = gm.GetComponents<Manager>().Select(m => m.GetType().Name).ToArray();
        // Written out again because the type names differ from the table's names at the fifth and
        // eighteenth place.
        Assert.Equal(new[]
        {
            "SDKManager", "LuaManager", "PanelManager", "SoundManager", "TimerManager", "NetworkManager",
            "ResourceManager", "ThreadManager", "GameManager", "ObjectPoolManager", "ConfigManage", "BattleManage",
            "EffectManage", "SynPlayerManager", "SeaSceneManager", "QualityManager", "GameSceneManager",
            "GoogleTranslationManager", "VideoManager",
        }, types);
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        // Start-up leaves the socket command registered, but no command for START_UP itself.
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
    }

    /// <summary>Records, in its creation step, which managers it could already reach.</summary>
    private sealed class Probe : Manager
    {
        /// <summary>
        /// Static, because Awake runs inside AddManager, before the caller has an instance to ask.
        /// </summary>
        public static List<string> SeenAtCreation = new();
        protected override void Awake()
        {
            // ToList takes a copy, so managers registered later cannot slip into the record.
            SeenAtCreation = Facade.RegisteredManagers.Keys.ToList();
            SeenSelf = AppFacade.Instance.GetManager<Probe>("Probe") is not null;
        }
        public static bool SeenSelf;
    }

    [Fact]
    public void A_creation_step_sees_only_earlier_managers_and_not_itself()
    {
        using var s = new TestScope();
        s.StartScene();
        s.Host.Frame();
        // Awake runs before the new name enters the table, so the probe finds the nineteen
        // managers but not itself.
        AppFacade.Instance.AddManager<Probe>("Probe");
        Assert.Equal(ExpectedOrder, Probe.SeenAtCreation);
        Assert.False(Probe.SeenSelf);
    }

    [Fact]
    public void AddManager_and_GetManager_on_new_known_destroyed_and_wrongly_typed_names()
    {
        using var s = new TestScope();
        GameObject gm = s.StartScene();
        AppFacade f = AppFacade.Instance;

        // No frame has run yet, so start-up has not filled the table, and an unknown name gives
        // null, not an exception.
        Assert.Null(f.GetManager<SoundManager>("SoundManager"));
        Assert.Empty(Facade.RegisteredManagers);

        SoundManager added = f.AddManager<SoundManager>("SoundManager");
        Assert.Same(added, gm.GetComponent<SoundManager>());
        // A name already in the table returns its component; no second one is attached.
        Assert.Same(added, f.AddManager<SoundManager>("SoundManager"));
        Assert.Single(gm.GetComponents<SoundManager>());
        Assert.Same(added, f.GetManager<SoundManager>("SoundManager"));

        // A known name with the wrong type throws, so null is left to mean that the name is
        // unknown.
        Assert.Throws<InvalidCastException>(() => f.GetManager<VideoManager>("SoundManager"));
        Assert.Throws<InvalidCastException>(() => f.AddManager<VideoManager>("SoundManager"));

        EngineObject.Destroy(added);
        // the table keeps the destroyed component, which counts as absent
        SoundManager again = f.AddManager<SoundManager>("SoundManager");
        Assert.Same(added, again);
        // The reference is still there, as Assert.Same shows, but the engine's == treats a
        // destroyed object as null. AddManager thus returns the dead component and attaches no
        // replacement.
        Assert.True(again == null);
        Assert.Empty(gm.GetComponents<SoundManager>());
    }

    [Fact]
    public void Base_getters_cache_refresh_after_destroy_and_return_null_before_start_up()
    {
        using var s = new TestScope();
        GameObject gm = s.StartScene();
        var probe = new GameObject("probe").AddComponent<View>();
        // This null must not stick: the same getter has to find the manager once start-up has run.
        Assert.Null(probe.SoundManager);

        s.Host.Frame();
        SoundManager sm = probe.SoundManager;
        Assert.NotNull(sm);
        Assert.Same(sm, probe.SoundManager);
        // The getter's name and the table's name differ here, so the lookup must use
        // "TimeManager".
        Assert.Same(AppFacade.Instance.GetManager<TimerManager>("TimeManager"), probe.TimerManager);
        Assert.Same(AppFacade.Instance.GetManager<GameSceneManager>("GameSceneManager"), probe.MGameSceneManager);

        EngineObject.Destroy(sm);
        // Compared with == on purpose: a destroyed component equals null that way even if the
        // reference is set.
        Assert.True(probe.SoundManager == null);
    }

    [Fact]
    public void A_second_StartUp_does_nothing()
    {
        using var s = new TestScope();
        GameObject gm = s.StartScene();
        s.Host.Frame();
        int count = gm.GetComponents<Manager>().Length;
        AppFacade.Instance.StartUp();
        Assert.Equal(count, gm.GetComponents<Manager>().Length);
    }

    [Fact]
    public void Start_up_without_a_GameManager_object_fails_with_the_error()
    {
        using var s = new TestScope();
        // StartScene is left out, so there is no "GameManager" object to attach managers to.
        Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.StartUp());
    }

    private sealed class CountingCommand : ControllerCommand
    {
        public static int Runs;
        public override void Execute(IMessage message) => Runs++;
    }

    private sealed class OtherCommand : ControllerCommand
    {
        public static int Runs;
        public override void Execute(IMessage message) => Runs++;
    }

    /// <summary>
    /// Notes the names in order of arrival; unlike the commands, a view is registered as an
    /// instance, so each keeps its own list.
    /// </summary>
    private sealed class ListeningView : IView
    {
        public readonly List<string> Got = new();
        public void OnMessage(IMessage message) => Got.Add(message.Name);
    }

    [Fact]
    public void Commands_replace_on_second_registration_and_views_get_unclaimed_messages()
    {
        using var s = new TestScope();
        AppFacade f = AppFacade.Instance;
        // The counters outlive a test, so they start from zero here.
        CountingCommand.Runs = OtherCommand.Runs = 0;

        f.RegisterCommand("Go", typeof(CountingCommand));
        f.RegisterCommand("Go", typeof(OtherCommand));
        f.SendMessageCommand("Go", 7);
        // The second registration replaced the first, so only OtherCommand ran, and once.
        Assert.Equal((0, 1), (CountingCommand.Runs, OtherCommand.Runs));

        var a = new ListeningView();
        var b = new ListeningView();
        Controller.Instance.RegisterViewCommand(b, new[] { "Ping" });
        Controller.Instance.RegisterViewCommand(a, new[] { "Ping", "Pong" });
        // Registering again must neither double the delivery of "Ping" nor drop "Pong"; both are
        // checked below.
        Controller.Instance.RegisterViewCommand(a, new[] { "Ping" });
        f.SendMessageCommand("Ping");
        Assert.Equal(new[] { "Ping" }, a.Got);
        Assert.Equal(new[] { "Ping" }, b.Got);

        // a name with a command never reaches the views
        Controller.Instance.RegisterViewCommand(a, new[] { "Go" });
        f.SendMessageCommand("Go");
        Assert.DoesNotContain("Go", a.Got);

        // Only the second of these removals matches a registration. A name the view never asked
        // for and a view never registered must pass without effect, so a keeps "Pong" and b keeps
        // "Ping".
        Controller.Instance.RemoveViewCommand(a, new[] { "Never" });
        Controller.Instance.RemoveViewCommand(a, new[] { "Ping" });
        Controller.Instance.RemoveViewCommand(new ListeningView(), new[] { "Ping" });
        f.SendMessageCommand("Ping");
        f.SendMessageCommand("Pong");
        Assert.Equal(new[] { "Ping", "Pong" }, a.Got);
        Assert.Equal(new[] { "Ping", "Ping" }, b.Got);

        // no command, no view: neither the commands nor the views hear of it
        f.SendMessageCommand("Nobody");
        // The two runs are the earlier sends of "Go"; "Nobody" added none.
        Assert.Equal((0, 2), (CountingCommand.Runs, OtherCommand.Runs));
        Assert.Equal(new[] { "Ping", "Pong" }, a.Got);
        Assert.Equal(new[] { "Ping", "Ping" }, b.Got);
        f.RemoveCommand("Go");
        Assert.False(f.HasCommand("Go"));
        // without its command the name reaches the view that registered it
        f.SendMessageCommand("Go");
        Assert.Equal(new[] { "Ping", "Pong", "Go" }, a.Got);
    }

    private sealed class InstanceCommand : ControllerCommand
    {
        /// <summary>
        /// Keeps the command object beside its message, so that two runs can be compared by
        /// reference.
        /// </summary>
        public static readonly List<(InstanceCommand by, IMessage message)> Runs = new();
        public override void Execute(IMessage message) => Runs.Add((this, message));
    }

    [Fact]
    public void A_command_gets_a_fresh_instance_and_the_message_with_its_body()
    {
        using var s = new TestScope();
        InstanceCommand.Runs.Clear();
        AppFacade.Instance.RegisterCommand("Body", typeof(InstanceCommand));
        AppFacade.Instance.SendMessageCommand("Body", "payload");
        AppFacade.Instance.SendMessageCommand("Body");

        Assert.Equal(2, InstanceCommand.Runs.Count);
        var (first, one) = InstanceCommand.Runs[0];
        var (second, two) = InstanceCommand.Runs[1];
        // Commands are registered by type and created for each message, so state kept in a
        // command's instance fields is gone by the next one.
        Assert.NotSame(first, second);
        Assert.Equal(("Body", "payload"), (one.Name, one.Body));
        Assert.Null(one.Type); // sent without a type
        Assert.Equal(("Body", null), (two.Name, two.Body));
    }

    /// <summary>
    /// A missing body or type is printed as the word null, and a body that is not a string through
    /// its own text, such as 12.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Notification Name: n\nBody:null\nType:null")]
    [InlineData("b", null, "Notification Name: n\nBody:b\nType:null")]
    [InlineData(12, "t", "Notification Name: n\nBody:12\nType:t")]
    public void Message_ToString(object body, string type, string expected)
    {
        Assert.Equal(expected, new Message("n", body, type).ToString());
    }
}
