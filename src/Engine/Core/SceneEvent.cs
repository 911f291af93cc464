using System.Reflection;

namespace Tidewright.Engine;

/// <summary>
/// An event that scene and prefab files wire: a list of calls, each a method by name on an object of the same tree
/// (the object itself, or one of its components), with no argument or one fixed argument, followed by the listeners
/// code adds. In a file it is an array of { "target": { "node": path }, "component": type, "method": name,
/// "argument": value }. A copy of the tree calls the copies of its targets.
/// </summary>
public sealed class SceneEvent : EventListeners, IRemappedOnCopy
{
    public SceneEvent() : base("Scene event listener") { }

    /// <summary>The wired calls, in order; they run before the listeners.</summary>
    public List<SceneEventCall> calls = new();

    public int GetPersistentEventCount() => calls.Count;

    /// <summary>Runs every call and listener; one that fails is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (SceneEventCall c in calls.ToArray()) c.Run();
        CallListeners();
    }

    object IRemappedOnCopy.CopyRemapped(Func<EngineObject, EngineObject> remap) => new SceneEvent
    {
        calls = calls.Select(c => new SceneEventCall { target = remap(c.target), method = c.method, argument = c.argument }).ToList(),
    };
}

/// <summary>One wired call of a <see cref="SceneEvent"/>.</summary>
public sealed class SceneEventCall
{
    public EngineObject target;
    public string method;
    /// <summary>The one argument (a bool, number or text), or null for a method without one.</summary>
    public object argument;

    internal void Run()
    {
        if (!EngineObject.IsAlive(target)) return;
        MethodInfo m = Find(target.GetType(), method, argument);
        if (m is null)
        {
            Log.Error($"Scene event: {target.GetType().Name} on '{target.name}' has no method {method}({argument?.GetType().Name})");
            return;
        }
        try
        {
            object[] args = m.GetParameters().Length == 0 ? null : new[] { Convert.ChangeType(argument, m.GetParameters()[0].ParameterType, System.Globalization.CultureInfo.InvariantCulture) };
            m.Invoke(target, args);
        }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"Scene event call {method} on '{target.name}'"); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { Log.Error($"Scene event call {method} on '{target.name}': {e.Message}"); }
    }

    private static MethodInfo Find(Type t, string name, object argument)
    {
        foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name) continue;
            ParameterInfo[] ps = m.GetParameters();
            if (argument is null ? ps.Length == 0 : ps.Length == 1 && (ps[0].ParameterType.IsPrimitive || ps[0].ParameterType == typeof(string))) return m;
        }
        return null;
    }
}

/// <summary>A value a component holds that the object cloner copies itself, pointing what it refers to at the copies.</summary>
internal interface IRemappedOnCopy
{
    object CopyRemapped(Func<EngineObject, EngineObject> remap);
}
