/*
 * Routes a named message to its receivers. ExecuteCommand looks the name up under the lock: a
 * bound command type wins and is created and run, otherwise the views that list the name are told.
 * The register and remove methods edit the same two maps under the same lock, and Instance hands
 * out the shared controller, built on first use.
 */
namespace Tidewright;

public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}

/// <summary>Maps message names to command types and to the views that listen for them.</summary>
public class Controller : IController
{
    protected IDictionary<string, Type> m_commandMap;
    protected IDictionary<IView, List<string>> m_viewCmdMap;
    protected readonly object m_syncRoot = new();

    /// <summary>
    /// Volatile because the first check in Instance reads it without the lock.
    /// </summary>
    protected static volatile IController m_instance;
    protected static readonly object m_staticSyncRoot = new();

    protected Controller()
    {
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            if (m_instance is null)
            {
                lock (m_staticSyncRoot)
                {
                    // Checked again inside the lock: two threads may both have seen null, and the
                    // second must not replace the first one's controller.
                    if (m_instance is null) m_instance = new Controller();
                }
            }
            return m_instance;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        // insertion-ordered so views are told in the order they registered
        m_viewCmdMap = new OrderedDictionary<IView, List<string>>();
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        Type commandType = null;
        List<IView> views = null;
        // Receivers are only collected here and run after the lock is released. A handler may thus
        // register or remove names without changing a map that is being enumerated, and a view
        // removed by an earlier handler still gets this message.
        lock (m_syncRoot)
        {
            if (m_commandMap.TryGetValue(message.Name, out Type t)) commandType = t;
            else
            {
                foreach (var (view, names) in m_viewCmdMap)
                {
                    if (!names.Contains(message.Name)) continue;
                    views ??= new List<IView>();
                    views.Add(view);
                }
            }
        }
        if (commandType is not null)
        {
            // Each message gets a new object, so instance fields of a command do not last between
            // messages. The type needs a public parameterless constructor.
            object command = Activator.CreateInstance(commandType);
            if (command is ICommand c) c.Execute(message);
        }
        else if (views is not null)
        {
            foreach (IView v in views) v.OnMessage(message);
        }
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        // A second type for the same name replaces the first.
        lock (m_syncRoot) m_commandMap[messageName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out List<string> list))
            {
                // Held names {A, B} plus {B, C} become {A, B, C}, and the view keeps its place in
                // the telling order.
                foreach (string n in commandNames)
                    if (!list.Contains(n)) list.Add(n);
            }
            else m_viewCmdMap[view] = new List<string>(commandNames);
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(messageName);
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot) m_commandMap.Remove(messageName);
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out List<string> list)) return;
            foreach (string n in commandNames) list.Remove(n);
        }
    }

    /// <summary>Forgets the one controller; tests start from a clean registry.</summary>
    internal static void ResetForTests()
    {
        lock (m_staticSyncRoot) m_instance = null;
    }
}
