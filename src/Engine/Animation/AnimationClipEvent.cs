using System.Reflection;

namespace Tidewright.Engine;

/// <summary>
/// A call a clip (or a timeline) makes when its time passes a point: the method of that name on the behaviours of
/// the playing object, given the text, whole number or number when the method takes one, else nothing.
/// </summary>
public sealed record AnimationClipEvent(float time, string functionName, string stringParameter = "", int intParameter = 0, float floatParameter = 0f)
{
    /// <summary>Calls the event's method on every enabled behaviour of <paramref name="target"/> that has one; each failure is logged on its own.</summary>
    public void SendTo(GameObject target)
    {
        if (target == null || string.IsNullOrEmpty(functionName)) return;
        bool found = false;
        foreach (Behaviour b in target.GetComponents<Behaviour>())
        {
            if (b == null || !b.isActiveAndEnabled) continue;
            MethodInfo m = EventMethods.Find(b.GetType(), functionName);
            if (m is null) continue;
            found = true;
            ParameterInfo[] ps = m.GetParameters();
            object[] args = ps.Length == 0 ? Array.Empty<object>() : new[]
            {
                ps[0].ParameterType == typeof(int) ? intParameter : ps[0].ParameterType == typeof(float) ? floatParameter : (object)stringParameter,
            };
            try { m.Invoke(b, args); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"Event {functionName} on '{target.name}' ({b.GetType().Name})"); }
        }
        if (!found) Log.Warning($"Event {functionName} on '{target.name}' has no receiver");
    }
}

/// <summary>The methods events may call, found once per type and name: instance methods taking nothing, a text, a whole number or a number.</summary>
internal static class EventMethods
{
    private static readonly Dictionary<(Type, string), MethodInfo> Found = new();

    public static MethodInfo Find(Type type, string name)
    {
        lock (Found)
        {
            if (Found.TryGetValue((type, name), out MethodInfo hit)) return hit;
            MethodInfo pick = null;
            foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0 || ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(float)))
                {
                    // a method that takes a value wins over one that takes nothing
                    if (pick is null || ps.Length == 1) pick = m;
                }
            }
            Found[(type, name)] = pick;
            return pick;
        }
    }

    /// <summary>
    /// Sends the events of a clip of <paramref name="length"/> seconds whose time lies in [<paramref name="from"/>,
    /// <paramref name="to"/>) of the time played; a looping clip repeats them every length, at most
    /// <see cref="MaxLoopsPerStep"/> times in one step.
    /// </summary>
    public static void Fire(AnimationClipEvent[] events, float length, bool loop, float from, float to, GameObject target)
    {
        if (events is null || events.Length == 0 || !(to > from)) return;
        if (!loop || !(length > 0f))
        {
            foreach (AnimationClipEvent e in events)
                if (e.time >= from && e.time < to) e.SendTo(target);
            return;
        }
        int first = (int)MathF.Floor(from / length), last = (int)MathF.Floor(to / length);
        if (last - first > MaxLoopsPerStep) first = last - MaxLoopsPerStep;
        for (int k = first; k <= last; k++)
            foreach (AnimationClipEvent e in events)
            {
                float at = k * length + e.time;
                if (at >= from && at < to) e.SendTo(target);
            }
    }

    public const int MaxLoopsPerStep = 8;
}
