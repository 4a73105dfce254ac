/*
 * Parses the chord and melody text of a section and turns it, with the harmony, bass and drum
 * patterns, into notes. Chords and Melody return ticks counted from the section's start; the
 * caller adds the section's position and any lift. For each chord, Voice picks an inversion near
 * the voicing before it, then Harmony and Bass play their step patterns over that chord's length,
 * while Drums runs bar by bar. Harmony, Bass and Drums draw from one random generator, so the
 * order and number of draws affect the velocities that follow.
 */
using System.Text.RegularExpressions;

namespace TriFret.Game.Songs.Compose;

/// <summary>The parts of a section: chords and their voicing, the melody, harmony, bass and drums.</summary>
public static partial class Composer
{
    /// <summary>
    /// Tones holds the root first, then third and fifth, not reduced to one octave: Bass picks them
    /// by index and relies on their differences.
    /// </summary>
    private readonly record struct Chord(int Tick, int Length, int[] Tones);

    private readonly record struct MelodyNote(int Tick, int Length, int Pitch);

    // Chord tokens per bar (cycled over the section), each bar split evenly between ','-joined chords.
    private static List<Chord> Chords(SongSheet sheet, Section section)
    {
        var bars = section.Chords.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries);
        var result = new List<Chord>();
        for (var b = 0; b < section.Bars; b++)
        {
            // A short chord list repeats: with "1 4", the fifth bar (b = 4) takes 4 % 2 = 0, chord
            // 1 again. The list needs at least one token for this modulo.
            var parts = bars[b % bars.Length].Split(',');
            // Two chords in a 4-beat bar get 960 ticks each, three get 640.
            var length = Bar(sheet) / parts.Length;
            for (var i = 0; i < parts.Length; i++)
            {
                result.Add(new Chord((b * Bar(sheet)) + (i * length), length, Tones(sheet, parts[i])));
            }
        }

        return result;
    }

    // Semitones above C of the chord's root, third, fifth (and seventh).
    private static int[] Tones(SongSheet sheet, string token)
    {
        var match = ChordToken().Match(token);
        if (!match.Success)
        {
            throw new FormatException($"{sheet.Title}: chord \"{token}\" is not a degree with optional b, M, m, 7 or 9.");
        }

        var flat = match.Groups[1].Success;
        var degree = match.Groups[2].Value[0] - '1';
        // Counted from C, so the voicing and the bass, which place pitch classes, play in the song's key.
        int Degree(int d) => (sheet.Tonic % 12) + sheet.Scale[d % 7] + (12 * (d / 7));
        // With Tonic 69 (69 % 12 = 9), a major scale and token "5", d is 4, 6 and 8: 9 + 7 = 16, 9
        // + 11 = 20, 9 + 2 + 12 = 23. The octave carry keeps third and fifth above the root.
        var root = Degree(degree) - (flat ? 1 : 0);
        var third = Degree(degree + 2) - (flat ? 1 : 0);
        var fifth = Degree(degree + 4) - (flat ? 1 : 0);
        var quality = match.Groups[3].Value;
        // M or m replaces the fifth too, making it perfect even where the scale's own is
        // diminished; an added seventh or ninth still comes from the scale.
        if (quality.Contains('M', StringComparison.Ordinal))
        {
            (third, fifth) = (root + 4, root + 7);
        }
        else if (quality.Contains('m', StringComparison.Ordinal))
        {
            (third, fifth) = (root + 3, root + 7);
        }

        return quality.Contains('7', StringComparison.Ordinal) ? [root, third, fifth, Degree(degree + 6) - (flat ? 1 : 0)]
            : quality.Contains('9', StringComparison.Ordinal) ? [root, third, fifth, Degree(degree + 8) - (flat ? 1 : 0)]
            : [root, third, fifth];
    }

    [GeneratedRegex("^(b)?([1-7])([Mm]?[79]?)$")]
    private static partial Regex ChordToken();

    [GeneratedRegex("^([',]*)([1-7r])([#b]?)([',]*)(-*)$")]
    private static partial Regex MelodyToken();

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
                // A rest adds no note but moves tick on, so after one the last note no longer ends
                // at tick and only the rest grows.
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

            // With a unit of 2, "5--" lasts 3 * 2 * 120 = 720 ticks.
            var length = (1 + match.Groups[5].Length) * sheet.MelodyUnit * Step;
            if (match.Groups[2].Value != "r")
            {
                var marks = match.Groups[1].Value + match.Groups[4].Value;
                // Marks before and after the degree are added up, and opposite ones cancel.
                var octave = marks.Count(c => c == '\'') - marks.Count(c => c == ',');
                var pitch = sheet.Tonic + sheet.Scale[match.Groups[2].Value[0] - '1'] + (12 * octave)
                    + (match.Groups[3].Value == "#" ? 1 : match.Groups[3].Value == "b" ? -1 : 0);
                phrase.Add(new MelodyNote(tick, length, pitch));
            }

            tick += length;
        }

        var total = section.Bars * Bar(sheet);
        // The phrase is repeated to fill the section, so it must fit a whole number of times: 2
        // bars go into 8, 3 bars do not. Testing tick first keeps an empty melody from dividing by
        // zero.
        if (tick == 0 || total % tick != 0)
        {
            throw new FormatException($"{sheet.Title}: a melody of {tick / (double)Bar(sheet)} bars does not fill a section of {section.Bars} bars.");
        }

        var notes = new List<MelodyNote>();
        for (var offset = 0; offset < total; offset += tick)
        {
            notes.AddRange(phrase.Select(n => n with { Tick = n.Tick + offset }));
        }

        return notes;
    }

    // The chord's tones placed between G3 and F5, the inversion closest to the previous chord.
    private static List<int> Voice(int[] tones, List<int> previous)
    {
        // Only the mean pitch of the previous chord counts; the list must not be empty, or Average
        // throws.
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
                    var pc = tones[(inversion + i) % tones.Length] % 12;
                    var n = (octave * 12) + pc;
                    // Octaves are added until each tone lies above the last, so notes[0] and
                    // notes[^1] are the outer notes for the range test below.
                    while (n <= last)
                    {
                        n += 12;
                    }

                    notes.Add(n);
                    last = n;
                }

                // The weaker pull towards 64 counters a slow drift up or down. For C, E, G after
                // 57, 60, 64 (mean 60.33), 55-60-64 costs 0.67 + 1.3 = 1.97 and 60-64-67 costs
                // 3.33 + 0.1 = 3.43, so the first wins.
                var cost = Math.Abs(notes.Average() - center) + (Math.Abs(notes.Average() - 64) * 0.3);
                if (notes[0] >= 52 && notes[^1] <= 79 && cost < bestCost)
                {
                    best = notes;
                    bestCost = cost;
                }
            }
        }

        // With no candidate inside 52 to 79, the previous chord sounds again.
        return best ?? previous;
    }

    private static void Harmony(Part track, Section section, int tick, int length, List<int> voicing, Xorshift random)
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
                // Ending 10 ticks early keeps a pitch shared with the next chord from overlapping
                // itself.
                track.Note(tick, tick + length - 10, p, velocity);
            }

            return;
        }

        var pattern = style[(style.IndexOf(':', StringComparison.Ordinal) + 1)..];
        var arp = style.StartsWith("arp:", StringComparison.Ordinal);
        var steps = length / Step;
        // Steps count from the chord's start, not the bar's, so the second chord of a split bar
        // begins the pattern again.
        for (var s = 0; s < steps; s++)
        {
            var c = pattern[s % pattern.Length];
            if (c is '.' or '-')
            {
                continue;
            }

            var hold = 1;
            // The hold stops at the chord's last step, so no note runs into the next chord. A
            // strike with two '-' lasts 3 * 120 - 15 = 345 ticks.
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
                // Digits past the voicing wrap an octave up: on a triad, '3' plays voicing[0] +
                // 12.
                var p = index >= voicing.Count ? voicing[index % voicing.Count] + 12 : voicing[index];
                track.Note(on, off, p, velocity + accent + random.Next(-3, 3));
            }
            else
            {
                foreach (var p in voicing)
                {
                    track.Note(on, off, p, velocity + accent + random.Next(-3, 3));
                }
            }
        }
    }

    private static int BassNote(int tone)
    {
        // The second modulo handles negative tones: a flattened 1 in C is -1, which becomes 11,
        // then 47, then 35. Results lie between 34 and 45.
        var n = 36 + (((tone % 12) + 12) % 12);
        return n > 45 ? n - 12 : n;
    }

    private static void Bass(Part track, Section section, int tick, int length, int[] tones, Xorshift random)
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

            // Intervals come from the chord's own tones, so a diminished fifth stays diminished;
            // for a perfect fifth, L is 7 - 12 = -5 from the root.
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
            track.Note(on, on + (hold * Step) - 20, pitch, 80 + (section.Energy * 8) + (s % 4 == 0 ? 8 : 0) + random.Next(-3, 3));
        }
    }

    private static void Drums(Part track, string groove, int tick, int energy, Xorshift random)
    {
        foreach (var line in groove.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A line is one key character, one separator and then the steps; a key missing from
            // DrumNotes throws.
            var note = DrumNotes[line[0]];
            var steps = line[2..];
            for (var s = 0; s < steps.Length; s++)
            {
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

                // Energy 2 leaves the velocities as written. At 3 an 'X' becomes 120, at most 125
                // with the random part, which stays within MIDI's 127.
                velocity += (energy - 2) * 8;
                track.Note(tick + (s * Step), tick + (s * Step) + (Step / 2), note, velocity + random.Next(-5, 5));
            }
        }
    }
}
