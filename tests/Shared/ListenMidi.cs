/*
 * Synthesizes a repeatable MIDI song from a seed and a tempo map, and supplies the arithmetic for
 * scoring detected times against it. Band gathers events at absolute ticks in any order, then
 * sorts them and writes the gaps as deltas. The other methods are independent steps that a caller
 * chains: QuarterNotes turns an arrangement into reference beat times, Merge thins a list of
 * times, and FMeasure compares two lists. No state is kept between calls.
 */
using TriFret.Game.Songs;

namespace TriFret.Testing;

/// <summary>Ground truth for the audio analysis: band files with known tempo maps, and the measures used on them.</summary>
public static class ListenMidi
{
    /// <summary>
    /// A band file: drums (kick, snare, hats), bass on the beats and a melody of two-bar phrases that
    /// repeat, over tempo stretches given in bars of 4/4.
    /// </summary>
    public static byte[] Band((int Bars, double Bpm)[] stretches, int seed)
    {
        const int Division = 480;
        var random = new Random(seed);
        // Order breaks ties at one tick: tempo 0, note-off 1, note-on 2, so a note ending where
        // the same pitch starts again cannot cut off the new one.
        var events = new List<(int Tick, int Order, Action<TrackBuilder, int> Write)>();
        var bars = stretches.Sum(s => s.Bars);
        var tick = 0;
        foreach (var (count, bpm) in stretches)
        {
            var at = tick;
            events.Add((at, 0, (t, d) => t.Tempo(d, (int)Math.Round(60_000_000 / bpm))));
            tick += count * 4 * Division;
        }

        void Note(int start, int length, int note, int velocity, int channel)
        {
            events.Add((start, 2, (t, d) => t.NoteOn(d, note, velocity, channel)));
            events.Add((start + length, 1, (t, d) => t.NoteOff(d, note, 0, channel)));
        }

        int[] scale = [0, 2, 4, 7, 9, 12, 14];
        // Three phrases of eight steps, about one in five silent. Changing the order or number of
        // random draws changes the song a seed gives.
        var phrases = Enumerable.Range(0, 3).Select(_ => Enumerable.Range(0, 8).Select(_ => (Step: random.Next(scale.Length), Silent: random.Next(5) == 0)).ToArray()).ToArray();
        int[] roots = [45, 41, 43, 48];
        for (var bar = 0; bar < bars; bar++)
        {
            var start = bar * 4 * Division;
            for (var beat = 0; beat < 4; beat++)
            {
                var b = start + (beat * Division);
                Note(b, Division / 4, beat % 2 == 0 ? 36 : 38, beat % 2 == 0 ? 110 : 100, 9);
                Note(b, Division / 8, 42, 70, 9);
                Note(b + (Division / 2), Division / 8, 42, 55, 9);
                Note(b, Division - 40, roots[(bar / 2) % roots.Length], 90, 1);
            }

            // Melody in eighths, two-bar phrases in the pattern A A B A C …
            var phrase = phrases[(bar / 2 % 4) switch { 2 => 1, 3 => 0, _ => bar / 8 % 2 == 0 ? 0 : 2 }];
            for (var k = 0; k < 4; k++)
            {
                var (step, silent) = phrase[((bar % 2) * 4) + k];
                if (!silent)
                {
                    Note(start + (k * Division), Division - 20, 72 + scale[step], 95, 0);
                }
            }
        }

        if (bars > 0)
        {
            // This closing hit on the downbeat after the last bar extends the last onset, so
            // QuarterNotes covers the final bar too.
            Note(bars * 4 * Division, Division * 2, 49, 100, 9);
        }

        var builder = new MidiFileBuilder(format: 1, division: Division);
        var track = builder.AddTrack();
        track.Channel(0, 0xC0, 0);
        track.Channel(0, 0xC1, 33);
        var last = 0;
        foreach (var e in events.OrderBy(e => e.Tick).ThenBy(e => e.Order))
        {
            e.Write(track, e.Tick - last);
            last = e.Tick;
        }

        track.EndOfTrack(Division);
        return builder.ToBytes();
    }

    public static double[] Merge(double[] times, double within)
    {
        var kept = new List<double>();
        foreach (var t in times)
        {
            // Compares with the last kept time, not the last seen: 0, 0.04, 0.08 within 0.05 keeps
            // 0 and 0.08. Input must ascend.
            if (kept.Count == 0 || t - kept[^1] > within)
            {
                kept.Add(t);
            }
        }

        return [.. kept];
    }

    // Quarter notes from the first note to the last note's onset.
    public static double[] QuarterNotes(Arrangement arrangement)
    {
        var first = arrangement.Notes.Min(n => n.Tick);
        var last = arrangement.Notes.Max(n => n.Tick);
        var beats = new List<double>();
        // Rounds up to the first quarter at or after the first note: tick 481 at division 480
        // starts at k = 2. The long product keeps the end test from overflowing.
        for (var k = (first + arrangement.Division - 1) / arrangement.Division; (long)k * arrangement.Division <= last; k++)
        {
            beats.Add(arrangement.TimeOf(k * arrangement.Division));
        }

        return [.. beats];
    }

    /// <summary>F-measure with one-to-one matches within ±<paramref name="tolerance"/> s (both lists sorted).</summary>
    public static double FMeasure(double[] found, double[] truth, double tolerance)
    {
        if (found.Length == 0 || truth.Length == 0)
        {
            return 0;
        }

        var matched = 0;
        var j = 0;
        foreach (var t in truth)
        {
            // Times too early for this beat are too early for later ones, so j never goes back.
            while (j < found.Length && found[j] < t - tolerance)
            {
                j++;
            }

            if (j < found.Length && Math.Abs(found[j] - t) <= tolerance)
            {
                matched++;
                // Consuming the match stops one found time from counting twice.
                j++;
            }
        }

        var precision = matched / (double)found.Length;
        var recall = matched / (double)truth.Length;
        // Without a match, precision and recall are both 0 and the formula would give NaN.
        return matched == 0 ? 0 : 2 * precision * recall / (precision + recall);
    }

}
