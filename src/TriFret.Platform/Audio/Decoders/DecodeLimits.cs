using System.Globalization;

namespace TriFret.Platform.Audio;

/// <summary>
/// What a sound file may ask of the decoder. Every allocation a decoder makes is bounded by these,
/// whatever the file's header claims: a clip holds at most <see cref="MaxSamples"/> 16-bit samples
/// (345.6 MB, thirty minutes of 48 kHz stereo), and decoding one needs at most twice that (the
/// decoded chunks and the finished clip), plus the file's own bytes.
/// </summary>
public static class DecodeLimits
{
    public const int MaxChannels = 8;

    public const int MinSampleRate = 8000;

    public const int MaxSampleRate = 192000;

    /// <summary>Longest clip, in seconds.</summary>
    public const int MaxSeconds = 30 * 60;

    /// <summary>Most interleaved samples in one clip: thirty minutes of 48 kHz stereo.</summary>
    public const long MaxSamples = MaxSeconds * 48000L * 2;

    /// <summary>Largest sound file read from disk.</summary>
    public const long MaxFileBytes = 1L << 30;

    /// <summary>Throws the typed error when a stream's format is outside what the engine plays.</summary>
    public static void CheckFormat(string name, string format, int channels, int rate, long offset = -1)
    {
        if (channels < 1 || channels > MaxChannels)
        {
            throw new AudioDecodeException(name, channels < 1 ? AudioDecodeError.Corrupt : AudioDecodeError.Unsupported, $"the {format} stream has {channels} channels (1 to {MaxChannels} are played)", offset);
        }

        if (rate < MinSampleRate || rate > MaxSampleRate)
        {
            throw new AudioDecodeException(name, rate < 1 ? AudioDecodeError.Corrupt : AudioDecodeError.Unsupported, $"the {format} stream's sample rate is {rate} Hz ({MinSampleRate} to {MaxSampleRate} Hz are played)", offset);
        }
    }

    /// <summary>Throws the typed error when <paramref name="frames"/> of the given format would pass the length or memory bound.</summary>
    public static void CheckLength(string name, string format, long frames, int channels, int rate, long offset = -1)
    {
        if (frames > (long)MaxSeconds * rate || frames * channels > MaxSamples)
        {
            throw new AudioDecodeException(
                name,
                AudioDecodeError.Unsupported,
                $"the {format} stream holds more than {frames.ToString(CultureInfo.InvariantCulture)} frames, longer than a clip may be ({MaxSeconds / 60} minutes, at most {MaxSamples.ToString(CultureInfo.InvariantCulture)} samples)",
                offset);
        }
    }
}

/// <summary>
/// Decoded samples gathered in chunks, so that growing never copies and never allocates more than
/// the samples themselves; the length bound is checked as samples arrive.
/// </summary>
internal sealed class PcmBuffer(string name, string format, int channels, int rate)
{
    private const int ChunkSamples = 1 << 18;

    private readonly List<short[]> chunks = [];
    private readonly List<int> filled = [];

    public long Count { get; private set; }

    /// <summary>Room for <paramref name="samples"/> more samples; fill all of it before asking again.</summary>
    public Span<short> Append(int samples)
    {
        var after = Count + samples;
        if (after > DecodeLimits.MaxSamples || after / channels > (long)DecodeLimits.MaxSeconds * rate)
        {
            DecodeLimits.CheckLength(name, format, after / channels, channels, rate);
        }

        if (chunks.Count == 0 || filled[^1] + samples > chunks[^1].Length)
        {
            chunks.Add(new short[Math.Max(ChunkSamples, samples)]);
            filled.Add(0);
        }

        var span = chunks[^1].AsSpan(filled[^1], samples);
        filled[^1] += samples;
        Count = after;
        return span;
    }

    /// <summary>The first <paramref name="samples"/> samples gathered, in one array.</summary>
    public short[] ToArray(long samples)
    {
        var result = new short[samples];
        var at = 0;
        for (var i = 0; i < chunks.Count && at < result.Length; i++)
        {
            var take = Math.Min(filled[i], result.Length - at);
            chunks[i].AsSpan(0, take).CopyTo(result.AsSpan(at));
            at += take;
        }

        return result;
    }
}
