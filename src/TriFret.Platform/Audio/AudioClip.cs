namespace TriFret.Platform.Audio;

/// <summary>
/// A piece of sound as interleaved 16-bit PCM frames: held in memory (decoded whole, see
/// <see cref="AudioDecoder"/>, or made in code), or streamed from a WAV file read in blocks as it
/// plays (<see cref="OpenStreamed"/>: long rendered songs). Their length, channel count and rate never
/// change. Immutable once built, except the clips a microphone capture writes into, so clips
/// are shared freely between sources and threads.
/// </summary>
public sealed class AudioClip : ISharedAsset
{
    private AudioClip(string name, short[] data, int channels, int frequency)
    {
        Name = name;
        Data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    private AudioClip(string name, ClipStream stream)
    {
        Name = name;
        Data = [];
        Stream = stream;
        Channels = stream.Channels;
        Frequency = stream.Frequency;
        Samples = stream.Frames;
    }

    /// <summary>The clip's name: the file or resource it came from, or the name given in code.</summary>
    public string Name { get; }

    /// <summary>Channels per frame (1 mono, 2 stereo, ...).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in frames (samples per channel).</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>
    /// Seconds into the clip at which its music ends and only a ringing tail follows (a render of a
    /// MIDI file); null when the clip is music to its end. Set once by whoever makes the clip.
    /// </summary>
    public double? MusicEnd { get; set; }

    /// <summary>Interleaved frames; the mixer and the spectrum read them directly. Empty for a streamed clip.</summary>
    internal short[] Data { get; }

    /// <summary>Where a streamed clip's frames come from; null for a clip held in memory.</summary>
    internal ClipStream? Stream { get; }

    /// <summary>True when the frames are read from a file as they are needed rather than held in memory.</summary>
    public bool IsStreamed => Stream is not null;

    /// <summary>
    /// A clip streamed from the 16-bit PCM WAV file at <paramref name="path"/> (as <see cref="WavFile"/>
    /// writes it): only the blocks around where it plays are in memory. The file stays open while the
    /// clip lives and may be deleted meanwhile.
    /// </summary>
    /// <exception cref="AudioDecodeException">Not a 16-bit PCM WAV file, or its data is cut short.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static AudioClip OpenStreamed(string path, string? name = null) =>
        new(name ?? Path.GetFileName(path), ClipStream.Open(path));

    /// <summary>
    /// The file at <paramref name="path"/> streamed when it is a 16-bit PCM WAV file lasting longer than
    /// <paramref name="aboveSeconds"/>; null otherwise (any other file, which is then to be decoded,
    /// and nothing is left open). Never throws for what the file holds.
    /// </summary>
    public static AudioClip? TryOpenStreamed(string path, double aboveSeconds)
    {
        try
        {
            return ClipStream.TryOpen(path, aboveSeconds) is { } stream ? new AudioClip(Path.GetFileName(path), stream) : null;
        }
        catch (Exception ex) when (ex is AudioDecodeException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Makes a clip from interleaved float samples in −1..1 (values outside are clipped).
    /// </summary>
    /// <exception cref="ArgumentException">Channels or rate not positive, or a partial frame.</exception>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        Validate(interleaved.Length, channels, frequency);
        var data = new short[interleaved.Length];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = ToPcm16(interleaved[i]);
        }

        return new AudioClip(name, data, channels, frequency);
    }

    /// <summary>Makes a clip that owns the given interleaved 16-bit frames (not copied).</summary>
    public static AudioClip FromPcm16(string name, short[] interleaved, int channels, int frequency)
    {
        Validate(interleaved.Length, channels, frequency);
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>Makes a silent clip of the given length, for captures to write into.</summary>
    public static AudioClip CreateSilent(string name, int frames, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Validate(0, channels, frequency);
        return new AudioClip(name, new short[checked(frames * channels)], channels, frequency);
    }

    /// <summary>
    /// Copies frames from <paramref name="offsetFrames"/> into <paramref name="destination"/> as
    /// interleaved floats in −1..1, wrapping to the start when the end is passed.
    /// </summary>
    public void GetData(Span<float> destination, int offsetFrames)
    {
        if (Stream is { } stream)
        {
            GetStreamed(stream, destination, offsetFrames);
            return;
        }

        if (Data.Length == 0)
        {
            destination.Clear();
            return;
        }

        var index = (int)((long)offsetFrames * Channels % Data.Length);
        if (index < 0)
        {
            index += Data.Length;
        }

        for (var i = 0; i < destination.Length; i++)
        {
            destination[i] = Data[index] * (1f / 32768f);
            if (++index == Data.Length)
            {
                index = 0;
            }
        }
    }

    /// <summary>
    /// Copies interleaved frames from <paramref name="offsetFrames"/> (no wrapping; frames past the
    /// end read as silence) into <paramref name="destination"/>, from memory or from the file. Any thread.
    /// </summary>
    internal void ReadPcm(long offsetFrames, Span<short> destination)
    {
        if (Stream is { } stream)
        {
            stream.Read(offsetFrames, destination);
            return;
        }

        var from = (int)Math.Clamp(offsetFrames * Channels, 0, Data.Length);
        var n = Math.Min(destination.Length, Data.Length - from);
        Data.AsSpan(from, n).CopyTo(destination);
        destination[n..].Clear();
    }

    // As the in-memory path: whole reads from the file, wrapping to the start past the end.
    private void GetStreamed(ClipStream stream, Span<float> destination, int offsetFrames)
    {
        var total = (long)Samples * Channels;
        if (total == 0)
        {
            destination.Clear();
            return;
        }

        var index = (long)offsetFrames * Channels % total;
        if (index < 0)
        {
            index += total;
        }

        Span<short> buffer = stackalloc short[4096 - (4096 % Channels)];
        var done = 0;
        while (done < destination.Length)
        {
            // Reads start on a frame; a destination that is not whole frames ends mid-frame.
            var n = (int)Math.Min(Math.Min(buffer.Length, destination.Length - done), total - index);
            var frames = (n + Channels - 1) / Channels;
            var part = buffer[..(frames * Channels)];
            stream.Read(index / Channels, part);
            for (var i = 0; i < n; i++)
            {
                destination[done + i] = part[i] * (1f / 32768f);
            }

            done += n;
            index = (index + n) % total;
        }
    }

    public override string ToString() => $"{Name} ({Samples} frames, {Channels} ch, {Frequency} Hz)";

    internal static short ToPcm16(float value)
    {
        var scaled = value * 32768f;
        if (scaled >= 32767f)
        {
            return short.MaxValue;
        }

        return scaled <= -32768f ? short.MinValue : (short)MathF.Round(scaled);
    }

    private static void Validate(int sampleCount, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (sampleCount % channels != 0)
        {
            throw new ArgumentException($"{sampleCount} samples is not a whole number of {channels}-channel frames.");
        }
    }
}
