using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TriFret.Platform.Native;

/// <summary>
/// Routes Raylib's trace lines into the engine log (Raylib otherwise prints to standard output)
/// and lets the audio device read the lines that describe it. Installed once per process.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly Lock Gate = new();
    private static bool installed;

    /// <summary>Raised for every Raylib line, on the thread that logged it.</summary>
    public static event Action<string>? LineLogged;

    public static void Install()
    {
        lock (Gate)
        {
            if (installed)
            {
                return;
            }

            Raylib.SetTraceLogCallback(&OnLine);
            installed = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        LineLogged?.Invoke(message);
        Log.Write(
            (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                _ => LogLevel.Debug,
            },
            "raylib: " + message.Trim());
    }
}
