using Tidewright.Engine;

namespace Tidewright;

/// <summary>Base of every command record: the code it is dispatched under.</summary>
public class ICommandDefined
{
    public ECommand Command;
}

public delegate ECommandReply CommandHandler<T>(T cmd);

/// <summary>
/// A unit's table of command handlers, one per code. A command runs its handler at once, inside the
/// sender's call, and answers Y or N.
/// </summary>
public class ICommandReceiver
{
    public readonly Dictionary<ECommand, Delegate> mCommands = new();

    /// <summary>Registers the handler unless the code has one already: the first registration wins.</summary>
    public void AddCommand<T>(ECommand command, CommandHandler<T> handler) where T : ICommandDefined
    {
        if (handler is null) return;
        mCommands.TryAdd(command, handler);
    }

    /// <summary>Removes the code's entry, whatever handler it holds.</summary>
    public void RemoveCommand<T>(ECommand command, CommandHandler<T> handler) where T : ICommandDefined
    {
        mCommands.Remove(command);
    }

    /// <summary>Dispatches by the record's code, not its class; a handler of another record type answers N.</summary>
    public ECommandReply Command<T>(T cmd) where T : ICommandDefined
    {
        if (cmd is null) return ECommandReply.N;
        if (!mCommands.TryGetValue(cmd.Command, out Delegate d)) return ECommandReply.N;
        if (d is CommandHandler<T> handler) return handler(cmd);
        Log.Error(typeof(T).FullName + cmd);
        return ECommandReply.N;
    }

    public void Clear() => mCommands.Clear();
}
