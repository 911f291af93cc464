using System.Reflection;
using System.Runtime.InteropServices;

namespace Tidewright.Lua.Native;

/// <summary>
/// Loads the LuaJIT runtime once per process. It is opened with RTLD_GLOBAL before any native module so the
/// modules' lua_* symbols bind to the very same runtime our P/Invoke layer calls. Libraries are found by soname.
/// </summary>
public static partial class LuaRuntime
{
    public const string LuaJitSoname = "libluajit-5.1.so.2";

    private const int RTLD_NOW = 0x002;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly object Gate = new();
    private static IntPtr _handle;
    private static string _loadError;
    private static readonly Dictionary<string, IntPtr> Modules = new(StringComparer.Ordinal);

    /// <summary>The dlopen handle of the runtime; loads it on first use.</summary>
    public static IntPtr Handle
    {
        get
        {
            EnsureLoaded();
            return _handle;
        }
    }

    /// <summary>Loads the runtime; throws a <see cref="LuaException"/> naming the package when it is missing.</summary>
    public static void EnsureLoaded()
    {
        if (_handle != IntPtr.Zero) return;
        lock (Gate)
        {
            if (_handle != IntPtr.Zero) return;
            if (_loadError != null) throw new LuaException(_loadError);
            IntPtr h = OpenGlobal(LuaJitSoname, out string why);
            if (h == IntPtr.Zero)
            {
                _loadError = $"cannot load the LuaJIT runtime {LuaJitSoname} (package libluajit-5.1-2): {why}";
                throw new LuaException(_loadError);
            }
            _handle = h;
        }
    }

    // registered before any code of this assembly runs: some P/Invokes bind when their caller is compiled
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver() => NativeLibrary.SetDllImportResolver(typeof(LuaRuntime).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LuaNative.Lib) return IntPtr.Zero;
        EnsureLoaded();
        return _handle;
    }

    private static IntPtr OpenGlobal(string soname, out string why)
    {
        why = null;
        if (!OperatingSystem.IsLinux())
        {
            // elsewhere the loader's default sharing is all we can ask for
            if (NativeLibrary.TryLoad(soname, out IntPtr any)) return any;
            why = "not found";
            return IntPtr.Zero;
        }
        IntPtr h;
        try { h = LibC.dlopen(soname, RTLD_NOW | RTLD_GLOBAL); }
        catch (DllNotFoundException) { h = LibDl.dlopen(soname, RTLD_NOW | RTLD_GLOBAL); }
        catch (EntryPointNotFoundException) { h = LibDl.dlopen(soname, RTLD_NOW | RTLD_GLOBAL); }
        if (h == IntPtr.Zero) why = DlError() ?? "not found";
        return h;
    }

    private static string DlError()
    {
        try { return Marshal.PtrToStringUTF8(LibC.dlerror()); }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// The address of a module's opener (a lua_CFunction) from the library with the given soname, or zero with
    /// the reason in <paramref name="error"/>. The runtime is loaded first so the module links against it.
    /// </summary>
    public static IntPtr FindExport(string soname, string export, out string error)
    {
        EnsureLoaded();
        error = null;
        lock (Gate)
        {
            if (!Modules.TryGetValue(soname, out IntPtr lib))
            {
                try { lib = NativeLibrary.Load(soname); }
                catch (Exception e)
                {
                    error = $"cannot load native library {soname}: {e.Message}";
                    return IntPtr.Zero;
                }
                Modules[soname] = lib;
            }
            if (NativeLibrary.TryGetExport(lib, export, out IntPtr fn)) return fn;
            error = $"native library {soname} has no export {export}";
            return IntPtr.Zero;
        }
    }

    private static partial class LibC
    {
        [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
        internal static partial IntPtr dlopen(string file, int mode);

        [LibraryImport("libc.so.6")]
        internal static partial IntPtr dlerror();
    }

    // glibc before 2.34 keeps dlopen in libdl
    private static partial class LibDl
    {
        [LibraryImport("libdl.so.2", StringMarshalling = StringMarshalling.Utf8)]
        internal static partial IntPtr dlopen(string file, int mode);
    }
}
