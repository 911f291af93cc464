using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tidewright.Engine;

namespace Tidewright.Lua;

/// <summary>
/// Plain data members (fields, and auto-property getters) of numbers, booleans and enums are read through
/// the FFI of LuaJIT: the script's __index calls straight into a native entry with the userdata's payload
/// pointer and gets a double back, with no stack work at all; compiled script code makes it a direct call.
/// This is only safe because such a read runs no user code that could call back into scripts. A failure sets
/// the state's error flag, which the script side turns into an error.
/// </summary>
internal static unsafe class FastAccessors
{
    private sealed class Getter
    {
        public ObjectTranslator Objects;
        public int* Flag;
        public Func<object, double> Read;
        // a member of an engine object, which may have been destroyed since the script took it
        public bool Engine;
    }

    private static readonly object Gate = new();
    private static Getter[] _getters = new Getter[64];
    private static int _count;
    // ids of closed states' getters, given out again, so the table holds only what live states use
    private static readonly Stack<int> _free = new();

    public static readonly IntPtr Entry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, double>)&Get;

    /// <summary>Whether a member qualifies, and the kind it reads as ("number" or "boolean").</summary>
    public static bool Qualifies(MemberInfo m, out bool boolean)
    {
        Type t;
        switch (m)
        {
            case FieldInfo f when !f.IsStatic && !f.IsLiteral:
                t = f.FieldType;
                break;
            case PropertyInfo p when p.GetMethod is { IsPublic: true, IsStatic: false } g
                                     && g.IsDefined(typeof(CompilerGeneratedAttribute), false) && (!g.IsVirtual || g.IsFinal):
                t = p.PropertyType;
                break;
            default:
                boolean = false;
                return false;
        }
        boolean = t == typeof(bool);
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        return boolean || t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(uint)
               || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(long);
    }

    public static int Register(ObjectTranslator objects, int* flag, MemberInfo m)
    {
        ParameterExpression o = Expression.Parameter(typeof(object), "o");
        Type owner = m.DeclaringType!;
        Expression target = owner.IsValueType ? Expression.Unbox(o, owner) : Expression.Convert(o, owner);
        Expression value = m is PropertyInfo p ? Expression.Property(target, p) : Expression.Field(target, (FieldInfo)m);
        Type vt = value.Type.IsEnum ? Enum.GetUnderlyingType(value.Type) : value.Type;
        if (vt != value.Type) value = Expression.Convert(value, vt);
        Expression asDouble = vt == typeof(bool)
            ? Expression.Condition(value, Expression.Constant(1.0), Expression.Constant(0.0))
            : Expression.Convert(value, typeof(double));
        var read = Expression.Lambda<Func<object, double>>(asDouble, o).Compile();
        var getter = new Getter { Objects = objects, Flag = flag, Read = read, Engine = typeof(EngineObject).IsAssignableFrom(owner) };
        lock (Gate)
        {
            if (_free.TryPop(out int id))
            {
                _getters[id] = getter;
                return id;
            }
            if (_count == _getters.Length)
            {
                var grown = new Getter[_getters.Length * 2];
                Array.Copy(_getters, grown, _count);
                _getters = grown;
            }
            _getters[_count] = getter;
            return _count++;
        }
    }

    /// <summary>Drops the getters of a closed state, so it can be collected, and frees their ids.</summary>
    public static void Release(ObjectTranslator objects)
    {
        lock (Gate)
        {
            for (int i = 0; i < _count; i++)
            {
                if (!ReferenceEquals(_getters[i]?.Objects, objects)) continue;
                _getters[i] = null;
                _free.Push(i);
            }
        }
    }

    /// <summary>Ids handed out so far, free ones included; for leak checks.</summary>
    internal static int Capacity
    {
        get { lock (Gate) return _count; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static double Get(IntPtr payload, int id)
    {
        Getter g = null;
        try
        {
            g = _getters[id];
            object o = g.Objects.FromPayload(payload);
            if (g.Engine && o is EngineObject { IsDestroyed: true })
            {
                // the script side hands it to the plain getter, which names the object
                *g.Flag = 2;
                return 0;
            }
            if (o is not null) return g.Read(o);
        }
        catch (Exception)
        {
            // a wrong or stale self; reported through the flag below
        }
        if (g is not null) *g.Flag = 1;
        return 0;
    }
}
