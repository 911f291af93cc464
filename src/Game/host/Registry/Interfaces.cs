/*
 * Contracts that keep senders and receivers apart: the controller works only with IMessage,
 * ICommand and IView, while NotiData pairs an event name with an optional value.
 */
namespace Tidewright;

/// <summary>
/// Has no members; it only marks a class as a manager.
/// </summary>
public interface IManager { }

public interface IMessage
{
    string Name { get; }
    object Body { get; set; }
    string Type { get; set; }
    /// <summary>
    /// Any class already meets this through object.ToString.
    /// </summary>
    string ToString();
}

public interface ICommand
{
    void Execute(IMessage message);
}

public interface IView
{
    void OnMessage(IMessage message);
}

public interface IController
{
    void RegisterCommand(string messageName, Type commandType);
    void RegisterViewCommand(IView view, string[] commandNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommand(string messageName);
    void RemoveViewCommand(IView view, string[] commandNames);
    bool HasCommand(string messageName);
}

/// <summary>A record of a worker-thread notification.</summary>
public class NotiData
{
    public string evName;
    public object evParam;

    public NotiData(string name, object param = null)
    {
        evName = name;
        evParam = param;
    }
}
