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
    public const int first_lane_pointer = 6;

    /// <summary>Canvas units a keyboard or autoplay swipe travels.</summary>
    public const float swipe_distance = 60f;

    private readonly IInputSource _inner;
    private readonly List<RawInputEvent> scratch = new(32);
    private readonly bool[] down = new bool[3];
    private readonly bool[] lift_next = new bool[3];
    private readonly Vector2[] touch_at = new Vector2[3];
    private int press_serial;
    private readonly int[] pressed_at = new int[3];

    public GameplayInput(IInputSource inner) => this._inner = inner;

    /// <summary>The source this one adds to.</summary>
    public IInputSource inner => _inner;

    /// <summary>The lane and swipe keys; the defaults until the controls load the player's.</summary>
    public KeyBindings keys { get; set; } = new();

    /// <summary>Whether lane and arrow keys act now (not under the pause panel or the results).</summary>
    public Func<bool>? keys_open { get; set; }

    /// <summary>Called at each poll, after physics moved the notes, to add autoplay touches.</summary>
    public Action<GameplayInput>? planner { get; set; }

    public Vector2 ScreenSize => _inner.ScreenSize;

    public IClipboard Clipboard => _inner.Clipboard;

    /// <summary>
    /// The game time at which the input behind <paramref name="recog"/>'s latest report was polled: the
    /// frame's game time less the event's age (<see cref="InputClock"/>). A report made by time passing,
    /// or an event of unknown time, takes the frame's time.
    /// </summary>
    public static double poll_time(GestureRecognizer recog) => InputClock.GameTime(recog.EventTime);

    private readonly bool[] lifted = new bool[3];

    /// <summary>The lane's touch lifts in this poll (a swipe's end).</summary>
    public bool lifted_this_poll(int lane) => lifted[lane];

    /// <summary>The lane's touch is down.</summary>
    public bool is_down(int lane) => down[lane];

    public void Poll(List<RawInputEvent> events)
    {
        var first = events.Count;
        scratch.Clear();
        _inner.Poll(scratch);
        var gm = GameplayManager.instance;
        var replay = gm?.replay_input;
        for (var lane = 0; lane < 3; lane++)
        {
            lifted[lane] = lift_next[lane];
            if (lift_next[lane])
            {
                lift_next[lane] = false;
                up(events, lane);
            }
        }

        // While a replay plays, the lanes are its own: the watcher's lane keys and touches on the buttons are dropped.
        var open = replay is null && (keys_open?.Invoke() ?? true);
        foreach (var e in scratch)
        {
            if (replay is not null && dropped_while_watching(e))
            {
                continue;
            }

            events.Add(e);
            if (e.Kind is RawInputKind.KeyDown or RawInputKind.KeyUp)
            {
                on_key(events, e, open);
            }
        }

        planner?.Invoke(this);
        if (replay is not null && gm is not null)
        {
            play_back(gm, replay);
        }

        flush(events);
        if (gm is { recording_input: true })
        {
            record(gm, events, first);
        }
    }

    private const int max_pointers = 10;
    private readonly int[] pointer_lane = [-1, -1, -1, -1, -1, -1, -1, -1, -1, -1];
    private readonly Vector2[] pointer_down_at = new Vector2[max_pointers];
    private readonly bool[] dropped_pointer = new bool[max_pointers];
    private readonly Vector2[] replay_down_at = new Vector2[3];

    /// <summary>Writes this poll's touches on the lane buttons into the play's replay, each at its poll time, lanes by the button they went down on.</summary>
    private void record(GameplayManager gm, List<RawInputEvent> events, int first)
    {
        for (var i = first; i < events.Count; i++)
        {
            var e = events[i];
            var id = e.PointerId;
            if (e.Kind is not (RawInputKind.PointerDown or RawInputKind.PointerMove or RawInputKind.PointerUp) || (uint)id >= max_pointers)
            {
                continue;
            }

            if (e.Kind == RawInputKind.PointerDown)
            {
                pointer_lane[id] = id is >= first_lane_pointer and < first_lane_pointer + 3 ? id - first_lane_pointer : lane_under(e.Position);
            }

            var lane = pointer_lane[id];
            if (lane < 0)
            {
                continue;
            }

            var at = InputClock.GameTime(e.Time);
            var world = to_world(lane, e.Position);
            switch (e.Kind)
            {
                case RawInputKind.PointerDown:
                    pointer_down_at[id] = world;
                    gm.record_lane(at, ReplayAction.Press, lane);
                    break;
                case RawInputKind.PointerMove:
                    var d = world - pointer_down_at[id];
                    gm.record_lane(at, ReplayAction.Move, lane, MathF.Round(d.X, 2), MathF.Round(d.Y, 2));
                    break;
                default:
                    gm.record_lane(at, ReplayAction.Release, lane);
                    pointer_lane[id] = -1;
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
            var lane = e.lane;
            if (button_point(lane) is not { } centre)
            {
                continue;
            }

            // The unscaled moment whose game time is the recorded one, so the buttons judge the same instant.
            var age = Time.TimeScale > 0 ? Math.Max(0, gm.replay_clock - e.t) / Time.TimeScale : 0;
            var seen = Time.UnscaledTime - age;
            switch (e.action)
            {
                case ReplayAction.Press:
                case ReplayAction.Tap:
                    up(planned, lane, seen);
                    touch_at[lane] = replay_down_at[lane] = centre;
                    down[lane] = true;
                    pressed_at[lane] = ++press_serial;
                    planned.Add(new RawInputEvent(RawInputKind.PointerDown, first_lane_pointer + lane, to_screen(lane, centre), Time: seen));
                    if (e.action == ReplayAction.Tap)
                    {
                        up(planned, lane, seen);
                    }

                    break;
                case ReplayAction.Move:
                    if (down[lane])
                    {
                        touch_at[lane] = replay_down_at[lane] + new Vector2(e.x, e.y);
                        planned.Add(new RawInputEvent(RawInputKind.PointerMove, first_lane_pointer + lane, to_screen(lane, touch_at[lane]), Time: seen));
                    }

                    break;
                default:
                    up(planned, lane, seen);
                    break;
            }
        }
    }

    /// <summary>A watcher's touch that would reach a lane button (from its down to its lift).</summary>
    private bool dropped_while_watching(in RawInputEvent e)
    {
        var id = e.PointerId;
        if (e.Kind is not (RawInputKind.PointerDown or RawInputKind.PointerMove or RawInputKind.PointerUp) || (uint)id >= max_pointers)
        {
            return false;
        }

        if (e.Kind == RawInputKind.PointerDown)
        {
            dropped_pointer[id] = lane_under(e.Position) >= 0;
        }

        var dropped = dropped_pointer[id];
        if (e.Kind == RawInputKind.PointerUp)
        {
            dropped_pointer[id] = false;
        }

        return dropped;
    }

    /// <summary>The lane whose button is the topmost input target under a screen point, or −1.</summary>
    private int lane_under(Vector2 screen)
    {
        if (Engine.Current is not { } engine || InputSystem.HitTest(engine, screen, _inner.ScreenSize).Hit is not { } hit)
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

    private Vector2 to_world(int lane, Vector2 screen)
    {
        var canvas = button(lane)?.GetComponentInParent<Canvas>();
        return canvas is null ? screen : canvas.CanvasToWorld(canvas.ScreenToCanvas(screen, _inner.ScreenSize));
    }

    private readonly List<RawInputEvent> planned = new(8);

    /// <summary>Puts the lane's touch down on its button.</summary>
    public void press(int lane)
    {
        if (button_point(lane) is { } at)
        {
            up(planned, lane);
            touch_at[lane] = at;
            down[lane] = true;
            planned.Add(new RawInputEvent(RawInputKind.PointerDown, first_lane_pointer + lane, to_screen(lane, at)));
        }
    }

    /// <summary>Lifts the lane's touch.</summary>
    public void release(int lane) => up(planned, lane);

    /// <summary>Moves the lane's touch <see cref="swipe_distance"/> units in <paramref name="direction"/> (putting it down first) and lifts it in the next poll.</summary>
    public void swipe(int lane, FretObject.slide_direction direction)
    {
        if (!down[lane])
        {
            press(lane);
        }

        move(planned, lane, direction);
    }

    private void flush(List<RawInputEvent> events)
    {
        events.AddRange(planned);
        planned.Clear();
    }

    private void on_key(List<RawInputEvent> events, in RawInputEvent e, bool open)
    {
        var keys = this.keys;
        var lane = e.Key == keys[KeyAction.LaneA] ? 0 : e.Key == keys[KeyAction.LaneB] ? 1 : e.Key == keys[KeyAction.LaneC] ? 2 : -1;
        if (lane >= 0)
        {
            if (e.Kind == RawInputKind.KeyDown && open && button_point(lane) is { } at)
            {
                up(events, lane);
                touch_at[lane] = at;
                down[lane] = true;
                pressed_at[lane] = ++press_serial;

                // The touch keeps the key's poll time, so the press is timed when the key went down.
                events.Add(new RawInputEvent(RawInputKind.PointerDown, first_lane_pointer + lane, to_screen(lane, at), Time: e.Time));
            }
            else if (e.Kind == RawInputKind.KeyUp)
            {
                up(events, lane, e.Time);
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
            if (down[i] && !lift_next[i] && (held < 0 || pressed_at[i] > pressed_at[held]))
            {
                held = i;
            }
        }

        if (held >= 0)
        {
            move(events, held, d, e.Time);
        }
    }

    private void move(List<RawInputEvent> events, int lane, FretObject.slide_direction direction, double time = double.NaN)
    {
        var step = direction switch
        {
            FretObject.slide_direction.up => new Vector2(0, swipe_distance),
            FretObject.slide_direction.down => new Vector2(0, -swipe_distance),
            FretObject.slide_direction.left => new Vector2(-swipe_distance, 0),
            _ => new Vector2(swipe_distance, 0),
        };
        touch_at[lane] += step;
        events.Add(new RawInputEvent(RawInputKind.PointerMove, first_lane_pointer + lane, to_screen(lane, touch_at[lane]), Time: time));
        lift_next[lane] = true;
    }

    private void up(List<RawInputEvent> events, int lane, double time = double.NaN)
    {
        if (!down[lane])
        {
            return;
        }

        down[lane] = false;
        lift_next[lane] = false;
        events.Add(new RawInputEvent(RawInputKind.PointerUp, first_lane_pointer + lane, to_screen(lane, touch_at[lane]), Time: time));
    }

    private static FretButton? button(int lane) => lane switch
    {
        0 => FretButton.instance_A,
        1 => FretButton.instance_B,
        _ => FretButton.instance_C,
    };

    /// <summary>The lane button's centre in world units, or null when there is no such button.</summary>
    private static Vector2? button_point(int lane) =>
        button(lane) is { } b && GameObject.Exists(b.GameObject) ? new Vector2(b.Transform.Position.X, b.Transform.Position.Y) : null;

    private Vector2 to_screen(int lane, Vector2 world)
    {
        var canvas = button(lane)?.GetComponentInParent<Canvas>();
        if (canvas is null)
        {
            return world;
        }

        var local = canvas.Transform.InverseTransformPoint(new Vector3(world, 0));
        return Vector2.Transform(new Vector2(local.X, local.Y), canvas.CanvasToScreen(_inner.ScreenSize));
    }
}
