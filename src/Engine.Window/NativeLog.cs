using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Window;

/// <summary>Sends the native library's warnings and errors to the engine's log; its chatter is dropped.</summary>
internal static class NativeLog
{
    public static unsafe void Route()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string message = "Graphics: " + Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error)
                Log.Error(message);
            else if (level >= (int)TraceLogLevel.Warning)
                Log.Warning(message);
        }
        catch (Exception)
        {
            // An exception must not cross back into native code.
        }
    }
}
