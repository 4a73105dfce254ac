namespace TriFret.Game.Songs.Compose;

/// <summary>
/// A song as the composer reads it: key, tempo, instruments, named sections and the order they
/// are played in. The notation is described in docs/songs.md; every part of it is text so a
/// sheet reads like a lead sheet.
/// </summary>
public sealed class SongSheet
{
    /// <summary>Folder name under assets/songs, "NN-id".</summary>
    public required string Folder { get; init; }

    public required string Title { get; init; }

    /// <summary>The background the gameplay scene shows behind the lanes (a name the scenes know).</summary>
    public string? Background { get; init; }

    /// <summary>Quarter notes per minute.</summary>
    public required double Bpm { get; init; }

    /// <summary>MIDI note of the key's tonic in the lead's octave (69 is the A above middle C).</summary>
    public required int Tonic { get; init; }

    /// <summary>Semitones of the seven scale degrees above the tonic.</summary>
    public required int[] Scale { get; init; }

    /// <summary>Key signature written into the file: sharps (positive) or flats (negative), and minor.</summary>
    public required (int Accidentals, bool Minor) KeySignature { get; init; }

    public required int LeadProgram { get; init; }

    public required int HarmonyProgram { get; init; }

    public required int BassProgram { get; init; }

    /// <summary>Sustained chords under the harmony in sections that ask for them; -1 for none.</summary>
    public int PadProgram { get; init; } = -1;

    /// <summary>The mix: each stem's intended share of the song's sound in dB; the composer sets the channel volumes to match.</summary>
    public StemLevels Levels { get; init; } = new(-3, -8, -8, -15, -6);

    /// <summary>
    /// Fader trims in dB, per stem, added to the channel volumes the composer sets from <see cref="Levels"/>:
    /// what the loudness tables do not foresee of this song's parts (a program's level changes with the
    /// range and length of its notes), measured with "compose --check" on the game's own SoundFont and
    /// FluidR3_GM and set so each stem misses its level by as much on one as on the other.
    /// </summary>
    public StemLevels Trims { get; init; } = new(0, 0, 0, 0, 0);

    /// <summary>Share of a pair of sixteenths the first one lasts: 0.5 straight, about 0.6 to 0.67 swung.</summary>
    public double Swing { get; init; } = 0.5;

    /// <summary>Length in sixteenths of the notes that swing in pairs: 1 sixteenths, 2 eighths (a shuffle).</summary>
    public int SwingUnit { get; init; } = 1;

    /// <summary>Beats (quarter notes) per bar: 4, or 3 for a waltz; every one-bar pattern then has 12 steps.</summary>
    public int Meter { get; init; } = 4;

    /// <summary>Length of one melody unit in sixteenth notes (2: the melody is written in eighths).</summary>
    public int MelodyUnit { get; init; } = 2;

    /// <summary>Seed of the small velocity variations; fixed, so the same sheet always makes the same file.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Tempo reached at the last beat of the ending, as a share of <see cref="Bpm"/>.</summary>
    public double EndSlowdown { get; init; } = 0.9;

    /// <summary>Drum grooves by name: lines such as "K:x...x...x...x..." of one bar in sixteenths.</summary>
    public required Dictionary<string, string> Grooves { get; init; }

    public required Dictionary<string, Section> Sections { get; init; }

    /// <summary>Section names in playing order; the composer adds a one-bar final chord after the last.</summary>
    public required string[] Form { get; init; }

    /// <summary>Form position from which everything but the drums is played <see cref="Lift"/> semitones higher (a last-chorus key change); past the form for none.</summary>
    public int LiftFrom { get; init; } = int.MaxValue;

    public int Lift { get; init; }

    /// <summary>Lyrics lines by position in <see cref="Form"/>; each line covers <see cref="LyricBars"/> bars of the melody.</summary>
    public Dictionary<int, string[]> Lyrics { get; init; } = [];

    /// <summary>Positions in <see cref="Form"/> that the lyrics mark as instrumental passages.</summary>
    public int[] InstrumentalAt { get; init; } = [];

    public int LyricBars { get; init; } = 2;

    /// <summary>Coins to unlock easy, medium, hard and extreme once.</summary>
    public required int[] Costs { get; init; }

    /// <summary>Coins taken each time easy, medium, hard or extreme is played.</summary>
    public required int[] PlayCosts { get; init; }

    /// <summary>Section whose first appearance the carousel preview plays.</summary>
    public string PreviewSection { get; init; } = "chorus";

    /// <summary>Seconds of preview, from the start of <see cref="PreviewSection"/>.</summary>
    public double PreviewLength { get; init; } = 20;

    /// <summary>Id of the song in the catalogue (the folder name without its number).</summary>
    public string Id => Folder[(Folder.IndexOf('-', StringComparison.Ordinal) + 1)..].Replace('-', '_');
}

/// <summary>
/// Intended levels of the stems in dB of the whole mix (their powers should add up to about 0 dB:
/// -3, -8, -8, -15, -6 is half the sound for the lead, a sixth each for harmony and bass, a quarter for
/// the drums, a thirtieth for the pad).
/// </summary>
public sealed record StemLevels(double Lead, double Harmony, double Bass, double Pad, double Drums)
{
    /// <summary>The level of the stem named as in <see cref="Composer.StemNames"/>.</summary>
    public double Of(string stem) => stem switch
    {
        "Lead" => Lead,
        "Harmony" => Harmony,
        "Bass" => Bass,
        "Pad" => Pad,
        "Drums" => Drums,
        _ => throw new ArgumentException($"No stem \"{stem}\".", nameof(stem)),
    };
}

/// <summary>
/// One section. <paramref name="Chords"/>: scale degrees per bar ("1 6 4 5", "1,5" splits a bar,
/// suffix M/m forces a major/minor third, 7 adds the seventh, 9 the ninth, prefix b lowers the root).
/// <paramref name="Melody"/>: tokens of a scale degree (1–7, r for a rest) with octave marks
/// (' up, , down), an accidental (# or b) and one '-' per extra unit; '|' separates bars.
/// <paramref name="Bass"/>: one bar in sixteenths, R root, 5 fifth, 8 octave, 3 third, L fifth below, '-' hold, '.' rest.
/// <paramref name="Harmony"/>: "pad", "stab:" or "arp:" with one bar in sixteenths, or "none".
/// <paramref name="Energy"/>: 1 quiet to 3 loud.
/// </summary>
public sealed record Section(
    int Bars,
    string Chords,
    string? Melody,
    string Groove,
    string Bass,
    string Harmony,
    int Energy = 2,
    string? Fill = null,
    bool Pad = false,
    bool Crash = true);
