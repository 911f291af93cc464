using Tidewright.Engine;

namespace Tidewright.Lua;

/// <summary>
/// An error from the script side, or a misuse of the state. <see cref="LuaMessage"/> is the script's error
/// message; <see cref="LuaTraceback"/> the script stack at the point of the error, when one was taken.
/// <see cref="Exception.Message"/> holds both so a plain log line shows where it happened.
/// </summary>
public class LuaException : Exception
{
    private const string TracebackHeader = "\nstack traceback:";

    public LuaException(string message) : this(message, null) { }

    public LuaException(string message, Exception inner) : base(message, inner)
    {
        Split(message, out string msg, out string tb);
        LuaMessage = msg;
        LuaTraceback = tb;
    }

    /// <summary>The error text without the traceback.</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and the frames, or empty when the error carried none.</summary>
    public string LuaTraceback { get; }

    /// <summary>
    /// Raised by a script and caught by a protected call: it already names where it began and carries its
    /// traceback, so passing back into scripts it is raised again as it is.
    /// </summary>
    internal bool FromScript { get; init; }

    private static void Split(string text, out string msg, out string traceback)
    {
        text ??= "";
        int at = text.IndexOf(TracebackHeader, StringComparison.Ordinal);
        if (at < 0)
        {
            msg = text;
            traceback = "";
            return;
        }
        msg = text.Substring(0, at);
        traceback = text.Substring(at + 1);
    }
}

/// <summary>A script argument of the wrong kind or count for a bound member; becomes the script's error.</summary>
public sealed class LuaArgumentException : LuaException
{
    public LuaArgumentException(string message) : base(message) { }
}

/// <summary>A member of an engine object used after the object was destroyed; to scripts, as to C#, it is gone.</summary>
public sealed class DestroyedObjectException : LuaException
{
    public DestroyedObjectException(EngineObject o)
        : base($"the {LuaTypeNames.Of(o.GetType())} '{o.name}' has been destroyed") { }

    /// <summary>Throws when the value is an engine object that has been destroyed.</summary>
    internal static void ThrowIfDestroyed(object o)
    {
        if (o is EngineObject { IsDestroyed: true } e) throw new DestroyedObjectException(e);
    }
}
