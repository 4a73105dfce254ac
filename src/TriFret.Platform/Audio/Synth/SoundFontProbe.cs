using System.Buffers.Binary;
using System.Globalization;
using MeltySynth;

namespace TriFret.Platform.Audio.Synth;

/// <summary>A SoundFont file that cannot be used; the message says why, as a phrase fitting after the file's name.</summary>
public sealed class SoundFontException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Loads a SoundFont that comes from outside and tries it before any song is trusted to it.
/// MeltySynth checks that sample points lie inside the sample data, but a font that loads can still
/// throw deep inside a render (a zero-length or backwards loop runs its voice off the end of the data,
/// a negative or absurd sample rate or tuning sends it outside at once), and a chunk size that lies
/// can make its reader loop or allocate gigabytes. So: only a regular file of at most
/// <see cref="MaxBytes"/> is opened; its RIFF layout is walked first; and a loaded font must pass
/// <see cref="Check"/>: every region its presets reach is checked for the faults that only show late
/// in a note, then every preset plays a short note at the lowest and highest key of each region.
/// Any thread; a few hundred milliseconds for a large General MIDI font.
/// </summary>
internal static class SoundFontProbe
{
    /// <summary>Largest SoundFont opened (its samples are held in memory whole): 512 MiB.</summary>
    public const long MaxBytes = 512L << 20;

    /// <summary>Part of every kept verdict: bumped when the checks change, so fonts are tried again.</summary>
    public const string Version = "1";

    // The probe renders at the renderer's rate, so pitch steps are the ones a song meets.
    private const int Rate = MidiRenderer.SampleRate;

    // A note is held this long, then released for as long again.
    private const int HeldFrames = Rate / 100;

    private const int NotesAtOnce = 16;

    // The highest sample rate taken as meant (the format's own range stops well below it).
    private const int MaxSampleRate = 384_000;

    // Headroom above a region's top key for pitch bend (the General MIDI default range).
    private const float BendSemitones = 2;

    private static readonly string[] Lists = ["INFO", "sdta", "pdta"];

    /// <summary>
    /// Opens and parses the SoundFont at <paramref name="path"/>. Throws <see cref="SoundFontException"/>
    /// when its content is not a SoundFont MeltySynth can read safely, and <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be opened (not a regular file, too large,
    /// unreadable).
    /// </summary>
    public static SoundFont Load(string path)
    {
        using var file = BoundedFile.OpenRead(path, MaxBytes);
        if (Layout(file) is { } fault)
        {
            throw new SoundFontException(fault);
        }

        file.Position = 0;
        try
        {
            return new SoundFont(file);
        }
        catch (EndOfStreamException ex)
        {
            throw new SoundFontException($"is cut short ({Clean(ex.Message)})", ex);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException and not IOException and not UnauthorizedAccessException)
        {
            throw new SoundFontException($"is not a SoundFont that can be read ({Clean(ex.Message)})", ex);
        }
    }

    /// <summary>
    /// What is wrong with the RIFF layout of the file in <paramref name="stream"/>, or null. The walk
    /// steps through the file exactly as MeltySynth's reader will (RIFF "sfbk", then the INFO, sdta and
    /// pdta lists, each read until its stated end is reached, the next starting where the reader
    /// stopped), refusing what would make that reader loop or allocate past the file: a sub-chunk
    /// whose size is negative or runs past the end of the file.
    /// </summary>
    public static string? Layout(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var length = stream.Length;
        Span<byte> header = stackalloc byte[12];
        stream.Position = 0;
        if (!Read(stream, header) || !header[..4].SequenceEqual("RIFF"u8) || !header[8..12].SequenceEqual("sfbk"u8))
        {
            return "is not a SoundFont (no RIFF \"sfbk\" header)";
        }

        long at = 12;
        foreach (var list in Lists)
        {
            stream.Position = at;
            if (!Read(stream, header) || !header[..4].SequenceEqual("LIST"u8) || !header[8..12].SequenceEqual(System.Text.Encoding.ASCII.GetBytes(list)))
            {
                return $"has no {list} list where one must be (offset {at})";
            }

            var end = at + 8 + BinaryPrimitives.ReadInt32LittleEndian(header[4..8]);
            at += 12;
            while (at < end)
            {
                stream.Position = at;
                if (!Read(stream, header[..8]))
                {
                    return $"is cut short inside its {list} list (offset {at})";
                }

                var size = BinaryPrimitives.ReadInt32LittleEndian(header[4..8]);
                if (size < 0 || at + 8 + size > length)
                {
                    return $"has a chunk in its {list} list whose size ({size}) does not fit the file (offset {at})";
                }

                // What the reader takes of each chunk: version numbers are read whole whatever the size says, samples in pairs of bytes.
                var id = header[..4];
                at += 8 + (id.SequenceEqual("ifil"u8) || id.SequenceEqual("iver"u8) ? 4 : id.SequenceEqual("smpl"u8) ? size & ~1 : size);
            }
        }

        return null;
    }

    /// <summary>
    /// Null when <paramref name="font"/> can be trusted with songs; otherwise what is wrong with it,
    /// naming the preset. Checks every region its presets reach, then plays every preset.
    /// </summary>
    public static string? Check(SoundFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        var presets = Playable(font);
        if (presets.Count == 0)
        {
            return "has no presets";
        }

        foreach (var preset in presets)
        {
            if (RegionFault(preset) is { } fault)
            {
                return fault;
            }
        }

        var synth = NewSynth(font);
        var left = new float[HeldFrames];
        var right = new float[HeldFrames];
        foreach (var preset in presets)
        {
            try
            {
                if (Play(synth, preset, left, right) is { } fault)
                {
                    return fault;
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                return $"{Name(preset)} fails when played ({ex.GetType().Name}: {Clean(ex.Message)})";
            }
        }

        return null;
    }

    /// <summary>The presets a song can reach: the first of each bank and program (MeltySynth plays that one).</summary>
    private static List<Preset> Playable(SoundFont font)
    {
        var seen = new HashSet<(int, int)>();
        return font.Presets.Where(p => seen.Add((p.BankNumber, p.PatchNumber))).ToList();
    }

    /// <summary>The regions a preset sounds with: each preset zone with each instrument zone it overlaps, and the keys and velocities they share.</summary>
    private static IEnumerable<(PresetRegion Preset, InstrumentRegion Instrument, int KeyLow, int KeyHigh, int Velocity)> Regions(Preset preset)
    {
        foreach (var p in preset.Regions)
        {
            foreach (var i in p.Instrument.Regions)
            {
                var low = Math.Max(Math.Max(p.KeyRangeStart, i.KeyRangeStart), 0);
                var high = Math.Min(Math.Min(p.KeyRangeEnd, i.KeyRangeEnd), 127);
                var velocityLow = Math.Max(Math.Max(p.VelocityRangeStart, i.VelocityRangeStart), 1);
                var velocityHigh = Math.Min(Math.Min(p.VelocityRangeEnd, i.VelocityRangeEnd), 127);
                if (low <= high && velocityLow <= velocityHigh)
                {
                    yield return (p, i, low, high, velocityHigh);
                }
            }
        }
    }

    /// <summary>
    /// The faults a short note cannot show: a looped region whose loop is empty or backwards, or
    /// shorter than one step of the sample at its highest key, walks off the end of the sample data
    /// only after it has played the data in between (seconds, for a large font); a sample rate of zero
    /// or less never moves, or moves backwards, out of the data.
    /// </summary>
    private static string? RegionFault(Preset preset)
    {
        foreach (var (p, i, _, high, _) in Regions(preset))
        {
            var sample = i.Sample;
            if (sample.SampleRate <= 0 || sample.SampleRate > MaxSampleRate)
            {
                return $"{Name(preset)} plays the sample \"{sample.Name}\" with a sample rate of {sample.SampleRate.ToString(CultureInfo.InvariantCulture)} Hz";
            }

            if (i.SampleModes == LoopMode.NoLoop)
            {
                continue;
            }

            var loop = (long)i.SampleEndLoop - i.SampleStartLoop;
            if (loop <= 0)
            {
                return $"{Name(preset)} plays the sample \"{sample.Name}\" with an empty or backwards loop ({i.SampleStartLoop.ToString(CultureInfo.InvariantCulture)} to {i.SampleEndLoop.ToString(CultureInfo.InvariantCulture)})";
            }

            var step = Step(p, i, high + BendSemitones);
            if (!double.IsFinite(step) || step >= loop)
            {
                return $"{Name(preset)} plays the sample \"{sample.Name}\" with a loop of {loop.ToString(CultureInfo.InvariantCulture)} points, shorter than its step at key {high.ToString(CultureInfo.InvariantCulture)}";
            }
        }

        return null;
    }

    /// <summary>Sample points advanced per output frame at <paramref name="key"/>, as MeltySynth tunes a region.</summary>
    private static double Step(PresetRegion p, InstrumentRegion i, float key)
    {
        var scale = 0.01 * (p.ScaleTuning + i.ScaleTuning);
        var tune = p.CoarseTune + i.CoarseTune + (0.01 * (p.FineTune + i.FineTune));
        var semitones = (scale * (key - i.RootKey)) + tune;
        return (double)i.Sample.SampleRate / Rate * Math.Pow(2, semitones / 12);
    }

    /// <summary>Plays the lowest and highest key of every region of <paramref name="preset"/> at its top velocity, a few at a time; null when all went well.</summary>
    private static string? Play(Synthesizer synth, Preset preset, float[] left, float[] right)
    {
        synth.Reset();
        // Drum kits sit on banks from 128 up and are reached from the percussion channel.
        var drums = preset.BankNumber >= 128;
        var channel = drums ? 9 : 0;
        synth.ProcessMidiMessage(channel, 0xB0, 0x00, drums ? preset.BankNumber - 128 : preset.BankNumber);
        synth.ProcessMidiMessage(channel, 0xC0, preset.PatchNumber, 0);
        var notes = Regions(preset)
            .SelectMany(r => new[] { (Key: r.KeyLow, r.Velocity), (Key: r.KeyHigh, r.Velocity) })
            .Distinct()
            .ToList();
        for (var from = 0; from < notes.Count; from += NotesAtOnce)
        {
            var batch = notes.Skip(from).Take(NotesAtOnce).ToList();
            foreach (var (key, velocity) in batch)
            {
                synth.NoteOn(channel, key, velocity);
            }

            synth.Render(left, right);
            if (!Finite(left) || !Finite(right))
            {
                return $"{Name(preset)} plays as noise (its samples come out as infinities or NaN)";
            }

            foreach (var (key, _) in batch)
            {
                synth.NoteOff(channel, key);
            }

            synth.Render(left, right);
            if (!Finite(left) || !Finite(right))
            {
                return $"{Name(preset)} plays as noise (its samples come out as infinities or NaN)";
            }

            // Long releases would otherwise keep every earlier batch sounding through the later ones.
            synth.NoteOffAll(immediate: true);
        }

        return null;
    }

    private static Synthesizer NewSynth(SoundFont font) =>
        new(font, new SynthesizerSettings(Rate) { BlockSize = 64, MaximumPolyphony = 256, EnableReverbAndChorus = true });

    private static bool Finite(ReadOnlySpan<float> block)
    {
        foreach (var v in block)
        {
            if (!float.IsFinite(v))
            {
                return false;
            }
        }

        return true;
    }

    private static string Name(Preset preset) =>
        string.Create(CultureInfo.InvariantCulture, $"its preset {preset.BankNumber}:{preset.PatchNumber} \"{preset.Name}\"");

    private static bool Read(Stream stream, Span<byte> into)
    {
        var got = 0;
        while (got < into.Length)
        {
            var n = stream.Read(into[got..]);
            if (n == 0)
            {
                return false;
            }

            got += n;
        }

        return true;
    }

    private static string Clean(string message) => message.TrimEnd().TrimEnd('.');
}
