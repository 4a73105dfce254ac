using TriFret.Game.Gameplay;
using TriFret.Platform.Input;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>
/// A player on the keyboard for tests: before each frame it looks at the lanes and presses J, K or L
/// so that the key arrives in the frame in which the note reaches its line; holds keep the key down
/// for <see cref="HoldSeconds"/>; swipes hold the lane key and press the arrow of the note's
/// direction (or, with <see cref="WrongSwipes"/>, another one). Notes chosen by <see cref="Skip"/> are left alone.
/// </summary>
internal sealed class KeyPlayer(GameplayHarness h)
{
    private static readonly Key[] Lanes = [Key.J, Key.K, Key.L];
    private readonly double[] releaseAt = [double.NaN, double.NaN, double.NaN];
    private readonly HashSet<FretObject> handled = [];

    public double HoldSeconds { get; set; } = 0.9;

    public Func<FretObject, bool> Skip { get; set; } = _ => false;

    public Func<FretObject, bool> WrongSwipes { get; set; } = _ => false;

    /// <summary>Plays one frame.</summary>
    public void Step()
    {
        var dt = h.Host.FrameSeconds;
        var now = h.Engine.Time.GameTime;
        for (var lane = 0; lane < 3; lane++)
        {
            if (!double.IsNaN(releaseAt[lane]) && now + dt >= releaseAt[lane])
            {
                h.Host.Input.KeyUp(Lanes[lane]);
                releaseAt[lane] = double.NaN;
                continue;
            }

            var button = lane switch { 0 => FretButton.instance_A, 1 => FretButton.instance_B, _ => FretButton.instance_C };
            if (button?.current is not { } note || handled.Contains(note) || !double.IsNaN(releaseAt[lane]))
            {
                continue;
            }

            // The key is read after next frame's physics: due then means due within one more frame.
            if (note.signed_seconds_to_line > 1.5 * dt)
            {
                continue;
            }

            handled.Add(note);
            if (Skip(note))
            {
                continue;
            }

            h.Host.Input.KeyDown(Lanes[lane]);
            if (note.isSwipe && !note.isHold)
            {
                var d = note.direction;
                if (WrongSwipes(note))
                {
                    d = d == FretObject.slide_direction.up ? FretObject.slide_direction.down : FretObject.slide_direction.up;
                }

                h.Host.Input.KeyDown(d switch
                {
                    FretObject.slide_direction.up => Key.Up,
                    FretObject.slide_direction.down => Key.Down,
                    FretObject.slide_direction.left => Key.Left,
                    _ => Key.Right,
                });
                releaseAt[lane] = now + (2 * dt);
            }
            else
            {
                releaseAt[lane] = now + (note.isHold ? HoldSeconds : dt);
            }
        }

        h.Host.Step();
        foreach (var key in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
        {
            h.Host.Input.KeyUp(key);
        }
    }

    /// <summary>Presses play, then plays until the results are done.</summary>
    public void PlayToResults(Action? eachFrame = null, double seconds = 200)
    {
        h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);
        h.Host.Input.KeyDown(Key.Enter);
        h.Host.Step();
        h.Host.Input.KeyUp(Key.Enter);
        for (var i = 0; i < seconds * 60 && !h.Manager.results_done; i++)
        {
            eachFrame?.Invoke();
            Step();
        }

        Assert.True(h.Manager.results_done, "the results did not finish");
    }
}
