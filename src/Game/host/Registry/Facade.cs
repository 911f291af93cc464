/*
 * Joins two lookups behind one object: managers by name in a static dictionary, and commands,
 * which it passes on to the controller. Building AppFacade binds START_UP; StartUp then sends it,
 * and the command it runs fills the dictionary through AddManager. The managers and their host
 * object are static and so shared by all facades, while each facade keeps its own controller
 * reference.
 */
using Tidewright.Engine;

namespace Tidewright;

/// <summary>The registry of managers (components of the "GameManager" object) and of commands.</summary>
public class Facade
{
    protected IController m_controller;
    protected static GameObject m_GameManager;
    protected static Dictionary<string, object> m_Managers = new();

    protected Facade()
    {
        InitFramework();
    }

    protected virtual void InitFramework()
    {
        if (m_controller is not null) return;
        m_controller = Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller.RegisterCommand(commandName, commandType);
    public virtual void RemoveCommand(string commandName) => m_controller.RemoveCommand(commandName);
    public virtual bool HasCommand(string commandName) => m_controller.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (string n in commandNames) RegisterCommand(n, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (string n in commandNames) RemoveCommand(n);
    }

    /// <summary>
    /// The handlers run on the calling thread, before this returns.
    /// </summary>
    public void SendMessageCommand(string message, object body = null) =>
        m_controller.ExecuteCommand(new Message(message, body));

    /// <summary>The scene object that carries the managers, found again if the remembered one is gone.</summary>
    protected GameObject AppGameManager
    {
        get
        {
            if (m_GameManager == null) m_GameManager = GameObject.Find("GameManager");
            return m_GameManager;
        }
    }

    /// <summary>Returns the manager under the name, adding a new component T to "GameManager" when there is none.</summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        // The first registration under a name wins, so a repeated call adds no second component.
        // If the existing object is not a T, the cast throws.
        if (m_Managers.TryGetValue(typeName, out object existing)) return (T)existing;
        GameObject host = AppGameManager;
        if (host == null) throw new InvalidOperationException("The start scene has no object named \"GameManager\" to carry the managers.");
        T c = host.AddComponent<T>();
        m_Managers[typeName] = c;
        return c;
    }

    /// <summary>The manager registered under the name, or null; never adds one.</summary>
    public T GetManager<T>(string typeName) where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out object existing)) return null;
        return (T)existing;
    }

    /// <summary>
    /// Takes an object built elsewhere, which need not be a component; a name already in use
    /// silently keeps its old object.
    /// </summary>
    public void AddManager(string typeName, object obj)
    {
        m_Managers.TryAdd(typeName, obj);
    }

    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out object existing)) return;
        // Only components are destroyed; another kind of object just leaves the dictionary.
        if (existing is Component c) EngineObject.Destroy(c);
        m_Managers.Remove(typeName);
    }

    internal static IReadOnlyDictionary<string, object> RegisteredManagers => m_Managers;

    internal static void ResetStatics()
    {
        // A new dictionary rather than a cleared one: a RegisteredManagers reference taken earlier
        // keeps showing the old entries.
        m_Managers = new Dictionary<string, object>();
        m_GameManager = null;
    }
}

public class AppFacade : Facade
{
    private static AppFacade _instance;

    public static AppFacade Instance => _instance ??= new AppFacade();

    /// <summary>
    /// Runs inside the base constructor, before _instance is assigned, so nothing here may use
    /// AppFacade.Instance: that would build another facade, and so on without end.
    /// </summary>
    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        // Unbound after the send, so a second StartUp finds no command to run.
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Forgets the facade, the controller and every registered manager; for tests.</summary>
    public static void ResetForTests()
    {
        _instance = null;
        Controller.ResetForTests();
        ResetStatics();
    }
}
