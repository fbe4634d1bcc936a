using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Raylib_cs;

using Ringfall.Engine;

namespace Ringfall.Desktop.Platform;

/// <summary>
/// Routes raylib's own messages into the game log: raylib prints to standard output by default, which must
/// stay free for the attempt lines. Its information lines (about 130 at every start) are the log file's, at
/// debug level; its warnings and errors stay what they are.
/// </summary>
internal static unsafe class RaylibLogBridge
{
    private static Log? _log;

    public static void Attach(Log log)
    {
        _log = log;
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            Log? log = _log;
            if (log is null) return;
            LogLevel? mapped = (TraceLogLevel)level switch
            {
                TraceLogLevel.Info => LogLevel.Debug,
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                _ => null,
            };
            if (mapped is null) return;
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            log.Write(mapped.Value, "raylib: " + message);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code; a lost log line is the lesser harm.
        }
    }
}
