/*
 * Turns a Lua function into a delegate of a requested type through a compiled expression tree, and
 * finds the LuaFunction behind such a delegate again. Read handles arguments and calls Create,
 * which gets the factory for the type, runs it on the function and records the pair in Functions.
 * TryGet and TryGetFunction look that pair up.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

/// <summary>
/// Script functions as C# delegates. A factory per delegate type is compiled once; up to four arguments it
/// calls the typed Call/Invoke of <see cref="LuaFunction"/>, so invoking such a delegate does not box.
/// The delegate holds its function; when it is collected the function's reference is released.
/// </summary>
internal static class LuaDelegates
{
    /// <summary>
    /// Under a race GetOrAdd may run Build twice for one type, but keeps a single result; factories
    /// hold no function of their own.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();
    /// <summary>
    /// Keys are weak and compared by reference, so an entry does not keep its delegate alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> Functions = new();

    public static Delegate Create(Type delegateType, LuaFunction fn)
    {
        Delegate d = Factories.GetOrAdd(delegateType, Build)(fn);
        Functions.AddOrUpdate(d, fn);
        return d;
    }

    public static bool TryGet(Delegate d, out LuaFunction fn) => Functions.TryGetValue(d, out fn);

    /// <summary>
    /// Succeeds only if the function belongs to s and is still alive, since a registry reference
    /// means nothing in another state.
    /// </summary>
    public static bool TryGetFunction(Delegate d, LuaState s, out LuaFunction fn) =>
        Functions.TryGetValue(d, out fn) && ReferenceEquals(fn.State, s) && fn.IsAlive;

    /// <summary>A delegate argument: a script function becomes a delegate; a C# delegate held by the script passes as is.</summary>
    public static Delegate Read(LuaState s, IntPtr L, int idx, Type delegateType)
    {
        int t = lua_type(L, idx);
        if (t <= (int)LuaType.Nil) return null;
        // Makes a new delegate on each read, even for the same script function.
        if (t == (int)LuaType.Function) return Create(delegateType, new LuaFunction(s, s.RefValue(L, idx)));
        if (s.Objects.TryGet(L, idx, out object o) && delegateType.IsInstanceOfType(o)) return (Delegate)o;
        throw LuaConvert.ArgError(L, idx, "function");
    }

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate");
        ParameterInfo[] ps = invoke.GetParameters();
        // Such parameters can be neither generic type arguments nor boxed, so both paths below
        // would fail on them.
        if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike))
            throw new NotSupportedException($"a script function cannot become a {delegateType.Name}: it has ref, out or pointer parameters");

        ParameterExpression fn = Expression.Parameter(typeof(LuaFunction), "fn");
        ParameterExpression[] args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Type ret = invoke.ReturnType;
        Expression body;
        if (args.Length <= 4)
        {
            // Func<int, string, bool> gives Invoke<int, string, bool>; a plain Action gives the
            // non-generic Call.
            Type[] generic = ret == typeof(void) ? args.Select(a => a.Type).ToArray() : args.Select(a => a.Type).Append(ret).ToArray();
            string name = ret == typeof(void) ? nameof(LuaFunction.Call) : nameof(LuaFunction.Invoke);
            // The array test skips overloads taking object[]. Single throws unless exactly one
            // method fits, so a new LuaFunction overload with the same name and generic count
            // would break this.
            MethodInfo target = typeof(LuaFunction).GetMethods()
                .Single(m => m.Name == name && m.IsGenericMethodDefinition == (generic.Length > 0) && m.GetGenericArguments().Length == generic.Length
                             && m.GetParameters().All(p => !p.ParameterType.IsArray));
            if (generic.Length > 0) target = target.MakeGenericMethod(generic);
            body = Expression.Call(fn, target, args);
        }
        else
        {
            // many arguments: the object path
            Expression array = Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object))));
            Expression call = Expression.Call(typeof(LuaDelegates).GetMethod(nameof(CallMany), BindingFlags.NonPublic | BindingFlags.Static)!, fn, array);
            body = ret == typeof(void)
                ? call
                : Expression.Call(typeof(LuaDelegates).GetMethod(nameof(Convert), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(ret), call);
        }
        LambdaExpression inner = Expression.Lambda(delegateType, body, args);
        // Only the outer lambda is compiled; each run of it binds the inner one to another fn.
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    /// <summary>
    /// Keeps the first result only; no results give null.
    /// </summary>
    private static object CallMany(LuaFunction fn, object[] args)
    {
        object[] r = fn.Call(args);
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>
    /// Null becomes default(T). ChangeType rounds instead of truncating, so 3.7 becomes 4 for int.
    /// </summary>
    private static T Convert<T>(object o) => o is null ? default : o is T t ? t : (T)System.Convert.ChangeType(o, typeof(T));
}
