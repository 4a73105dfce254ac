using System.Globalization;
using System.Runtime.InteropServices;

namespace TriFret.Platform.Native;

/// <summary>
/// Asks the sound server for a short playback buffer before the device opens. The window library's
/// device takes the sound server's default buffer (about 20 ms through PulseAudio), and it offers
/// no setting for it; PulseAudio's client library reads the buffer length it requests from
/// PULSE_LATENCY_MSEC in the process environment. A value the user set is kept.
/// </summary>
internal static partial class SoundServerLatency
{
    /// <summary>Requested buffer, milliseconds: a 7.5 ms callback period and about 9 ms heard latency without underruns under load here.</summary>
    public const int RequestedMilliseconds = 10;

    private const string Variable = "PULSE_LATENCY_MSEC";

    /// <summary>
    /// Sets the request in the native environment (the managed one is not what the server's library
    /// reads). Call on the main thread before the device or any thread that reads the environment starts.
    /// </summary>
    public static void Request() => Request(RequestedMilliseconds, replace: false);

    /// <summary>
    /// Asks for a buffer of <paramref name="milliseconds"/> for devices opened from now on;
    /// <paramref name="replace"/> false keeps a request already made (by the user or earlier).
    /// </summary>
    public static void Request(int milliseconds, bool replace)
    {
        if (!OperatingSystem.IsLinux() || (!replace && Environment.GetEnvironmentVariable(Variable) is { Length: > 0 }))
        {
            return;
        }

        try
        {
            _ = SetEnv(Variable, milliseconds.ToString(CultureInfo.InvariantCulture), replace ? 1 : 0);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
