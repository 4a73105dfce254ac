using System.Globalization;

namespace TriFret.Platform.Audio;

/// <summary>
/// Asks the PulseAudio server (through pactl) how much sound is queued between this process's
/// playback stream and the speaker: the stream's buffer latency plus the sink's latency.
/// </summary>
internal static class PulseLatencyProbe
{
    /// <summary>Latency in seconds, or null when there is no pactl, no server or no stream of ours.</summary>
    public static double? Measure()
    {
        var text = SystemTool.Run("pactl", ["list", "sink-inputs"], TimeSpan.FromSeconds(2));
        return text is null ? null : Parse(text, Environment.ProcessId);
    }

    /// <summary>Reads the first sink input of process <paramref name="pid"/> from pactl's listing.</summary>
    public static double? Parse(string listing, int pid)
    {
        var ours = $"application.process.id = \"{pid.ToString(CultureInfo.InvariantCulture)}\"";
        foreach (var block in listing.Split("Sink Input #", StringSplitOptions.RemoveEmptyEntries))
        {
            if (!block.Contains(ours, StringComparison.Ordinal))
            {
                continue;
            }

            var buffer = Microseconds(block, "Buffer Latency:");
            var sink = Microseconds(block, "Sink Latency:");
            if (buffer is null && sink is null)
            {
                return null;
            }

            return ((buffer ?? 0) + (sink ?? 0)) / 1e6;
        }

        return null;
    }

    private static double? Microseconds(string block, string label)
    {
        var at = block.IndexOf(label, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        var rest = block.AsSpan(at + label.Length).TrimStart();
        var end = rest.IndexOf(' ');
        return end > 0 && double.TryParse(rest[..end], NumberStyles.Float, CultureInfo.InvariantCulture, out var us) ? us : null;
    }
}
