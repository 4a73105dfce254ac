/*
 * Loads song folders from disk through LevelContentManager.load and checks which files become
 * songs and which are refused with what logged reason. Each loading test builds its folders in a
 * TempDir, gives the covers a folder of their own and captures the log around the load, so that a
 * missing or an extra message fails it. The last test needs no disk: it checks how the player's
 * unlock data takes in songs that were not there when it was created.
 */
using TriFret.Game.Rules;
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Game.Songs;
using TriFret.Game.Tests.Progress;
using TriFret.Platform;
using TriFret.Testing;

namespace TriFret.Game.Tests.Songs;

public class PlayerSongsTests
{
    [Fact]
    public void Midi_files_in_the_songs_folder_become_songs_and_bad_ones_are_skipped_with_their_reason()
    {
        using var dir = new TempDir();
        var songs = dir.Sub("songs");
        // These bytes serve four times: as the good song, as its duplicate, cut to 200 bytes as
        // the broken file, and as the input for the expected id.
        var music = CharterTests.CorpusLike();
        File.WriteAllBytes(Path.Combine(songs, "a tune.mid"), music);
        // Being reported as a duplicate, and not passed over like notes.txt, shows that the
        // upper-case extension counts as MIDI and that files are compared by content.
        File.WriteAllBytes(Path.Combine(songs, "copy of a tune.MID"), music);
        var format2 = new MidiFileBuilder(2, 480);
        format2.AddTrack().NoteOn(0, 60, 100).NoteOff(480, 60).EndOfTrack();
        File.WriteAllBytes(Path.Combine(songs, "format2.mid"), format2.ToBytes());
        var silent = new MidiFileBuilder(1, 480);
        silent.AddTrack().Tempo(0, 500000).EndOfTrack(1920);
        File.WriteAllBytes(Path.Combine(songs, "silent.mid"), silent.ToBytes());
        File.WriteAllBytes(Path.Combine(songs, "broken.mid"), music[..200]);
        var hats = new MidiFileBuilder(0, 480);
        var hatTrack = hats.AddTrack();
        for (var i = 0; i < 32; i++)
        {
            hatTrack.NoteOn(0, 42, 80, 9).NoteOff(240, 42, 0, 9);
        }

        File.WriteAllBytes(Path.Combine(songs, "hats.mid"), hats.ToBytes());
        // One byte over the limit. Zero bytes are no MIDI file either, so the expected reason also
        // shows that size is judged before content.
        File.WriteAllBytes(Path.Combine(songs, "huge.mid"), new byte[PlayerSongs.max_file_bytes + 1]);
        File.WriteAllText(Path.Combine(songs, "notes.txt"), "not a song");
        // SetLength makes the file one byte longer than 1024 MB without the test having to write
        // that much data.
        using (var sparse = File.Create(Path.Combine(songs, "huge.wav")))
        {
            sparse.SetLength((1L << 30) + 1);
        }

        LevelContentManager catalogue;
        using (var log = Log.Capture())
        {
            catalogue = LevelContentManager.load([songs], coverCache: dir.Sub("covers"));
            var lines = log.Entries.Select(e => e.Message).ToList();
            // One line for each refused file: the copy, format2, silent, broken and the two huge
            // ones. The text file must pass without a message, or the count is seven.
            Assert.Equal(6, lines.Count);
            Assert.Contains(lines, l => l.Contains("copy of a tune.MID: the same music as", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("format2.mid: not a MIDI file of format 0 or 1", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("silent.mid: it has no notes", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("broken.mid: unexpected end of data", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("huge.mid: it is larger than the 4 MB", StringComparison.Ordinal));
            Assert.Contains($"Skipped the song file {Path.Combine(songs, "huge.wav")}: it is larger than 1024 MB, more than such a file can need.", lines);
        }

        // Hi-hats alone lead nothing else: they are the line to play.
        Assert.Equal(["a tune", "hats"], catalogue.level_content_array.Select(s => s.song_name).Order());
        var hatChart = ChartCheck.Check(catalogue.level_content_array.Single(s => s.song_name == "hats").midi(Difficulty.medium)!);
        Assert.True(hatChart.PlayableNotes >= 8, hatChart.Verdict);
        var song = catalogue.level_content_array.Single(s => s.song_name == "a tune");
        // The id comes from the file's bytes, so renaming the file does not change it.
        Assert.Equal(PlayerSongs.id_of(music), song.id);
        Assert.Equal([0, 0, 0, 0], ChartRules.Difficulties.Select(d => song.cost((TriFret.Game.Gameplay.GameplayManager.dificulties)d)));
        Assert.All(ChartRules.Difficulties, d => Assert.True(ChartCheck.Check(song.midi(d)!, d).Passes));
        Assert.EndsWith("a tune.mid", song.arrangement_file, StringComparison.Ordinal);
        // No picture was put beside the tune, so a cover of CoverArt.Size that is not missing must
        // have been made during the load.
        var cover = song.sprite_preview!;
        Assert.Equal((CoverArt.Size, CoverArt.Size, false), (cover.Width, cover.Height, cover.IsMissing));
    }

    [Fact]
    public void Notes_further_apart_than_one_delta_make_a_song_and_a_file_longer_than_a_render_is_skipped_with_its_length()
    {
        using var dir = new TempDir();
        var songs = dir.Sub("songs");
        File.WriteAllBytes(Path.Combine(songs, "far.mid"), HostileMidi.FarApart());
        // LongSilence takes days: 400 must be reported in days, while 0.021 of a day, about half
        // an hour, must be reported in minutes.
        File.WriteAllBytes(Path.Combine(songs, "long.mid"), HostileMidi.LongSilence(400));
        File.WriteAllBytes(Path.Combine(songs, "half an hour.mid"), HostileMidi.LongSilence(0.021));

        using var log = Log.Capture();
        var catalogue = LevelContentManager.load([songs], coverCache: dir.Sub("covers"));

        Assert.Equal("Far apart", Assert.Single(catalogue.level_content_array).song_name);
        // The whole log is compared, so far.mid must add no line and the messages must come in
        // this order. The raw string takes its line breaks from the source, so the file has to be
        // saved with plain \n endings to match the join.
        Assert.Equal(
            $"""
            Skipped the song file {Path.Combine(songs, "half an hour.mid")}: it lasts 29.9 minutes; songs longer than 20 minutes are not rendered.
            Skipped the song file {Path.Combine(songs, "long.mid")}: it lasts 400 days; songs longer than 20 minutes are not rendered.
            """,
            string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void A_song_folder_with_only_an_arrangement_gets_charts_and_a_cover_and_a_folder_named_like_a_built_in_song_is_not_loaded()
    {
        using var dir = new TempDir();
        var builtIn = dir.Sub("assets");
        var player = dir.Sub("data");
        // Both roots get the same folder name, id and content, so only their place in the list
        // passed to load can decide which one is kept. The built-in root goes first and wins.
        foreach (var root in new[] { builtIn, player })
        {
            var folder = Directory.CreateDirectory(Path.Combine(root, "a-song")).FullName;
            File.WriteAllBytes(Path.Combine(folder, "music.mid"), CharterTests.CorpusLike());
            File.WriteAllText(Path.Combine(folder, "song.json"), """
                {"id":"a_song","title":"A Song","arrangement":"music.mid","preview":{"start":10,"length":15},
                 "costs":{"easy":0,"medium":10,"hard":20,"extreme":30},"play_costs":{"easy":0,"medium":1,"hard":2,"extreme":3}}
                """);
        }

        using var log = Log.Capture();
        var catalogue = LevelContentManager.load([builtIn, player], coverCache: dir.Sub("covers"));
        var song = Assert.Single(catalogue.level_content_array);
        Assert.StartsWith(builtIn, song.folder, StringComparison.Ordinal);
        Assert.Contains("already used", Assert.Single(log.Entries).Message, StringComparison.Ordinal);
        // The song.json names an arrangement but neither charts nor a picture, so both this chart
        // and the cover below have to come from the load itself.
        Assert.NotNull(song.extreme_midi);
        Assert.False(song.sprite_preview!.IsMissing);
    }

    [Fact]
    public void A_song_the_catalogue_gains_later_opens_with_its_free_difficulties_unlocked()
    {
        var first = Catalogues.Song("first", 0, 100, 200, 300);
        var data = PlayerDocuments.new_data([first], "1.0.0");
        // Medium costs 100 and starts locked; setting it by hand plays the part of a purchase,
        // which the later merge must not undo.
        data["unlocked_songs"]["first"]["medium"] = true;

        // The result tells whether anything was added. Difficulties of cost 0 open at once, so
        // mid_abc gets four times true; priced gets an entry too, with everything locked.
        Assert.True(PlayerDocuments.unlock_new_songs(data, [first, Catalogues.Song("mid_abc", 0, 0, 0, 0), Catalogues.Song("priced", 50, 100, 150, 200)]));
        Assert.Equal(
            """{"first":{"easy":true,"medium":true,"hard":false,"extreme":false},"mid_abc":{"easy":true,"medium":true,"hard":true,"extreme":true},"priced":{"easy":false,"medium":false,"hard":false,"extreme":false}}""",
            data["unlocked_songs"].ToString());
        // A song already in the data changes nothing, so the answer is false.
        Assert.False(PlayerDocuments.unlock_new_songs(data, [first]));
    }
}
