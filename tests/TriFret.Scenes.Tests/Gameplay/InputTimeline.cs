using TriFret.Game.Gameplay;
using TriFret.Platform;
using TriFret.Platform.Input;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>What a timeline entry does to its lane.</summary>
internal enum LaneAct
{
    Press,
    Release,

    /// <summary>Press, move in the direction of the lane's nearest swipe note (or <see cref="TimedInput.Direction"/>) and lift.</summary>
    Swipe,
}

/// <summary>One input of a play: the song's time in seconds (its chart clock), the lane (0 A, 1 B, 2 C) and what happens.</summary>
internal readonly record struct TimedInput(double Time, int Lane, LaneAct Act, FretObject.slide_direction? Direction = null);

/// <summary>
/// Plays a list of (time, lane, press / release / swipe) on the lane keys against the heard song. Each
/// key goes into the frame whose heard position first reaches its time, stamped with the poll time at
/// which it happened (as the window stamps keys seen between frames), so presses are timed to the
/// microsecond however the frames fall.
/// </summary>
internal sealed class InputTimeline(GameplayHarness h, IEnumerable<TimedInput> inputs)
{
    private static readonly Key[] Lanes = [Key.J, Key.K, Key.L];
    private readonly Queue<TimedInput> queue = new(inputs.OrderBy(i => i.Time));
    private readonly List<Key> liftNext = [];

    /// <summary>Presses play and plays until the results show.</summary>
    public void PlayToResults(double seconds = 400, Action? eachFrame = null)
    {
        h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);
        h.Host.Input.KeyDown(Key.Enter);
        h.Host.Step();
        h.Host.Input.KeyUp(Key.Enter);
        for (var i = 0; i < seconds * 60 && !h.Manager.results_shown; i++)
        {
            Step();
            eachFrame?.Invoke();
        }

        Assert.True(h.Manager.results_shown, "the results did not come");
    }

    private void Step()
    {
        var dt = h.Host.FrameSeconds;
        foreach (var key in liftNext)
        {
            h.Host.Input.KeyUp(key);
        }

        liftNext.Clear();
        if (h.Manager is { song_started: true, theme_audio_source: { } song })
        {
            // Next frame's heard position and unscaled time: an input at time t happened (heard − t) before that frame.
            var heard = song.Time + dt;
            var unscaled = h.Engine.Time.UnscaledTime + dt;
            while (queue.TryPeek(out var next) && next.Time <= heard)
            {
                queue.Dequeue();
                var at = unscaled - (heard - next.Time);
                var key = Lanes[next.Lane];
                switch (next.Act)
                {
                    case LaneAct.Press:
                        h.Host.Input.KeyDown(key, at);
                        break;
                    case LaneAct.Release:
                        h.Host.Input.KeyUp(key, at);
                        break;
                    default:
                        h.Host.Input.KeyDown(key, at);
                        h.Host.Input.KeyDown(Arrow(next.Direction ?? SwipeDirection(next.Lane)), at);
                        liftNext.Add(key);
                        liftNext.Add(Arrow(next.Direction ?? SwipeDirection(next.Lane)));
                        break;
                }
            }
        }

        h.Host.Step();
    }

    private static FretObject.slide_direction SwipeDirection(int lane)
    {
        var spawn = lane switch { 0 => "Spawn_A", 1 => "Spawn_B", _ => "Spawn_C" };
        return GameObject.FindGameObjectsWithTag("Beat")
            .Select(o => o.GetComponent<FretObject>())
            .Where(n => n is { isSwipe: true, isHold: false } && n.Transform.Parent?.Name == spawn)
            .OrderBy(n => Math.Abs(n!.signed_seconds_to_line))
            .FirstOrDefault()?.direction ?? FretObject.slide_direction.up;
    }

    private static Key Arrow(FretObject.slide_direction d) => d switch
    {
        FretObject.slide_direction.up => Key.Up,
        FretObject.slide_direction.down => Key.Down,
        FretObject.slide_direction.left => Key.Left,
        _ => Key.Right,
    };
}
