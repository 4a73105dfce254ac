namespace TriFret.Game.Chart;

/// <summary>
/// Where the chart code reports the few things it logs (a refused or broken chart, once per
/// load). The chart code depends on nothing but the base library; the program points
/// <see cref="Sink"/> at the engine log at start-up. Until then warnings are dropped.
/// </summary>
public static class ChartLog
{
    private static volatile Action<string> sink = static _ => { };

    /// <summary>Receives each warning line. Setting null restores the silent default.</summary>
    public static Action<string>? Sink
    {
        get => sink;
        set => sink = value ?? (static _ => { });
    }

    internal static void Warning(string message) => sink(message);
}
