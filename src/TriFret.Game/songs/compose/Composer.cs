/*
 * Builds a song in one pass over its form. Tracks checks the sheet, places each section's melody,
 * chords, bass, pad and drums from that section's start tick, then adds the ending, sets the mix
 * and sorts the tracks. Compose and Stems each run Tracks anew and differ in how they write its
 * tracks to files. The voicing and the random generator carry over between sections, so a change
 * early in the form can alter what follows. Notes are placed in straight time, and each part is
 * given the swing function.
 */
namespace TriFret.Game.Songs.Compose;

/// <summary>
/// Turns a <see cref="SongSheet"/> into a multi-track MIDI arrangement (conductor, lead, harmony,
/// bass, pad, drums) and, for sheets with lyrics, the lyrics document timed to the melody.
/// Deterministic: the same sheet gives the same bytes.
/// </summary>
public static partial class Composer
{
    public const short Division = 480;
    /// <summary>
    /// One sixteenth, 120 ticks, which makes a bar of four beats 1920 ticks and one of three beats
    /// 1440.
    /// </summary>
    private const int Step = Division / 4;

    // A bar is the sheet's beats of four sixteenths each.
    private static int StepsPerBar(SongSheet sheet) => 4 * sheet.Meter;

    private static int Bar(SongSheet sheet) => Step * StepsPerBar(sheet);

    /// <summary>
    /// Channels count from 0, so 9 is the tenth, which General MIDI reserves for percussion.
    /// </summary>
    private const int LeadChannel = 0, HarmonyChannel = 1, BassChannel = 2, PadChannel = 3, DrumChannel = 9;

    private static readonly Dictionary<char, int> DrumNotes = new()
    {
        ['K'] = 36, ['S'] = 38, ['P'] = 39, ['H'] = 42, ['O'] = 46, ['C'] = 49, ['R'] = 51,
        ['T'] = 50, ['M'] = 47, ['L'] = 45, ['A'] = 54, ['B'] = 53,
    };

    /// <summary>The arrangement of <paramref name="sheet"/> as a Standard MIDI File.</summary>
    public static byte[] Arrangement(SongSheet sheet) => Compose(sheet).Midi;

    /// <summary>Each stem (<see cref="StemNames"/>) alone with the conductor track, as a MIDI file, for rendering apart.</summary>
    public static IReadOnlyDictionary<string, byte[]> Stems(SongSheet sheet)
    {
        // One run supplies all the stems, and they share the conductor and the end tick, so the
        // rendered files line up. A sheet without a pad program gets no Pad entry.
        var (conductor, parts, end, _) = Tracks(sheet);
        return parts.ToDictionary(p => p.Name, p => MidiFileWriter.Write(Division, [conductor, p.Writer], end), StringComparer.Ordinal);
    }

    internal static (byte[] Midi, string? Lyrics) Compose(SongSheet sheet)
    {
        var (conductor, parts, end, lyrics) = Tracks(sheet);
        return (MidiFileWriter.Write(Division, [conductor, .. parts.Select(p => p.Writer)], end), lyrics);
    }

    private static (MidiTrackWriter Conductor, List<Part> Parts, int End, string? Lyrics) Tracks(SongSheet sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        if (sheet.Swing is < 0.5 or > 0.75)
        {
            throw new FormatException($"{sheet.Title}: a swing of {sheet.Swing} is not between 0.5 (straight) and 0.75.");
        }

        if (sheet.Meter is not (3 or 4) || sheet.SwingUnit is not (1 or 2))
        {
            throw new FormatException($"{sheet.Title}: a meter of {sheet.Meter} beats or a swing unit of {sheet.SwingUnit} sixteenths is not 3 or 4 beats, 1 or 2 sixteenths.");
        }

        // Lead, harmony, bass and drums all draw from this one generator, so adding, dropping or
        // reordering a draw changes later velocities throughout the song.
        var random = new Xorshift(sheet.Seed);
        var conductor = new MidiTrackWriter();
        // The conductor needs no swing: its events fall on beats, which are pair boundaries for
        // either swing unit and so do not move.
        var time = Swing(sheet.Swing, sheet.SwingUnit);
        var lead = new Part("Lead", LeadChannel, sheet.LeadProgram, time);
        var harmony = new Part("Harmony", HarmonyChannel, sheet.HarmonyProgram, time);
        var bass = new Part("Bass", BassChannel, sheet.BassProgram, time);
        var pad = new Part("Pad", PadChannel, sheet.PadProgram, time);
        var drums = new Part("Drums", DrumChannel, -1, time);

        conductor.Text(0, 0x03, sheet.Title);
        // MIDI stores the beat unit as a power of two, so 2 means quarter notes.
        conductor.TimeSignature(0, sheet.Meter, 2);
        // The accidentals are a signed byte: three flats, -3, are written as 253.
        conductor.Meta(0, 0x59, [(byte)(sbyte)sheet.KeySignature.Accidentals, (byte)(sheet.KeySignature.Minor ? 1 : 0)]);
        conductor.Tempo(0, Micros(sheet.Bpm));

        // Gives the first chord something to be voiced against; its mean is about 60.3.
        var voicing = new List<int> { 57, 60, 64 };
        var bar = 0;
        var lyricLines = new List<(string Text, double Start, double End, bool Instrumental)>();
        for (var f = 0; f < sheet.Form.Length; f++)
        {
            var section = sheet.Sections[sheet.Form[f]];
            CheckPatterns(sheet, section);
            var start = bar * Bar(sheet);
            // The lift depends on the position in the form, not on the section, so the same chorus
            // can be played first in the old key and later in the new one.
            var lift = f >= sheet.LiftFrom ? sheet.Lift : 0;
            var chords = Chords(sheet, section).Select(c => c with { Tones = [.. c.Tones.Select(t => t + lift)] }).ToList();
            var notes = section.Melody is null ? [] : Melody(sheet, section);
            foreach (var n in notes)
            {
                var accent = n.Tick % (Step * 4) == 0 ? 8 : 0;
                // Stopping 30 ticks early separates repeated pitches. The loudest case at energy 3
                // is 70 + 30 + 8 + 4 = 112.
                lead.Note(start + n.Tick, start + n.Tick + n.Length - (Step / 4), n.Pitch + lift, 70 + (section.Energy * 10) + accent + random.Next(-4, 4));
            }

            // Lyrics are keyed by form position too, so each return of a section can have its own
            // words.
            if (sheet.Lyrics.TryGetValue(f, out var lines))
            {
                AddLyrics(sheet, lyricLines, lines, notes, start, section.Bars);
            }

            if (Array.IndexOf(sheet.InstrumentalAt, f) >= 0)
            {
                lyricLines.Add(("~ ~ ~", Seconds(sheet, start) + 0.3, Seconds(sheet, start + (section.Bars * Bar(sheet))) - 1.0, true));
            }

            foreach (var chord in chords)
            {
                var tick = start + chord.Tick;
                // The result is kept for the next chord, across section borders as well, and the
                // ending continues from the last one.
                voicing = Voice(chord.Tones, voicing);
                Harmony(harmony, section, tick, chord.Length, voicing, random);
                Bass(bass, section, tick, chord.Length, chord.Tones, random);
                if (section.Pad && sheet.PadProgram >= 0)
                {
                    foreach (var p in voicing)
                    {
                        pad.Note(tick, tick + chord.Length - 10, p - 12, 40 + (section.Energy * 8));
                    }
                }
            }

            for (var b = 0; b < section.Bars; b++)
            {
                // The fill replaces the groove in the last bar, so a one-bar section with a fill
                // plays nothing but the fill.
                var groove = b == section.Bars - 1 && section.Fill is not null ? section.Fill : section.Groove;
                Drums(drums, sheet.Grooves[groove], start + (b * Bar(sheet)), section.Energy, random);
            }

            if (section.Crash && section.Energy >= 2)
            {
                drums.Note(start, start + Step, 49, 100 + (section.Energy * 6));
            }

            bar += section.Bars;
        }

        var end = bar * Bar(sheet);
        // The ending adds notes and tempo changes, so it has to come before the mix and the
        // sorting.
        Ending(sheet, lead, harmony, bass, pad, drums, conductor, end, voicing);

        var parts = new List<Part> { lead, harmony, bass };
        if (sheet.PadProgram >= 0)
        {
            parts.Add(pad);
        }

        parts.Add(drums);
        Mix(sheet, parts, Seconds(sheet, end + Bar(sheet)));
        foreach (var p in parts)
        {
            // Notes were not added in time order (a section's crash comes after its grooves),
            // while a MIDI track stores each event as a delay from the one before.
            p.Writer.Sort();
        }

        conductor.Sort();
        // The song lasts through the final chord's bar, with half a bar more for the sound to die
        // away.
        return (conductor, parts, end + Bar(sheet) + (Bar(sheet) / 2), lyricLines.Count == 0 ? null : LyricsJson(lyricLines));
    }

    // Swing delays every second sixteenth (or eighth, a shuffle: unit 2): the first of a pair lasts
    // `share` of the pair. Every tick between is moved in proportion, so note ends keep their place
    // against their starts.
    private static Func<int, int> Swing(double share, int unit = 1)
    {
        if (Math.Abs(share - 0.5) < 1e-9)
        {
            return t => t;
        }

        var half = Step * unit;
        // With a share of 0.6 and unit 1, split is 144 of the pair's 240 ticks: tick 60 moves to
        // 72, 120 to 144 and 180 to 192, while 240 starts the next pair unmoved.
        var split = (int)Math.Round(2 * half * share);
        return t =>
        {
            var pair = t / (2 * half) * (2 * half);
            var inside = t - pair;
            return pair + (inside <= half
                ? (int)Math.Round(inside * split / (double)half)
                : split + (int)Math.Round((inside - half) * ((2 * half) - split) / (double)half));
        };
    }

    // Every one-bar pattern is sixteen steps; a slip of one character would shift the whole part.
    private static void CheckPatterns(SongSheet sheet, Section section)
    {
        var patterns = new List<string> { section.Bass };
        if (section.Harmony.Contains(':', StringComparison.Ordinal))
        {
            patterns.Add(section.Harmony[(section.Harmony.IndexOf(':', StringComparison.Ordinal) + 1)..]);
        }

        // OfType drops a missing fill, and l[2..] cuts the instrument key and its separator,
        // leaving the steps to be counted.
        foreach (var groove in new[] { section.Groove, section.Fill }.OfType<string>())
        {
            patterns.AddRange(sheet.Grooves[groove].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(l => l[2..]));
        }

        foreach (var p in patterns.Where(p => p.Length != StepsPerBar(sheet)))
        {
            throw new FormatException($"{sheet.Title}: the pattern \"{p}\" has {p.Length} steps, not {StepsPerBar(sheet)}.");
        }
    }

    /// <summary>
    /// Microseconds per quarter note, the unit of a MIDI tempo event: 120 BPM gives 500000.
    /// </summary>
    private static int Micros(double bpm) => (int)Math.Round(60_000_000 / bpm);

    // Only the ending changes the tempo, and the lyrics end before it.
    private static double Seconds(SongSheet sheet, int tick) => tick / (double)Division * 60 / sheet.Bpm;

    private static void Ending(SongSheet sheet, Part lead, Part harmony, Part bass, Part pad, Part drums, MidiTrackWriter conductor, int end, List<int> voicing)
    {
        // A ritardando over the last two bars, then one bar of the tonic chord.
        var beats = 2 * sheet.Meter;
        for (var beat = 0; beat < beats; beat++)
        {
            // With EndSlowdown 0.9 and 8 beats, the share falls evenly from 0.9875 on the first
            // beat to 0.9 on the last; the final chord keeps that last tempo.
            var share = 1 - ((1 - sheet.EndSlowdown) * (beat + 1) / beats);
            // These ticks reach two bars back from the end, so the form must be at least two bars
            // long.
            conductor.Tempo(end - (2 * Bar(sheet)) + (beat * Step * 4), Micros(sheet.Bpm * share));
        }

        // The final chord is lifted only if the form reached LiftFrom; the default, int.MaxValue,
        // means no lift.
        var lift = sheet.LiftFrom < sheet.Form.Length ? sheet.Lift : 0;
        // Degree 1 without a suffix takes its third from the scale, so a song in minor ends on a
        // minor chord.
        var tonic = Tones(sheet, "1").Select(t => t + lift).ToArray();
        voicing = Voice(tonic, voicing);
        foreach (var p in voicing)
        {
            harmony.Note(end, end + Bar(sheet) - 20, p, 84);
            if (sheet.PadProgram >= 0)
            {
                pad.Note(end, end + Bar(sheet) - 20, p - 12, 56);
            }
        }

        lead.Note(end, end + Bar(sheet) - 20, sheet.Tonic + lift, 96);
        bass.Note(end, end + Bar(sheet) - 20, BassNote(tonic[0]), 104);
        // The last hit is as loud as the section it ends: a quiet outro closing on a double crash at
        // full force was the loudest moment of its song.
        var energy = sheet.Sections[sheet.Form[^1]].Energy;
        foreach (var note in energy >= 3 ? new[] { 36, 49, 57 } : [36, 49])
        {
            drums.Note(end, end + Step, note, energy >= 3 ? 118 : energy == 2 ? 100 : 76);
        }
    }

    private sealed class Xorshift(int seed)
    {
        /// <summary>
        /// The lowest bit is forced on because a xorshift state of zero would stay zero; seed 0
        /// therefore starts at 1. The multiplication wraps around and spreads neighbouring seeds
        /// apart.
        /// </summary>
        private uint state = (uint)seed * 2654435761u | 1;

        /// <summary>
        /// Both ends are included: Next(-3, 3) takes the state modulo 7 and adds -3, giving -3 to
        /// 3. High must not be below low.
        /// </summary>
        public int Next(int low, int high)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return low + (int)(state % (uint)(high - low + 1));
        }
    }
}
