using System.Numerics;
using TriFret.Platform.UI;

namespace TriFret.Platform.Input;

/// <summary>
/// The input step (step 3): reads the frame's events from its source, updates the keyboard, and
/// routes each pointer to the UI. A pointer that goes down is given to the topmost element that takes
/// input: the nearest <see cref="IPointerHandler"/> on it or above it gets the press (a button), the
/// nearest <see cref="IDragHandler"/> the drag (a scroll list; once the pointer has moved
/// <see cref="DragThreshold"/> units the press is cancelled), and every gesture recogniser on it or
/// above it follows the touch until it lifts. The focused text field gets the keyboard.
/// </summary>
public sealed partial class InputSystem(IInputSource source) : IEngineSystem
{
    private const int MaxPointers = 10;

    private readonly List<RawInputEvent> events = [];
    private readonly PointerCapture?[] captures = new PointerCapture?[MaxPointers];
    private readonly Stack<PointerCapture> spare = new();

    public FrameStage Stage => FrameStage.Input;

    public IInputSource Source { get; set; } = source;

    public KeyboardState Keyboard { get; } = new();

    /// <summary>Canvas units a pressed pointer moves before a drag takes over from the press.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>The pointer's last position in screen pixels (y down).</summary>
    public Vector2 PointerScreenPosition { get; private set; }

    /// <summary>The pointer's last position on the top canvas, canvas units (y up).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while the primary pointer is down.</summary>
    public bool PointerHeld => captures[0] is not null;

    private readonly List<IKeyOwner> keyOwners = [];

    /// <summary>
    /// The screen over every scene (a promotion card, a services panel) that has the keyboard: the
    /// last one that took it and has not given it back. It is handed each frame's keys first, and the
    /// scenes beneath then see no key go down that frame. Null when none has.
    /// </summary>
    public IKeyOwner? KeyOwner => keyOwners.Count == 0 ? null : keyOwners[^1];

    /// <summary><paramref name="owner"/> takes the keyboard until it gives it back; an owner beneath gets it again then.</summary>
    public void TakeKeys(IKeyOwner owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        keyOwners.Remove(owner);
        keyOwners.Add(owner);
    }

    public void GiveBackKeys(IKeyOwner owner) => keyOwners.Remove(owner);

    /// <summary>The text field that has the keyboard, or null.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>
    /// When the primary pointer last went down in this frame, seconds on the engine's unscaled clock
    /// (the poll that saw it, see <see cref="RawInputEvent.Time"/>); NaN when it did not go down this frame.
    /// </summary>
    public double PointerDownTime { get; private set; } = double.NaN;

    public void Step(Engine engine)
    {
        var frameTime = engine.Time.UnscaledTime;
        Keyboard.BeginFrame(frameTime);
        PointerDownTime = double.NaN;
        events.Clear();
        Source.Poll(events);
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Events carry the time their poll saw them; a source that cannot tell gets the frame's time.
            var now = double.IsNaN(e.Time) ? frameTime : e.Time;
            switch (e.Kind)
            {
                case RawInputKind.KeyDown:
                    Keyboard.Press(e.Key, now);
                    break;
                case RawInputKind.KeyUp:
                    Keyboard.Release(e.Key);
                    break;
                case RawInputKind.Character:
                    Keyboard.AddCharacter((int)e.Value);
                    break;
                case RawInputKind.Wheel:
                    Scroll(engine, e.Value);
                    break;
                default:
                    Pointer(engine, e, now);
                    break;
            }
        }

        for (var i = 0; i < MaxPointers; i++)
        {
            captures[i]?.Tick(frameTime);
        }

        if (KeyOwner is { } owner)
        {
            owner.HandleKeys(Keyboard);
            Keyboard.SwallowEdges();
            return;
        }

        if (FocusedField is { } field)
        {
            if (field.IsActiveAndEnabled && field.Interactable)
            {
                field.HandleKeyboard(Keyboard, Source.Clipboard);
            }
            else
            {
                Focus(null);
            }
        }
    }

    /// <summary>Gives the keyboard to <paramref name="field"/> (null: to nobody); the field losing it ends its edit.</summary>
    public void Focus(InputField? field)
    {
        if (FocusedField == field)
        {
            return;
        }

        var old = FocusedField;
        FocusedField = field;
        old?.OnFocusChanged(false);
        field?.OnFocusChanged(true);
    }

    /// <summary>Lets go of every key and cancels every touch (the window lost the focus).</summary>
    public void ReleaseAll()
    {
        Keyboard.ReleaseAll();
        for (var i = 0; i < MaxPointers; i++)
        {
            if (captures[i] is { } c)
            {
                c.Cancel();
                Return(i);
            }
        }
    }

    /// <summary>The topmost element under a screen point that takes input, and the canvas point there; null when none.</summary>
    public static (GameObject? Hit, Canvas? Canvas, Vector2 World) HitTest(Engine engine, Vector2 screenPoint, Vector2 screenSize)
    {
        var canvases = Canvas.For(engine);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            var world = canvas.CanvasToWorld(canvas.ScreenToCanvas(screenPoint, screenSize));
            if (canvas.Raycast(world) is { } hit)
            {
                return (hit, canvas, world);
            }
        }

        if (canvases.Count > 0)
        {
            var top = canvases[^1];
            return (null, top, top.CanvasToWorld(top.ScreenToCanvas(screenPoint, screenSize)));
        }

        return (null, null, new Vector2(screenPoint.X, screenSize.Y - screenPoint.Y));
    }

    private void Pointer(Engine engine, in RawInputEvent e, double now)
    {
        var id = e.PointerId;
        if ((uint)id >= MaxPointers)
        {
            return;
        }

        PointerScreenPosition = e.Position;
        var screen = Source.ScreenSize;
        var capture = captures[id];
        if (e.Kind == RawInputKind.PointerDown)
        {
            if (capture is not null)
            {
                // A down without an up (a lost event): finish the old touch first.
                capture.Up(capture.WorldFor(e.Position, screen), now);
                Return(id);
            }

            var (hit, canvas, world) = HitTest(engine, e.Position, screen);
            PointerPosition = world;
            capture = spare.Count > 0 ? spare.Pop() : new PointerCapture(this);
            captures[id] = capture;
            capture.Begin(id, hit, canvas, world, now);
            if (id == 0)
            {
                PointerDownTime = now;
            }

            var field = capture.Press as InputField;
            if (FocusedField is not null && FocusedField != field)
            {
                Focus(null);
            }

            capture.Down();
            return;
        }

        if (capture is null)
        {
            if (Canvas.For(engine) is { Count: > 0 } list)
            {
                PointerPosition = list[^1].CanvasToWorld(list[^1].ScreenToCanvas(e.Position, screen));
            }

            return;
        }

        var point = capture.WorldFor(e.Position, screen);
        PointerPosition = point;
        if (e.Kind == RawInputKind.PointerMove)
        {
            capture.Move(point, now);
        }
        else
        {
            capture.Up(point, now);
            Return(id);
        }
    }

    private void Return(int id)
    {
        if (captures[id] is { } c)
        {
            c.Clear();
            spare.Push(c);
            captures[id] = null;
        }
    }

    private void Scroll(Engine engine, float steps)
    {
        var (hit, _, _) = HitTest(engine, PointerScreenPosition, Source.ScreenSize);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (Find<IScrollHandler>(t.GameObject) is { } handler)
            {
                handler.OnScroll(steps);
                return;
            }
        }
    }

    internal static T? Find<T>(GameObject go)
        where T : class
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match and Behaviour { IsActiveAndEnabled: true })
            {
                return match;
            }
        }

        return null;
    }
}
