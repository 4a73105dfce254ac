using TriFret.Game.Chart;
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Outside;
using TriFret.Scenes.Gameplay;
using TriFret.Testing;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>One note of a test chart: chart time in seconds, note number, hold time in seconds.</summary>
internal readonly record struct ChartNote(double Time, int Number, double Hold = 0.2);

/// <summary>
/// A gameplay scene on the headless host, with a catalogue of songs built here: charts written as
/// MIDI bytes (120 bpm, 960 ticks a second) and silent songs of a given length.
/// </summary>
internal sealed class GameplayHarness : IDisposable
{
    private GameplayHarness(HeadlessHost host, GameplayParts parts, LevelContentManager catalogue)
    {
        Host = host;
        Parts = parts;
        Catalogue = catalogue;
        var reader = new ResultsReader(() =>
        {
            host.Input.KeyDown(TriFret.Platform.Input.Key.Enter);
            host.Input.KeyUp(TriFret.Platform.Input.Key.Enter);
        });
        host.BeforeFrame += _ =>
        {
            if (ReadsResults)
            {
                reader.Frame(GameplayManager.instance, host.Engine.Time.UnscaledTime);
            }
        };
    }

    /// <summary>Whether the harness presses Enter on each results page after a second, as a player reading them would (the default), or leaves the pages to the test.</summary>
    public bool ReadsResults { get; set; } = true;

    public HeadlessHost Host { get; }

    public GameplayParts Parts { get; }

    public LevelContentManager Catalogue { get; }

    public GameplayManager Manager => Parts.Manager;

    public Engine Engine => Host.Engine;

    /// <summary>
    /// A chart whose playable note-ons fall on the examined calls: the play notification is call 1
    /// and the tempo call 2, then each note-on is followed by its own note-off (notes do not overlap).
    /// </summary>
    public static MidiClip Chart(params ChartNote[] notes)
    {
        var builder = new MidiFileBuilder(format: 0, division: 480);
        var track = builder.AddTrack().Tempo(0, 500_000);
        var tick = 0;
        foreach (var n in notes.OrderBy(n => n.Time))
        {
            var on = (int)Math.Round(n.Time * 960);
            var off = on + (int)Math.Round(n.Hold * 960);
            track.NoteOn(on - tick, n.Number, 100);
            track.NoteOff(off - on, n.Number);
            tick = off;
        }

        track.EndOfTrack(0);
        var bytes = builder.ToBytes();
        return MidiClip.Load(bytes, "test chart").Clip ?? throw new InvalidOperationException("the test chart does not load");
    }

    public static LevelContent Song(string id, double seconds, MidiClip chart) => new()
    {
        id = id,
        song_name = "Song " + id,
        easy_midi = chart,
        medium_midi = chart,
        hard_midi = chart,
        extreme_midi = chart,
        song = AudioClip.CreateSilent(id, (int)(seconds * 48_000), 2, 48_000),
        leaderboard_name = id + "_board",
    };

    /// <summary>
    /// <paramref name="song"/> with its audio streamed from a WAV file as a long rendered song's is (the
    /// file is deleted at once: the clip keeps it open).
    /// </summary>
    public static LevelContent Streamed(LevelContent song)
    {
        var path = Path.Combine(Path.GetTempPath(), $"trifret-streamed-{Guid.NewGuid():N}.wav");
        try
        {
            WavFile.Write(path, song.song!);
            var clip = AudioClip.OpenStreamed(path, song.song!.Name);
            clip.MusicEnd = song.song.MusicEnd;
            song.song = clip;
            return song;
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Builds the scene with <paramref name="songs"/> after the stored choice (and any other set-up) is written.</summary>
    public static GameplayHarness Start(LevelContent[] songs, int index, string difficulty, bool autoplay = false, Action<Engine>? before = null, double fps = 60)
    {
        var host = new HeadlessHost(1.0 / fps);
        host.Engine.App = Engine.CreateScratchServices();
        // Services set by hand share into the player's pictures folder; a shared card stays in the scratch folder.
        host.Engine.Sharing = new PicturesFolderSharing(Path.Combine(host.Engine.App.DataPath, "Pictures"));
        var catalogue = new LevelContentManager { level_content_array = songs };
        PlayLaunch.start_like_the_menu(host.Engine, catalogue);
        host.Engine.Settings.SetInt(StoredKeys.LevelManagerSelected, index);
        host.Engine.Settings.SetString(StoredKeys.difficult, difficulty);
        before?.Invoke(host.Engine);
        GameplayParts? parts = null;
        host.Engine.Scenes.Register(GameplayScene.Name, scene => parts = GameplayScene.Build(scene, new GameplaySceneOptions(catalogue, autoplay)));
        host.LoadScene(GameplayScene.Name);
        return new GameplayHarness(host, parts!, catalogue);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of frames.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 120)
    {
        Assert.True(Host.StepUntil(condition, (int)(seconds * 60)), "the condition did not come in time");
    }

    public void Dispose()
    {
        Engine.Shutdown();
        try
        {
            Directory.Delete(Engine.App.DataPath, recursive: true);
        }
        catch (IOException)
        {
            // A render still finishing on a worker may write into the cache meanwhile; the temp folder keeps the rest.
        }
    }
}
