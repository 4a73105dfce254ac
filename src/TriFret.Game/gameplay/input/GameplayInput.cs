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
        var first = events.Count;
        scratch.Clear();
        inner.Poll(scratch);
        var gm = GameplayManager.instance;
        var replay = gm?.replay_input;
        for (var lane = 0; lane < 3; lane++)
        {
            lifted[lane] = liftNext[lane];
            if (liftNext[lane])
            {
                liftNext[lane] = false;
                Up(events, lane);
            }
        }

        // While a replay plays, the lanes are its own: the watcher's lane keys and touches on the buttons are dropped.
        var open = replay is null && (KeysOpen?.Invoke() ?? true);
        foreach (var e in scratch)
        {
            if (replay is not null && dropped_while_watching(e))
            {
                continue;
            }

            events.Add(e);
            if (e.Kind is RawInputKind.KeyDown or RawInputKind.KeyUp)
            {
                OnKey(events, e, open);
            }
        }

        Planner?.Invoke(this);
        if (replay is not null && gm is not null)
        {
            play_back(gm, replay);
        }

        Flush(events);
        if (gm is { recording_input: true })
        {
            record(gm, events, first);
        }
    }

    private const int MaxPointers = 10;
    private readonly int[] pointerLane = [-1, -1, -1, -1, -1, -1, -1, -1, -1, -1];
    private readonly Vector2[] pointerDownAt = new Vector2[MaxPointers];
    private readonly bool[] droppedPointer = new bool[MaxPointers];
    private readonly Vector2[] replayDownAt = new Vector2[3];

    /// <summary>Writes this poll's touches on the lane buttons into the play's replay, each at its poll time, lanes by the button they went down on.</summary>
    private void record(GameplayManager gm, List<RawInputEvent> events, int first)
    {
        for (var i = first; i < events.Count; i++)
        {
            var e = events[i];
            var id = e.PointerId;
            if (e.Kind is not (RawInputKind.PointerDown or RawInputKind.PointerMove or RawInputKind.PointerUp) || (uint)id >= MaxPointers)
            {
                continue;
            }

            if (e.Kind == RawInputKind.PointerDown)
            {
                pointerLane[id] = id is >= FirstLanePointer and < FirstLanePointer + 3 ? id - FirstLanePointer : lane_under(e.Position);
            }

            var lane = pointerLane[id];
            if (lane < 0)
            {
                continue;
            }

            var at = InputClock.GameTime(e.Time);
            var world = ToWorld(lane, e.Position);
            switch (e.Kind)
            {
                case RawInputKind.PointerDown:
                    pointerDownAt[id] = world;
                    gm.record_lane(at, ReplayAction.Press, lane);
                    break;
                case RawInputKind.PointerMove:
                    var d = world - pointerDownAt[id];
                    gm.record_lane(at, ReplayAction.Move, lane, MathF.Round(d.X, 2), MathF.Round(d.Y, 2));
                    break;
                default:
                    gm.record_lane(at, ReplayAction.Release, lane);
                    pointerLane[id] = -1;
                    break;
            }
        }
    }

    /// <summary>The replay's lane lines due in this poll, as touches on the buttons timed at their recorded poll times.</summary>
    private void play_back(GameplayManager gm, ReplayPlayer player)
    {
        if (double.IsNaN(gm.replay_clock))
        {
            return;
        }

        while (player.next_lane(gm.replay_clock, gm.is_paused, out var e))
        {
            var lane = e.Lane;
            if (ButtonPoint(lane) is not { } centre)
            {
                continue;
            }

            // The unscaled moment whose game time is the recorded one, so the buttons judge the same instant.
            var age = Time.TimeScale > 0 ? Math.Max(0, gm.replay_clock - e.T) / Time.TimeScale : 0;
            var seen = Time.UnscaledTime - age;
            switch (e.Action)
            {
                case ReplayAction.Press:
                case ReplayAction.Tap:
                    Up(planned, lane, seen);
                    touchAt[lane] = replayDownAt[lane] = centre;
                    down[lane] = true;
                    pressedAt[lane] = ++pressSerial;
                    planned.Add(new RawInputEvent(RawInputKind.PointerDown, FirstLanePointer + lane, ToScreen(lane, centre), Time: seen));
                    if (e.Action == ReplayAction.Tap)
                    {
                        Up(planned, lane, seen);
                    }

                    break;
                case ReplayAction.Move:
                    if (down[lane])
                    {
                        touchAt[lane] = replayDownAt[lane] + new Vector2(e.X, e.Y);
                        planned.Add(new RawInputEvent(RawInputKind.PointerMove, FirstLanePointer + lane, ToScreen(lane, touchAt[lane]), Time: seen));
                    }

                    break;
                default:
                    Up(planned, lane, seen);
                    break;
            }
        }
    }

    /// <summary>A watcher's touch that would reach a lane button (from its down to its lift).</summary>
    private bool dropped_while_watching(in RawInputEvent e)
    {
        var id = e.PointerId;
        if (e.Kind is not (RawInputKind.PointerDown or RawInputKind.PointerMove or RawInputKind.PointerUp) || (uint)id >= MaxPointers)
        {
            return false;
        }

        if (e.Kind == RawInputKind.PointerDown)
        {
            droppedPointer[id] = lane_under(e.Position) >= 0;
        }

        var dropped = droppedPointer[id];
        if (e.Kind == RawInputKind.PointerUp)
        {
            droppedPointer[id] = false;
        }

        return dropped;
    }

    /// <summary>The lane whose button is the topmost input target under a screen point, or −1.</summary>
    private int lane_under(Vector2 screen)
    {
        if (Engine.Current is not { } engine || InputSystem.HitTest(engine, screen, inner.ScreenSize).Hit is not { } hit)
        {
            return -1;
        }

        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<FretButton>() is { } b)
            {
                return b == FretButton.instance_A ? 0 : b == FretButton.instance_B ? 1 : b == FretButton.instance_C ? 2 : -1;
            }
        }

        return -1;
    }

    private Vector2 ToWorld(int lane, Vector2 screen)
    {
        var canvas = Button(lane)?.GetComponentInParent<Canvas>();
        return canvas is null ? screen : canvas.CanvasToWorld(canvas.ScreenToCanvas(screen, inner.ScreenSize));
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
