using System.Numerics;
using Raylib_cs;
using TriFret.Platform.Input;

namespace TriFret.Platform.Native;

/// <summary>
/// The window's mouse and keyboard as the frame's events: the left mouse button is pointer 0, keys
/// that went down or up, typed characters and wheel steps. The host calls <see cref="Sample"/> after
/// every poll of the window (several per frame while it waits for the frame's turn, the last right
/// before the frame), so no press or release between frames is lost; the input step then reads them
/// all in order. Every button edge comes from the X server's input queue where it can be read
/// (<see cref="XButtonQueue"/>), so a click within one poll is not lost. Main thread only.
/// </summary>
internal sealed class RaylibInputSource : IInputSource, IClipboard, IInputDevice, IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private static readonly KeyboardKey[] RaylibKeys = BuildLookup();
    private static readonly Key[] EngineKeys = BuildReverseLookup();
    private readonly InputSampler sampler = new([.. Keys.Select(k => k.Key)]);
    private readonly List<bool> edges = [];
    private readonly List<RawInputEvent> injected = [];
    private XButtonQueue? buttons;
    private int nextEdge;
    private bool edgeHeld;

    /// <summary>Starts reading button edges from the X server (call once the window is open).</summary>
    public void OpenButtonQueue() => buttons ??= XButtonQueue.TryOpen();

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public IClipboard Clipboard => this;

    bool IInputDevice.PointerDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    Vector2 IInputDevice.PointerPosition => Raylib.GetMousePosition();

    float IInputDevice.WheelSteps => Raylib.GetMouseWheelMove();

    /// <summary>Forgets the presses <see cref="PressedThisFrame"/> reports: call once the frame has read them.</summary>
    public void ForgetPresses() => sampler.ForgetPresses();

    /// <summary>
    /// Reads the window's state: call right after every <c>Raylib.PollInputEvents</c>, with the poll's
    /// time on the clock the events are to carry.
    /// </summary>
    public void Sample(double time)
    {
        edges.Clear();
        nextEdge = 0;
        buttons?.Read(edges);
        sampler.Sample(this, time);
    }

    public void Dispose() => buttons?.Dispose();

    bool IInputDevice.HasPointerEdges => buttons is not null;

    bool IInputDevice.NextPointerEdge(out bool down)
    {
        while (nextEdge < edges.Count)
        {
            down = edges[nextEdge++];
            // The server's queue has every client's clicks: a press counts only over our window
            // (the window library sees the pointer enter and leave), a release only after our press.
            if (down ? !edgeHeld && Raylib.IsCursorOnScreen() : edgeHeld)
            {
                edgeHeld = down;
                return true;
            }
        }

        down = false;
        return false;
    }

    /// <summary>True when <paramref name="key"/> went down in any poll since <see cref="ForgetPresses"/> (the polls for this frame).</summary>
    public bool PressedThisFrame(Key key) => sampler.PressedThisFrame(key);

    public void Poll(List<RawInputEvent> events)
    {
        sampler.Drain(events);
        events.AddRange(injected);
        injected.Clear();
    }

    /// <summary>Queues a key press and release for the next frame, after what the window saw (a tool's press).</summary>
    public void InjectPress(Key key)
    {
        injected.Add(new RawInputEvent(RawInputKind.KeyDown, Key: key));
        injected.Add(new RawInputEvent(RawInputKind.KeyUp, Key: key));
    }

    bool IInputDevice.IsKeyDown(Key key) => Raylib.IsKeyDown(RaylibKeys[(int)key]);

    int IInputDevice.NextCharacter() => Raylib.GetCharPressed();

    bool IInputDevice.NextKeyPressed(out Key key)
    {
        var raylib = Raylib.GetKeyPressed();
        key = (uint)raylib < (uint)EngineKeys.Length ? EngineKeys[raylib] : Key.None;
        return raylib != 0;
    }

    public string GetText() => Raylib.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Raylib.SetClipboardText(text);

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
            list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Grave, KeyboardKey.Grave), (Key.KeypadEnter, KeyboardKey.KpEnter),
        ]);
        return [.. list];
    }

    private static KeyboardKey[] BuildLookup()
    {
        var lookup = new KeyboardKey[Keys.Max(k => (int)k.Key) + 1];
        foreach (var (key, raylib) in Keys)
        {
            lookup[(int)key] = raylib;
        }

        return lookup;
    }

    private static Key[] BuildReverseLookup()
    {
        var lookup = new Key[Keys.Max(k => (int)k.Raylib) + 1];
        foreach (var (key, raylib) in Keys)
        {
            lookup[(int)raylib] = key;
        }

        return lookup;
    }
}
