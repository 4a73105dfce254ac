namespace TriFret.Game.Songs.Compose;

public static partial class BuiltInSongs
{
    /// <summary>Country train beat in B-flat major, 144 BPM: fiddle tune over boom-chick guitar.</summary>
    private static SongSheet PrairieWind => new()
    {
        LiftFrom = 8,
        Lift = 1,
        Costs = [150, 300, 600, 900],
        PlayCosts = [5, 10, 20, 30],
        Folder = "04-prairie-wind",
        Levels = new(Lead: -4, Harmony: -7, Bass: -8, Pad: -15, Drums: -7),
        Trims = new(Lead: 0.2, Harmony: 0.8, Bass: 0.6, Pad: 0.0, Drums: -1.6),
        Background = "WindLines",
        Title = "Prairie Wind",
        Bpm = 144,
        Tonic = 70,
        Scale = Major,
        KeySignature = (-2, false),
        LeadProgram = 40,
        HarmonyProgram = 25,
        BassProgram = 32,
        Seed = 44,
        Grooves = new()
        {
            ["train"] = "K:x.......x....... S:gxgxgxgxgxgxgxgx H:....x.......x...",
            ["two"] = "K:x.......x....... S:....X.......X... A:x.x.x.x.x.x.x.x.",
            ["light"] = "K:x.......x....... A:....x.......x...",
            ["fill"] = "K:x.......x....... S:....X...x.x.XXXX A:x.x.x.x.........",
        },
        Sections = new()
        {
            ["intro"] = new(4, "1 4 1 5", "5 6 5 3 1 - 3 - | 4 - 6 - 5 - 4 - | 3 - 5 - 3 - 1 - | 2 - - - 5, - - -", "light", "R...5...R...5...", "stab:....x.......x...", 1, "fill"),
            ["verse"] = new(8, "1 4 1 5 1 4 5 1", "1 - 3 - 5 - 5 - | 6 - 5 - 4 - 3 - | 3 - 1 - 3 - 5 - | 4 - - - 2 - - - | 1 - 3 - 5 - 5 - | 6 - 5 - 4 - 6 - | 5 - 4 - 3 - 2 - | 1 - - - - - r r", "train", "R...5...R...5...", "stab:..x...x...x...x.", 2, "fill"),
            ["chorus"] = new(8, "4 1 5 1 4 1 5 5", "'1 - - - 6 - '1 - | 5 - - - 3 - 5 - | 4 - 4 - 5 - 4 - | 3 - - - - - r r | '1 - - - 6 - '1 - | '3 - - - '2 - '1 - | 7 - 5 - 6 - 7 - | 5 - - - - - r r", "two", "R...5...R...5...", "stab:..x-..x-..x-..x-", 3, "fill"),
            ["bridge"] = new(8, "6 4 1 5", "6 - - - 5 - 3 - | 4 - - - 5 - 1 - | 3 - - - 2 - 1 - | 2 - - - - - - -", "light", "R-------5-------", "pad", 1, "fill"),
            ["break"] = new(8, "1 4 1 5", "5 6 5 3 1 - 3 - | 4 - 6 - 5 - 4 - | 3 - 5 - 3 - 1 - | 2 - - - 5, - - -", "train", "R...5...R...5...", "stab:..x...x...x...x.", 3, "fill"),
            ["outro"] = new(4, "4 1 5 1", "'1 - - - 6 - '1 - | 5 - - - 3 - 5 - | 4 - 4 - 5 - 4 - | 3 - - - - - - -", "two", "R...5...R...5...", "stab:..x-..x-..x-..x-", 2),
        },
        Form = ["intro", "verse", "chorus", "verse", "chorus", "break", "bridge", "chorus", "chorus", "outro"],
    };

    /// <summary>Lo-fi in F major, 84 BPM: vibraphone over seventh chords, the calm one.</summary>
    private static SongSheet PaperLanterns => new()
    {
        Costs = [100, 250, 500, 800],
        PlayCosts = [5, 10, 15, 25],
        Folder = "05-paper-lanterns",
        Levels = new(Lead: -4, Harmony: -7, Bass: -9, Pad: -13, Drums: -7),
        Trims = new(Lead: 0.2, Harmony: 0.5, Bass: -1.5, Pad: -1.4, Drums: 2.1),
        Background = "PianoKeys",
        Title = "Paper Lanterns",
        Bpm = 84,
        Tonic = 65,
        Scale = Major,
        KeySignature = (-1, false),
        LeadProgram = 11,
        HarmonyProgram = 4,
        BassProgram = 33,
        PadProgram = 89,
        Seed = 55,
        EndSlowdown = 0.85,
        Swing = 0.64,
        Grooves = new()
        {
            ["lazy"] = "K:X......x..x..... S:....X.......X... H:x.xgx.xgx.xgx.xg",
            ["brush"] = "K:x.........x..... S:....g.......g... H:x...x...x...x...",
            ["fill"] = "K:x......x..x..... S:....x.....g.x.xx H:x.x.x.x.x.......",
        },
        Sections = new()
        {
            ["intro"] = new(4, "19 67 27 57", "5 - - - 3 - - - | 6 - - - 5 - - - | 4 - - - 6 - - - | 5 - - - - - - -", "brush", "R-------R-------", "pad", 1, null, true, false),
            ["verse"] = new(8, "19 67 27 57", "3 - 5 - '1 - - - | 6 - 5 - 3 - - - | 4 - 6 - '1 - 6 - | 7 - - - r r r r | 3 - 5 - 6 - '1 - | 6 - 5 - 3 - 1 - | 2 - 4 - 6 - 5 - | 5 - - - - - r r", "lazy", "R-----R-5---R---", "stab:x-----x---x-----", 2, "fill", true),
            ["chorus"] = new(8, "49 57 37 67", "'1 - 6 - 4 - 6 - | 7 - 5 - 2 - 5 - | 7 - - - 5 - 3 - | 6 - - - - - r r | '1 - 6 - 4 - 6 - | 7 - 5 - 7 - '2 - | 7 - - - 5 - 3 - | 2 - - - - - r r", "lazy", "R-----R-5---8---", "stab:x---x---x---x---", 3, "fill", true),
            ["bridge"] = new(8, "27 57 19 19", "4 - - - 2 - 4 - | 2 - - - 7, - 2 - | 3 - - - - - 2 - | 1 - - - - - r r", "brush", "R-------5-------", "pad", 1, "fill", true),
            ["outro"] = new(4, "19 67 27 57", "5 - - - 3 - - - | 6 - - - 5 - - - | 4 - - - 6 - - - | 5 - - - - - - -", "brush", "R-------R-------", "pad", 1, null, true, false),
        },
        Form = ["intro", "verse", "chorus", "verse", "chorus", "bridge", "chorus", "outro"],
    };

    /// <summary>Bright pop in C major, 100 BPM, with lyrics: the starter song.</summary>
    private static SongSheet FirstLight => new()
    {
        LiftFrom = 7,
        Lift = 2,
        Costs = [0, 150, 400, 700],
        PlayCosts = [0, 5, 10, 20],
        Folder = "10-first-light",
        Levels = new(Lead: -4, Harmony: -8, Bass: -9, Pad: -14, Drums: -7),
        Trims = new(Lead: 0.0, Harmony: 0.1, Bass: 0.4, Pad: -0.9, Drums: 0.3),
        Background = "SunriseBars",
        Title = "First Light",
        Bpm = 100,
        Tonic = 72,
        Scale = Major,
        KeySignature = (0, false),
        LeadProgram = 73,
        HarmonyProgram = 0,
        BassProgram = 33,
        PadProgram = 48,
        Seed = 66,
        Grooves = new()
        {
            ["pop"] = "K:x.......x.x..... S:....X.......X... H:x.x.x.x.x.x.x.x.",
            ["drive"] = "K:x...x...x.x.x... S:....X.......X... H:x.x.x.x.x.x.x.x. A:....x.......x...",
            ["soft"] = "K:x.......x....... H:..x...x...x...x.",
            ["fill"] = "K:x.......x....... S:....X...x.xxXxXX H:x.x.x.x.........",
        },
        Sections = new()
        {
            ["intro"] = new(4, "1 5 6 4", "5 - 3 - 5 - '1 - | 7 - 5 - - - r r | 3 - 1 - 3 - 6 - | 6 - - - - - r r", "soft", "R.......R...R...", "stab:x..x..x.x..x..x.", 1, "fill"),
            ["verse"] = new(8, "1 5 6 4", "r 3 3 5 5 - 3 - | 2 - 2 3 2 - r r | r 1 1 2 3 - 1 - | 1 - 6, - r r r r | r 3 3 5 5 - '1 - | 7 - 5 - 4 3 2 - | r 1 2 3 5 - 3 2 | 1 - - - r r r r", "pop", "R.......R...R...", "stab:x..x..x.x..x..x.", 2, "fill"),
            ["chorus"] = new(8, "4 1 5 6 4 1 5 1", "'1 - '1 - 6 - '1 - | '2 '1 - - 5 - - - | 7 - 7 - 5 - '2 - | '3 - '1 - - - r r | '1 - '1 - 6 - '1 - | '2 '1 - - 5 - 3 - | 4 - 5 - 6 - 7 - | '1 - - - - - r r", "drive", "R.R.R.R.R.R.R.R.", "stab:x-x-x-x-x-x-x-x-", 3, "fill", true),
            ["bridge"] = new(8, "6 4 1 5 2 4 5 5", "3 - - - 2 - 1 - | 1 - - - 6, - - - | 5 - - - 2 - 3 - | 2 - - - - - r r | 2 - 1 - 4 - 6 - | 5 - 4 - 2 - 1 - | 2 - - - 5 - - - | 7, - 2 - 5 - - -", "soft", "R-------R-------", "pad", 1, "fill", true),
            ["break"] = new(4, "6 4 1 5", "'3 - '2 - '1 - 6 - | '1 - - - 6 - 5 - | 5 - 3 - 5 - '1 - | 7 - - - 5 - - -", "pop", "R.R.R.R.R.R.R.R.", "arp:0120012001200120", 2, "fill"),
            ["outro"] = new(4, "1 5 6 4", "5 - 3 - 5 - '1 - | 7 - 5 - - - r r | 3 - 1 - 3 - 6 - | 6 - - - - - - -", "soft", "R.......R...R...", "stab:x..x..x.x..x..x.", 1),
        },
        Form = ["intro", "verse", "chorus", "verse", "chorus", "break", "bridge", "chorus", "outro"],
        Lyrics = new()
        {
            [1] = ["Morning spills across the floor", "light is knocking at the door", "every worry fades to grey", "here it comes, a brand new day"],
            [2] = ["Open your eyes to the first light", "nothing to lose and the sky's bright", "run with me now where the sun goes", "into the gold of a new day"],
            [3] = ["Coffee steam and city hum", "footsteps tapping like a drum", "yesterday is miles behind", "keep the sunrise on your mind"],
            [4] = ["Open your eyes to the first light", "nothing to lose and the sky's bright", "run with me now where the sun goes", "into the gold of a new day"],
            [6] = ["And if the clouds roll in", "we'll let the rain begin", "we've seen the night before", "we know what morning's for"],
            [7] = ["Open your eyes to the first light", "nothing to lose and the sky's bright", "run with me now where the sun goes", "into the gold of a new day"],
        },
        InstrumentalAt = [5],
    };
}
