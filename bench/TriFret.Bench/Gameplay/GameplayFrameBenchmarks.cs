using System.Numerics;
using BenchmarkDotNet.Attributes;
using TriFret.Game.Chart;
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Physics;
using TriFret.Scenes.Gameplay;

namespace TriFret.Bench.Gameplay;

/// <summary>
/// The gameplay scene on the headless host in the middle of a song: one whole frame (physics,
/// input, the notes' routines, the buttons, the canvas and cameras) with 200 notes on the lanes
/// and none created; and the creation and removal of one note. Each case plays behind one of the
/// music-reactive backgrounds (or none); the note-driven ones get a built-in song's arrangement and
/// are started as the scene starts them when the song becomes audible.
/// </summary>
[MemoryDiagnoser]
public class GameplayFrameBenchmarks
{
    private HeadlessHost host = null!;
    private GameplayManager gm = null!;
    private Sequencer sequencer = null!;

    [Params(200)]
    public int Notes { get; set; }

    [Params("none", "StarDrive", "NeonRings", "PulseGrid", "WindLines", "PianoKeys", "SunriseBars", Backgrounds.General)]
    public string Background { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Engine.App = TriFret.Platform.Engine.CreateScratchServices();

        // A song with one note long after the benchmark, so the chart itself raises nothing.
        var song = new LevelContent
        {
            id = "bench",
            song_name = "Bench",
            easy_midi = Chart(),
            medium_midi = Chart(),
            hard_midi = Chart(),
            extreme_midi = Chart(),
            leaderboard_name = "bench",
        };
        var arrangement = Path.Combine(host.Engine.App.AssetsPath, "songs", "05-paper-lanterns", "arrangement.mid");
        song.set_files(SongAudio.none, SongAudio.none, File.Exists(arrangement) ? arrangement : null, null, null);
        song.song = AudioClip.CreateSilent("bench", 48_000 * 3600, 2, 48_000);
        song.background = Background == "none" ? null : Backgrounds.Create(Background);
        var catalogue = new LevelContentManager { level_content_array = [song] };
        PlayLaunch.start_like_the_menu(host.Engine, catalogue);
        host.Engine.Settings.SetInt(StoredKeys.LevelManagerSelected, 0);
        host.Engine.Settings.SetString(StoredKeys.difficult, "easy");
        GameplayParts? parts = null;
        host.Engine.Scenes.Register(GameplayScene.Name, s => parts = GameplayScene.Build(s, new GameplaySceneOptions(catalogue)));
        host.LoadScene(GameplayScene.Name);
        gm = parts!.Manager;
        host.StepUntil(() => gm.canTap && gm.started);
        gm.play_button_pressed();
        host.StepUntil(() => gm.song_started);
        sequencer = parts.Midi.sequencer!;

        // 200 notes on the three lanes, slowed to a crawl so they stay on screen for the whole run.
        for (var i = 0; i < Notes; i++)
        {
            Raise(60 + (i % 6));
            if (i % 12 == 11)
            {
                host.Step();
            }
        }

        host.StepFrames(3);
        foreach (var beat in GameObject.FindGameObjectsWithTag("Beat"))
        {
            beat.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, -0.01f, 0);
        }

        host.StepFrames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Raise(64);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        GameObject.Destroy(GameObject.FindGameObjectsWithTag("Beat")[^1]);
        host.Step();
        Console.WriteLine($"// notes on the lanes: {GameObject.FindGameObjectsWithTag("Beat").Length}; one note's creation allocated {bytes} B");
    }

    [Benchmark]
    public void Frame() => host.Step();

    /// <summary>One note created from its chart event (the copy of its template, placed and started).</summary>
    [Benchmark]
    [InvocationCount(32)]
    public void CreateOneNote() => Raise(62);

    /// <summary>The notes made by the last iteration go, so every iteration starts from 200 notes.</summary>
    [IterationCleanup(Target = nameof(CreateOneNote))]
    public void RemoveCreated()
    {
        var beats = GameObject.FindGameObjectsWithTag("Beat");
        for (var i = Notes; i < beats.Length; i++)
        {
            GameObject.Destroy(beats[i]);
        }

        host.Step();
    }

    /// <summary>One chart event at an examined position, then the call the alternation skips.</summary>
    private void Raise(int number)
    {
        if (!gm.block_midi_event)
        {
            gm.OnMidiEvent(sequencer, default);
        }

        gm.OnMidiEvent(sequencer, new MidiEvent { Data1 = (byte)number, Status = 0x90, Data2 = 100 });
    }

    private static MidiClip Chart()
    {
        // One note-on at an hour, in a format 0 file at 120 bpm (960 ticks a second).
        byte[] track = [0x00, 0xFF, 0x51, 0x03, 0x07, 0xA1, 0x20, .. Vlq(960 * 3000), 0x90, 60, 100, 0x60, 0x80, 60, 0, 0x00, 0xFF, 0x2F, 0x00];
        byte[] header = [(byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 6, 0, 0, 0, 1, 0x01, 0xE0];
        byte[] chunk = [(byte)'M', (byte)'T', (byte)'r', (byte)'k', 0, 0, (byte)(track.Length >> 8), (byte)track.Length, .. track];
        return MidiClip.Load([.. header, .. chunk], "bench").Clip!;
    }

    private static byte[] Vlq(int value)
    {
        var bytes = new List<byte> { (byte)(value & 0x7F) };
        while ((value >>= 7) > 0)
        {
            bytes.Insert(0, (byte)((value & 0x7F) | 0x80));
        }

        return [.. bytes];
    }
}
