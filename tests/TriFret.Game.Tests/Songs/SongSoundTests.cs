/*
 * Composes songs from their sheets, reads the MIDI back as an Arrangement and measures the notes:
 * key, last chord, clashes, drum loudness, swing and bars. The theories receive a folder name and
 * find the sheet again through Sheet, so a failing case names its song. Expected values are mostly
 * worked out from the sheet's own fields, which lets a song change without its test. The clash
 * count and the swung lyrics use small inputs built in the test, and the last theory measures
 * stems with a SoundFont.
 */
using MeltySynth;
using TriFret.Game.Songs;
using TriFret.Game.Songs.Compose;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Game.Tests.Songs;

/// <summary>What a listener would notice first: parts in another key, a wrong last chord, a lead that buries the band.</summary>
public class SongSoundTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case. The static Lazy loads the font
    /// once, and only if a test that needs it runs.
    /// </summary>
    private static readonly Lazy<SoundFont> GameFont = new(() => new MidiSynth(SoundFontChoice.Game(null), cache: null).SoundFont);

    public static TheoryData<string> Folders() => [.. BuiltInSongs.All.Select(s => s.Folder)];

    private static SongSheet Sheet(string folder) => BuiltInSongs.All.Single(s => s.Folder == folder);

    private static Arrangement Read(SongSheet sheet) => Arrangement.Read(Composer.Arrangement(sheet), sheet.Folder, out _)!;

    /// <summary>
    /// The pattern after "is" takes in all three names, so the drum check applies to each of them.
    /// </summary>
    private static bool Accompanies(Arrangement a, ArrangedNote n) => !n.IsDrum && a.TrackNames[n.Track] is "Harmony" or "Bass" or "Pad";

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_accompaniment_plays_in_the_songs_key_with_the_bass_on_each_chords_root(string folder)
    {
        var sheet = Sheet(folder);
        var arrangement = Read(sheet);
        // LiftFrom is an index into Form. One past its end means the song has no key change, and
        // MaxValue then keeps the lift from ever applying.
        var liftAt = sheet.LiftFrom < sheet.Form.Length ? Composer.Sections(sheet)[sheet.LiftFrom].Start : double.MaxValue;
        var accompaniment = arrangement.Notes.Where(n => Accompanies(arrangement, n)).ToList();
        // Semitones above the tonic in force at that moment, folded into 0 to 11. The extra + 12
        // is for notes below the tonic: with tonic 60, pitch 59 gives -1, then 11. The small
        // margin keeps a note right on the key change from being missed through rounding.
        int Degree(ArrangedNote n) => (((n.Pitch - sheet.Tonic - (n.Time >= liftAt - 1e-6 ? sheet.Lift : 0)) % 12) + 12) % 12;
        var inScale = accompaniment.Count(n => sheet.Scale.Contains(Degree(n))) / (double)accompaniment.Count;
        // A borrowed chord (Neon Boulevard's major dominant) may step outside, rarely.
        Assert.True(inScale >= 0.95, $"{folder}: only {inScale:P0} of the accompaniment is in the key");

        var bass = arrangement.TrackNames.ToList().IndexOf("Bass");
        var byTick = arrangement.Notes.Where(n => n.Track == bass).ToLookup(n => n.Tick);
        // Octaves are dropped on both sides. With tonic 60 and a scale step of 7 semitones the
        // root is 67 % 12 = 7. A lookup yields an empty group for an unknown tick, so a missing
        // bass note fails in Assert.Single just as a doubled one does.
        Assert.All(Composer.ChordRoots(sheet), c => Assert.Equal((sheet.Tonic + sheet.Scale[c.Degree] - (c.Flat ? 1 : 0) + c.Lift) % 12, Assert.Single(byTick[c.Tick]).Pitch % 12));
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_final_chord_stands_on_the_tonic(string folder)
    {
        var sheet = Sheet(folder);
        // A song that changes key must end on the lifted tonic, not on the one it began with.
        var tonic = (sheet.Tonic + (sheet.LiftFrom < sheet.Form.Length ? sheet.Lift : 0)) % 12;
        var arrangement = Read(sheet);
        Assert.Equal(tonic, Composer.FinalRoot(arrangement) % 12);

        var last = arrangement.Notes.Where(n => !n.IsDrum).Max(n => n.Tick);
        var chord = arrangement.Notes.Where(n => n.Tick == last && arrangement.TrackNames[n.Track] == "Harmony").Select(n => ((n.Pitch % 12) - tonic + 12) % 12).Order();
        // Scale[2] supplies the third, so minor and major songs share this check. The list must
        // match exactly: a doubled note in the Harmony track would fail it.
        Assert.Equal([0, sheet.Scale[2], 7], chord);
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void Few_sustained_melody_notes_sit_a_semitone_from_the_accompaniment(string folder)
    {
        var clash = Composer.KeyClash(Read(Sheet(folder)));
        Assert.True(clash <= Composer.ClashLimit, $"{folder}: {clash:P1} of its sustained melody notes clash");
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_last_hit_is_no_louder_than_the_section_it_ends(string folder)
    {
        // A quiet outro used to close on two crashes at velocity 118, the loudest moment of its song.
        var sheet = Sheet(folder);
        var drums = Read(sheet).Notes.Where(n => n.IsDrum).ToList();
        var end = drums.Max(n => n.Tick);
        var outro = Composer.Sections(sheet)[^1].Start;
        // The last tick is left out, or the closing hit would be measured against itself. The
        // outro needs at least one earlier hit, since Max throws on an empty sequence.
        var loudest = drums.Where(n => n.Time >= outro - 1e-6 && n.Tick < end).Max(n => n.Velocity);
        Assert.All(drums.Where(n => n.Tick == end), n => Assert.True(n.Velocity <= loudest + 10, $"{folder}: the last hit at {n.Velocity}, the outro's loudest {loudest}"));
    }

    [Fact]
    public void Key_clash_counts_sustained_melody_notes_over_a_sounding_semitone()
    {
        const int q = 480;
        var conductor = new MidiTrackWriter();
        var lead = new MidiTrackWriter();
        var chords = new MidiTrackWriter();
        conductor.Tempo(0, 500_000);
        // Text type 0x03 is MIDI's track name, the source of the names that tell melody from
        // accompaniment.
        lead.Text(0, 0x03, "Lead");
        chords.Text(0, 0x03, "Harmony");
        void Note(MidiTrackWriter t, int channel, int on, int length, int pitch)
        {
            t.NoteOn(on, channel, pitch, 90);
            t.NoteOff(on + length, channel, pitch);
        }

        Note(chords, 1, 0, 4 * q, 48);        // C held for a bar
        Note(chords, 1, 4 * q, q / 2, 60);    // a short C that ends before the last melody note
        Note(lead, 0, 0, q, 71);              // B over C, a quarter: clashes
        Note(lead, 0, q, q / 4, 73);          // C# over C, a sixteenth: not sustained
        Note(lead, 0, 2 * q, q / 2, 61);      // C# an eighth, octaves away: still a semitone
        Note(lead, 0, 3 * q, q, 67);          // G over C: consonant
        Note(lead, 0, 5 * q, q, 71);          // B once the C has ended: nothing sounds
        foreach (var t in new[] { conductor, lead, chords })
        {
            t.Sort();
        }

        var arrangement = Arrangement.Read(MidiFileWriter.Write(q, [conductor, lead, chords]), "fixture", out var reason);
        Assert.Null(reason);
        // Five melody notes less the short sixteenth leave four. 71 over 48 is 23 semitones and 61
        // over 48 is 13, each one semitone away from whole octaves, so two of the four clash.
        Assert.Equal(2 / 4.0, Composer.KeyClash(arrangement!), 6);
    }

    /// <summary>
    /// Swing is the share of a pair that passes before its second note, so 0.5 is straight time.
    /// </summary>
    public static TheoryData<string> SwungFolders() => [.. BuiltInSongs.All.Where(s => s.Swing > 0.5).Select(s => s.Folder)];

    [Theory]
    [MemberData(nameof(SwungFolders))]
    public void A_swung_song_delays_every_second_sixteenth_or_eighth(string folder)
    {
        // Paper Lanterns swings its sixteenths, Blue Hour Shuffle its eighths.
        var swung = Sheet(folder);
        // Ticks in two sixteenths when SwingUnit is 1, in two eighths when it is 2. For a pair of
        // 240 ticks and a swing of 0.6 the second note falls at 144 instead of 120.
        var pair = Composer.Division / 4 * 2 * swung.SwingUnit;
        var late = (int)Math.Round(pair * swung.Swing);
        var offbeats = Read(swung).Notes.Select(n => n.Tick % pair).Where(t => t != 0).ToList();
        Assert.Contains(late, offbeats);
        Assert.DoesNotContain(pair / 2, offbeats);
        if (swung.SwingUnit == 1)
        {
            Assert.All(offbeats, t => Assert.Equal(late, t));
        }
        else
        {
            // A shuffle's offbeat eighths carry its groove; its odd sixteenths (a fill) fall in proportion.
            Assert.True(offbeats.Count(t => t == late) > 0.9 * offbeats.Count);
        }
    }

    [Fact]
    public void A_straight_song_keeps_its_offbeats_in_the_middle()
    {
        // Two sixteenths. Anything not on the pair's start must lie exactly halfway, so a finer
        // subdivision in the first straight song would fail here.
        const int pair = Composer.Division / 2;
        var straight = Read(BuiltInSongs.All.First(s => s.Swing == 0.5)).Notes.Select(n => n.Tick % pair).Where(t => t != 0);
        Assert.All(straight, t => Assert.Equal(pair / 2, t));
    }

    [Fact]
    public void A_waltz_has_bars_of_three_beats_from_its_time_signature_to_its_ritardando()
    {
        // Single holds only while exactly one built-in song has three beats to the bar.
        var sheet = BuiltInSongs.All.Single(s => s.Meter == 3);
        var arrangement = Read(sheet);
        Assert.Equal(3, arrangement.BarBeats);

        // One chord a bar, every three beats; sections start on three-beat bars.
        var roots = Composer.ChordRoots(sheet).Select(c => c.Tick).ToList();
        Assert.All(roots.Zip(roots.Skip(1)), p => Assert.Equal(3 * Composer.Division, p.Second - p.First));
        // Bars times three beats times 60 / Bpm gives seconds: 8 bars at 90 would put the second
        // section at 16.
        Assert.Equal(Composer.Sections(sheet)[1].Start, sheet.Sections[sheet.Form[0]].Bars * 3 * 60 / sheet.Bpm, 6);

        // The final chord follows the last full bar.
        var end = roots[^1] + (3 * Composer.Division);
        var last = arrangement.Notes.Where(n => !n.IsDrum).Max(n => n.Tick);
        Assert.Equal(end, last);
    }

    [Fact]
    public void A_swung_songs_lyrics_start_where_its_swung_notes_sound()
    {
        // The melody opens with a rest of one sixteenth, which puts its first note on a swung
        // offbeat. At 60 beats a minute a pair lasts 0.5 s, so that note sounds at 0.335 s rather
        // than 0.25 s, and the lyric is due 0.05 s before it.
        var sheet = new SongSheet
        {
            Folder = "99-swing", Title = "Swing", Bpm = 60, Tonic = 60, Scale = BuiltInSongs.Major, KeySignature = (0, false),
            LeadProgram = 0, HarmonyProgram = 0, BassProgram = 32, Swing = 0.67, MelodyUnit = 1,
            Grooves = new() { ["beat"] = "K:x.......x......." },
            Sections = new() { ["verse"] = new(2, "1 5", "r 1 - - 3 - - - 5 - - - r r r r", "beat", "R-------R-------", "pad") },
            Form = ["verse"],
            Lyrics = new() { [0] = ["one line"] },
            Costs = [0, 0, 0, 0],
            PlayCosts = [0, 0, 0, 0],
        };

        var first = Read(sheet).Notes.First(n => n.Track == 1);
        // Precision 0 compares whole ticks, because the product need not be a whole number.
        Assert.Equal(Composer.Division / 4 * 2 * 0.67, first.Tick, 0);
        var start = Platform.Json.JsonNode.Parse(Composer.Compose(sheet).Lyrics!)["lyric"][0]["start_time"].AsString;
        Assert.Equal(first.Time - 0.05, double.Parse(start, System.Globalization.CultureInfo.InvariantCulture), 2);
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void Each_stem_sounds_near_its_intended_level_on_the_games_own_soundfont(string folder)
    {
        // Failing after the SoundFont changes: measure with "compose --check" and mend the loudness table.
        var balance = Composer.Balance(Sheet(folder), GameFont.Value);
        // A stem may miss by 3 dB either way. The mix has limits of its own, since stems that each
        // pass can still add up to too much or too little.
        Assert.All(balance.Stems, s => Assert.True(Math.Abs(s.Measured - s.Intended) <= 3, $"{folder} {s.Stem}: {s.Measured:0.0} dB, meant {s.Intended:0.0}"));
        Assert.InRange(balance.MixRms, -26, -18);
    }
}
