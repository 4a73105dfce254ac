namespace TriFret.Game.Visuals;

/// <summary>Frequency ratio of one band of each width (two to the power of the fraction).</summary>
internal static class Octaves
{
    public const float One = 2.0f;
    public const float OneHalf = 1.41421f;
    public const float OneThird = 1.2599f;
    public const float OneSixth = 1.12246f;
    public const float OneTwelveth = 1.05946f;
    public const float OneTwentyFourth = 1.0293f;
}

/// <summary>A span of frequencies in hertz.</summary>
internal readonly record struct FrequencyRange(float lower, float upper);

/// <summary>How positions along a row of levels are repeated, mirrored or reversed.</summary>
public readonly record struct FrequencyTransform(float repeat, bool clamp, bool alternate, bool reverse, bool flipLevel);

/// <summary>
/// Frequencies on a logarithmic 0..1 scale between the ends of a base range, band tables, range
/// presets and decibels. The base range is one setting for the whole process: every one-argument
/// conversion reads it and <see cref="SetBaseFrequency(FrequencyBase)"/> changes it.
/// </summary>
public static partial class Frequency
{
    public const float LowestMidiFrequency = 8.18f;
    public const float HighestMidiFrequency = 12543.85f;
    public const float LowestAudibleFrequency = 19.44544f;
    public const float HighestAudibleFrequency = 19912.13f;

    private static readonly FrequencyRange[] BasePresets =
    [
        new(19.44544f, 19912.13f),
        new(8.175798f, 12543.86f),
    ];

    private static readonly FrequencyRange[] AudiblePresets =
    [
        new(0, 0), new(20, 20000), new(20, 60), new(60, 250), new(250, 500),
        new(500, 2000), new(2000, 4000), new(4000, 6000), new(6000, 20000),
    ];

    private static readonly FrequencyRange[] MidiPresets =
    [
        new(0, 0), new(130.8128f, 523.2511f), new(65.41f, 1046.5f), new(65.41f, 2093f), new(41.2f, 2637.02f),
        new(41.2f, 3135.96f), new(27.5f, 4186.009f), new(20.60172f, 12543.86f), new(8.175798f, 12543.86f),
    ];

    private static readonly float[][] BandTables =
    [
        [20f, 20000f],
        [20f, 60f, 250f, 500f, 2000f, 4000f, 6000f, 20000f],
        Geometric(1000, 1, 1f / 3, -5, 3),
        Geometric(1000, 0.5, 1f / 3, -11, 7),
        Geometric(1000, 1.0 / 3, 0, -16, 12),
        Geometric(1000, 1.0 / 6, 0, -33, 25),
        Geometric(1000, 1.0 / 12, 0, -67, 51),
        Pitches(16, 135),
    ];

    private static float lower = 19.44544f;
    private static float upper = 19912.13f;

    public static float lowerBaseFrequency => lower;

    public static float upperBaseFrequency => upper;

    public static void SetBaseFrequency(float lowerFrequency, float upperFrequency)
    {
        lower = lowerFrequency;
        upper = upperFrequency;
    }

    public static void SetBaseFrequency(FrequencyBase frequencyBase)
    {
        GetRange(frequencyBase, out var lo, out var hi);
        SetBaseFrequency(lo, hi);
    }

    public static void GetRange(FrequencyBase frequencyBase, out float lowerFrequency, out float upperFrequency)
    {
        var range = BasePresets[(int)frequencyBase];
        lowerFrequency = range.lower;
        upperFrequency = range.upper;
    }

    public static void GetRangePreset(out float lowerFrequency, out float upperFrequency, int preset, FrequencyBase mode)
    {
        var range = (mode == FrequencyBase.Midi ? MidiPresets : AudiblePresets)[preset];
        lowerFrequency = range.lower;
        upperFrequency = range.upper;
    }

    /// <summary>The shared edge array of a table; callers only read it.</summary>
    public static float[] GetBands(BandOption option) => BandTables[(int)option];

    /// <summary>The number of edges of a table; it has one band fewer.</summary>
    public static int GetBandCount(BandOption option) => BandTables[(int)option].Length;

    public static float LinearizeFrequency(float f, float lowerFrequency, float upperFrequency) =>
        (MathF.Log10(f) - MathF.Log10(lowerFrequency)) / (MathF.Log10(upperFrequency) - MathF.Log10(lowerFrequency));

    public static float LinearizeFrequency(float f) => LinearizeFrequency(f, lower, upper);

    public static float UnlinearizeFrequency(float x, float lowerFrequency, float upperFrequency)
    {
        var lo = MathF.Log10(lowerFrequency);
        return MathF.Pow(10f, lo + ((MathF.Log10(upperFrequency) - lo) * Math.Clamp(x, 0f, 1f)));
    }

    public static float UnlinearizeFrequency(float x) => UnlinearizeFrequency(x, lower, upper);

    public static int FrequencyToArrayIndex(float f, int n, float lowerFrequency, float upperFrequency) =>
        (int)MathF.Floor(LinearizeFrequency(f, lowerFrequency, upperFrequency) * (n - 1));

    public static int FrequencyToArrayIndex(float f, int n) => FrequencyToArrayIndex(f, n, lower, upper);

    /// <summary>Maps a position 0..1 along a row onto the sub-span lower..upper of the base scale.</summary>
    public static float RemapLinearFrequency(float t, float lowerFrequency, float upperFrequency)
    {
        // An unset end (a custom range of 0 Hz) falls back to that end of the base scale.
        var a = Usable(lowerFrequency) ? LinearizeFrequency(lowerFrequency) : 0f;
        var b = Usable(upperFrequency) ? LinearizeFrequency(upperFrequency) : 1f;
        var x = a + ((b - a) * t);
        return float.IsNaN(x) ? 0f : Math.Clamp(x, 0f, 1f);
    }

    private static bool Usable(float frequency) => frequency > 0f && float.IsFinite(frequency);

    public static float TransformLinearFrequency(float x, FrequencyTransform transform)
    {
        if (!transform.clamp)
        {
            var a = transform.repeat * x;
            x = transform.alternate ? PingPong(a, 1f) : a % 1f;
        }

        return transform.reverse ? 1f - x : x;
    }

    public static int FrequencyToSpectrumIndex(float f, int n, float sampleRate) =>
        Math.Min((int)(2f * f * (n - 1) / sampleRate), n - 1);

    public static float SpectrumIndexToFrequency(int i, int n, float sampleRate) => sampleRate * 0.5f * i / (n - 1);

    public static float LinearToDecibel(float x) => Math.Clamp(20f * MathF.Log10(x), -80f, 0f);

    public static float DecibelToLinear(float d) => MathF.Pow(10f, d / 20f);

    /// <summary>0 at or below −40 dB, 0.25 at 0 dB, 0.00625 per decibel between.</summary>
    public static float LinearToVelicityDecibel01(float x) => MathF.Max(((LinearToDecibel(x) + 80f) * 0.0125f) - 0.5f, 0f) * 0.5f;

    public static float OctavesFromFrequencyBand(float lowerFrequency, float upperFrequency) => MathF.Log(upperFrequency / lowerFrequency) / 0.6931472f;

    public static float CenterFrequency(float upperFrequency, float lowerFrequency) => MathF.Sqrt(upperFrequency * lowerFrequency);

    public static float UpperFrequency(float f, float ratio) => f * ratio;

    public static float LowerFrequency(float f, float ratio) => f / ratio;

    public static float BandWidth(float f, float ratio) => (f * ratio) - (f / ratio);

    public static float Velocity(float w, float f) => w * f;

    public static float WaveLength(float v, float f) => v / f;

    public static float FrequencyToTime(float f) => 1f / f;

    public static float TimeToFrequency(float period) => 1f / period;

    public static float WaveToFrequency(float w, float v) => v / w;

    public static float FrequencyFromAngle(float w) => w / 6.2831855f;

    /// <summary>a reduced into 0..length (floored remainder), clamped.</summary>
    public static float Repeat(float a, float length) => Math.Clamp(a - (MathF.Floor(a / length) * length), 0f, length);

    public static float PingPong(float a, float length) => length - MathF.Abs(Repeat(a, 2f * length) - length);

    /// <summary>20 Hz, base · 2^(k·step + shift) for k = first … last, 20000 Hz.</summary>
    private static float[] Geometric(double baseFrequency, double step, double shift, int first, int last)
    {
        var edges = new List<float> { 20f };
        for (var k = first; k <= last; k++)
        {
            edges.Add((float)(baseFrequency * Math.Pow(2, (k * step) + shift)));
        }

        edges.Add(20000f);
        return [.. edges];
    }

    /// <summary>20 Hz, the equal-tempered pitches of MIDI notes first … last, 20000 Hz.</summary>
    private static float[] Pitches(int first, int last)
    {
        var edges = new List<float> { 20f };
        for (var n = first; n <= last; n++)
        {
            edges.Add((float)(440 * Math.Pow(2, (n - 69) / 12.0)));
        }

        edges.Add(20000f);
        return [.. edges];
    }
}
