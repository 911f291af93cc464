/*
 * Turns a constructor, method, delegate, property or field into a compiled LuaInvoker, which reads
 * its arguments from the script's stack, does the work, pushes the results and returns how many it
 * pushed. Compile, Getter and Setter only assemble expression nodes, joining the small nodes built
 * by Read, Push, Self and TrustedSelf, and Lambda compiles the whole. When a script calls, the
 * compiled code runs LuaConvert for values and the LuaArgs helpers for self and params arrays, and
 * a bad self ends in a LuaArgumentException.
 */
using System.Linq.Expressions;
using System.Reflection;
using static System.Linq.Expressions.Expression;

namespace Tidewright.Lua;

/// <summary>
/// Builds the glue of bound members as compiled expression trees, once per member and on first use, so a
/// call from a script reads typed arguments and calls the member directly, with no reflection per call.
/// </summary>
internal static class InvokerCompiler
{
    /// <summary>
    /// An expression tree matches parameters by node identity, not by name, so S, L and Top must be
    /// the same objects in the bodies and in the parameter list Lambda declares.
    /// </summary>
    private static readonly ParameterExpression S = Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression L = Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression Top = Parameter(typeof(int), "top");

    public static Expression Read(Type t, Expression idx) =>
        Call(typeof(LuaConvert<>).MakeGenericType(t).GetMethod(nameof(LuaConvert<int>.Read))!, S, L, idx);

    /// <summary>
    /// The converter is picked by the expression's static type, so a member declared to return
    /// object goes through LuaConvert&lt;object&gt; whatever it returns.
    /// </summary>
    public static Expression Push(Expression value) =>
        Call(typeof(LuaConvert<>).MakeGenericType(value.Type).GetMethod(nameof(LuaConvert<int>.Push))!, S, L, value);

    public static Expression Self(Type t) =>
        Call(typeof(LuaArgs).GetMethod(nameof(LuaArgs.Self))!.MakeGenericMethod(t), S, L);

    private static Expression TrustedSelf(Type t) =>
        Call(typeof(LuaArgs).GetMethod(nameof(LuaArgs.TrustedSelf))!.MakeGenericMethod(t), S, L);

    private static LuaInvoker Lambda(Expression body, IEnumerable<ParameterExpression> vars = null) =>
        Lambda<LuaInvoker>(vars is null ? body : Block(vars, body), S, L, Top).Compile();

    /// <summary>
    /// For an instance method bool M(int a, out float b, ref int c), self is slot 1, a is read from
    /// slot 2 and c from slot 3; b takes no slot. The invoker pushes the bool, then b, then c, and
    /// returns 3.
    /// </summary>
    public static LuaInvoker Compile(Overload o)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var outs = new List<ParameterExpression>();
        int first = o.Instance ? 2 : 1;
        var args = new Expression[o.Parameters.Length];
        int idx = first;
        for (int i = 0; i < o.Parameters.Length; i++)
        {
            ParameterInfo p = o.Parameters[i];
            Type pt = p.ParameterType;
            bool byRef = pt.IsByRef;
            if (byRef) pt = pt.GetElementType()!;
            // An out parameter is not read from the script, so idx stays put and the next
            // parameter takes this slot.
            if (byRef && p.IsOut)
            {
                var v = Variable(pt, p.Name);
                vars.Add(v);
                args[i] = v;
                outs.Add(v);
                continue;
            }
            Expression read;
            if (Overload.IsParams(p))
            {
                read = Call(typeof(LuaArgs).GetMethod(nameof(LuaArgs.ReadParams))!.MakeGenericMethod(pt.GetElementType()!), S, L, Constant(idx), Top);
            }
            else
            {
                read = Read(pt, Constant(idx));
                // Only a missing slot takes the default: with idx 4, a top of 3 does, while a nil
                // passed in slot 4 still goes to Read.
                if (p.IsOptional) read = Condition(GreaterThanOrEqual(Top, Constant(idx)), read, DefaultOf(p, pt));
            }
            idx++;
            // read into locals in order, so a bad argument is reported by its position
            var local = Variable(pt, p.Name);
            vars.Add(local);
            body.Add(Assign(local, read));
            args[i] = local;
            if (byRef && !p.IsIn) outs.Add(local);
        }

        // Self is evaluated inside the call, after the locals are filled, so a bad argument is
        // reported before a bad self.
        Expression call = o switch
        {
            { Target: not null } => Invoke(Constant(o.Target), args),
            { Method: ConstructorInfo ci } => New(ci, args),
            { Method: MethodInfo mi } when mi.IsStatic => Call(mi, args),
            { Method: MethodInfo mi } => Call(Self(mi.DeclaringType!), mi, args),
            _ => throw new InvalidOperationException("nothing to call"),
        };

        int results = 0;
        if (call.Type == typeof(void)) body.Add(call);
        else
        {
            body.Add(Push(call));
            results = 1;
        }
        // These pushes must follow the call, which is what fills the locals.
        foreach (ParameterExpression v in outs)
        {
            body.Add(Push(v));
            results++;
        }
        body.Add(Constant(results));
        return Lambda(Block(body), vars);
    }

    /// <summary>
    /// The default is worked out once, while the invoker is built. For int? n = 5, target is int
    /// and the constant 5 is then converted to int?; a struct parameter's "= default" arrives as
    /// null and becomes Default(t).
    /// </summary>
    private static Expression DefaultOf(ParameterInfo p, Type t)
    {
        object v = p.HasDefaultValue ? p.DefaultValue : null;
        if (v is null || v is DBNull || v is Missing) return Default(t);
        Type target = Nullable.GetUnderlyingType(t) ?? t;
        if (target.IsEnum) v = Enum.ToObject(target, v);
        else if (v.GetType() != target && v is IConvertible) v = System.Convert.ChangeType(v, target);
        return Convert(Constant(v), t);
    }

    public static LuaInvoker Getter(MemberInfo m)
    {
        Expression target = IsStatic(m) ? null : TrustedSelf(m.DeclaringType!);
        Expression value = m is PropertyInfo p ? Property(target, p) : Field(target, (FieldInfo)m);
        return Lambda(Block(Push(value), Constant(1)));
    }

    public static LuaInvoker Setter(MemberInfo m)
    {
        bool isStatic = IsStatic(m);
        Type vt = m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;
        // The new value is in slot 1 for a static member, and in slot 2 after self otherwise.
        Expression value = Read(vt, Constant(isStatic ? 1 : 2));
        Type owner = m.DeclaringType!;
        if (!isStatic && owner.IsValueType)
        {
            // a struct is held boxed; setting through reflection changes the box the script holds
            Expression box = Call(typeof(LuaArgs).GetMethod(nameof(LuaArgs.SelfBox))!, S, L, Constant(owner));
            // SetValue takes objects, so the value is boxed, and each call here goes through
            // reflection, unlike the Assign below.
            Expression set = m is PropertyInfo pi
                ? Call(Constant(pi), typeof(PropertyInfo).GetMethod(nameof(PropertyInfo.SetValue), new[] { typeof(object), typeof(object) })!, box, Convert(value, typeof(object)))
                : Call(Constant((FieldInfo)m), typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), new[] { typeof(object), typeof(object) })!, box, Convert(value, typeof(object)));
            return Lambda(Block(set, Constant(0)));
        }
        Expression target = isStatic ? null : TrustedSelf(owner);
        Expression member = m is PropertyInfo prop ? Property(target, prop) : Field(target, (FieldInfo)m);
        return Lambda(Block(Assign(member, value), Constant(0)));
    }

    private static bool IsStatic(MemberInfo m) => m switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        _ => false,
    };
}

/// <summary>Argument helpers the compiled glue calls.</summary>
internal static class LuaArgs
{
    public static T Self<T>(LuaState s, IntPtr L)
    {
        if (s.Objects.TryGet(L, 1, out object o) && o is T t)
        {
            DestroyedObjectException.ThrowIfDestroyed(o);
            return t;
        }
        // An object of the wrong type is named by its own type, and anything else by the Lua type
        // in slot 1.
        throw new LuaArgumentException(
            $"bad self ({LuaTypeNames.Of(typeof(T))} expected, got {(o is null ? LuaConvert.TypeName(L, 1) : LuaTypeNames.Of(o.GetType()))}); call methods with ':'");
    }

    public static T TrustedSelf<T>(LuaState s, IntPtr L)
    {
        object o = s.Objects.TrustedSelf(L);
        if (o is T t)
        {
            DestroyedObjectException.ThrowIfDestroyed(o);
            return t;
        }
        throw new LuaArgumentException($"bad self ({LuaTypeNames.Of(typeof(T))} expected, got {LuaConvert.TypeName(L, 1)})");
    }

    /// <summary>
    /// Returns the box itself, since unboxing to the struct type would copy it and the write would
    /// miss the script's object.
    /// </summary>
    public static object SelfBox(LuaState s, IntPtr L, Type t)
    {
        if (s.Objects.TryGet(L, 1, out object o) && t.IsInstanceOfType(o)) return o; // a struct: never an engine object
        throw new LuaArgumentException($"bad self ({LuaTypeNames.Of(t)} expected, got {LuaConvert.TypeName(L, 1)})");
    }

    public static T[] ReadParams<T>(LuaState s, IntPtr L, int first, int top)
    {
        // Both ends count: first 3 and top 5 give three elements, while top 2 gives n = 0 and an
        // empty array, not null.
        int n = top - first + 1;
        if (n <= 0) return Array.Empty<T>();
        var result = new T[n];
        for (int i = 0; i < n; i++) result[i] = LuaConvert<T>.Read(s, L, first + i);
        return result;
    }
}
