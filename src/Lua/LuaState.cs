using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Tidewright.Engine;
using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

/// <summary>
/// One embedded LuaJIT state. Main thread only. Construction opens the standard libraries and our base
/// helpers (error wrappers, the file loader hook for require/dofile, print to the engine log); the host then
/// opens native modules, registers classes, adds search paths and calls <see cref="Start"/>.
/// Every call from C# into scripts is protected and leaves the stack as it found it.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private IntPtr _main;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly List<GCHandle> _handles = new();
    private readonly ConcurrentQueue<int> _deadRefs = new();
    private volatile int _deadCount;
    private LuaFileUtils _fileUtils;
    private bool _started;
    internal int CallbackDepth;

    /// <summary>How deep calls from scripts into C# may nest (script to C# to script and so on).</summary>
    public const int MaxCallDepth = 200;

    // the thread that runs now: the main thread, or the coroutine a callback was entered from
    internal IntPtr CurrentL;
    internal readonly ObjectTranslator Objects;
    internal readonly LuaBindings Bindings;
    internal readonly LuaStringCache Strings = new();
    internal readonly LuaStringPushCache PushedStrings = new();

    // set by the FFI fast path when a read fails; one per state, read by its own scripts
    internal readonly int* FastFlag = (int*)NativeMemory.AllocZeroed(4);
    internal bool FastAccess;

    internal int TracebackRef, Wrap1Ref, WrapNRef, GetTableRef, SetTableRef, GcRef, InstanceMetaRef, StaticMetaRef;
    private int _helpersRef, _csRef;

    public LuaState(LuaFileUtils fileUtils = null)
    {
        LuaRuntime.EnsureLoaded();
        _fileUtils = fileUtils;
        _main = luaL_newstate();
        if (_main == IntPtr.Zero) throw new LuaException("cannot create a Lua state (out of memory)");
        CurrentL = _main;
        lua_atpanic(_main, LuaCallbacks.PanicEntry);
        luaL_openlibs(_main);
        Objects = new ObjectTranslator(this);
        Bindings = new LuaBindings(this);
        InstallCore();
    }

    /// <summary>The main thread's lua_State*.</summary>
    public IntPtr MainThread => _main;

    /// <summary>The lua_State* to use now: inside a call from a script this is the calling thread.</summary>
    public IntPtr L => CurrentL;

    public bool IsClosed => _main == IntPtr.Zero;

    /// <summary>True while a script is calling into C#: the state cannot be closed until that call returns.</summary>
    public bool IsInScriptCall => CallbackDepth > 0;

    /// <summary>The file source for require, dofile and <see cref="DoFile"/>; by default the installed <see cref="LuaFileUtils.Instance"/>.</summary>
    public LuaFileUtils FileUtils
    {
        get => _fileUtils ?? LuaFileUtils.Instance;
        set => _fileUtils = value;
    }

    /// <summary>Reads every script file through a callback (file name to bytes, null when missing).</summary>
    public void SetLoader(Func<string, byte[]> reader) => _fileUtils = new DelegateFileUtils(reader);

    /// <summary>Adds a folder to the script search path; it must be a full path.</summary>
    public void AddSearchPath(string fullPath, bool front = false) => FileUtils.AddSearchPath(fullPath, front);

    public bool RemoveSearchPath(string fullPath) => FileUtils.RemoveSearchPath(fullPath);

    /// <summary>Runs the binding layer's own base scripts (update beats, routine helpers). Safe to call twice.</summary>
    public void Start()
    {
        CheckOpen();
        if (_started) return;
        _started = true;
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        try
        {
            LoadChunk(L, LuaBaseScripts.Start, "=tidewright.start");
            lua_pushlightuserdata(L, LuaCallbacks.ErrorMarker);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _csRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _helpersRef);
            ProtectedCall(L, 3, 0, top);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal bool Started => _started;

    private void InstallCore()
    {
        IntPtr L = _main;
        lua_settop(L, 0);
        // until the base script's own handler stands
        TracebackRef = RefGlobalPath(L, "debug.traceback");

        lua_newtable(L);
        int cs = lua_gettop(L);
        SetRawFunction(L, cs, "log", new DelegateCallback(this, "print", PrintToLog));
        SetRawFunction(L, cs, "logerror", new DelegateCallback(this, "logerror", LogErrorFromScript));
        SetRawFunction(L, cs, "searcher", new DelegateCallback(this, "require", SearchModule));
        SetRawFunction(L, cs, "loadfile", new DelegateCallback(this, "loadfile", LoadFileHook));
        SetRawFunction(L, cs, "routine_wait", new DelegateCallback(this, "coroutine.wait", RoutineWait));
        SetRawFunction(L, cs, "routine_stop", new DelegateCallback(this, "coroutine.stop", RoutineStop));
        SetRawFunction(L, cs, "isdead", new DelegateCallback(this, "IsNil", IsDestroyedObject));
        LuaConvert.PushString(L, "fastget");
        lua_pushlightuserdata(L, FastAccessors.Entry);
        lua_rawset(L, cs);
        LuaConvert.PushString(L, "fastflag");
        lua_pushlightuserdata(L, (IntPtr)FastFlag);
        lua_rawset(L, cs);
        lua_pushvalue(L, cs);
        _csRef = luaL_ref(L, LUA_REGISTRYINDEX);

        LoadChunk(L, LuaBaseScripts.Core, "=tidewright.core");
        lua_pushlightuserdata(L, LuaCallbacks.ErrorMarker);
        lua_pushvalue(L, cs);
        ProtectedCall(L, 2, 1, cs);
        int h = lua_gettop(L);
        luaL_unref(L, LUA_REGISTRYINDEX, TracebackRef);
        TracebackRef = RefField(L, h, "traceback");
        Wrap1Ref = RefField(L, h, "wrap1");
        WrapNRef = RefField(L, h, "wrapN");
        GetTableRef = RefField(L, h, "gettable");
        SetTableRef = RefField(L, h, "settable");
        GcRef = RefField(L, h, "gc");
        InstanceMetaRef = RefField(L, h, "instance_meta");
        StaticMetaRef = RefField(L, h, "static_meta");
        LuaConvert.PushString(L, "fast");
        lua_rawget(L, h);
        FastAccess = lua_toboolean(L, -1) != 0;
        lua_pop(L, 1);
        lua_pushvalue(L, h);
        _helpersRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, 0);
    }

    internal int HelperRef(string name)
    {
        IntPtr L = CurrentL;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _helpersRef);
        int r = RefField(L, lua_gettop(L), name);
        lua_pop(L, 1);
        return r;
    }

    private int RefField(IntPtr L, int table, string name)
    {
        LuaConvert.PushString(L, name);
        lua_rawget(L, table);
        if (lua_type(L, -1) == (int)LuaType.Nil) throw new LuaException($"base script helper '{name}' is missing");
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private int RefGlobalPath(IntPtr L, string path)
    {
        if (!PushPath(L, path, false))
        {
            lua_pop(L, 1);
            return LUA_REFNIL;
        }
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void SetRawFunction(IntPtr L, int table, string name, LuaCallback cb)
    {
        LuaConvert.PushString(L, name);
        PushCallback(L, cb);
        lua_rawset(L, table);
    }

    // ---- calls ---------------------------------------------------------------------------------------

    internal void CheckOpen()
    {
        if (_main == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState), "the Lua state has been closed");
    }

    /// <summary>Pushes the traceback handler and the referenced function; returns the top to restore.</summary>
    internal int BeginCall(IntPtr L, int reference, int nargs)
    {
        if (_deadCount != 0) DrainDeadRefs(L);
        int top = lua_gettop(L);
        if (lua_checkstack(L, nargs + 3) == 0) throw new LuaException("the Lua stack cannot grow for this call");
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        return top;
    }

    // The typed calls work relative to the top, so they need no lua_gettop: below the arguments lie the
    // function and the traceback handler. They push at most six values; every entry into a C function
    // and the main thread guarantee LUA_MINSTACK (20) free slots, so they skip lua_checkstack.

    internal void BeginTypedCall(IntPtr L, int reference)
    {
        if (_deadCount != 0) DrainDeadRefs(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Pops the handler, the function and the arguments pushed so far, after a push failed.</summary>
    internal static void AbandonTypedCall(IntPtr L, int pushed) => lua_settop(L, -(pushed + 2) - 1);

    internal void EndTypedCall(IntPtr L, int nargs)
    {
        int status = lua_pcall(L, nargs, 0, -(nargs + 2));
        if (status != 0) throw TypedCallError(L, status);
        lua_settop(L, -2);
    }

    internal TResult EndTypedCall<TResult>(IntPtr L, int nargs)
    {
        int status = lua_pcall(L, nargs, 1, -(nargs + 2));
        if (status != 0) throw TypedCallError(L, status);
        int at = lua_gettop(L);
        try { return LuaConvert<TResult>.Read(this, L, at); }
        catch (LuaArgumentException e)
        {
            throw new LuaException("bad result: " + e.Message.Replace("bad argument #" + at + " ", ""));
        }
        finally { lua_settop(L, at - 2); }
    }

    private static LuaException TypedCallError(IntPtr L, int status)
    {
        string msg = ErrorText(L, -1, status);
        lua_settop(L, -3);
        return new LuaException(msg) { FromScript = true };
    }

    internal void EndCall(IntPtr L, int nargs, int nresults, int top)
    {
        int status = lua_pcall(L, nargs, nresults, top + 1);
        if (status != 0) throw CallError(L, status, top);
    }

    /// <summary>Calls the function below nargs arguments above <paramref name="top"/> with the traceback handler; throws on error.</summary>
    internal void ProtectedCall(IntPtr L, int nargs, int nresults, int top)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_insert(L, top + 1);
        int status = lua_pcall(L, nargs, nresults, top + 1);
        if (status != 0) throw CallError(L, status, top);
        lua_remove(L, top + 1);
    }

    /// <summary>The error at the top of the stack as an exception; the stack is reset to top.</summary>
    internal LuaException CallError(IntPtr L, int status, int top)
    {
        string msg = ErrorText(L, -1, status);
        lua_settop(L, top);
        return new LuaException(msg) { FromScript = true };
    }

    private static string ErrorText(IntPtr L, int idx, int status)
    {
        int t = lua_type(L, idx);
        if (t == (int)LuaType.String || t == (int)LuaType.Number)
        {
            nuint len;
            byte* p = lua_tolstring(L, idx, &len);
            if (p != null) return Encoding.UTF8.GetString(p, (int)len);
        }
        return status switch
        {
            LUA_ERRMEM => "not enough memory",
            LUA_ERRERR => "error in the error handler",
            _ => $"(error object is a {LuaConvert.TypeName(L, idx)} value)",
        };
    }

    internal object[] CollectResults(IntPtr L, int from)
    {
        int n = lua_gettop(L) - from;
        if (n <= 0) return Array.Empty<object>();
        var results = new object[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(L, from + 1 + i);
        return results;
    }

    /// <summary>Loads a chunk; a syntax error throws. Leaves the chunk function on the stack.</summary>
    internal void LoadChunk(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        // a UTF-8 byte order mark is not Lua
        if (chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF) chunk = chunk.Slice(3);
        int nameLen = Encoding.UTF8.GetByteCount(chunkName);
        Span<byte> name = nameLen < 256 ? stackalloc byte[nameLen + 1] : new byte[nameLen + 1];
        Encoding.UTF8.GetBytes(chunkName, name);
        name[nameLen] = 0;
        int status;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        {
            status = luaL_loadbuffer(L, c, (nuint)chunk.Length, n);
        }
        if (status != 0)
        {
            string msg = ErrorText(L, -1, status);
            lua_pop(L, 1);
            throw new LuaException(msg);
        }
    }

    internal void LoadChunk(IntPtr L, string chunk, string chunkName) => LoadChunk(L, Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs a chunk of script text, named "LuaState.cs" unless told; returns its results.</summary>
    public object[] DoString(string chunk, string chunkName = "LuaState.cs")
    {
        CheckOpen();
        if (chunk is null) throw new ArgumentNullException(nameof(chunk));
        return DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);
    }

    /// <summary>Runs a chunk and reads its first result as T.</summary>
    public T DoString<T>(string chunk, string chunkName = "LuaState.cs")
    {
        CheckOpen();
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        try
        {
            LoadChunk(L, Encoding.UTF8.GetBytes(chunk), chunkName);
            ProtectedCall(L, 0, 1, top);
            return LuaConvert<T>.Read(this, L, top + 1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs a chunk given as bytes.</summary>
    public object[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        CheckOpen();
        IntPtr L = CurrentL;
        if (_deadCount != 0) DrainDeadRefs(L);
        int top = lua_gettop(L);
        try
        {
            LoadChunk(L, chunk, chunkName);
            ProtectedCall(L, 0, LUA_MULTRET, top);
            return CollectResults(L, top);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs a script file read through the file source; a missing file throws.</summary>
    public object[] DoFile(string fileName)
    {
        CheckOpen();
        byte[] bytes = ReadScript(fileName);
        if (bytes is null) throw new LuaException($"cannot open {fileName}: no such script file");
        return DoBuffer(bytes, "@" + ChunkFileName(fileName));
    }

    /// <summary>True when the file source has the file.</summary>
    public bool FileExists(string fileName) => ReadScript(fileName) is not null;

    private byte[] ReadScript(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        try
        {
            return FileUtils.ReadFile(fileName);
        }
        catch (Exception e)
        {
            Log.Error($"Reading script {fileName} failed: {e.Message}");
            return null;
        }
    }

    private static string ChunkFileName(string fileName)
    {
        string name = fileName.Replace("#A", "");
        return name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
    }

    // ---- references ---------------------------------------------------------------------------------

    internal void ReleaseRef(int reference)
    {
        if (_main == IntPtr.Zero) return;
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            QueueRelease(reference);
            return;
        }
        luaL_unref(CurrentL, LUA_REGISTRYINDEX, reference);
    }

    internal void QueueRelease(int reference)
    {
        if (_main == IntPtr.Zero) return;
        _deadRefs.Enqueue(reference);
        Interlocked.Increment(ref _deadCount);
    }

    private void DrainDeadRefs(IntPtr L)
    {
        while (_deadRefs.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref _deadCount);
            luaL_unref(L, LUA_REGISTRYINDEX, r);
        }
    }

    /// <summary>Takes a reference to the value at idx (any kind but nil).</summary>
    internal int RefValue(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal bool RawEquals(LuaBaseRef a, LuaBaseRef b)
    {
        if (IsClosed) return false;
        IntPtr L = CurrentL;
        a.Push(L);
        b.Push(L);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return eq;
    }

    internal IntPtr PointerOf(LuaBaseRef r)
    {
        if (IsClosed || !r.IsAlive) return IntPtr.Zero;
        IntPtr L = CurrentL;
        r.Push(L);
        IntPtr p = lua_topointer(L, -1);
        lua_pop(L, 1);
        return p;
    }

    /// <summary>Pushes a C# callback as a bare C closure (its failures come back as the error marker).</summary>
    internal void PushCallback(IntPtr L, LuaCallback cb)
    {
        GCHandle h = GCHandle.Alloc(cb);
        _handles.Add(h);
        lua_pushlightuserdata(L, GCHandle.ToIntPtr(h));
        lua_pushcclosure(L, LuaCallbacks.DispatchEntry, 1);
    }

    /// <summary>Pushes a C# callback wrapped so that its failures raise script errors.</summary>
    internal void PushWrapped(IntPtr L, LuaCallback cb, bool manyResults = false)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, manyResults ? WrapNRef : Wrap1Ref);
        PushCallback(L, cb);
        ProtectedCall(L, 1, 1, top);
    }

    internal IntPtr HandleOf(object target)
    {
        GCHandle h = GCHandle.Alloc(target);
        _handles.Add(h);
        return GCHandle.ToIntPtr(h);
    }

    // ---- garbage collection ----------------------------------------------------------------------------

    /// <summary>Runs a full collection cycle (finalizers run protected).</summary>
    public void Collect() => CallGc("collect", 0);

    /// <summary>Runs one incremental step of the given size; true when it finished a cycle.</summary>
    public bool StepGC(int kilobytes = 0) => CallGc("step", kilobytes);

    /// <summary>Memory in use by the state, in kilobytes.</summary>
    public int MemoryKB => IsClosed ? 0 : lua_gc(_main, LUA_GCCOUNT, 0);

    private bool CallGc(string what, int n)
    {
        CheckOpen();
        IntPtr L = CurrentL;
        if (_deadCount != 0) DrainDeadRefs(L);
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, GcRef);
            LuaConvert.PushString(L, what);
            lua_pushnumber(L, n);
            ProtectedCall(L, 2, 1, top);
            return lua_toboolean(L, -1) != 0;
        }
        catch (LuaException e)
        {
            Log.Error("Lua garbage collection: " + e.Message);
            return false;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Logs and repairs a stack left unbalanced by raw API use; the host may call it each frame.</summary>
    public void CheckTop()
    {
        if (IsClosed) return;
        int n = lua_gettop(_main);
        if (n != 0)
        {
            Log.Warning($"Lua stack has {n} values left over; clearing it");
            lua_settop(_main, 0);
        }
    }

    /// <summary>Number of entries in the registry; for leak checks.</summary>
    internal int RegistryCount()
    {
        IntPtr L = CurrentL;
        int count = 0;
        lua_pushnil(L);
        while (lua_next(L, LUA_REGISTRYINDEX) != 0)
        {
            if (lua_type(L, -1) != (int)LuaType.Number || lua_type(L, -2) != (int)LuaType.Number) count++;
            lua_pop(L, 1);
        }
        return count;
    }

    /// <summary>Releases everything; calling it again does nothing.</summary>
    public void Close()
    {
        if (_main == IntPtr.Zero) return;
        if (CallbackDepth > 0)
        {
            Log.Error("LuaState.Close called from inside a script call; refused");
            return;
        }
        StopAllRoutines();
        IntPtr L = _main;
        lua_settop(L, 0);
        lua_close(L);
        _main = IntPtr.Zero;
        CurrentL = IntPtr.Zero;
        // the finalizers that lua_close ran needed these; now nothing can call them
        foreach (GCHandle h in _handles) h.Free();
        _handles.Clear();
        NativeMemory.Free(FastFlag);
        Objects.Clear();
        FastAccessors.Release(Objects);
        PushedStrings.Clear();
        while (_deadRefs.TryDequeue(out _)) { }
        _deadCount = 0;
    }

    public void Dispose() => Close();
}
