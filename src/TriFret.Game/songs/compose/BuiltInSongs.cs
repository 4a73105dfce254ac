/*
 * Holds songs as plain data: a property builds a sheet of chords, melody, drum patterns, mix
 * levels and prices, and All gathers the sheets. The composer walks a sheet's Form in order and
 * looks each name up in Sections, so a name used in Form must have an entry there. A chord line
 * shorter than its section starts again: four chords over eight bars play twice. LiftFrom counts
 * positions in Form from 0, so Neon Boulevard's 8 puts the key change on the last chorus and the
 * outro. Costs and PlayCosts are read by position, easy to extreme, and need four numbers.
 */
namespace TriFret.Game.Songs.Compose;

/// <summary>
/// The game's own songs, in catalogue order. The carousel shows the last first, so the last is
/// the starter song. assets/songs holds what the composer makes of each sheet (the
/// "compose" verb writes it; a test checks the files are up to date).
/// </summary>
public static partial class BuiltInSongs
{
    /// <summary>
    /// Semitones above the tonic for degrees 1 to 7, so degree n sits at index n - 1: in Thunder
    /// Alley the tonic 67 is G, and degree 5 reads index 4, which is 7, giving 74, a D. The three
    /// scales must stay above All, because static initializers run in textual order and All builds
    /// its sheets at once; a scale declared below it would still be null when a sheet took it.
    /// Sheets hold this very array, so changing an element would change the scale of each song that
    /// uses it.
    /// </summary>
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    /// <summary>
    /// Natural minor: the third, sixth and seventh each lie a semitone below those of Major (3, 8
    /// and 10 against 4, 9 and 11). From Neon Boulevard's tonic 69 this gives 69, 71, 72, 74, 76,
    /// 77, 79, the notes A to G without sharps or flats, which agrees with its key signature of 0.
    /// The raised seventh, 80 or G sharp, is outside the table, so the chorus spells it out as 7#
    /// over the 5M chord in its last bar.
    /// </summary>
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    /// <summary>
    /// Minor with the sixth a semitone higher, 9 instead of 8. That one step makes the chord on
    /// degree 4 major: from Brass Tacks' tonic 62, degree 4 is 67 (G) and degree 6 is 71 (B), its
    /// major third, where Minor would give 70 and a G minor chord. The notes are those of C major,
    /// hence a key signature of 0 although the tonic is D.
    /// </summary>
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];

    /// <summary>
    /// Filled once, when the class is initialized, so callers share the same sheet objects, whereas
    /// reading a song's property again builds a new one. The song properties in view are private,
    /// so a sheet reaches the composer and the game only by being listed here. Order matters: a new
    /// song goes before FirstLight, or it takes over as the starter. The first three entries also
    /// match the numbers that open their folder names, 01 to 03, so inserting among them would put
    /// the two out of step. An exception while building one sheet surfaces as a
    /// TypeInitializationException and makes the whole class unusable, not just that song.
    /// </summary>
    public static IReadOnlyList<SongSheet> All { get; } =
    [
        ThunderAlley, NeonBoulevard, BrassTacks, PrairieWind, PaperLanterns, IronTide, VoltageBloom, BlueHourShuffle, HarbourWaltz,
        FirstLight,
    ];

    /// <summary>Punk rock in G major, 172 BPM: the fastest and dearest song.</summary>
    private static SongSheet ThunderAlley => new()
    {
        Costs = [300, 600, 1000, 1500],
        PlayCosts = [15, 25, 35, 50],
        Folder = "01-thunder-alley",
        Levels = new(Lead: -4, Harmony: -6, Bass: -9, Pad: -15, Drums: -6),
        Trims = new(Lead: 0.2, Harmony: 0.9, Bass: 0.3, Pad: 0.0, Drums: -1.5),
        Background = "StarDrive",
        Title = "Thunder Alley",
        Bpm = 172,
        Tonic = 67,
        Scale = Major,
        KeySignature = (1, false),
        LeadProgram = 29,
        HarmonyProgram = 30,
        BassProgram = 34,
        Seed = 11,
        EndSlowdown = 0.8,
        Grooves = new()
        {
            ["drive"] = "K:x.x...x.x.x...x. S:....X.......X... H:x.x.x.x.x.x.x.x.",
            ["verse"] = "K:x...x...x...x... S:....x.......x... H:x.x.x.x.x.x.x.x.",
            ["half"] = "K:x.......x.x..... S:........X....... R:x...x...x...x...",
            ["fill"] = "K:x...x...x...x... S:....x...xxxxXXXX H:x.x.x.x.........",
            ["tomfill"] = "K:x.......x....... S:X...xxxx........ T:........xx...... M:..........xx.... L:............xxxx",
        },
        Sections = new()
        {
            ["intro"] = new(4, "1 5 6 4", "1 - 1 5, 1 - 2 - | 2 - 2 5, 2 - 3 - | 3 - 3 2 1 - 2 - | 1 - - - r r r r", "drive", "R.R.R.R.R.R.R.R.", "stab:x-x-x-x-x-x-x-x-", 3, "tomfill"),
            ["verse"] = new(8, "1 5 6 4", "5 5 5 - 3 - 2 - | 2 2 2 - 7, - 5, - | 3 3 3 - 2 - 1 - | 1 - 2 - 1 - - - | 5 5 5 - 6 - 5 - | 4 4 4 - 2 - 5, - | 3 3 3 - 2 - 1 - | 2 - - - - - r r", "verse", "R-R-R-R-R-R-R-R-", "stab:x...x...x...x...", 2, "fill"),
            ["chorus"] = new(8, "4 5 1 1 4 5 6 6", "'1 - - - 5 - 6 - | 6 - - - 5 - - - | 5 - 6 - 5 - '1 - | '2 - - - - - r r | '1 - - - 5 - 6 - | 6 - - - 5 - 4 - | 3 - - - 5 - 6 - | 6 - - - - - r r", "drive", "R.R.R.R.R.R.R.R.", "stab:x-x-x-x-x-x-x-x-", 3, "fill"),
            ["bridge"] = new(8, "6 5 4 5", "3 - - - - - 2 - | 2 - - - - - 3 - | 1 - - - - - 5, - | 2 - - - - - - -", "half", "R-------R---5---", "pad", 2, "tomfill"),
            ["break"] = new(8, "1 5 6 4", "1 - 1 5, 1 - 2 - | 2 - 2 5, 2 - 3 - | 3 - 3 2 1 - 2 - | 1 - - - r r r r", "drive", "R.R.R.R.8.8.R.R.", "stab:x-x-x-x-x-x-x-x-", 3, "tomfill"),
            ["outro"] = new(4, "4 5 1 1", "'1 - - - 5 - 6 - | 6 - - - 5 - - - | 5 - 6 - 5 - '1 - | '1 - - - - - - -", "drive", "R.R.R.R.R.R.R.R.", "stab:x-x-x-x-x-x-x-x-", 3),
        },
        Form = ["intro", "verse", "chorus", "verse", "chorus", "break", "bridge", "chorus", "chorus", "outro"],
    };

    /// <summary>Synthwave in A minor, 112 BPM: night drive, arpeggios and a saw lead.</summary>
    private static SongSheet NeonBoulevard => new()
    {
        LiftFrom = 8,
        Lift = 2,
        Costs = [250, 500, 800, 1200],
        PlayCosts = [10, 20, 30, 40],
        Folder = "02-neon-boulevard",
        Levels = new(Lead: -4, Harmony: -8, Bass: -8, Pad: -13, Drums: -7),
        Trims = new(Lead: -0.5, Harmony: -0.1, Bass: 0.1, Pad: 0.5, Drums: -0.1),
        Background = "NeonRings",
        Title = "Neon Boulevard",
        Bpm = 112,
        Tonic = 69,
        Scale = Minor,
        KeySignature = (0, true),
        LeadProgram = 81,
        HarmonyProgram = 90,
        BassProgram = 38,
        PadProgram = 89,
        Seed = 22,
        Grooves = new()
        {
            ["beat"] = "K:x.......x.x..... S:....X.......X... H:x.x.x.x.x.x.x.x. O:..............x.",
            ["four"] = "K:x...x...x...x... S:....X.......X... H:..x...x...x...x. P:....x.......x...",
            ["sparse"] = "K:x.........x..... H:x.x.x.x.x.x.x.x.",
            ["fill"] = "K:x.......x....... S:....x...x.x.xxxx H:x.x.x.x.........",
        },
        Sections = new()
        {
            ["intro"] = new(4, "1 6 3 7", "5 - - - 3 - - - | 1 - - - 3 - 4 - | 5 - - - 7 - 5 - | 6 - - - - - - -", "sparse", "R.RRR.RRR.RRR.RR", "arp:0123012301230123", 1, "fill", true, false),
            ["verse"] = new(8, "1 6 3 7", "1 - 3 - 5 - 4 3 | 1 - - - r r 7, 1 | 3 - 4 - 5 - 4 3 | 2 - - - r r r r | 1 - 3 - 5 - 4 5 | 6 - - - 3 - 1 - | 3 - 1 - 3 - 5 - | 2 - - - - - r r", "beat", "R.RRR.RRR.RRR.RR", "arp:0123012301230123", 2, "fill", true),
            ["chorus"] = new(8, "6 7 1 1 6 7 3 5M", "'1 - 7 - '1 - '3 - | '2 - '1 - 7 - 4 - | '1 - - - 7 '1 7 5 | 5 - - - r r r r | '1 - 7 - '1 - '3 - | '4 - '2 - 7 - '2 - | '3 - - - '1 - '3 - | 7# - - - 2 - - -", "four", "R-R-R-R-R-R-R-R-", "stab:x..x..x...x..x..", 3, "fill", true),
            ["bridge"] = new(8, "4 5 6 7", "4 - - - 1 - 6 - | 5 - - - 4 - 2 - | 3 - - - 1 - 3 - | 7 - - - '1 - '2 -", "sparse", "R-------R-------", "pad", 1, "fill", true),
            ["break"] = new(4, "1 6 3 7", null, "beat", "R.RRR.RRR.RRR.RR", "arp:0123321001233210", 2, "fill", true),
            ["outro"] = new(4, "1 6 3 7", "5 - - - 3 - - - | 1 - - - 3 - 4 - | 5 - - - 7 - 5 - | 6 - - - - - - -", "sparse", "R.RRR.RRR.RRR.RR", "arp:0123012301230123", 1, null, true, false),
        },
        Form = ["intro", "verse", "chorus", "verse", "chorus", "break", "bridge", "chorus", "chorus", "outro"],
    };

    /// <summary>Funk in D dorian, 104 BPM: horn lines over a syncopated bass.</summary>
    private static SongSheet BrassTacks => new()
    {
        Costs = [200, 400, 700, 1000],
        PlayCosts = [10, 15, 25, 35],
        Folder = "03-brass-tacks",
        Levels = new(Lead: -4.5, Harmony: -8, Bass: -7, Pad: -16, Drums: -6),
        Trims = new(Lead: -0.3, Harmony: -0.1, Bass: 0.4, Pad: -0.5, Drums: 0.5),
        Background = "PulseGrid",
        Title = "Brass Tacks",
        Bpm = 104,
        Tonic = 62,
        Scale = Dorian,
        KeySignature = (0, false),
        LeadProgram = 56,
        HarmonyProgram = 27,
        BassProgram = 33,
        PadProgram = 61,
        Seed = 33,
        Grooves = new()
        {
            ["funk"] = "K:x.....x.x...x... S:....X..g.g..X..g H:xxxxxxxxxxxxxxxx",
            ["open"] = "K:x.....x.x...x... S:....X..g.g..X..g H:x.x.x.x.x.x.x.O.",
            ["solo"] = "K:x..x..x.x..x.... S:....X......gX.g. H:x.xxx.xxx.xxx.xx",
            ["fill"] = "K:x.....x.x....... S:....X..g.gXXxxXX H:xxxxxxxx........",
        },
        Sections = new()
        {
            ["intro"] = new(4, "17 4", "'1 - r r 7 - r r | 6 5 r r 4 - - - | '1 - r r 7 - r r | 6 - 5 - 4 - 5 -", "open", "R..R..8.R.5.R...", "stab:..x...x..x.x....", 2, "fill"),
            ["verse"] = new(8, "17 4", "r 5 - 3 5 - 6 5 | 3 - 1 - r r r r | r 5 - 3 5 - '1 6 | 5 - - - r r r r | r 5 - 3 5 - 6 5 | 3 - 1 - r 1 2 3 | 4 - 3 - 1 - 7, - | 1 - - - r r r r", "funk", "R..R..8.R.5.R..3", "stab:..x...x..x.x....", 2, "fill"),
            ["chorus"] = new(8, "7 4 17 17 7 4 5 5", "7 - 7 - '1 - 7 - | 6 - 5 - 4 - - - | 5 - 5 - 3 - 5 - | '1 - - - 7 - 5 - | 7 - 7 - '1 - 7 - | 6 - 5 - 4 - 6 - | 5 - - - 7 - 2 - | 1 - - - r r r r", "open", "R.RR..8.R.5.R.8.", "stab:x..x..x...x.x...", 3, "fill", true),
            ["bridge"] = new(8, "3 4 5 4", "3 - 5 - '1 - - - | '2 - 6 - 4 - - - | 5 - '1 - '2 - '1 - | 6 - - - - - r r", "funk", "R.....R.R...5...", "pad", 2, "fill", true),
            ["break"] = new(4, "17 4", null, "solo", "R..R..8.R.5.R.RR", "stab:..x...x..x.x....", 3, "fill"),
            ["outro"] = new(4, "17 4", "'1 - r r 7 - r r | 6 5 r r 4 - - - | '1 - r r 7 - r r | 6 - 5 - 4 - 5 -", "open", "R..R..8.R.5.R...", "stab:..x...x..x.x....", 2),
        },
        Form = ["intro", "verse", "chorus", "verse", "chorus", "break", "bridge", "chorus", "outro"],
    };
}
