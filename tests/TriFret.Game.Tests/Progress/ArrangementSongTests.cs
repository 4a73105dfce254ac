/*
 * Follows songs whose music is a MIDI arrangement from the catalogue to finished clips. Two tests
 * rewrite a fixture's song.json to name an arrangement, ask for the song and its preview, and step
 * a headless engine until the background renders are handed over. They set Engine.Current, which
 * decides whether a render may start, so it must be assigned before anything is prepared. The last
 * test covers the catalogue shared during a run, and ClipData lets clips be compared as 16-bit
 * samples.
 */
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;
using TriFret.Testing;

namespace TriFret.Game.Tests.Progress;

public class ArrangementSongTests
{
    [Fact]
    public void ASongWithOnlyAnArrangementIsRenderedOffTheMainThreadAndItsPreviewIsAnExcerpt()
    {
        using var dir = new TempDir();
        var root = Catalogues.CopyFixtures(dir.Sub("songs"));
        var folder = Path.Combine(root, "02-second-song");
        File.WriteAllBytes(Path.Combine(folder, "arrangement.mid"), BandMidi.Build(10));
        var json = Path.Combine(folder, "song.json");
        // Replace does nothing when its text is absent, so these literals must match the fixture's
        // song.json to the letter. The assertions on the arrangement file and preview span below
        // would expose a miss.
        File.WriteAllText(json, File.ReadAllText(json)
            .Replace("\"audio\": \"song.wav\",", "\"arrangement\": \"arrangement.mid\",", StringComparison.Ordinal)
            .Replace("\"preview\": \"preview.ogg\"", "\"preview\": {\"start\": 2.5, \"length\": 15}", StringComparison.Ordinal));

        var host = new HeadlessHost();
        Engine.Current = host.Engine;
        var song = LevelContentManager.load([root]).level_content_array[1];
        Assert.Equal((Path.Combine(folder, "arrangement.mid"), null), (song.arrangement_file, song.song_file));
        Assert.Equal(new(2.5, 15), song.preview_span);

        var full = song.prepare_song();
        var preview = song.prepare_preview();
        Assert.False(full.IsDone);
        Assert.Null(song.song); // never made in a frame
        // Asking again while the render runs returns the same preparation, so one song is not
        // rendered twice.
        Assert.Same(full, song.prepare_song());

        var seen = new List<float>();
        // Stepping is part of the wait: a finished render is delivered during a step, so sleeping
        // alone would never complete it. The loop gives up after 6000 turns, about a minute, and
        // the assertions below then fail with the render's own error.
        for (var i = 0; i < 6000 && !(full.IsDone && preview.IsDone); i++)
        {
            Thread.Sleep(10);
            seen.Add(full.Progress);
            host.Step();
        }

        Assert.True(full.IsReady, full.Error);
        Assert.True(preview.IsReady, preview.Error);
        Assert.All(seen, p => Assert.InRange(p, 0, 1));
        Assert.Same(full.Clip, song.song);
        // The ten-unit arrangement ends at about 20 s. The clip has to run a little longer so that
        // the last notes can ring out, but by no more than TailSeconds.
        Assert.Equal(20, song.song!.MusicEnd!.Value, 1);
        Assert.InRange(song.song.Length, 20.05, 20 + MidiRenderer.TailSeconds);
        Assert.Equal(15, song.song_preview!.Length, 2);

        // The excerpt is kept on disk for the next start; deleting the cache loses nothing.
        var kept = Path.Combine(host.Engine.App.DataPath, "cache", "audio");
        Assert.Contains(Directory.GetFiles(kept), f => Path.GetFileName(f).StartsWith("p-", StringComparison.Ordinal));
        Directory.Delete(Path.Combine(host.Engine.App.DataPath, "cache"), recursive: true);
        // A newly loaded catalogue is needed here, because the first song object already holds its
        // finished preview and would not render again. Equal samples then show that a render is
        // repeatable.
        var again = LevelContentManager.load([root]).level_content_array[1].prepare_preview();
        for (var i = 0; i < 6000 && !again.IsDone; i++)
        {
            Thread.Sleep(10);
            host.Step();
        }

        Assert.Equal(song.song_preview!.Data(), again.Clip!.Data());
    }

    [Fact]
    public void WithoutAnEngineNothingIsRenderedAndWithOneEveryRenderSharesItsSynthesizer()
    {
        // The empty list leaves no places to search for an installed SoundFont, and the setting is
        // confined to this test's flow.
        SoundFontChoice.SearchOnlyInThisFlow([]);
        using var dir = new TempDir();
        var root = Catalogues.CopyFixtures(dir.Sub("songs"));
        var folder = Path.Combine(root, "02-second-song");
        File.WriteAllBytes(Path.Combine(folder, "arrangement.mid"), BandMidi.Build(10));
        var json = Path.Combine(folder, "song.json");
        File.WriteAllText(json, File.ReadAllText(json)
            .Replace("\"audio\": \"song.wav\",", "\"arrangement\": \"arrangement.mid\",", StringComparison.Ordinal)
            .Replace("\"preview\": \"preview.ogg\"", "\"preview\": {\"start\": 2.5, \"length\": 15}", StringComparison.Ordinal));

        // The catalogue made before the engine (as `play` does): no render starts, none is remembered.
        Engine.Current = null;
        var song = LevelContentManager.load([root]).level_content_array[1];
        var section = new PracticeSection("1", 1.0, 3.0);
        // With no engine each request comes back already finished, with an error and no clip, so a
        // caller waiting on IsDone does not hang.
        foreach (var refused in new[] { song.prepare_preview(), song.prepare_song(), PracticeAudio.prepare(song, section, 0.75, null) })
        {
            Assert.True(refused.IsDone);
            Assert.Null(refused.Clip);
            Assert.Equal(SongAudio.no_engine, refused.Error);
        }

        var host = new HeadlessHost();
        Engine.Current = host.Engine;
        Assert.Same(host.Engine.Synth, MidiSynth.For(host.Engine));
        var loads = 0;
        // Renders run off the main thread and may raise the event there, hence the interlocked
        // count.
        host.Engine.Synth.FontLoading += _ => Interlocked.Increment(ref loads);
        // These are the same song and section that were refused above, so success here also shows
        // that the refusal was not stored. Three renders must cause a single font load.
        var all = new[] { song.prepare_preview(), song.prepare_song(), PracticeAudio.prepare(song, section, 0.75, host.Engine) };
        for (var i = 0; i < 6000 && !all.All(p => p.IsDone); i++)
        {
            Thread.Sleep(10);
            host.Step();
        }

        Assert.All(all, p => Assert.True(p.IsReady, p.Error));
        Assert.Equal(1, loads);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(host.Engine.App.DataPath, "cache", "audio")));
    }

    [Fact]
    public void TheCatalogueIsLoadedOncePerRunAndSharedSoAStoredIndexKeepsItsSong()
    {
        using var dir = new TempDir();
        Catalogues.CopyFixtures(dir.Sub("assets/songs"));
        var app = new AppServices(new AppServicesOptions { AssetsDirectory = dir.Sub("assets"), DataDirectory = dir.Sub("data"), Launcher = new RecordingUrlLauncher() });
        var general = GameObject.CreateTemplate("General");

        // The menu loads it first, without the gameplay backgrounds.
        var first = LevelContentManager.shared(app);
        Assert.Null(first.general_background);
        // A song added to the songs folder during the run does not reorder the catalogue the scenes hold.
        var own = dir.Sub("data/songs/00-own");
        foreach (var file in Directory.GetFiles(Path.Combine(Catalogues.FixtureSongs, "02-second-song")))
        {
            File.Copy(file, Path.Combine(own, Path.GetFileName(file)));
        }

        File.WriteAllText(Path.Combine(own, "song.json"), File.ReadAllText(Path.Combine(own, "song.json")).Replace("\"second_song\"", "\"own_song\"", StringComparison.Ordinal));
        // A direct load does see the third song, which proves that the two songs found below come
        // from sharing and not from a folder that was overlooked.
        Assert.Equal(3, LevelContentManager.load(app).get_level_amount());
        // The later call brings a background loader, and the existing catalogue is filled in
        // rather than replaced.
        var second = LevelContentManager.shared(app, name => name == "general" ? general : null);

        Assert.Same(first, second);
        Assert.Same(general, second.general_background);
        Assert.Equal(["first_song", "second_song"], second.level_content_array.Select(s => s.id));
    }
}

/// <summary>
/// Turns a clip's interleaved floats back into 16-bit values, rounding to the nearest, so that
/// equality does not hang on float noise below one step.
/// </summary>
internal static class ClipData
{
    public static short[] Data(this AudioClip clip)
    {
        var floats = new float[clip.Samples * clip.Channels];
        clip.GetData(floats, 0);
        return [.. floats.Select(f => (short)MathF.Round(f * 32768f))];
    }
}
