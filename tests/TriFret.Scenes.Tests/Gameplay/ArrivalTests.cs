using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Input;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>
/// Every built-in chart on every difficulty: notes reach their line as the heard song reaches their
/// chart time, within one frame, for the autoplay (pressing at the line) and for a player who presses
/// on the sound (whose hits are then on time).
/// </summary>
[Collection(nameof(BuiltInSongPlayTests))]
public class ArrivalTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const double Frame = 1 / 60.0;

    [Theory]
    [MemberData(nameof(BuiltInSongPlayTests.Plays), MemberType = typeof(BuiltInSongPlayTests))]
    public void Notes_arrive_with_their_sound_and_a_player_on_the_sound_hits_on_time(string folder, string difficulty)
    {
        var song = BuiltIn(folder, difficulty);
        float[] arrivals;
        using (var h = GameplayHarness.Start([song], 0, difficulty, autoplay: true))
        {
            h.StepUntil(() => h.Manager.results_shown, 400);
            arrivals = [.. h.Manager.record.arrival_errors];
        }

        float[] offsets;
        using (var h = GameplayHarness.Start([song], 0, difficulty))
        {
            new SoundPlayer(h).PlayToResults();
            offsets = [.. h.Manager.record.hit_offsets];
        }

        output.WriteLine($"{folder} {difficulty}: arrival mean {arrivals.Average() * 1000:0.0} ms, worst {arrivals.MaxBy(Math.Abs) * 1000:0.0} ms over {arrivals.Length}; "
            + $"on the sound: mean {offsets.Average() * 1000:0.0} ms, worst {offsets.MaxBy(Math.Abs) * 1000:0.0} ms over {offsets.Length} hits");
        // A note at chart time 0 reaches its line before the song has started, when its position still
        // reads 0: it can show a whole frame (to the float) late.
        Assert.All(arrivals, a => Assert.InRange(a, -Frame - 1e-4, Frame + 1e-4));
        Assert.InRange(arrivals.Average(), -0.002, 0.002);
        Assert.InRange(offsets.Average(), -Frame, Frame);
    }

    internal static LevelContent BuiltIn(string folder, string difficulty)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "TriFret.slnx")))
        {
            root = Path.GetDirectoryName(root)!;
        }

        var built = SongFolder.read(Path.Combine(root, "assets", "songs", folder));
        var d = Enum.Parse<GameplayManager.dificulties>(difficulty);
        var chart = built.midi(d)!;
        return GameplayHarness.Song(built.id, chart.length + 1, chart);
    }
}

/// <summary>
/// A player for tests who presses each note's lane key when the heard song reaches the note's chart
/// time (the key is read in the next frame, so it goes down the frame before), whatever the note on
/// screen is doing; holds stay down 0.9 s, swipes press the note's arrow.
/// </summary>
internal sealed class SoundPlayer(GameplayHarness h)
{
    private static readonly Key[] Lanes = [Key.J, Key.K, Key.L];
    private readonly HashSet<FretObject> pressed = [];
    private readonly double[] releaseAt = [double.NaN, double.NaN, double.NaN];

    public void PlayToResults()
    {
        h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);
        h.Host.Input.KeyDown(Key.Enter);
        h.Host.Step();
        h.Host.Input.KeyUp(Key.Enter);
        for (var i = 0; i < 400 * 60 && !h.Manager.results_shown; i++)
        {
            Step();
        }

        Assert.True(h.Manager.results_shown, "the results did not come");
    }

    private void Step()
    {
        var dt = h.Host.FrameSeconds;
        var now = h.Engine.Time.GameTime;
        for (var lane = 0; lane < 3; lane++)
        {
            if (!double.IsNaN(releaseAt[lane]) && now + dt >= releaseAt[lane])
            {
                h.Host.Input.KeyUp(Lanes[lane]);
                releaseAt[lane] = double.NaN;
            }
        }

        if (h.Manager is { song_started: true, theme_audio_source: { } song })
        {
            var next = song.Time + dt;
            foreach (var o in GameObject.FindGameObjectsWithTag("Beat"))
            {
                if (o.GetComponent<FretObject>() is not { } note || pressed.Contains(note) || note.chart_time > next + (dt / 2))
                {
                    continue;
                }

                pressed.Add(note);
                var lane = note.Transform.Parent?.Name switch { "Spawn_A" => 0, "Spawn_B" => 1, _ => 2 };
                if (!double.IsNaN(releaseAt[lane]))
                {
                    h.Host.Input.KeyUp(Lanes[lane]);
                }

                h.Host.Input.KeyDown(Lanes[lane]);
                if (note.isSwipe && !note.isHold)
                {
                    h.Host.Input.KeyDown(note.direction switch
                    {
                        FretObject.slide_direction.up => Key.Up,
                        FretObject.slide_direction.down => Key.Down,
                        FretObject.slide_direction.left => Key.Left,
                        _ => Key.Right,
                    });
                }

                releaseAt[lane] = now + (note.isHold ? 0.9 : 2 * dt);
            }
        }

        h.Host.Step();
        foreach (var key in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
        {
            h.Host.Input.KeyUp(key);
        }
    }
}
