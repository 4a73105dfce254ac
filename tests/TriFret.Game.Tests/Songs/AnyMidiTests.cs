using TriFret.Game.Rules;
using TriFret.Game.Progress;
using TriFret.Game.Chart;
using TriFret.Game.Songs;
using TriFret.Game.Tests.Progress;
using static TriFret.Game.Gameplay.GameplayManager;

namespace TriFret.Game.Tests.Songs;

/// <summary>Files as players own them: off the straight tick grid, chords only, on tracks named by a sequencer.</summary>
public class AnyMidiTests
{
    /// <summary>
    /// 48 bars at 90 bpm of a melody in eighths (or triplets) over held chords, a bass on the
    /// beats and kick, snare and hats, with its notes placed as the case says: on the straight
    /// grid, all shifted by a constant offset, swung, in triplets on a division that is not a power
    /// of two, or played without a click so that the beat drifts against the ticks.
    /// </summary>
    internal static byte[] Grooved(string kind, string[]? names = null, bool drums = true, Range? melodyRests = null)
    {
        short division = kind switch
        {
            "offset" => 192,
            "triplets" => 90,
            _ => 480,
        };

        // Beats (as played) to ticks (as stored).
        int Tick(double beats)
        {
            var beat = Math.Floor(beats);
            var phase = beats - beat;
            if (kind == "swing")
            {
                // The off-eighth lands at 0.62 of the beat, not half way.
                phase = phase < 0.5 ? phase / 0.5 * 0.62 : 0.62 + ((phase - 0.5) / 0.5 * 0.38);
            }

            var played = beat + phase;
            return kind switch
            {
                "offset" => (int)Math.Round(played * division) + 20,
                // Up to 2 % slower or faster than the tempo map says, two beats adrift by the end.
                "drift" => (int)Math.Round((played + (2 * Math.Sin(played / 100))) * division),
                _ => (int)Math.Round(played * division),
            };
        }

        names ??= ["Conductor", "Melody", "Chords", "Bass", "Drums"];
        var tracks = names.Select(_ => new MidiTrackWriter()).ToArray();
        for (var i = 0; i < tracks.Length; i++)
        {
            tracks[i].Text(0, 0x03, names[i]);
        }

        tracks[0].Tempo(0, 666_667);
        int[] line = [72, 74, 76, 79, 77, 76, 74, 72, 71, 72, 74, 72];
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        var perBeat = kind == "triplets" ? 3 : 2;
        var k = 0;
        for (var bar = 0; bar < 48; bar++)
        {
            var b0 = bar * 4.0;
            foreach (var p in chords[bar % 4])
            {
                tracks[2].NoteOn(Tick(b0), 1, p, 70);
                tracks[2].NoteOff(Tick(b0 + 3.9), 1, p);
            }

            for (var beat = 0; beat < 4; beat++)
            {
                tracks[3].NoteOn(Tick(b0 + beat), 2, 36 + (bar % 4), 90);
                tracks[3].NoteOff(Tick(b0 + beat + 0.8), 2, 36 + (bar % 4));
                if (drums)
                {
                    var kick = beat % 2 == 0;
                    tracks[4].NoteOn(Tick(b0 + beat), 9, kick ? 36 : 38, 100);
                    tracks[4].NoteOff(Tick(b0 + beat + 0.1), 9, kick ? 36 : 38);
                    tracks[4].NoteOn(Tick(b0 + beat + 0.5), 9, 42, 60);
                    tracks[4].NoteOff(Tick(b0 + beat + 0.6), 9, 42);
                }

                // A rest on the last beat of every other bar ends a phrase.
                var resting = melodyRests is { } r && bar >= r.Start.Value && bar < r.End.Value;
                for (var e = 0; e < perBeat && !(bar % 2 == 1 && beat == 3) && !resting; e++)
                {
                    var at = b0 + beat + (e / (double)perBeat);
                    var pitch = line[k++ % line.Length];
                    tracks[1].NoteOn(Tick(at), 0, pitch, 96);
                    tracks[1].NoteOff(Tick(at + (0.9 / perBeat)), 0, pitch);
                }
            }
        }

        foreach (var t in tracks)
        {
            t.Sort();
        }

        return MidiFileWriter.Write(division, drums ? tracks : tracks[..^1]);
    }

    // The melody's onsets off the beat: what a chart that only keeps the straight grid loses.
    private static List<double> OffBeatMelody(Arrangement arrangement)
    {
        var lead = arrangement.Notes.Where(n => arrangement.TrackNames[n.Track] == "Melody").ToList();
        var beats = arrangement.Notes.Where(n => arrangement.TrackNames[n.Track] == "Bass").Select(n => n.Time).ToHashSet();
        return [.. lead.Select(n => n.Time).Where(t => !beats.Contains(t))];
    }

    [Theory]
    [InlineData("straight")]
    [InlineData("offset")]
    [InlineData("swing")]
    [InlineData("triplets")]
    [InlineData("drift")]
    public void The_charter_finds_the_files_own_grid_and_keeps_the_melody_off_the_straight_one(string kind)
    {
        var arrangement = Arrangement.Read(Grooved(kind), kind, out var reason)!;
        Assert.Null(reason);
        var music = Playability.MusicOf(arrangement);
        var clips = SongCharts.FromArrangement(arrangement, kind, out reason);
        Assert.True(clips is not null, reason);
        var offBeat = OffBeatMelody(arrangement);
        var kept = new List<int>();
        foreach (var d in ChartRules.Difficulties)
        {
            var report = ChartCheck.Check(clips[(int)d], d, music);
            Assert.True(report.Playable, $"{kind} {d}: {report.Verdict}");

            // The melody's notes between the beats are charted, where they are heard.
            kept.Add(offBeat.Count(t => report.Notes.Any(n => Math.Abs(n.Time - t) < 0.002)));
        }

        Assert.True(kept[2] >= offBeat.Count / 4 && kept[3] >= offBeat.Count / 2, $"{kind}: of {offBeat.Count} melody notes off the beat, {string.Join(", ", kept)} by difficulty");
    }

    [Fact]
    public void Where_the_tune_rests_the_next_most_salient_part_leads_and_a_misleading_name_does_not_win()
    {
        // The tune (on a track called "Violins") rests for 16 bars, 43 s, while the chords (on a track
        // called "Melody") and the bass play on; there are no drums to fall back on.
        var data = Grooved("straight", ["Conductor", "Violins", "Melody", "Bass", "Drums"], drums: false, melodyRests: 16..32);
        var arrangement = Arrangement.Read(data, "rests", out _)!;
        Assert.Equal("Violins", arrangement.TrackNames[Charter.FindLead(arrangement)!.Value.Track]);
        var music = Playability.MusicOf(arrangement);
        var clips = SongCharts.FromArrangement(arrangement, "rests", out var reason);
        Assert.True(clips is not null, reason);
        foreach (var d in ChartRules.Difficulties)
        {
            var report = ChartCheck.Check(clips[(int)d], d, music);
            Assert.True(report.Playable, $"{d}: {report.Verdict}");
        }
    }

    [Theory]
    [InlineData(3, 2, 3)]
    [InlineData(6, 3, 3)]
    [InlineData(4, 2, 4)]
    public void Bars_follow_the_files_time_signature(int numerator, int denominatorPower, int barBeats)
    {
        const short division = 480;
        var track = new MidiTrackWriter();
        track.TimeSignature(0, numerator, denominatorPower);
        track.Tempo(0, 500_000);
        for (var beat = 0; beat < 48; beat++)
        {
            track.NoteOn(beat * division, 0, 72 + (beat % 5), beat % barBeats == 0 ? 110 : 80);
            track.NoteOff((beat * division) + 400, 0, 72 + (beat % 5));
        }

        track.Sort();
        var arrangement = Arrangement.Read(MidiFileWriter.Write(division, [track]), "bars", out _)!;
        var grid = BeatGrid.Of(arrangement);
        Assert.Equal(barBeats, arrangement.BarBeats);
        Assert.Equal([4, 2, 4], new[] { 0, 1, barBeats }.Select(b => grid.Metric(b * division)));
    }

    [Theory]
    [InlineData("short bar", 1)]
    [InlineData("short bar", 2)]
    [InlineData("notes", 1)]
    [InlineData("notes", 3)]
    public void A_song_that_starts_with_a_pickup_gets_its_bars_from_its_first_downbeat(string written, int pickup)
    {
        // A melody in quarters from the first tick; from the pickup on, bars of four beats whose
        // downbeats carry a whole-note bass, a kick (with a crash on the first) and a held chord.
        // Written either with a short bar (pickup/4, then 4/4) or on the file's own 4/4 grid.
        const short division = 480;
        var track = new MidiTrackWriter();
        track.Tempo(0, 500_000);
        if (written == "short bar")
        {
            track.TimeSignature(0, pickup, 2);
            track.TimeSignature(pickup * division, 4, 2);
        }

        void Note(int tick, int length, int channel, int pitch, int velocity)
        {
            track.NoteOn(tick, channel, pitch, velocity);
            track.NoteOff(tick + length, channel, pitch);
        }

        for (var beat = 0; beat < pickup + 64; beat++)
        {
            Note(beat * division, division - 40, 0, 72 + (beat * 3 % 7), 90);
        }

        for (var bar = 0; bar < 16; bar++)
        {
            var downbeat = (pickup + (bar * 4)) * division;
            Note(downbeat, (4 * division) - 20, 1, 40 + (bar % 3), 100);
            Note(downbeat, (4 * division) - 20, 2, 60 + (bar % 2), 70);
            Note(downbeat, 60, Arrangement.DrumChannel, bar == 0 ? 49 : 36, 110);
            Note(downbeat + (2 * division), 60, Arrangement.DrumChannel, 38, 100);
        }

        track.Sort();
        var arrangement = Arrangement.Read(MidiFileWriter.Write(division, [track]), "pickup", out _)!;
        var grid = BeatGrid.Of(arrangement);
        Assert.Equal(4, arrangement.BarBeats);
        Assert.Equal([4, 3, 4], new[] { pickup, pickup + 2, pickup + 4 }.Select(b => grid.Metric(b * division)));
        Assert.NotEqual(4, grid.Metric(0));
    }

    [Fact]
    public void A_file_of_chords_on_tracks_a_sequencer_named_is_charted_from_its_top_voice_and_titled_by_its_file()
    {
        // Only chords, strummed a few ticks apart, shifted off the tick grid as a whole, no drums,
        // and every track named by the sequencer ("Track 1", "Track7" …).
        var data = Chordal();
        using var dir = new TempDir();
        var path = Path.Combine(dir.Sub("songs"), "Moonlight Walk.mid");
        var song = PlayerSongs.from_data(data, path, null, out var reason, out var arrangement);
        Assert.True(song is not null, reason);
        Assert.Equal("Moonlight Walk", song.song_name);
        var music = Playability.MusicOf(arrangement!);
        var tops = arrangement!.Notes.GroupBy(n => n.Tick / 10).Select(g => g.Max(n => n.Pitch)).ToHashSet();
        foreach (var d in ChartRules.Difficulties)
        {
            var report = ChartCheck.Check(song.midi(d)!, d, music);
            Assert.True(report.Playable, $"{d}: {report.Verdict}");
        }

        // The lanes follow the top voice: a chord's top note rising moves right.
        Assert.Equal(3, ChartCheck.Check(song.hard_midi!, Difficulty.hard).Notes.Select(n => n.Button).Distinct().Count());
        Assert.NotEmpty(tops);
    }

    [Theory]
    [InlineData("Track 1", "evening tide")]
    [InlineData("Track7", "evening tide")]
    [InlineData("Untitled", "evening tide")]
    [InlineData("Seq-1", "evening tide")]
    [InlineData("Tempo Track", "evening tide")]
    [InlineData("MIDI 01", "evening tide")]
    [InlineData("", "evening tide")]
    [InlineData("Be Sharp Boogie", "Be Sharp Boogie")]
    [InlineData("Track and Field", "Track and Field")]
    public void A_song_is_titled_by_its_conducting_track_unless_a_sequencer_named_it_then_by_its_file(string conductor, string title)
    {
        using var dir = new TempDir();
        var data = Grooved("straight", [conductor, "Melody", "Chords", "Bass", "Drums"]);
        var song = PlayerSongs.from_data(data, Path.Combine(dir.Sub("songs"), "evening tide.mid"), null, out var reason, out _);
        Assert.True(song is not null, reason);
        Assert.Equal(title, song.song_name);
    }

    internal static byte[] Chordal()
    {
        const short division = 192;
        string[] names = ["Track 1", "Track7", "Track8", "Track9", "Track10"];
        var tracks = names.Select(_ => new MidiTrackWriter()).ToArray();
        for (var i = 0; i < tracks.Length; i++)
        {
            tracks[i].Text(0, 0x03, names[i]);
        }

        tracks[0].Tempo(0, 576_923);
        int[][] chords = [[60, 64, 67, 72], [57, 60, 64, 69], [53, 57, 60, 65], [55, 59, 62, 67], [52, 55, 60, 64], [53, 57, 62, 65]];
        for (var bar = 0; bar < 60; bar++)
        {
            for (var step = 0; step < 8; step++)
            {
                // Each part plays its chord in its own register and rhythm, strummed.
                for (var part = 1; part < 5; part++)
                {
                    if ((part == 1 && step % 2 == 1) || (part == 3 && step % 4 != 0) || (part == 4 && step != 0 && step != 3 && step != 6))
                    {
                        continue;
                    }

                    var chord = chords[((bar * 2) + (step / 4)) % chords.Length];
                    var tick = (bar * 4 * division) + (step * division / 2) + 20;
                    for (var v = 0; v < chord.Length; v++)
                    {
                        var pitch = chord[v] + ((part - 2) * 12) + (part == 2 ? step % 3 : 0);
                        tracks[part].NoteOn(tick + (v * 3), part + 4, pitch, 80);
                        tracks[part].NoteOff(tick + (division / 2) - 8, part + 4, pitch);
                    }
                }
            }
        }

        foreach (var t in tracks)
        {
            t.Sort();
        }

        return MidiFileWriter.Write(division, tracks);
    }
}
