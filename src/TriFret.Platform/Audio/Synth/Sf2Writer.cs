/*
 * Serialises presets, instruments and samples into the bytes of a SoundFont file, built in memory
 * in one forward pass. The records link by position: a preset zone's Target is an index into the
 * instrument list, an instrument zone's Target an index into the sample list, so the order of the
 * lists passed to Write matters. Begin and Chunk leave room for a size that End fills in once the
 * content is known. Bags and Gens walk the same zone lists and must agree on how many generator
 * records each zone takes. Timecents and AbsCents turn seconds and hertz into the integer units
 * that Sf2Zone.Set takes.
 */
using System.Text;

namespace TriFret.Platform.Audio.Synth;

/// <summary>SoundFont 2 generator operators the game's font uses (values as the file stores them).</summary>
internal enum Sf2Gen : ushort
{
    ModLfoToPitch = 5,
    VibLfoToPitch = 6,
    ModEnvToPitch = 7,
    InitialFilterFc = 8,
    InitialFilterQ = 9,
    ModEnvToFilterFc = 11,
    ChorusSend = 15,
    ReverbSend = 16,
    Pan = 17,
    DelayVibLfo = 23,
    FreqVibLfo = 24,
    AttackModEnv = 26,
    HoldModEnv = 27,
    DecayModEnv = 28,
    SustainModEnv = 29,
    ReleaseModEnv = 30,
    DelayVolEnv = 33,
    AttackVolEnv = 34,
    HoldVolEnv = 35,
    DecayVolEnv = 36,
    SustainVolEnv = 37,
    ReleaseVolEnv = 38,
    KeynumToVolEnvDecay = 40,
    Instrument = 41,
    KeyRange = 43,
    /// <summary>
    /// Both ends share one amount, the low velocity in the low byte: 64 to 127 is 64 + 127 * 256 =
    /// 32576. The format lets only the key range stand before it, so set it before a zone's other
    /// generators.
    /// </summary>
    VelRange = 44,
    InitialAttenuation = 48,
    CoarseTune = 51,
    FineTune = 52,
    SampleId = 53,
    SampleModes = 54,
    ScaleTuning = 56,
    ExclusiveClass = 57,
    OverridingRootKey = 58,
}

/// <summary>One mono sample: 16-bit points, its pitch and its loop (points from its own start).</summary>
internal sealed record Sf2Sample(string Name, short[] Data, int Rate, byte RootKey, sbyte Correction, int LoopStart, int LoopEnd);

/// <summary>A zone: a key range and generators; the last is the instrument or sample it plays.</summary>
internal sealed class Sf2Zone
{
    public byte KeyLow { get; init; }

    /// <summary>
    /// Inclusive; with KeyLow left at 0 the default covers the whole keyboard.
    /// </summary>
    public byte KeyHigh { get; init; } = 127;

    /// <summary>Generators other than the key range and the instrument or sample.</summary>
    public List<(Sf2Gen Op, short Amount)> Gens { get; } = [];

    /// <summary>
    /// Zero-based index into the instruments (for a preset's zone) or the samples (for an
    /// instrument's zone) given to Write; it must fit in 16 bits.
    /// </summary>
    public int Target { get; init; }

    /// <summary>
    /// Replaces an earlier value of the same operator, so a zone holds each one once; the new value
    /// goes to the end of the list, which is also the order in the file. Amounts outside 16 bits
    /// are clamped, and returning the zone lets calls be chained.
    /// </summary>
    public Sf2Zone Set(Sf2Gen op, int amount)
    {
        Gens.RemoveAll(g => g.Op == op);
        Gens.Add((op, (short)Math.Clamp(amount, short.MinValue, short.MaxValue)));
        return this;
    }
}

internal sealed record Sf2Instrument(string Name, List<Sf2Zone> Zones);

internal sealed record Sf2Preset(string Name, ushort Program, ushort Bank, List<Sf2Zone> Zones);

/// <summary>
/// Writes a SoundFont 2.01 file: RIFF "sfbk" with the INFO list, the sample data (each sample
/// followed by the 46 zero points the format asks for) and the nine preset-data chunks, each
/// closed by its terminal record.
/// </summary>
internal static class Sf2Writer
{
    private const int PadPoints = 46;

    public static byte[] Write(string name, IReadOnlyList<Sf2Sample> samples, IReadOnlyList<Sf2Instrument> instruments, IReadOnlyList<Sf2Preset> presets)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.ASCII);
        var riff = Begin(w, "RIFF", "sfbk");

        var info = Begin(w, "LIST", "INFO");
        Chunk(w, "ifil", b => { b.Write((ushort)2); b.Write((ushort)1); });
        Chunk(w, "isng", b => Zstr(b, "EMU8000"));
        Chunk(w, "INAM", b => Zstr(b, name));
        Chunk(w, "ISFT", b => Zstr(b, "TriFret"));
        End(w, info);

        var sdta = Begin(w, "LIST", "sdta");
        // Filled while the smpl chunk is written and read again for shdr, so the sample data has
        // to be written first.
        var starts = new List<int>();
        Chunk(w, "smpl", b =>
        {
            var at = 0;
            foreach (var s in samples)
            {
                starts.Add(at);
                foreach (var v in s.Data)
                {
                    b.Write(v);
                }

                for (var i = 0; i < PadPoints; i++)
                {
                    b.Write((short)0);
                }

                // Counted in points, not bytes, padding included: after a first sample of 1000
                // points the second starts at 1046.
                at += s.Data.Length + PadPoints;
            }
        });
        End(w, sdta);

        var pdta = Begin(w, "LIST", "pdta");
        // The preset headers and presetZones both follow this order; if they differed, the running
        // zone indices would point at other presets' zones.
        var sortedPresets = presets.OrderBy(p => p.Bank).ThenBy(p => p.Program).ToList();
        Chunk(w, "phdr", b =>
        {
            var bag = 0;
            foreach (var p in sortedPresets)
            {
                Name20(b, p.Name);
                b.Write(p.Program);
                b.Write(p.Bank);
                b.Write((ushort)bag);
                b.Write(0u);
                b.Write(0u);
                b.Write(0u);
                bag += p.Zones.Count;
            }

            // The terminal record's zone index is the total count; a reader finds where the last
            // preset's zones end from it.
            Name20(b, "EOP");
            b.Write((ushort)0);
            b.Write((ushort)0);
            b.Write((ushort)bag);
            b.Write(0u);
            b.Write(0u);
            b.Write(0u);
        });
        var presetZones = sortedPresets.SelectMany(p => p.Zones).ToList();
        Chunk(w, "pbag", b => Bags(b, presetZones));
        // One all-zero terminal record of 10 bytes: no modulators are written, which is why Bags
        // gives modulator index 0 throughout.
        Chunk(w, "pmod", b => b.Write(new byte[10]));
        Chunk(w, "pgen", b => Gens(b, presetZones, Sf2Gen.Instrument));
        Chunk(w, "inst", b =>
        {
            var bag = 0;
            foreach (var i in instruments)
            {
                Name20(b, i.Name);
                b.Write((ushort)bag);
                bag += i.Zones.Count;
            }

            Name20(b, "EOI");
            b.Write((ushort)bag);
        });
        var instZones = instruments.SelectMany(i => i.Zones).ToList();
        Chunk(w, "ibag", b => Bags(b, instZones));
        Chunk(w, "imod", b => b.Write(new byte[10]));
        Chunk(w, "igen", b => Gens(b, instZones, Sf2Gen.SampleId));
        Chunk(w, "shdr", b =>
        {
            for (var i = 0; i < samples.Count; i++)
            {
                var s = samples[i];
                var start = (uint)starts[i];
                Name20(b, s.Name);
                b.Write(start);
                b.Write(start + (uint)s.Data.Length);
                // Loop points are relative to the sample, while the header wants positions in the
                // whole smpl chunk.
                b.Write(start + (uint)s.LoopStart);
                b.Write(start + (uint)s.LoopEnd);
                b.Write((uint)s.Rate);
                b.Write(s.RootKey);
                b.Write(s.Correction);
                b.Write((ushort)0);
                b.Write((ushort)1); // mono
            }

            Name20(b, "EOS");
            // With the 20-byte name this makes 46 bytes, the size of the sample headers above.
            b.Write(new byte[26]);
        });
        End(w, pdta);
        End(w, riff);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Writes each zone's first generator index, then a terminal entry holding the total, which
    /// bounds the last zone.
    /// </summary>
    private static void Bags(BinaryWriter b, List<Sf2Zone> zones)
    {
        var gen = 0;
        foreach (var z in zones)
        {
            b.Write((ushort)gen);
            b.Write((ushort)0);
            // The 2 are the key range and the target that Gens adds to each zone; change both
            // methods together. A zone with 3 generators moves the index on by 5.
            gen += z.Gens.Count + 2;
        }

        b.Write((ushort)gen);
        b.Write((ushort)0);
    }

    // The key range comes first and the instrument or sample last, as the format requires.
    private static void Gens(BinaryWriter b, List<Sf2Zone> zones, Sf2Gen target)
    {
        foreach (var z in zones)
        {
            b.Write((ushort)Sf2Gen.KeyRange);
            b.Write(z.KeyLow);
            b.Write(z.KeyHigh);
            foreach (var (op, amount) in z.Gens)
            {
                b.Write((ushort)op);
                b.Write(amount);
            }

            b.Write((ushort)target);
            b.Write((ushort)z.Target);
        }

        // The terminal generator, the record that the last index from Bags points at.
        b.Write(new byte[4]);
    }

    /// <summary>
    /// Returns the position of the size field, to be handed to End after the content; inner lists
    /// must be ended before the one around them.
    /// </summary>
    private static long Begin(BinaryWriter w, string id, string type)
    {
        w.Write(Encoding.ASCII.GetBytes(id));
        var at = w.BaseStream.Position;
        w.Write(0u);
        w.Write(Encoding.ASCII.GetBytes(type));
        return at;
    }

    private static void End(BinaryWriter w, long sizeAt)
    {
        w.Flush();
        var end = w.BaseStream.Position;
        w.BaseStream.Position = sizeAt;
        // Counts everything after the size field, a list's type included: for the RIFF header the
        // field is at 4, so a 100-byte file gets 92.
        w.Write((uint)(end - sizeAt - 4));
        // Back to the end, or the next write would overwrite what follows the size field.
        w.BaseStream.Position = end;
    }

    /// <summary>
    /// Runs the body at once, on the same writer, between a size placeholder and its patching.
    /// </summary>
    private static void Chunk(BinaryWriter w, string id, Action<BinaryWriter> body)
    {
        w.Write(Encoding.ASCII.GetBytes(id));
        var at = w.BaseStream.Position;
        w.Write(0u);
        body(w);
        End(w, at);
        // Chunks start on even offsets. The 4 bytes of the size field don't change the parity, and
        // the pad byte comes after End so that the stored size leaves it out.
        if ((w.BaseStream.Position - at) % 2 != 0)
        {
            w.Write((byte)0);
        }
    }

    private static void Zstr(BinaryWriter b, string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text + "\0");
        b.Write(bytes);
        // Unlike Chunk's pad byte, this one is part of the body and counted in its size: an
        // 8-letter name takes 9 bytes with its terminator, so 10 are stored.
        if (bytes.Length % 2 != 0)
        {
            b.Write((byte)0);
        }
    }

    private static void Name20(BinaryWriter b, string text)
    {
        var bytes = new byte[20];
        // Cut to 19 characters so that the field's last byte stays zero as terminator; shorter
        // names are zero-filled. ASCII encoding turns other characters into question marks.
        Encoding.ASCII.GetBytes(text.Length > 19 ? text[..19] : text, bytes);
        b.Write(bytes);
    }

    /// <summary>Seconds as timecents, the unit of envelope and delay times.</summary>
    public static int Timecents(double seconds) => seconds <= 0.001 ? -12000 : (int)Math.Round(1200 * Math.Log2(seconds));

    /// <summary>Hertz as absolute cents, the unit of filter cut-offs and LFO rates.</summary>
    public static int AbsCents(double hz) => (int)Math.Round(1200 * Math.Log2(hz / 8.176));

}
