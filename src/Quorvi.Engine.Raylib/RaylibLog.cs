using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvi.Engine.Raylib;

/// <summary>Raylib's own messages go to the engine's log, with its times and its file, instead of straight to the console.</summary>
internal static unsafe class RaylibLog
{
    private static int installed;

    /// <summary>Routes the messages from now on; before the window opens, so its messages are routed too.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        string message;
        try
        {
            message = Logging.GetLogMessage((nint)text, (nint)args);
        }
        catch (Exception)
        {
            // Nothing may be thrown back into Raylib; without the formatter the format still says what happened.
            message = new string(text);
        }
        Write((TraceLogLevel)level, message);
    }

    internal static void Write(TraceLogLevel level, string message)
    {
        switch (level)
        {
            case TraceLogLevel.Fatal:
                Log.Error("Raylib: " + message);
                // Raylib ends the process after a fatal message: the line must be on disk first.
                Log.Flush(TimeSpan.FromSeconds(2));
                break;
            case TraceLogLevel.Error:
                Log.Error("Raylib: " + message);
                break;
            case TraceLogLevel.Warning:
                Log.Info("Raylib warning: " + message);
                break;
            default:
                Log.Info("Raylib: " + message);
                break;
        }
    }
}
