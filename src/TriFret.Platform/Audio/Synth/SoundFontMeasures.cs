using System.Numerics;
using MeltySynth;

namespace TriFret.Platform.Audio.Synth;

/// <summary>What one held note of a program measures, rendered by the game: dB are of full scale.</summary>
internal readonly record struct NoteMeasure(int Program, int Key, double AttackDb, double SustainDb, double LevelDb, double CentroidHz)
{
    /// <summary>Attack peak over sustain, in dB.</summary>
    public double AttackOverSustain => AttackDb - SustainDb;
}

/// <summary>What one hit of a drum key measures: level (RMS of its first 200 ms), brightness, and how fast it falls 20 dB from its peak.</summary>
internal readonly record struct DrumMeasure(int Key, double LevelDb, double CentroidHz, double FallSeconds);

/// <summary>
/// Measures a SoundFont's sounds the way a listener compares two of them: each program held 2 s at
/// velocity 100 and each drum key struck once, rendered by <see cref="MidiRenderer"/>. Attack peak =
/// the loudest 10 ms in the first 150 ms; sustain = the RMS from 0.5 to 1.5 s; level = the RMS of
/// the 2 s; centroid = of the summed magnitude spectrum over the 2 s.
/// </summary>
internal static class SoundFontMeasures
{
    public static readonly int[] Keys = [36, 60, 84];

    private const int Rate = MidiRenderer.SampleRate;

    private const double Floor = -140;

    public static NoteMeasure Note(SoundFont font, int program, int key)
    {
        var x = Mono(MidiRenderer.Render(MidiRenderer.ReadMidi(OneNote(0, program, key, 2.0), "note"), font, "note"));
        var attack = Floor;
        var w = Rate / 100;
        for (var start = 0; start + w <= Rate * 0.15; start += Rate / 1000)
        {
            attack = Math.Max(attack, Db(Rms(x, start, w)));
        }

        return new NoteMeasure(program, key, attack, Db(Rms(x, Rate / 2, Rate)), Db(Rms(x, 0, 2 * Rate)), Centroid(x, 0, 2 * Rate));
    }

    public static DrumMeasure Drum(SoundFont font, int key)
    {
        var x = Mono(MidiRenderer.Render(MidiRenderer.ReadMidi(OneNote(9, 0, key, 0.1), "drum"), font, "drum"));
        var w = Rate / 200;
        double peak = Floor;
        var peakAt = 0;
        for (var i = 0; i + w <= Rate / 5; i += w)
        {
            var db = Db(Rms(x, i, w));
            if (db > peak)
            {
                (peak, peakAt) = (db, i);
            }
        }

        var fall = double.PositiveInfinity;
        for (var i = peakAt; i + w <= x.Length; i += w)
        {
            if (Db(Rms(x, i, w)) < peak - 20)
            {
                fall = (i - peakAt) / (double)Rate;
                break;
            }
        }

        return new DrumMeasure(key, Db(Rms(x, 0, Rate / 5)), Centroid(x, 0, Rate / 2), fall);
    }

    /// <summary>Power in [low, high) Hz as a share of the whole clip's power, in dB.</summary>
    public static double BandShareDb(AudioClip clip, double low, double high) => AudioBands.ShareDb(clip, low, high);

    /// <summary>Shares of the summed magnitude spectrum (the centroid's weights) over the first 2 s, by octave from 16 Hz.</summary>
    public static double[] OctaveShares(AudioClip clip)
    {
        var x = Mono(clip);
        const int N = 4096;
        var shares = new double[11];
        var frame = new Complex[N];
        for (var s = 0; s + N <= Math.Min(x.Length, 2 * Rate); s += N / 2)
        {
            Spectrum(x, s, frame);
            for (var k = 1; k < N / 2; k++)
            {
                var octave = (int)Math.Clamp(Math.Floor(Math.Log2(k * (double)Rate / N / 16)), 0, 10);
                shares[octave] += frame[k].Magnitude;
            }
        }

        var total = shares.Sum();
        return [.. shares.Select(v => v / Math.Max(total, 1e-30))];
    }

    /// <summary>A MIDI file of one note: program change, note on at velocity 100, note off after <paramref name="seconds"/>.</summary>
    public static byte[] OneNote(int channel, int program, int key, double seconds)
    {
        // 480 ticks a beat at 120 beats a minute: 960 ticks a second.
        var off = (int)Math.Round(seconds * 960);
        var track = new List<byte> { 0, (byte)(0xC0 | channel), (byte)program, 0, (byte)(0x90 | channel), (byte)key, 100 };
        track.AddRange(VarLen(off));
        track.AddRange([(byte)(0x80 | channel), (byte)key, 0, 0, 0xFF, 0x2F, 0]);
        var bytes = new List<byte>();
        bytes.AddRange("MThd"u8.ToArray());
        bytes.AddRange([0, 0, 0, 6, 0, 0, 0, 1, 1, 0xE0]);
        bytes.AddRange("MTrk"u8.ToArray());
        bytes.AddRange([0, 0, (byte)(track.Count >> 8), (byte)track.Count]);
        bytes.AddRange(track);
        return [.. bytes];
    }

    private static List<byte> VarLen(int v)
    {
        var groups = new List<byte> { (byte)(v & 0x7F) };
        for (v >>= 7; v > 0; v >>= 7)
        {
            groups.Insert(0, (byte)(0x80 | (v & 0x7F)));
        }

        return groups;
    }

    private static double[] Mono(AudioClip clip)
    {
        var data = clip.Data;
        var x = new double[data.Length / 2];
        for (var i = 0; i < x.Length; i++)
        {
            x[i] = (data[2 * i] + data[(2 * i) + 1]) / 65536.0;
        }

        return x;
    }

    private static double Rms(double[] x, int start, int length)
    {
        var sum = 0.0;
        var end = Math.Min(x.Length, start + length);
        for (var i = start; i < end; i++)
        {
            sum += x[i] * x[i];
        }

        return Math.Sqrt(sum / Math.Max(1, length));
    }

    private static double Db(double v) => Math.Max(Floor, 20 * Math.Log10(Math.Max(v, 1e-12)));

    private static double Centroid(double[] x, int start, int length)
    {
        const int N = 4096;
        var sum = new double[N / 2];
        var frame = new Complex[N];
        for (var s = start; s + N <= Math.Min(x.Length, start + length); s += N / 2)
        {
            Spectrum(x, s, frame);
            for (var k = 1; k < N / 2; k++)
            {
                sum[k] += frame[k].Magnitude;
            }
        }

        double weighted = 0, total = 0;
        for (var k = 1; k < N / 2; k++)
        {
            weighted += sum[k] * k * (double)Rate / N;
            total += sum[k];
        }

        return total > 0 ? weighted / total : 0;
    }

    // A Hann-windowed frame's spectrum, radix-2 in place.
    private static void Spectrum(double[] x, int start, Complex[] frame)
    {
        var n = frame.Length;
        for (var i = 0; i < n; i++)
        {
            var v = start + i < x.Length ? x[start + i] : 0;
            frame[i] = v * 0.5 * (1 - Math.Cos(Math.Tau * i / n));
        }

        ComplexFft.Transform(frame);
    }
}

/// <summary>How near the game's own sounds must come to a reference font's, and which targets a measure misses.</summary>
internal static class SoundFontTargets
{
    public const double AttackDb = 4;
    public const double CentroidFactor = 1.5;
    public const double LevelDb = 4;
    public const double KickFallSeconds = 0.12;
    public const double SnareLowHz = 1000;
    public const double SnareHighHz = 3000;
    public const double SnareDb = 3;
    public const double KitDb = 6;
    public const double BandDb = 4;

    /// <summary>A reference note this far under its piano is one the reference does not play: nothing to compare.</summary>
    public const double Unplayed = -50;

    // Below this the sustain is silence on both fonts and its ratio means nothing.
    private const double Silent = -90;

    /// <summary>The targets <paramref name="own"/> misses against the reference's figures; empty when it meets them all.</summary>
    public static List<string> Note(NoteMeasure own, double ownPianoDb, double refAttackOverSustain, double refCentroid, double refLevelVsPiano)
    {
        var misses = new List<string>();
        if (refLevelVsPiano < Unplayed)
        {
            return misses;
        }

        if (own.SustainDb > Silent && Math.Abs(own.AttackOverSustain - refAttackOverSustain) > AttackDb)
        {
            misses.Add($"attack/sustain {own.AttackOverSustain:0.0} against {refAttackOverSustain:0.0}");
        }

        var factor = own.CentroidHz / Math.Max(1, refCentroid);
        if (factor > CentroidFactor || factor < 1 / CentroidFactor)
        {
            misses.Add($"centroid {own.CentroidHz:0} Hz against {refCentroid:0}");
        }

        var level = own.LevelDb - ownPianoDb;
        if (Math.Abs(level - refLevelVsPiano) > LevelDb)
        {
            misses.Add($"level {level:0.0} dB against {refLevelVsPiano:0.0}");
        }

        return misses;
    }

    /// <summary>The targets a drum key misses: the kick's fall, the snare's brightness and level, every piece's level against the kick.</summary>
    public static List<string> Drum(DrumMeasure own, double ownKickDb, double refLevelVsKick)
    {
        var misses = new List<string>();
        var level = own.LevelDb - ownKickDb;
        if (own.Key is 35 or 36 && own.FallSeconds > KickFallSeconds)
        {
            misses.Add($"kick falls 20 dB in {own.FallSeconds * 1000:0} ms");
        }

        if (own.Key is 38 or 40)
        {
            if (own.CentroidHz is < SnareLowHz or > SnareHighHz)
            {
                misses.Add($"snare centroid {own.CentroidHz:0} Hz");
            }

            if (Math.Abs(level) > SnareDb)
            {
                misses.Add($"snare {level:0.0} dB from the kick");
            }
        }
        else if (Math.Abs(level - refLevelVsKick) > KitDb)
        {
            misses.Add($"level {level:0.0} dB against {refLevelVsKick:0.0}");
        }

        return misses;
    }
}
