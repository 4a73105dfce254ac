/*
 * Appends one event per detected change to the list given to Poll, always in the order keys,
 * characters, pointer, wheel. Key, button and wheel values come from Raylib's state for the
 * current frame, so Poll relies on the window having been polled beforehand; calling it twice on
 * the same state reports key edges twice. The mouse position is the one thing remembered between
 * calls, and it decides whether a move is reported. The same object also serves as the clipboard.
 */
using System.Numerics;
using Raylib_cs;
using TriFret.Platform.Input;

namespace TriFret.Platform.Window;

/// <summary>
/// Turns the window's polled state into the frame's events: the left mouse button is pointer 0,
/// keys that went down or up, typed characters and wheel steps. Read once per frame at the input
/// step, right after the host polled the window.
/// </summary>
internal sealed class RaylibInputSource : IInputSource, IClipboard
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    /// <summary>
    /// NaN equals nothing, so the first Poll sees a changed position even when the mouse is at (0,
    /// 0).
    /// </summary>
    private Vector2 lastMouse = new(float.NaN);

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public IClipboard Clipboard => this;

    public void Poll(List<RawInputEvent> events)
    {
        foreach (var (key, raylib) in Keys)
        {
            if (Raylib.IsKeyPressed(raylib))
            {
                events.Add(new RawInputEvent(RawInputKind.KeyDown, Key: key));
            }

            if (Raylib.IsKeyReleased(raylib))
            {
                events.Add(new RawInputEvent(RawInputKind.KeyUp, Key: key));
            }
        }

        // Each call takes one character off Raylib's queue and 0 means empty, so several
        // characters typed within one frame all arrive, in typing order.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            events.Add(new RawInputEvent(RawInputKind.Character, Value: c));
        }

        var mouse = Raylib.GetMousePosition();
        // A press carries its own position and replaces the move: going from (10, 10) to (50, 20)
        // while pressing gives only a PointerDown at (50, 20).
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            events.Add(new RawInputEvent(RawInputKind.PointerDown, 0, mouse));
        }
        else if (mouse != lastMouse)
        {
            events.Add(new RawInputEvent(RawInputKind.PointerMove, 0, mouse));
        }

        // Tested apart from the move, so a drag ending this frame gives PointerMove, then
        // PointerUp at the same point.
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            events.Add(new RawInputEvent(RawInputKind.PointerUp, 0, mouse));
        }

        lastMouse = mouse;
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            events.Add(new RawInputEvent(RawInputKind.Wheel, Value: wheel));
        }
    }

    public string GetText() => Raylib.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Raylib.SetClipboardText(text);

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Offsets pair the two enums, so both must list the letters consecutively in the same
        // order: i = 2 pairs C with C.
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

        // These keys are paired by name, without relying on enum order. A key absent from the
        // finished table produces no key events.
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
}
