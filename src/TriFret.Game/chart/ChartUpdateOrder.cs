using TriFret.Platform;

namespace TriFret.Game.Chart;

/// <summary>
/// Update orders (<see cref="UpdateOrderAttribute"/>) of the chart components. The chart steps first,
/// then the synchroniser compares it with the song (comparing with last frame's chart would make its
/// correction oscillate), then everything else at order 0 reads the corrected chart.
/// </summary>
internal static class ChartUpdateOrder
{
    public const int Source = -200;

    public const int Synchroniser = -190;
}
