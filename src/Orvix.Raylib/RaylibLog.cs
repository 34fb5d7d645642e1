using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Orvix.Raylib;

/// <summary>
/// Sends Raylib's own messages through the engine log, so a failed shader compile or a GL warning lands where every
/// other message does instead of on standard output. Raylib's chatty information lines are dropped.
/// </summary>
internal static class RaylibLog
{
    public static unsafe void Install()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Write(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var message = "Raylib: " + Logging.GetLogMessage((nint)format, (nint)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning:
                    Log.Warning(message);
                    break;
                case TraceLogLevel.Error or TraceLogLevel.Fatal:
                    Log.Error(message);
                    break;
            }
        }
        catch (Exception)
        {
            // An exception must never unwind into native code; a lost log line is the lesser harm.
        }
    }
}
