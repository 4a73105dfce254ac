using TriFret.Platform;

namespace TriFret.Game.Chart;

/// <summary>
/// Points <see cref="ChartLog"/> at the engine log, so that refused and broken charts are reported
/// where every other diagnostic goes. The chart components connect it once, the first time one of
/// them is used; the program may call <see cref="Connect"/> earlier, at start-up.
/// </summary>
public static class ChartEngineLog
{
    private static int connected;

    /// <summary>Sends every chart warning to <see cref="Log.Warning(string)"/> from now on.</summary>
    public static void Connect()
    {
        connected = 1;
        ChartLog.Sink = static message => Log.Warning(message);
    }

    /// <summary>Connects unless that already happened once (a sink set later by a test stays).</summary>
    internal static void EnsureConnected()
    {
        if (Interlocked.Exchange(ref connected, 1) == 0)
        {
            ChartLog.Sink = static message => Log.Warning(message);
        }
    }
}
