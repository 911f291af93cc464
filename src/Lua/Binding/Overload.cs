/*
 * Describes one callable signature and decides whether, and how well, a script call fits it. The
 * constructor works out the accepted argument counts, Score rates the actual arguments through
 * per-type matchers, and Invoker supplies the compiled call. Matchers and invoker are both created
 * on first use, so an overload that is never called costs only its parameter scan. IsBindable is
 * the filter that binding code applies before creating one.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidewright.Lua;

/// <summary>Compiled glue of one bound member: reads the arguments, calls, pushes the results, returns their count.</summary>
internal delegate int LuaInvoker(LuaState s, IntPtr L, int top);

/// <summary>One callable signature of a method group: a method, a constructor or a delegate.</summary>
internal sealed class Overload
{
    public readonly MethodBase Method;
    public readonly Delegate Target;
    public readonly ParameterInfo[] Parameters;
    public readonly bool Instance;
    public readonly int Required;
    public readonly int Max;
    public readonly bool ManyResults;
    private Func<LuaState, IntPtr, int, int>[] _matchers;
    private Func<LuaState, IntPtr, int, int> _paramsMatcher;
    private LuaInvoker _invoker;

    /// <summary>
    /// Reflection reports constructors as non-static, yet they take no self, so they are excluded
    /// explicitly.
    /// </summary>
    public Overload(MethodBase method) : this(method, null, method.GetParameters(), !method.IsStatic && method is not ConstructorInfo) { }

    public Overload(Delegate target) : this(null, target, target.GetType().GetMethod("Invoke")!.GetParameters(), false) { }

    private Overload(MethodBase method, Delegate target, ParameterInfo[] parameters, bool instance)
    {
        Method = method;
        Target = target;
        Parameters = parameters;
        Instance = instance;
        // Example: (int a, out int b, string c = "") gives Required 1, Max 2 and ManyResults true,
        // because b takes no script argument.
        int required = 0, max = 0;
        bool many = false;
        foreach (ParameterInfo p in parameters)
        {
            // 'in' parameters are plain inputs; ref and out ones come back as extra results
            if (p.ParameterType.IsByRef && !p.IsIn)
            {
                many = true;
                if (p.IsOut) continue;
            }
            if (IsParams(p))
            {
                max = int.MaxValue;
                // A params array must be the last parameter, so stopping here misses nothing.
                // Required stays as it was, since the array may be empty.
                break;
            }
            max++;
            // Uses the running position, not a count of mandatory parameters: a mandatory one
            // after an optional one makes both required.
            if (!p.IsOptional) required = max;
        }
        Required = required;
        Max = max;
        ManyResults = many;
    }

    public static bool IsParams(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>Whether every parameter and the result can cross the boundary.</summary>
    public static bool IsBindable(MethodBase m)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || mi.ReturnType.IsPointer || mi.ReturnType.IsByRefLike)) return false;
        foreach (ParameterInfo p in m.GetParameters())
        {
            Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsPointer || t.IsByRefLike || t == typeof(TypedReference) || t.IsGenericParameter) return false;
        }
        // Members whose Obsolete attribute makes use an error are hidden; those that only warn
        // stay bindable.
        return !m.IsDefined(typeof(ObsoleteAttribute), false) || !((ObsoleteAttribute)m.GetCustomAttribute(typeof(ObsoleteAttribute))!).IsError;
    }

    public LuaInvoker Invoker => _invoker ??= InvokerCompiler.Compile(this);

    /// <summary>Sum of argument fits, or -1 when some argument does not fit at all.</summary>
    public int Score(LuaState s, IntPtr L, int first, int argc)
    {
        if (_matchers is null) BuildMatchers();
        int score = 0;
        int fixedCount = _matchers.Length;
        for (int i = 0; i < argc; i++)
        {
            // Arguments past the fixed ones are all tested against the element type of the params
            // array.
            var m = i < fixedCount ? _matchers[i] : _paramsMatcher;
            if (m is null) return -1;
            int fit = m(s, L, first + i);
            if (fit <= 0) return -1;
            score += fit;
        }
        return score;
    }

    private void BuildMatchers()
    {
        var list = new List<Func<LuaState, IntPtr, int, int>>();
        foreach (ParameterInfo p in Parameters)
        {
            // Skips the same out parameters as the constructor's count, so matcher i belongs to
            // the i-th script argument.
            if (p.IsOut && p.ParameterType.IsByRef) continue;
            Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (IsParams(p))
            {
                _paramsMatcher = MatcherOf(t.GetElementType()!);
                break;
            }
            list.Add(MatcherOf(t));
        }
        _matchers = list.ToArray();
    }

    private static Func<LuaState, IntPtr, int, int> MatcherOf(Type t)
    {
        Type conv = typeof(LuaConvert<>).MakeGenericType(t);
        // Runs the converter's static initialisation first, so that Matcher is set before it is
        // read. The field is looked up by name, so renaming it breaks this only at run time.
        RuntimeHelpers.RunClassConstructor(conv.TypeHandle);
        return (Func<LuaState, IntPtr, int, int>)conv.GetField("Matcher", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null);
    }

    public string Signature()
    {
        string ps = string.Join(", ", Parameters.Select(p => LuaTypeNames.Of(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)));
        return $"({ps})";
    }
}
