/*
 * Compose does the work: it walks the sheet's Form, and for each position checks the patterns,
 * parses chords and melody, writes the parts into one track writer per instrument and collects
 * lyric lines. Time is counted in ticks from the start of the song; parsed chords and notes count
 * from their section, and the section's start is added on writing. Two things carry over from
 * section to section: the current voicing, so chords move smoothly, and the random generator
 * behind the velocities. Ending then adds the slowdown and last chord, the tracks are sorted, and
 * the file is written.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace TriFret.Game.Songs.Compose;

/// <summary>
/// Turns a <see cref="SongSheet"/> into a multi-track MIDI arrangement (conductor, lead, harmony,
/// bass, pad, drums) and, for sheets with lyrics, the lyrics document timed to the melody.
/// Deterministic: the same sheet gives the same bytes.
/// </summary>
public static partial class Composer
{
    /// <summary>
    /// Ticks per quarter note. A step is a sixteenth note of 120 ticks and a bar is 1920 ticks. The
    /// note-offs below are set a few ticks early, so those gaps have to stay well under one step if
    /// this value changes.
    /// </summary>
    public const short Division = 480;
    private const int Step = Division / 4;
    private const int StepsPerBar = 16;
    private const int Bar = Step * StepsPerBar;

    /// <summary>
    /// Channels count from zero, and 9 is the one General MIDI reserves for percussion. That is why
    /// the drum track gets no program change.
    /// </summary>
    private const int LeadChannel = 0, HarmonyChannel = 1, BassChannel = 2, PadChannel = 3, DrumChannel = 9;

    /// <summary>
    /// Maps the letter before the colon in a groove line to a percussion note. Drums looks letters
    /// up directly, so a letter that is not listed here throws KeyNotFoundException during
    /// composition.
    /// </summary>
    private static readonly Dictionary<char, int> DrumNotes = new()
    {
        ['K'] = 36, ['S'] = 38, ['P'] = 39, ['H'] = 42, ['O'] = 46, ['C'] = 49, ['R'] = 51,
        ['T'] = 50, ['M'] = 47, ['L'] = 45, ['A'] = 54, ['B'] = 53,
    };

    /// <summary>The arrangement of <paramref name="sheet"/> as a Standard MIDI File.</summary>
    public static byte[] Arrangement(SongSheet sheet) => Compose(sheet).Midi;

    /// <summary>The lyrics document of <paramref name="sheet"/>, or null when it has no lyrics.</summary>
    public static string? LyricsDocument(SongSheet sheet) => Compose(sheet).Lyrics;

    /// <summary>
    /// Arrangement and LyricsDocument each run the whole composition and keep one half of the
    /// result; a caller that needs both should take them from a single call. The generator is made
    /// anew from the sheet's seed on each run, so separate calls still agree.
    /// </summary>
    internal static (byte[] Midi, string? Lyrics) Compose(SongSheet sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        // One generator serves the lead, harmony, bass and drums. An extra draw anywhere shifts
        // the velocities that follow in the other parts too, so even a small edit can change the
        // bytes of the whole file.
        var random = new Xorshift(sheet.Seed);
        var conductor = new MidiTrackWriter();
        var lead = new MidiTrackWriter();
        var harmony = new MidiTrackWriter();
        var bass = new MidiTrackWriter();
        var pad = new MidiTrackWriter();
        var drums = new MidiTrackWriter();

        conductor.Text(0, 0x03, sheet.Title);
        // The MIDI time signature stores its denominator as a power of two, so 4 and 2 mean 4/4.
        // This matches the sixteen steps of a bar.
        conductor.TimeSignature(0, 4, 2);
        // Meta event 0x59 is the key signature: sharps are positive and flats negative in a signed
        // byte, so one flat is stored as 255. It is notation only and moves no pitch.
        conductor.Meta(0, 0x59, [(byte)(sbyte)sheet.KeySignature.Accidentals, (byte)(sheet.KeySignature.Minor ? 1 : 0)]);
        conductor.Tempo(0, Micros(sheet.Bpm));

        Setup(lead, "Lead", LeadChannel, sheet.LeadProgram, volume: 100, pan: 64, reverb: 50);
        Setup(harmony, "Harmony", HarmonyChannel, sheet.HarmonyProgram, volume: 78, pan: 40, reverb: 60);
        Setup(bass, "Bass", BassChannel, sheet.BassProgram, volume: 100, pan: 64, reverb: 10);
        // A negative PadProgram means the song has no pad. The same test guards the pad notes, the
        // last chord and the track list, so that an unused track is not written.
        if (sheet.PadProgram >= 0)
        {
            Setup(pad, "Pad", PadChannel, sheet.PadProgram, volume: 64, pan: 88, reverb: 80);
        }

        drums.Text(0, 0x03, "Drums");
        drums.Control(0, DrumChannel, 7, 100);
        drums.Control(0, DrumChannel, 91, 30);

        // A starting point for Voice, which needs a previous chord to average. These pitches are
        // not played themselves, but they steer the first chord's inversion and, through it, the
        // ones after.
        var voicing = new List<int> { 57, 60, 64 };
        var bar = 0;
        var lyricLines = new List<(string Text, double Start, double End, bool Instrumental)>();
        for (var f = 0; f < sheet.Form.Length; f++)
        {
            var section = sheet.Sections[sheet.Form[f]];
            // Runs before the section is parsed, so a pattern of the wrong length stops the
            // composition with the song's title and the pattern in the message.
            CheckPatterns(sheet, section);
            var start = bar * Bar;
            var chords = Chords(sheet, section);
            var notes = section.Melody is null ? [] : Melody(sheet, section);
            foreach (var n in notes)
            {
                var accent = n.Tick % (Step * 4) == 0 ? 8 : 0;
                lead.NoteOn(start + n.Tick, LeadChannel, n.Pitch, 70 + (section.Energy * 10) + accent + random.Next(-4, 4));
                // Released 30 ticks early, so that a repeated pitch ends before it is struck
                // again.
                lead.NoteOff(start + n.Tick + n.Length - (Step / 4), LeadChannel, n.Pitch);
            }

            // Lyrics are keyed by the position in Form, not by section name, so two passes of the
            // same verse can have different words. A position with words needs a section with a
            // melody, since the lines are timed from its notes.
            if (sheet.Lyrics.TryGetValue(f, out var lines))
            {
                AddLyrics(sheet, lyricLines, lines, notes, start, section.Bars);
            }

            if (Array.IndexOf(sheet.InstrumentalAt, f) >= 0)
            {
                // Starts 0.3 s into the section and ends 1 s before its end, which leaves a gap to
                // the sung lines on either side.
                lyricLines.Add(("~ ~ ~", Seconds(sheet, start) + 0.3, Seconds(sheet, start + (section.Bars * Bar)) - 1.0, true));
            }

            foreach (var chord in chords)
            {
                var tick = start + chord.Tick;
                // The result becomes the previous chord for the next call, across section borders
                // too. Changing one chord can therefore change the inversions of chords after it.
                voicing = Voice(chord.Tones, voicing);
                Harmony(harmony, section, tick, chord.Length, voicing, random);
                Bass(bass, section, tick, chord.Length, chord.Tones, random);
                if (section.Pad && sheet.PadProgram >= 0)
                {
                    foreach (var p in voicing)
                    {
                        pad.NoteOn(tick, PadChannel, p - 12, 40 + (section.Energy * 8));
                        pad.NoteOff(tick + chord.Length - 10, PadChannel, p - 12);
                    }
                }
            }

            for (var b = 0; b < section.Bars; b++)
            {
                // The fill replaces the groove in the section's last bar: with 8 bars, bars 0 to 6
                // play the groove and bar 7 the fill. Without a fill the groove runs to the end.
                var groove = b == section.Bars - 1 && section.Fill is not null ? section.Fill : section.Groove;
                Drums(drums, sheet.Grooves[groove], start + (b * Bar), section.Energy, random);
            }

            if (section.Crash && section.Energy >= 2)
            {
                drums.NoteOn(start, DrumChannel, 49, 100 + (section.Energy * 6));
                drums.NoteOff(start + Step, DrumChannel, 49);
            }

            bar += section.Bars;
        }

        var end = bar * Bar;
        // Needs the final bar count, because it places the slowdown backwards from the end and the
        // last chord after it.
        Ending(sheet, lead, harmony, bass, pad, drums, conductor, end, voicing);

        var tracks = new List<MidiTrackWriter> { conductor, lead, harmony, bass };
        if (sheet.PadProgram >= 0)
        {
            tracks.Add(pad);
        }

        tracks.Add(drums);
        foreach (var t in tracks)
        {
            // Events are not added in time order: Drums writes a whole bar for one instrument
            // before going back for the next, and held notes overlap. They have to be sorted once
            // the last event is in and before the file is written.
            t.Sort();
        }

        // The last chord is released just before one bar past the end; the second bar leaves room
        // for it to ring out.
        var midi = MidiFileWriter.Write(Division, tracks, end + (2 * Bar));
        return (midi, lyricLines.Count == 0 ? null : LyricsJson(lyricLines));
    }

    // Every one-bar pattern is sixteen steps; a slip of one character would shift the whole part.
    private static void CheckPatterns(SongSheet sheet, Section section)
    {
        // Collects the bass, the part of the harmony after the colon, and the groove and fill
        // lines without their letter and colon. The harmony styles pad and none have no pattern to
        // measure, and OfType drops a null fill.
        var patterns = new List<string> { section.Bass };
        if (section.Harmony.Contains(':', StringComparison.Ordinal))
        {
            patterns.Add(section.Harmony[(section.Harmony.IndexOf(':', StringComparison.Ordinal) + 1)..]);
        }

        foreach (var groove in new[] { section.Groove, section.Fill }.OfType<string>())
        {
            patterns.AddRange(sheet.Grooves[groove].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(l => l[2..]));
        }

        foreach (var p in patterns.Where(p => p.Length != StepsPerBar))
        {
            throw new FormatException($"{sheet.Title}: the pattern \"{p}\" has {p.Length} steps, not {StepsPerBar}.");
        }
    }

    /// <summary>
    /// Puts the instrument and mix settings at tick 0, ahead of the notes. 0x03 is the MIDI track
    /// name, and controllers 7, 10 and 91 are volume, pan and reverb; pan 64 is the centre.
    /// </summary>
    private static void Setup(MidiTrackWriter track, string name, int channel, int program, int volume, int pan, int reverb)
    {
        track.Text(0, 0x03, name);
        track.Program(0, channel, program);
        track.Control(0, channel, 7, volume);
        track.Control(0, channel, 10, pan);
        track.Control(0, channel, 91, reverb);
    }

    /// <summary>
    /// MIDI stores tempo as microseconds per quarter note: 172 BPM becomes 348837.
    /// </summary>
    private static int Micros(double bpm) => (int)Math.Round(60_000_000 / bpm);

    // Only the ending changes the tempo, and the lyrics end before it.
    private static double Seconds(SongSheet sheet, int tick) => tick / (double)Division * 60 / sheet.Bpm;

    private static void Ending(SongSheet sheet, MidiTrackWriter lead, MidiTrackWriter harmony, MidiTrackWriter bass, MidiTrackWriter pad, MidiTrackWriter drums, MidiTrackWriter conductor, int end, List<int> voicing)
    {
        // A ritardando over the last two bars, then one bar of the tonic chord.
        for (var beat = 0; beat < 8; beat++)
        {
            // The speed falls in eight equal steps, one per beat, and reaches EndSlowdown on the
            // last. At 0.8 the shares run from 0.975 to 0.8, so 172 BPM goes from 167.7 to 137.6.
            // The final chord keeps the last tempo.
            var share = 1 - ((1 - sheet.EndSlowdown) * (beat + 1) / 8);
            // Counts back two bars from the end, so the form must be at least two bars long for
            // the ticks not to be negative.
            conductor.Tempo(end - (2 * Bar) + (beat * Step * 4), Micros(sheet.Bpm * share));
        }

        var tonic = Tones(sheet, "1");
        // Assigns only the local parameter. The last chord is voiced against the final chord of
        // the form, so it continues that movement.
        voicing = Voice(tonic, voicing);
        foreach (var p in voicing)
        {
            harmony.NoteOn(end, HarmonyChannel, p, 84);
            harmony.NoteOff(end + Bar - 20, HarmonyChannel, p);
            if (sheet.PadProgram >= 0)
            {
                pad.NoteOn(end, PadChannel, p - 12, 56);
                pad.NoteOff(end + Bar - 20, PadChannel, p - 12);
            }
        }

        lead.NoteOn(end, LeadChannel, sheet.Tonic, 96);
        lead.NoteOff(end + Bar - 20, LeadChannel, sheet.Tonic);
        var root = BassNote(tonic[0]);
        bass.NoteOn(end, BassChannel, root, 104);
        bass.NoteOff(end + Bar - 20, BassChannel, root);
        foreach (var note in new[] { 36, 49, 57 })
        {
            drums.NoteOn(end, DrumChannel, note, 118);
            drums.NoteOff(end + Step, DrumChannel, note);
        }
    }

    private readonly record struct Chord(int Tick, int Length, int[] Tones);

    private readonly record struct MelodyNote(int Tick, int Length, int Pitch);

    // Chord tokens per bar (cycled over the section), each bar split evenly between ','-joined chords.
    private static List<Chord> Chords(SongSheet sheet, Section section)
    {
        var bars = section.Chords.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries);
        var result = new List<Chord>();
        for (var b = 0; b < section.Bars; b++)
        {
            // The tokens repeat when the section is longer than the list: four tokens in an 8-bar
            // section play twice.
            var parts = bars[b % bars.Length].Split(',');
            var length = Bar / parts.Length;
            for (var i = 0; i < parts.Length; i++)
            {
                result.Add(new Chord((b * Bar) + (i * length), length, Tones(sheet, parts[i])));
            }
        }

        return result;
    }

    // Semitones above the tonic of the chord's root, third, fifth (and seventh).
    private static int[] Tones(SongSheet sheet, string token)
    {
        var match = ChordToken().Match(token);
        if (!match.Success)
        {
            throw new FormatException($"{sheet.Title}: chord \"{token}\" is not a degree with optional b, M, m, 7.");
        }

        var flat = match.Groups[1].Success;
        var degree = match.Groups[2].Value[0] - '1';
        // Indexes past the seventh wrap into the next octave. For chord 5 the indexes are 4, 6 and
        // 8, and 8 reads the second entry plus 12, so in a major scale the fifth is 14.
        int Degree(int d) => sheet.Scale[d % 7] + (12 * (d / 7));
        var root = Degree(degree) - (flat ? 1 : 0);
        var third = Degree(degree + 2) - (flat ? 1 : 0);
        var fifth = Degree(degree + 4) - (flat ? 1 : 0);
        var quality = match.Groups[3].Value;
        if (quality.Contains('M', StringComparison.Ordinal))
        {
            (third, fifth) = (root + 4, root + 7);
        }
        else if (quality.Contains('m', StringComparison.Ordinal))
        {
            (third, fifth) = (root + 3, root + 7);
        }

        // M and m change the third and fifth only; the seventh still comes from the scale. In a
        // minor scale, 5M7 is 7, 11, 14, 17.
        return quality.Contains('7', StringComparison.Ordinal) ? [root, third, fifth, Degree(degree + 6) - (flat ? 1 : 0)] : [root, third, fifth];
    }

    [GeneratedRegex("^(b)?([1-7])([Mm]?7?)$")]
    private static partial Regex ChordToken();

    [GeneratedRegex("^([',]*)([1-7r])([#b]?)([',]*)(-*)$")]
    private static partial Regex MelodyToken();

    /// <summary>
    /// Called only for sections that have a melody. Walks the tokens with a running tick, collects
    /// one phrase, then repeats it to fill the section.
    /// </summary>
    private static List<MelodyNote> Melody(SongSheet sheet, Section section)
    {
        var tokens = section.Melody!.Split([' ', '|', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var phrase = new List<MelodyNote>();
        var tick = 0;
        foreach (var token in tokens)
        {
            // A lone '-' holds the note (or rest) before it one unit longer.
            if (token == "-")
            {
                if (phrase.Count > 0 && phrase[^1].Tick + phrase[^1].Length == tick)
                {
                    phrase[^1] = phrase[^1] with { Length = phrase[^1].Length + (sheet.MelodyUnit * Step) };
                }

                tick += sheet.MelodyUnit * Step;
                continue;
            }

            var match = MelodyToken().Match(token);
            if (!match.Success)
            {
                throw new FormatException($"{sheet.Title}: melody token \"{token}\" is not a scale degree.");
            }

            var length = (1 + match.Groups[5].Length) * sheet.MelodyUnit * Step;
            if (match.Groups[2].Value != "r")
            {
                var marks = match.Groups[1].Value + match.Groups[4].Value;
                var octave = marks.Count(c => c == '\'') - marks.Count(c => c == ',');
                // Tonic plus scale step, octave marks and accidental. With Tonic 67 in a major
                // scale, 5, is 67 + 7 - 12 = 62 and '1 is 79.
                var pitch = sheet.Tonic + sheet.Scale[match.Groups[2].Value[0] - '1'] + (12 * octave)
                    + (match.Groups[3].Value == "#" ? 1 : match.Groups[3].Value == "b" ? -1 : 0);
                phrase.Add(new MelodyNote(tick, length, pitch));
            }

            tick += length;
        }

        var total = section.Bars * Bar;
        if (tick == 0 || total % tick != 0)
        {
            throw new FormatException($"{sheet.Title}: a melody of {tick / (double)Bar} bars does not fill a section of {section.Bars} bars.");
        }

        var notes = new List<MelodyNote>();
        // A 4-bar phrase in an 8-bar section is copied at ticks 0 and 7680.
        for (var offset = 0; offset < total; offset += tick)
        {
            notes.AddRange(phrase.Select(n => n with { Tick = n.Tick + offset }));
        }

        return notes;
    }

    // The chord's tones placed between G3 and F5, the inversion closest to the previous chord.
    private static List<int> Voice(int[] tones, List<int> previous)
    {
        var center = previous.Average();
        List<int>? best = null;
        var bestCost = double.MaxValue;
        for (var inversion = 0; inversion < tones.Length; inversion++)
        {
            for (var octave = 4; octave <= 6; octave++)
            {
                var notes = new List<int>();
                var last = int.MinValue;
                for (var i = 0; i < tones.Length; i++)
                {
                    // Starts from a different chord tone for each inversion; the loop below then
                    // lifts each tone by octaves until it is above the one before, so the notes
                    // always rise.
                    var pc = tones[(inversion + i) % tones.Length] % 12;
                    var n = (octave * 12) + pc;
                    while (n <= last)
                    {
                        n += 12;
                    }

                    notes.Add(n);
                    last = n;
                }

                var cost = Math.Abs(notes.Average() - center) + (Math.Abs(notes.Average() - 64) * 0.3);
                // The range test looks at the outer notes only, which is enough because the list
                // rises. The strict comparison keeps the first candidate found when two cost the
                // same.
                if (notes[0] >= 52 && notes[^1] <= 79 && cost < bestCost)
                {
                    best = notes;
                    bestCost = cost;
                }
            }
        }

        // If no inversion fits between 52 and 79, the previous chord's pitches are played again
        // instead of leaving a hole.
        return best ?? previous;
    }

    private static void Harmony(MidiTrackWriter track, Section section, int tick, int length, List<int> voicing, Xorshift random)
    {
        var style = section.Harmony;
        var velocity = 50 + (section.Energy * 10);
        if (style == "none")
        {
            return;
        }

        if (style == "pad")
        {
            foreach (var p in voicing)
            {
                track.NoteOn(tick, HarmonyChannel, p, velocity);
                track.NoteOff(tick + length - 10, HarmonyChannel, p);
            }

            return;
        }

        // What follows the colon is the pattern. With the prefix arp: its digits pick single
        // notes; otherwise each step that is not a dot or dash strikes the whole voicing.
        var pattern = style[(style.IndexOf(':', StringComparison.Ordinal) + 1)..];
        var arp = style.StartsWith("arp:", StringComparison.Ordinal);
        var steps = length / Step;
        for (var s = 0; s < steps; s++)
        {
            var c = pattern[s % pattern.Length];
            if (c is '.' or '-')
            {
                continue;
            }

            var hold = 1;
            // Counts the dashes after a struck step. The hold stops at the end of the chord, so a
            // note does not ring into the next harmony even if the pattern goes on with dashes.
            while (s + hold < steps && pattern[(s + hold) % pattern.Length] == '-')
            {
                hold++;
            }

            var on = tick + (s * Step);
            var off = on + (hold * Step) - 15;
            var accent = s % 4 == 0 ? 6 : 0;
            if (arp)
            {
                var index = c - '0';
                var p = index >= voicing.Count ? voicing[index % voicing.Count] + 12 : voicing[index];
                track.NoteOn(on, HarmonyChannel, p, velocity + accent + random.Next(-3, 3));
                track.NoteOff(off, HarmonyChannel, p);
            }
            else
            {
                foreach (var p in voicing)
                {
                    // Draws a new random value for each note of the chord, so a fourth tone also
                    // uses up one more number from the shared generator.
                    track.NoteOn(on, HarmonyChannel, p, velocity + accent + random.Next(-3, 3));
                    track.NoteOff(off, HarmonyChannel, p);
                }
            }
        }
    }

    private static int BassNote(int tone)
    {
        // Brings the tone into 34 to 45: 0 gives 36 and 7 gives 43, while 10 gives 46 and is
        // dropped an octave to 34.
        var n = 36 + (((tone % 12) + 12) % 12);
        return n > 45 ? n - 12 : n;
    }

    private static void Bass(MidiTrackWriter track, Section section, int tick, int length, int[] tones, Xorshift random)
    {
        var root = BassNote(tones[0]);
        var steps = length / Step;
        var pattern = section.Bass;
        for (var s = 0; s < steps; s++)
        {
            var c = pattern[s % pattern.Length];
            if (c is '.' or '-')
            {
                continue;
            }

            // An unknown letter is found only here, while playing the pattern, since CheckPatterns
            // looks at length alone. Dots and dashes were skipped above.
            var pitch = c switch
            {
                'R' => root,
                '5' => root + (tones[2] - tones[0]),
                '8' => root + 12,
                '3' => root + (tones[1] - tones[0]),
                'L' => root + (tones[2] - tones[0]) - 12,
                _ => throw new FormatException($"Bass step '{c}' is not R, 5, 8, 3, L, - or ."),
            };
            var hold = 1;
            while (s + hold < steps && pattern[(s + hold) % pattern.Length] == '-')
            {
                hold++;
            }

            var on = tick + (s * Step);
            track.NoteOn(on, BassChannel, pitch, 80 + (section.Energy * 8) + (s % 4 == 0 ? 8 : 0) + random.Next(-3, 3));
            track.NoteOff(on + (hold * Step) - 20, BassChannel, pitch);
        }
    }

    private static void Drums(MidiTrackWriter track, string groove, int tick, int energy, Xorshift random)
    {
        foreach (var line in groove.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var note = DrumNotes[line[0]];
            var steps = line[2..];
            for (var s = 0; s < steps.Length; s++)
            {
                // Only X, x and g sound, from loud to soft. Other characters count as rests
                // without an error.
                var velocity = steps[s] switch
                {
                    'X' => 112,
                    'x' => 88,
                    'g' => 46,
                    _ => 0,
                };
                if (velocity == 0)
                {
                    continue;
                }

                velocity += (energy - 2) * 8;
                track.NoteOn(tick + (s * Step), DrumChannel, note, velocity + random.Next(-5, 5));
                // Held for half a step, 60 ticks, so hits on neighbouring steps do not overlap.
                track.NoteOff(tick + (s * Step) + (Step / 2), DrumChannel, note);
            }
        }
    }

    // One line per LyricBars bars of the section: from its first note to its last note's end.
    private static void AddLyrics(SongSheet sheet, List<(string, double, double, bool)> lines, string[] texts, List<MelodyNote> notes, int start, int bars)
    {
        var span = sheet.LyricBars * Bar;
        // Both sides are whole numbers: 8 bars with LyricBars 2 need exactly 4 texts. An empty
        // string still counts as a line.
        if (texts.Length != bars / sheet.LyricBars)
        {
            throw new FormatException($"{sheet.Title}: {texts.Length} lyrics lines for {bars / sheet.LyricBars} lines of melody.");
        }

        for (var i = 0; i < texts.Length; i++)
        {
            var inLine = notes.Where(n => n.Tick >= i * span && n.Tick < (i + 1) * span).ToList();
            var first = start + inLine[0].Tick;
            var last = start + inLine[^1].Tick + inLine[^1].Length;
            // Shown 0.05 s before its first note, so the words are up when the singing starts.
            lines.Add((texts[i], Seconds(sheet, first) - 0.05, Seconds(sheet, last), false));
        }
    }

    private static string LyricsJson(List<(string Text, double Start, double End, bool Instrumental)> lines)
    {
        var inv = CultureInfo.InvariantCulture;
        var entries = new List<string>();
        (string R, string G, string B)[] colours = [("1", "0.92", "0.6"), ("0.6", "0.9", "1"), ("1", "0.7", "0.85")];
        for (var i = 0; i < lines.Count; i++)
        {
            var (text, start, end, instrumental) = lines[i];
            // A line fades 0.25 s before the next one starts, so their windows never touch.
            if (i + 1 < lines.Count)
            {
                // Also cuts a line whose last note runs up to the next one: an end of 10.00 s with
                // the next start at 10.10 becomes 9.85. The last line keeps its own end.
                end = Math.Min(end, lines[i + 1].Start - 0.25);
            }

            var colour = instrumental ? ("0.8", "0.8", "0.8") : colours[i % colours.Length];
            // The invariant culture keeps a point as the decimal mark on any system. Times and
            // colours are written as JSON strings, but is_instrumental as a bare boolean.
            entries.Add(string.Format(
                inv,
                "{{\"lyric\":\"{0}\",\"start_time\":\"{1:0.00}\",\"end_time\":\"{2:0.00}\",\"color_r\":\"{3}\",\"color_g\":\"{4}\",\"color_b\":\"{5}\",\"is_instrumental\":{6}}}",
                text.Replace("\"", "\\\"", StringComparison.Ordinal),
                start,
                end,
                colour.Item1,
                colour.Item2,
                colour.Item3,
                instrumental ? "true" : "false"));
        }

        return "{\"lyric\":[\n" + string.Join(",\n", entries) + "\n]}\n";
    }

    /// <summary>
    /// A small generator with its algorithm fixed here, so its sequence depends on the seed alone
    /// and the composed bytes can be repeated.
    /// </summary>
    private sealed class Xorshift(int seed)
    {
        /// <summary>
        /// The final | 1 makes the state odd and so never zero. From zero, the shifts and XORs
        /// would give zero for ever and each draw would return its low bound.
        /// </summary>
        private uint state = (uint)seed * 2654435761u | 1;

        public int Next(int low, int high)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // Both bounds are included: Next(-3, 3) has seven possible results. With seed 0 the
            // state starts at 1, the first draw makes it 270369, the remainder by 7 is 1, and the
            // result is -2.
            return low + (int)(state % (uint)(high - low + 1));
        }
    }
}
