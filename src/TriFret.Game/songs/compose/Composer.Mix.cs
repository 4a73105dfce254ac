namespace TriFret.Game.Songs.Compose;

/// <summary>The mix: channel volumes set from the sheet's intended stem levels.</summary>
public static partial class Composer
{
    /// <summary>RMS level in dB of full scale the mix is set for (lower when a stem cannot reach its share).</summary>
    public const double MixTarget = -22;

    // A note counts for at most this long: most instruments have faded or settled by then.
    private const double HeldSeconds = 0.25;

    // Level in dB of full scale of one note a second at velocity 127 and full channel volume, by
    // program (-1 the drums), on the game's own SoundFont through the renderer: measured with
    // "compose --check". A program not listed counts as 0.
    private static readonly Dictionary<int, double> ProgramLoudness = new()
    {
        [0] = -22.0, [4] = -10.7, [11] = -17.9, [25] = -16.2, [27] = -18.9, [29] = -13.5, [30] = -14.7,
        [32] = -19.6, [33] = -16.5, [34] = -20.5, [38] = -19.5, [40] = -16.6, [48] = -13.1, [56] = -15.3,
        [61] = -9.4, [73] = -9.0, [81] = -10.6, [89] = -6.2, [90] = -17.0, [-1] = -21.2,
    };

    // The same on a General MIDI SoundFont of the usual kind (FluidR3_GM through the renderer): fitted
    // to the stems' levels alone printed by "compose --check --soundfont FluidR3_GM.sf2" (the level
    // each would have needed for its stem to read as foreseen, averaged over the songs playing the
    // program). A program not listed reads as on the game's own.
    private static readonly Dictionary<int, double> ReferenceLoudness = new()
    {
        [0] = -17.7, [4] = -9.3, [11] = -18.4, [25] = -14.9, [27] = -18.6, [29] = -12.9, [30] = -11.9,
        [32] = -12.6, [33] = -13.7, [34] = -15.9, [38] = -13.4, [40] = -14.4, [48] = -8.2, [56] = -14.6,
        [61] = -7.3, [73] = -8.8, [81] = -11.3, [89] = -1.0, [90] = -11.2, [-1] = -16.9,
    };

    private static readonly Dictionary<string, (int Pan, int Reverb)> Placement = new(StringComparer.Ordinal)
    {
        ["Lead"] = (64, 50), ["Harmony"] = (40, 60), ["Bass"] = (64, 10), ["Pad"] = (88, 80), ["Drums"] = (64, 30),
    };

    // Each stem's loudness is foreseen from its notes (velocity to the fourth power, as the synthesizer's
    // velocity curve gives power, times the time each sounds) and its program's loudness, on the game's
    // own SoundFont and on a reference one; the channel volumes then bring every stem to its share of
    // the target half-way between the two, so the mix holds on either font (and on fonts like them),
    // moved by the sheet's trims where a song's parts read otherwise than their programs foresee.
    private static void Mix(SongSheet sheet, List<Part> parts, double seconds)
    {
        var shares = parts.Select(p => Math.Pow(10, sheet.Levels.Of(p.Name) / 10)).ToList();
        var sum = shares.Sum();
        var secondsPerTick = 60 / sheet.Bpm / Division;
        var foreseen = parts.Select(p =>
        {
            var notes = 10 * Math.Log10(Math.Max(p.Energy(secondsPerTick), 1e-9) / seconds);
            var own = ProgramLoudness.GetValueOrDefault(p.Program) + notes;
            return (Own: own, Reference: ReferenceLoudness.TryGetValue(p.Program, out var r) ? r + notes : own);
        }).ToList();
        var gains = parts.Select((p, i) => MixTarget + (10 * Math.Log10(shares[i] / sum)) + sheet.Trims.Of(p.Name) - ((foreseen[i].Own + foreseen[i].Reference) / 2)).ToList();
        var headroom = Math.Max(0, gains.Max());
        for (var i = 0; i < parts.Count; i++)
        {
            // The channel volume's gain is (volume / 127) squared.
            var volume = (int)Math.Clamp(Math.Round(127 * Math.Pow(10, (gains[i] - headroom) / 40)), 1, 127);
            parts[i].Setup(volume, Placement[parts[i].Name]);
            var level = MixTarget + (10 * Math.Log10(shares[i] / sum)) + sheet.Trims.Of(parts[i].Name) - headroom;
            var half = (foreseen[i].Own - foreseen[i].Reference) / 2;
            (parts[i].Foreseen, parts[i].ForeseenReference) = (level + half, level - half);
        }
    }

    /// <summary>Each stem's program, channel volume and foreseen RMS level alone (dB of full scale) on the game's own and on the reference SoundFont, as the composer set them.</summary>
    internal static IReadOnlyList<(string Stem, int Program, int Volume, double Foreseen, double ForeseenReference)> MixPlan(SongSheet sheet) =>
        [.. Tracks(sheet).Parts.Select(p => (p.Name, p.Program, p.Volume, p.Foreseen, p.ForeseenReference))];

    /// <summary>One track being written: its notes (placed through the song's swing) and their foreseen energy.</summary>
    private sealed class Part(string name, int channel, int program, Func<int, int> time)
    {
        public string Name => name;

        public int Program => program;

        private readonly List<(int Ticks, int Velocity)> held = [];

        public MidiTrackWriter Writer { get; } = new();

        public int Volume { get; private set; }

        public double Foreseen { get; set; }

        public double ForeseenReference { get; set; }

        public void Note(int on, int off, int pitch, int velocity)
        {
            velocity = Math.Clamp(velocity, 1, 127);
            Writer.NoteOn(time(on), channel, pitch, velocity);
            Writer.NoteOff(time(off), channel, pitch);
            held.Add((off - on, velocity));
        }

        public void Setup(int volume, (int Pan, int Reverb) place)
        {
            Volume = volume;
            Writer.Text(0, 0x03, name);
            if (program >= 0)
            {
                Writer.Program(0, channel, program);
            }

            Writer.Control(0, channel, 7, volume);
            Writer.Control(0, channel, 10, place.Pan);
            Writer.Control(0, channel, 91, place.Reverb);
        }

        // Sum over the notes of (velocity / 127)^4 × seconds held (at most HeldSeconds): over the song's length, the power at full volume.
        public double Energy(double secondsPerTick) => held.Sum(h => Math.Pow(h.Velocity / 127.0, 4) * Math.Min(HeldSeconds, h.Ticks * secondsPerTick));
    }
}
