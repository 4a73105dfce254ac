using System.Buffers.Binary;
using System.Globalization;
using MeltySynth;

namespace TriFret.Platform.Audio.Synth;

/// <summary>A part of a MIDI file's sound, in seconds from its start.</summary>
public readonly record struct RenderSpan(double Start, double Length)
{
    public double End => Start + Length;
}

/// <summary>A MIDI file that cannot be rendered: unreadable, not MIDI, or broken.</summary>
public class MidiRenderException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The synthesizer failed part-way through a render: the SoundFont, not the MIDI file, is at fault.</summary>
public sealed class SoundFontRenderException(string message, Exception inner) : MidiRenderException(message, inner);

/// <summary>
/// Renders a MIDI file to a 48 kHz stereo clip with MeltySynth. Any thread; nothing is shared but the
/// SoundFont, which MeltySynth only reads. The whole file plays (a span is cut out of a render from
/// the start, since notes sounding at the span's start must be heard), followed by a tail for
/// releases and reverb. A peak limiter keeps the mix inside full scale.
/// </summary>
public static class MidiRenderer
{
    public const int SampleRate = 48000;

    /// <summary>
    /// Longest ring after the last event: the tail is rendered until the output falls below
    /// <see cref="TailFloorDb"/>, and never longer than this.
    /// </summary>
    public const double TailSeconds = 10.0;

    /// <summary>Level (dBFS, after the game's gain) below which a tail is silence and the render ends.</summary>
    public const double TailFloorDb = -80;

    /// <summary>Voices sounding at once: a dense string cluster needs this many before notes are stolen.</summary>
    public const int Polyphony = 256;

    /// <summary>Longest sound rendered (a file timed longer is refused: its clip would not fit in memory sensibly).</summary>
    public const double MaxSeconds = 20 * 60;

    /// <summary>Largest MIDI file read: far above any song (a long arrangement is a few hundred KB), far below memory trouble.</summary>
    public const long MaxFileBytes = 16 << 20;

    private const int Block = 1200;

    // MeltySynth's mix sits well below full scale at its default volume; this lifts it to a game level.
    private const float Gain = 1.6f;

    private const float Ceiling = 0.94f;

    // Limiter release per frame: the gain recovers with a 100 ms time constant.
    private static readonly float Recovery = 1 - MathF.Exp(-1f / (0.1f * SampleRate));

    /// <summary>Reads a MIDI file for <see cref="Render(MidiFile, SoundFont, string, RenderSpan?, Action{float}?, CancellationToken)"/>.</summary>
    public static MidiFile ReadMidi(string path) => ReadMidi(ReadBytes(path), path);

    /// <summary>
    /// The bytes of the MIDI file at <paramref name="path"/>: a regular file of at most
    /// <see cref="MaxFileBytes"/> (a FIFO or a device is refused unopened).
    /// </summary>
    /// <exception cref="MidiRenderException">The file is missing, not a regular file, too large or unreadable.</exception>
    public static byte[] ReadBytes(string path)
    {
        try
        {
            return BoundedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new MidiRenderException($"{path} cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>Parses MIDI bytes (a track missing its end-of-track event is mended first); <paramref name="name"/> is for the message.</summary>
    public static MidiFile ReadMidi(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (HeaderProblem(bytes) is { } problem)
        {
            throw new MidiRenderException($"{name} is not a MIDI file that can be played: {problem}.");
        }

        MidiFile midi;
        try
        {
            midi = new MidiFile(new MemoryStream(MidiPerform.Prepare(MidiRepair.EndTracks(bytes))));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new MidiRenderException($"{name} is not a MIDI file that can be played: {ex.Message}", ex);
        }

        // Deltas of more than four bytes can wrap round to negative times.
        return midi.Length >= TimeSpan.Zero
            ? midi
            : throw new MidiRenderException($"{name} is not a MIDI file that can be played: its events run backwards in time.");
    }

    // What the synthesizer's reader would take wrongly rather than refuse: it counts ticks per quarter
    // note whatever the division says, and a header declaring no tracks leaves it with nothing to time.
    private static string? HeaderProblem(byte[] bytes)
    {
        if (bytes.Length < 14 || !bytes.AsSpan(0, 4).SequenceEqual("MThd"u8))
        {
            return null;
        }

        var tracks = BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(10));
        var division = BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(12));
        return tracks <= 0 ? "its header declares no tracks"
            : division == 0 ? "its header gives 0 ticks per quarter note"
            : division < 0 ? $"it counts time in SMPTE frames ({-(sbyte)(division >> 8)} per second), not in beats"
            : null;
    }

    /// <summary>The longest clip a render of <paramref name="midi"/> can make, in seconds (its tail stops once silent).</summary>
    public static double RenderedSeconds(MidiFile midi, RenderSpan? span) =>
        span is { } s ? Math.Max(0, Math.Min(s.Length, midi.Length.TotalSeconds + TailSeconds - s.Start)) : midi.Length.TotalSeconds + TailSeconds;

    /// <summary>
    /// Renders <paramref name="midi"/> (or the part in <paramref name="span"/>, with a short fade
    /// in and out) through <paramref name="font"/>. <paramref name="progress"/> gets 0..1 as it goes.
    /// </summary>
    public static AudioClip Render(MidiFile midi, SoundFont font, string name, RenderSpan? span = null, Action<float>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(midi);
        ArgumentNullException.ThrowIfNull(font);
        CheckLength(midi, name);
        var data = new short[checked((int)(FramesAtMost(midi, span) * 2))];
        var written = 0;
        Run(midi, font, name, span, progress, block =>
        {
            block.CopyTo(data.AsSpan(written));
            written += block.Length;
        }, cancel);

        if (written < data.Length)
        {
            Array.Resize(ref data, written);
        }

        if (span is not null)
        {
            Fade(data, 0.5, 2.0);
        }

        var clip = AudioClip.FromPcm16(name, data, 2, SampleRate);
        clip.MusicEnd = MusicEnd(midi, span);
        return clip;
    }

    /// <summary>
    /// Renders the whole of <paramref name="midi"/> as <see cref="Render"/> does, written block by block
    /// into a 16-bit stereo WAV file at <paramref name="path"/> (a whole file or none): the song is never
    /// held in memory. Returns the frames written.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written (nothing is left behind).</exception>
    public static long RenderToFile(MidiFile midi, SoundFont font, string name, string path, Action<float>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(midi);
        ArgumentNullException.ThrowIfNull(font);
        CheckLength(midi, name);
        long frames = 0;
        WavFile.WriteStreaming(path, 2, SampleRate, writer => Run(midi, font, name, null, progress, block =>
        {
            writer.Write(block);
            frames += block.Length / 2;
        }, cancel));
        return frames;
    }

    // The frames a render of the span can make before its tail is cut short by silence.
    private static long FramesAtMost(MidiFile midi, RenderSpan? span)
    {
        var full = (long)Math.Round(RenderedSeconds(midi, null) * SampleRate);
        var skip = span is { } s0 ? Math.Clamp((long)Math.Round(s0.Start * SampleRate), 0, full) : 0;
        return Math.Min((long)Math.Round(RenderedSeconds(midi, span) * SampleRate), full - skip);
    }

    private delegate void PcmBlock(ReadOnlySpan<short> interleaved);

    // The render itself: each block of kept frames, limited and in 16 bits, goes to write in order.
    private static void CheckLength(MidiFile midi, string name)
    {
        if (RenderedSeconds(midi, null) > MaxSeconds)
        {
            throw new MidiRenderException($"{name} lasts {midi.Length.TotalMinutes:0} minutes; songs longer than {MaxSeconds / 60:0} minutes are not rendered.");
        }
    }

    private static void Run(MidiFile midi, SoundFont font, string name, RenderSpan? span, Action<float>? progress, PcmBlock write, CancellationToken cancel)
    {
        MidiFileSequencer sequencer;
        try
        {
            var synth = new Synthesizer(font, new SynthesizerSettings(SampleRate) { BlockSize = 64, MaximumPolyphony = Polyphony, EnableReverbAndChorus = true });
            ReverbSend.Tune(synth);
            sequencer = new MidiFileSequencer(synth) { OnSendMessage = ReverbSend.Message };
            sequencer.Play(midi, false);
            ReverbSend.StartDry(synth);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw Failed(name, 0, ex);
        }

        // Nothing sounds past the full render, so a span starting beyond it renders no further than its end.
        var full = (long)Math.Round(RenderedSeconds(midi, null) * SampleRate);
        var skip = span is { } s0 ? Math.Clamp((long)Math.Round(s0.Start * SampleRate), 0, full) : 0;
        var keep = FramesAtMost(midi, span);
        var total = skip + keep;
        var musicEnd = (long)Math.Round(midi.Length.TotalSeconds * SampleRate);
        var floor = (float)Math.Pow(10, TailFloorDb / 20);
        var left = new float[Block];
        var right = new float[Block];
        var limiter = new MixLimiter(Gain, Ceiling, Recovery);
        var pcm = new short[Block * 2];
        long done = 0;
        while (done < total)
        {
            cancel.ThrowIfCancellationRequested();
            var count = (int)Math.Min(Block, total - done);
            try
            {
                sequencer.Render(left.AsSpan(0, count), right.AsSpan(0, count));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A SoundFont that passed its probe can still fail on a key or a bend the probe did not play.
                throw Failed(name, done, ex);
            }
            var from = (int)Math.Clamp(skip - done, 0, count);
            // The limiter runs over the skipped part too, so an excerpt is the whole render's sound.
            var written = 2 * (count - from);
            var loudest = limiter.Process(left.AsSpan(0, count), right.AsSpan(0, count), from, pcm.AsSpan(0, written));

            if (written > 0)
            {
                write(pcm.AsSpan(0, written));
            }

            done += count;
            progress?.Invoke((float)done / total);
            if (done > musicEnd && loudest < floor)
            {
                // The tail has rung out.
                break;
            }
        }

        progress?.Invoke(1);
    }

    /// <summary>Where the music of a render ends in its clip (the tail rings on after it); null when the clip holds no end.</summary>
    public static double? MusicEnd(MidiFile midi, RenderSpan? span)
    {
        ArgumentNullException.ThrowIfNull(midi);
        var end = midi.Length.TotalSeconds - (span?.Start ?? 0);
        return end >= 0 && (span is null || end <= span.Value.Length) ? end : null;
    }

    private static SoundFontRenderException Failed(string name, long frame, Exception ex) =>
        new(string.Create(CultureInfo.InvariantCulture, $"The synthesizer failed {frame / (double)SampleRate:0.0} s into {name} ({ex.GetType().Name}: {ex.Message.TrimEnd().TrimEnd('.')})"), ex);

    // An excerpt starts and stops mid-music: fade it in and out.
    private static void Fade(short[] data, double inSeconds, double outSeconds)
    {
        var frames = data.Length / 2;
        var fadeIn = Math.Min(frames, (int)(inSeconds * SampleRate));
        var fadeOut = Math.Min(frames, (int)(outSeconds * SampleRate));
        for (var i = 0; i < frames; i++)
        {
            var g = Math.Min(1.0, Math.Min(i / (double)fadeIn, (frames - 1 - i) / (double)fadeOut));
            if (g < 1)
            {
                data[2 * i] = (short)(data[2 * i] * g);
                data[(2 * i) + 1] = (short)(data[(2 * i) + 1] * g);
            }
        }
    }
}
