using MeltySynth;
using TriFret.Platform.Audio.Synth;
using TriFret.Testing;

namespace TriFret.Platform.Tests.Audio.Synth;

/// <summary>The game's SoundFont, built once for all tests, and a small band arrangement.</summary>
internal static class SynthFixtures
{
    private static readonly Lazy<byte[]> FontBytes = new(GameSoundFont.Build);
    private static readonly Lazy<SoundFont> Font = new(() => new SoundFont(new MemoryStream(FontBytes.Value)));

    public static byte[] GameFontBytes => FontBytes.Value;

    public static SoundFont GameFont => Font.Value;

    public static byte[] Band(int bars = 4) => BandMidi.Build(bars);

    /// <summary>Peak and RMS of interleaved 16-bit frames, as fractions of full scale.</summary>
    public static (double Peak, double Rms) Level(ReadOnlySpan<short> data)
    {
        double peak = 0, sum = 0;
        foreach (var v in data)
        {
            peak = Math.Max(peak, Math.Abs(v / 32768.0));
            sum += v / 32768.0 * (v / 32768.0);
        }

        return (peak, Math.Sqrt(sum / Math.Max(1, data.Length)));
    }
}
