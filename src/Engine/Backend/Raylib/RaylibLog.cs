using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidewright.Engine.Backend.Raylib;

/// <summary>
/// Sends raylib's own messages into the engine log (warnings and errors; information only when asked), and
/// lets the shader compiler collect what raylib says while it compiles, so a failed shader is logged with its
/// error under its own name.
/// </summary>
internal static unsafe class RaylibLog
{
    private static StringBuilder _capture;
    public static bool Verbose;

    public static void Install() => RL.SetTraceLogCallback(&OnTrace);

    public static void BeginCapture() => _capture = new StringBuilder();

    public static string EndCapture()
    {
        string s = _capture?.ToString() ?? "";
        _capture = null;
        return s;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string msg = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var kind = (TraceLogLevel)level;
            if (_capture is not null && kind >= TraceLogLevel.Warning)
            {
                _capture.AppendLine(msg);
                return;
            }
            if (kind >= TraceLogLevel.Error) Log.Error("raylib: " + msg);
            else if (kind == TraceLogLevel.Warning) Log.Warning("raylib: " + msg);
            else if (Verbose) Log.Info("raylib: " + msg);
        }
        catch
        {
            // nothing may unwind into native code
        }
    }
}
