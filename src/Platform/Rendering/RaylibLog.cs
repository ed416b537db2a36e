using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Empinada.Platform.Core;
using Raylib_cs;

namespace Empinada.Platform.Rendering;

/// <summary>Routes raylib's own log into the game's log: warnings and errors only.</summary>
internal static unsafe class RaylibLog
{
    private static bool installed;
    private static readonly object Gate = new();

    [ThreadStatic] private static int suppressed;

    /// <summary>Installs the callback once per process (idempotent).</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (installed) return;
            installed = true;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetTraceLogCallback(&OnLog);
        }
    }

    /// <summary>While the scope lives, raylib lines from this thread are dropped (the caller reports the failure itself).</summary>
    public static Scope Suppress()
    {
        suppressed++;
        return new Scope();
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose() => suppressed--;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (suppressed > 0 || level < (int)TraceLogLevel.Warning) return;
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + message);
            else Log.Warning("raylib: " + message);
        }
        catch (Exception)
        {
            // An exception must never unwind into native code.
        }
    }
}
