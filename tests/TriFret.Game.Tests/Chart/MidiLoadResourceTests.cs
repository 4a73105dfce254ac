/*
 * Checks how the loader component finds a chart and a song and starts them, with files written to
 * a temporary folder. NewHost points the app services at that folder, and Rig puts the loader on
 * one object with a chart source and an audio source. Loading happens in the loader's Start, so
 * tests set everything up first, step the host and then look at the sources and the captured log.
 * The last test calls the lookup functions directly, without a component.
 */
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Audio;
using static TriFret.Game.Tests.Chart.ChartFixtures;
using static TriFret.Game.Tests.Chart.SceneFixtures;

namespace TriFret.Game.Tests.Chart;

/// <summary>Charts and songs found by resource name (a scratch assets folder) and by file path.</summary>
public sealed class MidiLoadResourceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// folder, deleted again by Dispose.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("trifret-charts-").FullName;
    /// <summary>
    /// Two notes of 480 ticks each, the count of 2 that the tests use to recognise this chart.
    /// </summary>
    private readonly byte[] chartBytes = OneTrack(t => t.NoteOn(0, 60, 100).NoteOff(480, 60).NoteOn(480, 62, 100).NoteOff(480, 62)).ToBytes();

    public MidiLoadResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "assets", "charts"));
        Directory.CreateDirectory(Path.Combine(folder, "assets", "songs"));
        File.WriteAllBytes(Path.Combine(folder, "assets", "charts", "tune.mid"), chartBytes);
        File.WriteAllBytes(Path.Combine(folder, "assets", "songs", "tune.wav"), WavBytes(2));
        // These two files exist but cannot be read as a chart or a song, which tests a different
        // failure from a missing name.
        File.WriteAllText(Path.Combine(folder, "assets", "charts", "notes.mid"), "not a chart at all");
        File.WriteAllText(Path.Combine(folder, "assets", "songs", "broken.wav"), "RIFF....WAVE");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The same files are asked for with and without their extension; both forms must be found.
    /// </summary>
    [Theory]
    [InlineData("charts/tune.mid", "songs/tune.wav")]
    [InlineData("charts/tune", "songs/tune")]
    public void A_chart_and_a_song_named_among_the_resources_are_loaded_and_played_at_once(string chart, string song)
    {
        using var log = Log.Capture();
        var (host, loader, midi, audio) = Rig(resourcesFolder: true, chart, song);
        host.Step();

        Assert.Contains(chart, log.Messages);
        Assert.Equal(2, midi.clip!.noteCount);
        Assert.True(midi.isPlaying);
        // The scratch song was written 2 s long, so the length shows that this very file was
        // decoded.
        Assert.Equal(2f, audio.Length);
        Assert.True(audio.IsPlaying);
        // Rig never assigns midiSource, so the loader must have found the source on its own
        // object.
        Assert.Same(midi, loader.midiSource);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// One name has no file and the other names a file that is not MIDI. Both end alike: no clip,
    /// no sequencer, one warning and the song still playing.
    /// </summary>
    [Theory]
    [InlineData("charts/missing.mid", "No chart named \"charts/missing.mid\"")]
    [InlineData("charts/notes.mid", "charts/notes.mid: not a MIDI file")]
    public void A_chart_that_is_not_among_the_resources_leaves_the_source_silent_with_one_line(string chart, string message)
    {
        using var log = Log.Capture();
        var (host, _, midi, audio) = Rig(resourcesFolder: true, chart, "songs/tune.wav");
        host.StepFrames(5);

        Assert.Null(midi.clip);
        Assert.Null(midi.sequencer);
        Assert.False(midi.isPlaying);
        Assert.True(audio.IsPlaying);
        var warning = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.StartsWith(message, warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_song_that_is_missing_or_broken_is_logged_and_the_chart_still_plays()
    {
        using var log = Log.Capture();
        var (host, _, midi, audio) = Rig(resourcesFolder: true, "charts/tune.mid", "songs/broken.wav");
        host.Step();

        Assert.True(midi.isPlaying);
        Assert.Null(audio.Clip);
        // The file is there, so the warning speaks of decoding and not of a missing song. The
        // chart plays on without it.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The song \"songs/broken.wav\" does not decode", StringComparison.Ordinal));
    }

    [Fact]
    public void A_chart_is_read_from_a_file_path_and_the_song_still_comes_from_the_resources()
    {
        // Lies outside the assets folder, so it can be reached only by its path, while the song
        // name is still looked up among the assets.
        var path = Path.Combine(folder, "outside.mid");
        File.WriteAllBytes(path, chartBytes);
        var (host, _, midi, audio) = Rig(resourcesFolder: false, path, "songs/tune.wav");
        host.Step();

        Assert.Equal(path, midi.clip!.midiFile);
        Assert.True(midi.isPlaying);
        Assert.True(audio.IsPlaying);
    }

    /// <summary>
    /// Unlike a missing resource, a missing file path throws inside Start. The engine logs that as
    /// one error naming the component and carries on, and since the exception ends Start before the
    /// song is begun, the audio stays silent.
    /// </summary>
    [Fact]
    public void An_unreadable_chart_path_stops_the_component_with_the_file_error_and_the_song_is_not_started()
    {
        using var log = Log.Capture();
        var path = Path.Combine(folder, "nowhere.mid");
        var (host, _, midi, audio) = Rig(resourcesFolder: false, path, "songs/tune.wav");
        host.StepFrames(3);

        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("MidiLoadResource on 'loader' failed in Start: FileNotFoundException", error.Message, StringComparison.Ordinal);
        Assert.Contains("nowhere.mid", error.Message, StringComparison.Ordinal);
        Assert.Null(midi.clip);
        Assert.False(audio.IsPlaying);
        // The engine still holds its objects after three frames, so the failure did not bring it
        // down.
        Assert.True(host.Engine.Objects.Count > 0);
    }

    [Fact]
    public void Without_a_source_to_load_into_nothing_is_loaded()
    {
        using var log = Log.Capture();
        var host = NewHost();
        // The object has no chart source and none is assigned, so the loader has nowhere to put a
        // chart and must log a warning that names it.
        var loader = new GameObject("loader").AddComponent<MidiLoadResource>();
        loader.midiResource = "charts/tune.mid";
        host.Step();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("MidiLoadResource on 'loader'", StringComparison.Ordinal));
    }

    [Fact]
    public void Charts_and_songs_are_found_by_path_before_resource_name()
    {
        var host = NewHost();
        var path = Path.Combine(folder, "song.wav");
        File.WriteAllBytes(path, WavBytes(1));
        // The song outside the assets is 1 s long and the one inside is 2 s, so the length tells
        // which file was found.
        Assert.Equal(1f, ChartResources.FindSong(host.Engine.App, path)!.Length);
        Assert.Equal(2f, ChartResources.FindSong(host.Engine.App, "songs/tune.wav")!.Length);
        Assert.Equal(2, ChartResources.FindChart(host.Engine.App, "charts/tune")!.noteCount);
        Assert.Null(ChartResources.FindChart(host.Engine.App, "../outside.mid"));
    }

    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost(0.05);
        // Set before any frame runs, so that resource names lead to the scratch files by the time
        // the loader starts.
        host.Engine.App = new AppServices(new AppServicesOptions
        {
            AssetsDirectory = Path.Combine(folder, "assets"),
            DataDirectory = Path.Combine(folder, "data"),
        });
        return host;
    }

    private (HeadlessHost Host, MidiLoadResource Loader, MidiSource Midi, AudioSource Audio) Rig(bool resourcesFolder, string chart, string song)
    {
        var host = NewHost();
        var go = new GameObject("loader");
        var midi = go.AddComponent<MidiSource>();
        // Neither source may start by itself; any playback the tests see was then started by the
        // loader.
        midi.playOnAwake = false;
        var audio = go.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        var loader = go.AddComponent<MidiLoadResource>();
        // True looks the chart up as a resource name, false reads it as a file path. The song is
        // looked up among the resources in either case.
        loader.resourcesFolder = resourcesFolder;
        loader.midiResource = chart;
        loader.audioResource = song;
        return (host, loader, midi, audio);
    }
}
