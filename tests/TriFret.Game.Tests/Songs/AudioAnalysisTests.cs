using TriFret.Game.Rules;
using TriFret.Game.Progress;
using MeltySynth;
using TriFret.Game.Songs;
using TriFret.Game.Songs.Listen;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;
using TriFret.Testing;
using static TriFret.Game.Gameplay.GameplayManager;

namespace TriFret.Game.Tests.Songs;

/// <summary>
/// The analysis of audio with no chart, on renders (the game's own SoundFont) of MIDI files whose
/// tempo map and notes are known. The full measurement, with aubio beside it, is the bench tool
/// `listen-accuracy`; these hold the analysis to its figures on a few short files.
/// </summary>
public sealed class AudioAnalysisTests
{
    // The game's own SoundFont, built in memory: what is installed on the machine never enters.
    private static readonly Lazy<SoundFont> Font = new(() => new MidiSynth(SoundFontChoice.Game(null), cache: null).SoundFont);

    private static AudioClip Render(byte[] midi) => MidiRenderer.Render(MidiRenderer.ReadMidi(midi, "test.mid"), Font.Value, "test.mid");

    public static TheoryData<string, (int Bars, double Bpm)[]> Tempi => new()
    {
        { "slow", [(10, 88)] },
        { "middle", [(12, 120)] },
        { "fast", [(16, 156)] },
        { "faster after 8 bars", [(8, 100), (10, 132)] },
        { "slower after 10 bars", [(10, 144), (8, 108)] },
    };

    [Theory]
    [MemberData(nameof(Tempi))]
    public void Finds_the_tempo_and_beats_of_a_band(string name, (int Bars, double Bpm)[] stretches)
    {
        var midi = ListenMidi.Band(stretches, seed: name.Length);
        var arrangement = Arrangement.Read(midi, name, out _)!;
        var analysis = AudioAnalyser.Analyse(Render(midi));

        var beatF = ListenMidi.FMeasure([.. analysis.Beats], ListenMidi.QuarterNotes(arrangement), 0.07);
        Assert.True(beatF >= 0.9, $"{name}: beat F-measure {beatF:0.000}");

        // The tempo map: each stretch's tempo, in force in the middle of the stretch, within 2 %.
        var bar = 0;
        foreach (var (bars, bpm) in stretches)
        {
            var middle = arrangement.TimeOf((int)((bar + (bars / 2.0)) * 4 * arrangement.Division));
            var found = analysis.BpmAt(middle);
            Assert.True(Math.Abs((found / bpm) - 1) <= 0.02, $"{name}: {found:0.0} BPM at {middle:0.0} s, played at {bpm}");
            bar += bars;
        }
    }

    [Fact]
    public void A_fast_rock_beat_is_heard_at_its_own_tempo_not_half()
    {
        // 172 BPM: a kick and a chord on every beat, the snare on two and four, hats on the eighths
        // and a bass in eighths. Every other beat sounds much like its neighbour, so a two-beat
        // period is as regular as the beat itself.
        const int Division = 480;
        var builder = new MidiFileBuilder(format: 0, division: Division);
        var track = builder.AddTrack().Tempo(0, 60_000_000 / 172).Channel(0, 0xC0, 29).Channel(0, 0xC1, 33);
        var notes = new List<(int Tick, int Length, int Note, int Velocity, int Channel)>();
        for (var bar = 0; bar < 24; bar++)
        {
            var chord = bar % 4 < 2 ? new[] { 55, 59, 62 } : [53, 57, 60];
            for (var beat = 0; beat < 4; beat++)
            {
                var tick = ((bar * 4) + beat) * Division;
                notes.Add((tick, 60, 36, 90, 9));
                notes.Add((tick, 60, 42, 85, 9));
                notes.Add((tick + (Division / 2), 60, 42, 85, 9));
                if (beat % 2 == 1)
                {
                    notes.Add((tick, 60, 38, 95, 9));
                }

                notes.AddRange(chord.Select(n => (tick, Division - 60, n, 75, 0)));
                notes.Add((tick, (Division / 2) - 30, chord[0] - 24, 100, 1));
                notes.Add((tick + (Division / 2), (Division / 2) - 30, chord[0] - 24, 96, 1));
            }
        }

        var midi = Write(builder, track, notes);
        var analysis = AudioAnalyser.Analyse(Render(midi));

        var middle = 12 * 4 * 60 / 172.0;
        Assert.InRange(analysis.BpmAt(middle), 172 * 0.98, 172 * 1.02);
        var beatF = ListenMidi.FMeasure([.. analysis.Beats], ListenMidi.QuarterNotes(Arrangement.Read(midi, "rock", out _)!), 0.07);
        Assert.True(beatF >= 0.9, $"beat F-measure {beatF:0.000}");
    }

    [Theory]
    [InlineData(84)]
    [InlineData(100)]
    public void A_slow_band_is_heard_note_for_note_from_its_very_first_note(double bpm)
    {
        // Held melody and bass notes between the attacks give no onsets of their own, and the
        // first note, at the very start of the audio, is heard too.
        var midi = ListenMidi.Band([(8, bpm)], seed: 5);
        var arrangement = Arrangement.Read(midi, "slow", out _)!;
        var truth = ListenMidi.Merge([.. arrangement.Notes.Select(n => n.Time).Order()], 0.03);
        var analysis = AudioAnalyser.Analyse(Render(midi));

        var found = analysis.Onsets.Select(o => o.Time).ToArray();
        var f = ListenMidi.FMeasure(found, truth, 0.05);
        // Before the mend these bands gave 0.83 and 0.88; the rest of the margin is the SoundFont's tuning.
        Assert.True(f >= 0.95, $"onset F-measure {f:0.000} ({found.Length} found, {truth.Length} played)");
        Assert.InRange(found[0], 0, 0.05);
    }

    [Fact]
    public void Finds_the_onsets_of_a_drum_pattern()
    {
        // Two bars of kick, snare, hats and a sixteenth fill, eight times, at 112 BPM.
        const int Division = 480;
        var builder = new MidiFileBuilder(format: 0, division: Division);
        var track = builder.AddTrack().Tempo(0, 60_000_000 / 112);
        var hits = new List<(int Tick, int Note, int Velocity)>();
        for (var bar = 0; bar < 16; bar++)
        {
            var start = bar * 4 * Division;
            for (var eighth = 0; eighth < 8; eighth++)
            {
                hits.Add((start + (eighth * Division / 2), 42, eighth % 2 == 0 ? 80 : 60));
            }

            hits.Add((start, 36, 110));
            hits.Add((start + (3 * Division / 2), 36, 95));
            hits.Add((start + Division, 38, 105));
            hits.Add((start + (3 * Division), 38, 105));
            if (bar % 2 == 1)
            {
                hits.Add((start + (13 * Division / 4), 45, 90));
                hits.Add((start + (14 * Division / 4), 47, 90));
                hits.Add((start + (15 * Division / 4), 48, 90));
            }
        }

        var last = 0;
        foreach (var (tick, note, velocity) in hits.OrderBy(h => h.Tick))
        {
            track.NoteOn(tick - last, note, velocity, 9).NoteOff(0, note, 0, 9);
            last = tick;
        }

        track.EndOfTrack(Division);
        var midi = builder.ToBytes();
        var arrangement = Arrangement.Read(midi, "drums", out _)!;
        var truth = ListenMidi.Merge([.. arrangement.Notes.Select(n => n.Time).Order()], 0.03);

        var analysis = AudioAnalyser.Analyse(Render(midi));

        var f = ListenMidi.FMeasure([.. analysis.Onsets.Select(o => o.Time)], truth, 0.05);
        Assert.True(f >= 0.9, $"onset F-measure {f:0.000} ({analysis.Onsets.Count} found, {truth.Length} played)");
    }

    [Fact]
    public void Charts_from_audio_pass_the_chart_checker_and_repeat_with_the_music()
    {
        var midi = ListenMidi.Band([(24, 116)], seed: 3);
        var made = AudioSongs.chart(Render(midi), "band", out var reason);
        Assert.True(made is not null, reason);

        var densities = new List<double>();
        for (var i = 0; i < made.clips.Length; i++)
        {
            var d = ChartRules.Difficulties[i];
            var report = ChartCheck.Check(made.clips[i], d);
            Assert.True(report.Passes, $"{d}: {report.Verdict}");
            densities.Add(report.NotesPerSecond);
        }

        Assert.Equal(densities.Order(), densities);
        Assert.True(densities[0] is >= 0.4 and <= 1.5 && densities[3] is >= 1.5 and <= 7, string.Join(", ", densities.Select(v => v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));

        // The band repeats itself every eight bars apart from its melody's middle: bars 2–3 come back
        // as 18–19, bars 6–7 as 14–15 and 22–23 (same melody, bass and drums). Each repeat gets the
        // notes and lanes of its first playing.
        var plan = AudioCharter.Plan(made.analysis, Difficulty.hard);
        var beat = 60 / 116.0;
        string Bars(int bar) => string.Join(";", plan
            .Where(n => n.Time >= (bar * 4 * beat) - 0.05 && n.Time < ((bar + 2) * 4 * beat) - 0.05)
            .Select(n => $"{(int)Math.Round((n.Time - (bar * 4 * beat)) / beat * 4)}:{n.Lane}:{n.Kind}"));
        foreach (var (bar, repeat) in new[] { (2, 18), (6, 14), (6, 22) })
        {
            Assert.NotEmpty(Bars(bar));
            Assert.Equal(Bars(bar), Bars(repeat));
        }
    }

    [Fact]
    public void A_repeated_bar_keeps_its_swipes_and_holds_when_it_comes_back_a_little_softer()
    {
        // 24 bars at 60 BPM, alike in rhythm and harmony: an accent on the downbeat, two taps and a
        // tone held from the third beat to the bar's end. Every other bar the accent is softer and
        // the tone dies sooner, as a player varies them: still the same bar.
        var beats = Enumerable.Range(0, (24 * 4) + 1).Select(b => 1.0 + b).ToArray();
        var onsets = new List<AudioOnset>();
        for (var bar = 0; bar < 24; bar++)
        {
            var start = beats[bar * 4];
            var soft = bar % 2 == 1;
            onsets.Add(new AudioOnset(start, soft ? 8.5f : 10, 0.2f, 0, 0.3f, 0.4f));
            onsets.Add(new AudioOnset(start + 1, 5, 0.5f, 2, 0.3f, 0.2f));
            onsets.Add(new AudioOnset(start + 1.5, 4, 0.8f, 4, 0.2f, 0.1f));
            onsets.Add(new AudioOnset(start + 2, 5, 0.5f, 7, soft ? 0.9f : 1.7f, 0.2f));
        }

        var chroma = new float[(beats.Length - 1) * 12];
        for (var b = 0; b + 1 < beats.Length; b++)
        {
            chroma[(b * 12) + (b % 4 * 3)] = 1;
        }

        var analysis = new AudioAnalysis(beats[^1] + 2, beats, [new TempoSegment(0, 60)], [.. onsets], 0, chroma);
        foreach (var d in ChartRules.Difficulties)
        {
            var plan = AudioCharter.Plan(analysis, d);
            string Bar(int bar) => string.Join(";", plan
                .Where(n => n.Time >= beats[bar * 4] - 0.05 && n.Time < beats[(bar + 1) * 4] - 0.05)
                .Select(n => $"{n.Time - beats[bar * 4]:0.0}:{n.Lane}:{n.Kind}"));
            var bars = Enumerable.Range(0, 24).Select(Bar).ToList();
            Assert.True(bars.All(b => b == bars[0]), $"{d}:\n" + string.Join("\n", bars));
            Assert.Contains(d == Difficulty.easy ? ChartNoteKind.Hold : ChartNoteKind.Swipe, plan.Select(n => n.Kind));
        }
    }

    private static byte[] Write(MidiFileBuilder builder, TrackBuilder track, List<(int Tick, int Length, int Note, int Velocity, int Channel)> notes)
    {
        var events = notes.SelectMany(n => new[] { (Tick: n.Tick, On: true, n.Note, n.Velocity, n.Channel), (Tick: n.Tick + n.Length, On: false, n.Note, n.Velocity, n.Channel) })
            .OrderBy(e => e.Tick).ThenBy(e => e.On);
        var last = 0;
        foreach (var e in events)
        {
            if (e.On)
            {
                track.NoteOn(e.Tick - last, e.Note, e.Velocity, e.Channel);
            }
            else
            {
                track.NoteOff(e.Tick - last, e.Note, 0, e.Channel);
            }

            last = e.Tick;
        }

        track.EndOfTrack(480);
        return builder.ToBytes();
    }

    [Fact]
    public void An_audio_file_in_the_songs_folder_becomes_a_song_with_four_charts()
    {
        var root = Directory.CreateTempSubdirectory("trifret-listen-").FullName;
        try
        {
            WavFile.Write(Path.Combine(root, "My Band.wav"), Render(ListenMidi.Band([(12, 124)], seed: 5)));
            File.WriteAllBytes(Path.Combine(root, "cut.mp3"), [0xFF, 0xFB, 0x90]);

            var catalogue = TriFret.Game.Progress.LevelContentManager.load([root], coverCache: Path.Combine(root, "covers"));

            var song = Assert.Single(catalogue.level_content_array);
            Assert.Equal("My Band", song.song_name);
            Assert.StartsWith("audio_", song.id, StringComparison.Ordinal);
            Assert.Equal("", song.background_name);
            Assert.All(ChartRules.Difficulties, d => Assert.True(ChartCheck.Check(song.midi(d)!, d).Passes, d.ToString()));
            Assert.NotNull(song.sprite_preview);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_file_that_is_not_audio_is_refused_in_one_line()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("trifret-listen-").FullName, "broken.ogg");
        try
        {
            File.WriteAllBytes(path, [.. "OggS"u8, 1, 2, 3]);
            Assert.Null(AudioSongs.chart(path, out var reason));
            Assert.Contains("broken.ogg", reason, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', reason!);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
