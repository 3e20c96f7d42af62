using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace SaffronLoop.Engine;

/// <summary>
/// raylib's trace lines go to the engine's log instead of the terminal. raylib has one trace callback per
/// process, so the log it writes to is process-wide too: the last window's.
/// </summary>
internal static unsafe class RaylibLog
{
    private static ILog? s_log;

    /// <summary>Sends raylib's warnings and errors to <paramref name="log"/>.</summary>
    public static void RouteTo(ILog log)
    {
        s_log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var log = s_log;
            if (log is null)
                return;
            string message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal:
                    log.Error(message);
                    break;
                case TraceLogLevel.Warning:
                    log.Warning(message);
                    break;
                default:
                    log.Info(message);
                    break;
            }
        }
        catch (Exception)
        {
            // nothing may unwind into raylib
        }
    }
}
