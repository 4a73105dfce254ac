using System.Numerics;
using TriFret.Game.Feel;
using TriFret.Game.Rules;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Game.Gameplay;

/// <summary>
/// Touches on the three buttons made by the keyboard and the autoplay. It sits in front of the
/// window's (or a test's) input source and adds pointer events at the buttons, so every key and
/// every autoplay move reaches the buttons through their recognisers, exactly like the mouse.
/// Lane keys press their button while held; a swipe key while a lane key is held swipes that
/// lane in the key's direction (the keys are the player's <see cref="KeyBindings"/>) (the touch moves and lifts in the next poll). Main thread only.
/// </summary>
public sealed class GameplayInput : IInputSource
{
    /// <summary>Pointer ids of the three lanes' touches (the mouse is 0).</summary>
    public const int FirstLanePointer = 6;

    /// <summary>Canvas units a keyboard or autoplay swipe travels.</summary>
    public const float SwipeDistance = 60f;

    private readonly IInputSource inner;
    private readonly List<RawInputEvent> scratch = new(32);
    private readonly bool[] down = new bool[3];
    private readonly bool[] liftNext = new bool[3];
    private readonly Vector2[] touchAt = new Vector2[3];
    private int pressSerial;
    private readonly int[] pressedAt = new int[3];

    public GameplayInput(IInputSource inner) => this.inner = inner;

    /// <summary>The source this one adds to.</summary>
    public IInputSource Inner => inner;

    /// <summary>The lane and swipe keys; the defaults until the controls load the player's.</summary>
    public KeyBindings Keys { get; set; } = new();

    /// <summary>Whether lane and arrow keys act now (not under the pause panel or the results).</summary>
    public Func<bool>? KeysOpen { get; set; }

    /// <summary>Called at each poll, after physics moved the notes, to add autoplay touches.</summary>
    public Action<GameplayInput>? Planner { get; set; }

    public Vector2 ScreenSize => inner.ScreenSize;

    public IClipboard Clipboard => inner.Clipboard;

    /// <summary>
    /// The game time at which the input behind <paramref name="recog"/>'s latest report was polled: the
    /// frame's game time less the event's age (<see cref="InputClock"/>). A report made by time passing,
    /// or an event of unknown time, takes the frame's time.
    /// </summary>
    public static double poll_time(GestureRecognizer recog) => InputClock.GameTime(recog.EventTime);

    private readonly bool[] lifted = new bool[3];

    /// <summary>The lane's touch lifts in this poll (a swipe's end).</summary>
    public bool LiftedThisPoll(int lane) => lifted[lane];

    /// <summary>The lane's touch is down.</summary>
    public bool IsDown(int lane) => down[lane];

    public void Poll(List<RawInputEvent> events)
    {
        scratch.Clear();
        inner.Poll(scratch);
        for (var lane = 0; lane < 3; lane++)
        {
            lifted[lane] = liftNext[lane];
            if (liftNext[lane])
            {
                liftNext[lane] = false;
                Up(events, lane);
            }
        }

        var open = KeysOpen?.Invoke() ?? true;
        foreach (var e in scratch)
        {
            events.Add(e);
            if (e.Kind is RawInputKind.KeyDown or RawInputKind.KeyUp)
            {
                OnKey(events, e, open);
            }
        }

        Planner?.Invoke(this);
        Flush(events);
    }

    private readonly List<RawInputEvent> planned = new(8);

    /// <summary>Puts the lane's touch down on its button.</summary>
    public void Press(int lane)
    {
        if (ButtonPoint(lane) is { } at)
        {
            Up(planned, lane);
            touchAt[lane] = at;
            down[lane] = true;
            planned.Add(new RawInputEvent(RawInputKind.PointerDown, FirstLanePointer + lane, ToScreen(lane, at)));
        }
    }

    /// <summary>Lifts the lane's touch.</summary>
    public void Release(int lane) => Up(planned, lane);

    /// <summary>Moves the lane's touch <see cref="SwipeDistance"/> units in <paramref name="direction"/> (putting it down first) and lifts it in the next poll.</summary>
    public void Swipe(int lane, FretObject.slide_direction direction)
    {
        if (!down[lane])
        {
            Press(lane);
        }

        Move(planned, lane, direction);
    }

    private void Flush(List<RawInputEvent> events)
    {
        events.AddRange(planned);
        planned.Clear();
    }

    private void OnKey(List<RawInputEvent> events, in RawInputEvent e, bool open)
    {
        var keys = Keys;
        var lane = e.Key == keys[KeyAction.LaneA] ? 0 : e.Key == keys[KeyAction.LaneB] ? 1 : e.Key == keys[KeyAction.LaneC] ? 2 : -1;
        if (lane >= 0)
        {
            if (e.Kind == RawInputKind.KeyDown && open && ButtonPoint(lane) is { } at)
            {
                Up(events, lane);
                touchAt[lane] = at;
                down[lane] = true;
                pressedAt[lane] = ++pressSerial;

                // The touch keeps the key's poll time, so the press is timed when the key went down.
                events.Add(new RawInputEvent(RawInputKind.PointerDown, FirstLanePointer + lane, ToScreen(lane, at), Time: e.Time));
            }
            else if (e.Kind == RawInputKind.KeyUp)
            {
                Up(events, lane, e.Time);
            }

            return;
        }

        FretObject.slide_direction? direction =
            e.Key == keys[KeyAction.SwipeUp] ? FretObject.slide_direction.up
            : e.Key == keys[KeyAction.SwipeDown] ? FretObject.slide_direction.down
            : e.Key == keys[KeyAction.SwipeLeft] ? FretObject.slide_direction.left
            : e.Key == keys[KeyAction.SwipeRight] ? FretObject.slide_direction.right
            : null;
        if (direction is not { } d || e.Kind != RawInputKind.KeyDown || !open)
        {
            return;
        }

        // The lane pressed last among those held.
        var held = -1;
        for (var i = 0; i < 3; i++)
        {
            if (down[i] && !liftNext[i] && (held < 0 || pressedAt[i] > pressedAt[held]))
            {
                held = i;
            }
        }

        if (held >= 0)
        {
            Move(events, held, d, e.Time);
        }
    }

    private void Move(List<RawInputEvent> events, int lane, FretObject.slide_direction direction, double time = double.NaN)
    {
        var step = direction switch
        {
            FretObject.slide_direction.up => new Vector2(0, SwipeDistance),
            FretObject.slide_direction.down => new Vector2(0, -SwipeDistance),
            FretObject.slide_direction.left => new Vector2(-SwipeDistance, 0),
            _ => new Vector2(SwipeDistance, 0),
        };
        touchAt[lane] += step;
        events.Add(new RawInputEvent(RawInputKind.PointerMove, FirstLanePointer + lane, ToScreen(lane, touchAt[lane]), Time: time));
        liftNext[lane] = true;
    }

    private void Up(List<RawInputEvent> events, int lane, double time = double.NaN)
    {
        if (!down[lane])
        {
            return;
        }

        down[lane] = false;
        liftNext[lane] = false;
        events.Add(new RawInputEvent(RawInputKind.PointerUp, FirstLanePointer + lane, ToScreen(lane, touchAt[lane]), Time: time));
    }

    private static FretButton? Button(int lane) => lane switch
    {
        0 => FretButton.instance_A,
        1 => FretButton.instance_B,
        _ => FretButton.instance_C,
    };

    /// <summary>The lane button's centre in world units, or null when there is no such button.</summary>
    private static Vector2? ButtonPoint(int lane) =>
        Button(lane) is { } b && GameObject.Exists(b.GameObject) ? new Vector2(b.Transform.Position.X, b.Transform.Position.Y) : null;

    private Vector2 ToScreen(int lane, Vector2 world)
    {
        var canvas = Button(lane)?.GetComponentInParent<Canvas>();
        if (canvas is null)
        {
            return world;
        }

        var local = canvas.Transform.InverseTransformPoint(new Vector3(world, 0));
        return Vector2.Transform(new Vector2(local.X, local.Y), canvas.CanvasToScreen(inner.ScreenSize));
    }
}
