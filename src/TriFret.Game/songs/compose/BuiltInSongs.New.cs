namespace TriFret.Game.Songs.Compose;

public static partial class BuiltInSongs
{
    /// <summary>Metal in E minor, 160 BPM: double kick, galloping bass and chugged chords under a distorted lead.</summary>
    private static SongSheet IronTide => new()
    {
        Costs = [100, 250, 500, 800],
        PlayCosts = [5, 10, 15, 25],
        Folder = "06-iron-tide",
        Levels = new(Lead: -3.5, Harmony: -8, Bass: -7, Pad: -15, Drums: -8),
        Trims = new(Lead: 0.4, Harmony: -1.5, Bass: 0.9, Pad: 1.8, Drums: -1.7),
        Background = "StarDrive",
        Title = "Iron Tide",
        Bpm = 160,
        Tonic = 64,
        Scale = Minor,
        KeySignature = (1, true),
        LeadProgram = 29,
        HarmonyProgram = 30,
        BassProgram = 34,
        PadProgram = 48,
        Seed = 77,
        EndSlowdown = 0.8,
        Grooves = new()
        {
            ["double"] = "K:xxxxxxxxxxxxxxxx S:....X.......X... H:x.x.x.x.x.x.x.x.",
            ["gallop"] = "K:x.xxx.xxx.xxx.xx S:....X.......X... R:x...x...x...x...",
            ["half"] = "K:x.......x.x..... S:........X....... R:x.x.x.x.x.x.x.x.",
            ["fill"] = "K:x...x...x...x... S:....x...xxxxXXXX H:x.x.x.x.........",
            ["tomfill"] = "K:x.......x....... S:X...xxxx........ T:........xx...... M:..........xx.... L:............xxxx",
        },
        Sections = new()
        {
            ["intro"] = new(4, "1 6 7 1", "1 1 3 1 4 3 1 - | 1 1 3 1 4 3 1 - | 2 2 4 2 5 4 2 - | 1 - - - r r r r", "gallop", "R.RRR.RRR.RRR.RR", "stab:x.xxx.xxx.xxx.xx", 3, "tomfill"),
            ["verse"] = new(8, "1 1 6 7 1 1 4 5", "5 - 5 4 3 - 1 - | 3 - 4 - 5 - 7 - | '1 - 7 - 6 - - - | 5 - 4 - 2 - - - | 5 - 5 4 3 - 1 - | 3 - 4 - 5 - '1 - | '1 - 6 - 4 - 3 - | 2 - - - 5, - - -", "gallop", "R.RRR.RRR.RRR.RR", "stab:x.xxx.xxx.xxx.xx", 2, "fill"),
            ["chorus"] = new(8, "6 7 1 1 6 7 1 1", "'1 - - - 7 - '1 - | '2 - - - '1 - 7 - | '3 - - - '1 - 5 - | 5 - - - - - r r | '1 - - - 7 - '1 - | '2 - '1 - '2 - '4 - | '3 - - - 7 - '1 - | '1 - - - - - r r", "double", "RRRRRRRRRRRRRRRR", "stab:x-------x-------", 3, "fill", true),
            ["bridge"] = new(8, "4 5 6 7", "4 - - - 6 - '1 - | '2 - - - 7 - 5 - | 6 - - - '1 - '3 - | '2 - - - - - - -", "half", "R-------R-------", "pad", 2, "tomfill", true),
            ["break"] = new(8, "1 6 7 1", "1 1 3 1 4 3 1 - | 1 1 3 1 4 3 1 - | 2 2 4 2 5 4 2 - | 1 - - - r r r r", "double", "R.RRR.RRR.RRR.RR", "stab:x.xxx.xxx.xxx.xx", 3, "tomfill"),
            ["outro"] = new(4, "6 7 1 1", "'1 - - - 7 - '1 - | '2 - - - '1 - 7 - | '3 - - - '1 - 5 - | '1 - - - - - - -", "double", "RRRRRRRRRRRRRRRR", "stab:x-------x-------", 3, null, true),
        },
        Form = ["intro", "verse", "chorus", "verse", "chorus", "break", "bridge", "chorus", "outro"],
    };

    /// <summary>Electronic dance in F-sharp minor, 128 BPM: four on the floor, a build and a drop, house piano stabs.</summary>
    private static SongSheet VoltageBloom => new()
    {
        Costs = [80, 225, 475, 775],
        PlayCosts = [5, 10, 15, 25],
        Folder = "07-voltage-bloom",
        Levels = new(Lead: -2.5, Harmony: -9.5, Bass: -7.5, Pad: -13, Drums: -7),
        Trims = new(Lead: 1.9, Harmony: -0.4, Bass: -1.3, Pad: 0.4, Drums: -0.8),
        Background = "PulseGrid",
        Title = "Voltage Bloom",
        Bpm = 128,
        Tonic = 66,
        Scale = Minor,
        KeySignature = (3, true),
        LeadProgram = 81,
        HarmonyProgram = 0,
        BassProgram = 38,
        PadProgram = 89,
        Seed = 88,
        MelodyUnit = 1,
        Grooves = new()
        {
            ["drop"] = "K:X...x...X...x... P:....X.......X... O:..x...x...x...x. H:.x.x.x.x.x.x.x.x",
            ["build"] = "K:x...x...x...x... S:........x....... H:..x...x...x...x.",
            ["sparse"] = "K:x............... H:..x...x...x...x.",
            ["roll"] = "K:x...x...x...x... S:x.x.x.x.xxxxXXXX",
        },
        Sections = new()
        {
            ["intro"] = new(4, "1 6 4 7", "1 - - - 5 - - - 1 - - - 5 - - - | 1 - - - 6 - - - 1 - - - 6 - - - | 1 - - - 6 - - - 1 - - - 4 - - - | 2 - - - 5 - - - 2 - - - 5 - - -", "sparse", "R.......R.......", "arp:0120310201203102", 1, null, true, false),
            ["verse"] = new(8, "1 6 4 7", "5 - - - 5 - - - 3 - - - 1 - - - | 1 - - - 3 - - - 4 - - - 6 - - - | 6 - - - 4 - - - 3 - - - 2 - - - | 2 - - - - - - - r - r - r - r - | 5 - - - 5 - - - 7 - - - 5 - - - | 6 - - - 4 - - - 3 - - - 1 - - - | 2 - - - 3 - - - 4 - - - 6 - - - | 5 - - - - - - - 4 - - - - - - -", "build", "R.R...R...R...R.", "arp:0120310201203102", 2, "roll", true),
            ["chorus"] = new(8, "6 4 1 7", "'1 - '1 '1 r - '1 - r '2 '1 7 6 - - - | 6 - - - 4 - - - '1 - - - 6 - - - | 5 - 5 5 r - 5 - r 5 4 3 1 - - - | 2 - - - 4 - - - 5 - - - 7 - - - | '1 - '1 '1 r - '1 - r '2 '1 7 6 - - - | 6 - - - '1 - - - '2 - - - '3 - - - | '1 - - - 7 - '1 7 5 - - - 3 - - - | 4 - - - - - - - - - - - r - r -", "drop", "R.RR..RR..RR..RR", "stab:..x...x...x...x.", 3, "roll", true),
            ["break"] = new(8, "1 6 4 7", null, "sparse", "R-------R-------", "pad", 1, "roll", true, false),
            ["outro"] = new(4, "6 4 1 7", "'1 - '1 '1 r - '1 - r '2 '1 7 6 - - - | 6 - - - 4 - - - '1 - - - 6 - - - | 5 - 5 5 r - 5 - r 5 4 3 1 - - - | 1 - - - - - - - - - - - - - - -", "drop", "R.RR..RR..RR..RR", "stab:..x...x...x...x.", 3, null, true),
        },
        Form = ["intro", "verse", "chorus", "break", "verse", "chorus", "chorus", "outro"],
    };

    /// <summary>Swing shuffle in E-flat major, 132 BPM: a twelve-bar blues, swung eighths, trumpet over a boogie piano.</summary>
    private static SongSheet BlueHourShuffle => new()
    {
        Costs = [60, 200, 450, 750],
        PlayCosts = [5, 10, 15, 20],
        Folder = "08-blue-hour-shuffle",
        Levels = new(Lead: -4, Harmony: -7, Bass: -8, Pad: -15, Drums: -6),
        Trims = new(Lead: 0.1, Harmony: 0.5, Bass: -0.3, Pad: 0.0, Drums: -0.3),
        Background = "PianoKeys",
        Title = "Blue Hour Shuffle",
        Bpm = 132,
        Tonic = 63,
        Scale = Major,
        KeySignature = (-3, false),
        LeadProgram = 56,
        HarmonyProgram = 0,
        BassProgram = 32,
        Seed = 99,
        Swing = 0.67,
        SwingUnit = 2,
        Grooves = new()
        {
            ["shuffle"] = "K:x.......x....... S:....X.......X... R:x...x.x.x...x.x. H:....x.......x...",
            ["jump"] = "K:x.....x.x....... S:....X.......X.g. R:x.x.x.x.x.x.x.x. H:....x.......x...",
            ["fill"] = "K:x.......x....... S:....X...x.x.XxXx R:x.x.x.x.........",
        },
        Sections = new()
        {
            ["intro"] = new(4, "1 4 1 5", "5 6 5 3 1 - - - | 6 5 4 2 1 - - - | 3 5 6 5 3 - 1 - | 2 - - - r r r r", "shuffle", "R---3---5---8---", "stab:..x...x...x...x.", 2, "fill"),
            ["verse"] = new(12, "1 4 1 1 4 4 1 1 5 4 1 5", "5 - 6 - 5 - 3 - | 6 - - - 5 - 4 - | 3 - 5 - 6 - 5 - | 3 - - - r r r r | '1 - 6 - '1 - 6 - | 5 - 4 - 2 - 1 - | 3 - 5 - 6 - 5 - | 3 - - - r r 5 6 | '2 - 7 - 5 - 7 - | 6 - - - 4 - 6 - | 5 - 3 - 2 - 1 - | 2 - - - r r r r", "shuffle", "R---3---5---8---", "stab:..x...x...x...x.", 2, "fill"),
            ["chorus"] = new(12, "1 4 1 1 4 4 1 1 5 4 1 5", "'1 - - - 6 - '1 - | '2 - '1 - 6 - - - | 5 - 6 - '1 - 6 - | '1 - - - - - r r | '1 - - - 6 - '1 - | '2 - '1 - 6 - 4 - | 5 - 6 - '1 - 6 - | 5 - - - - - r r | '2 - - - 7 - '2 - | '1 - - - 6 - 4 - | 5 - 6 - 5 - 3 - | 2 - - - - - r r", "jump", "R.R.3.3.5.5.3.3.", "stab:x-x.x-x.x-x.x-x.", 3, "fill"),
            ["break"] = new(8, "1 4 1 5", "5 6 5 3 1 - - - | 6 5 4 2 1 - - - | 3 5 6 5 3 - 1 - | 2 - - - r r r r", "jump", "R.R.3.3.5.5.3.3.", "stab:x-x.x-x.x-x.x-x.", 3, "fill"),
            ["outro"] = new(4, "1 4 1 5", "5 6 5 3 1 - - - | 6 5 4 2 1 - - - | 3 5 6 5 3 - 1 - | 2 - - - - - - -", "shuffle", "R---3---5---8---", "stab:..x...x...x...x.", 2),
        },
        Form = ["intro", "verse", "chorus", "verse", "chorus", "break", "chorus", "outro"],
    };

    /// <summary>A ballad in 3/4, A-flat major, 90 BPM, with lyrics: vibraphone over guitar arpeggios and strings.</summary>
    private static SongSheet HarbourWaltz => new()
    {
        Costs = [40, 175, 425, 725],
        PlayCosts = [5, 5, 10, 20],
        Folder = "09-harbour-waltz",
        Levels = new(Lead: -3, Harmony: -7, Bass: -10, Pad: -12, Drums: -9),
        Trims = new(Lead: -0.2, Harmony: 0.0, Bass: -1.0, Pad: -0.4, Drums: 1.1),
        Background = "WindLines",
        Title = "Harbour Waltz",
        Bpm = 90,
        Meter = 3,
        Tonic = 68,
        Scale = Major,
        KeySignature = (-4, false),
        LeadProgram = 11,
        HarmonyProgram = 25,
        BassProgram = 32,
        PadProgram = 48,
        Seed = 111,
        EndSlowdown = 0.8,
        Grooves = new()
        {
            ["waltz"] = "K:x........... S:....g...g... H:x...x...x...",
            ["swell"] = "K:x.......x... S:....x....... R:x...x...x...",
            ["soft"] = "K:x........... H:....x...x...",
            ["fill"] = "K:x........... S:....x...x.xx",
        },
        Sections = new()
        {
            ["intro"] = new(4, "1 5 6 4", "5 - - 3 2 - | 2 - - - r r | 3 - - 2 1 - | 1 - - - r r", "soft", "R-----------", "arp:0.1.2.3.2.1.", 1, null, true, false),
            ["verse"] = new(8, "1 5 6 4 1 5 4 1", "3 - - 2 1 - | 2 - - - r r | 3 - - 5 6 - | 5 - - - r r | 3 - - 5 '1 - | 7 - - 6 5 - | 6 - - 5 4 - | 3 - - - - -", "waltz", "R-------5---", "arp:0.1.2.3.2.1.", 2, "fill", false, false),
            ["chorus"] = new(8, "4 1 5 6 4 1 5 1", "'1 - - 6 '1 - | '2 - - '1 5 - | 5 - - 6 7 - | '1 - - - r r | '1 - - 6 '1 - | '3 - - '2 '1 - | 7 - - '2 5 - | '1 - - - r r", "swell", "R-------5---", "stab:....x-..x-..", 3, "fill", true),
            ["bridge"] = new(8, "6 4 1 5", "6 - - 5 3 - | 4 - - 5 6 - | 5 - - 3 2 - | 2 - - - r r", "soft", "R-----------", "pad", 1, "fill", true),
            ["outro"] = new(4, "1 5 4 1", "5 - - 3 2 - | 2 - - - 5, - | 6, - - 5, 6, - | 1 - - - - -", "soft", "R-----------", "arp:0.1.2.3.2.1.", 1, null, true, false),
        },
        Form = ["intro", "verse", "chorus", "verse", "chorus", "bridge", "chorus", "outro"],
        Lyrics = new()
        {
            [1] = ["Lamps along the water", "swaying in the dark", "every boat is homeward", "carrying a spark"],
            [2] = ["Turn, turn, the tide will bring you", "back to the harbour light", "turn, turn, and I will sing you", "home through the falling night"],
            [3] = ["Sails are folded softly", "ropes are coiled and still", "past the old breakwater", "lights are on the hill"],
            [4] = ["Turn, turn, the tide will bring you", "back to the harbour light", "turn, turn, and I will sing you", "home through the falling night"],
            [5] = ["Oh, the sea is wide and deep", "and the stars are hard to keep", "but a song can cross the foam", "and a song can bring you home"],
            [6] = ["Turn, turn, the tide will bring you", "back to the harbour light", "turn, turn, and I will sing you", "home through the falling night"],
        },
        InstrumentalAt = [7],
    };
}
