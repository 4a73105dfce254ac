using System.Numerics;

namespace TriFret.Platform.Input;

/// <summary>What happened in one raw input event.</summary>
public enum RawInputKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
    Character,
    Wheel,
}

/// <summary>
/// One event from a window or a script, in screen pixels with y pointing down. <see cref="Value"/>
/// carries the codepoint of a character or the wheel steps.
/// </summary>
public readonly record struct RawInputEvent(RawInputKind Kind, int PointerId = 0, Vector2 Position = default, Key Key = Key.None, float Value = 0);

/// <summary>Where the input system reads each frame's events (the window, or a test script).</summary>
public interface IInputSource
{
    /// <summary>Size of the screen the pointer positions refer to, in pixels.</summary>
    Vector2 ScreenSize { get; }

    IClipboard Clipboard { get; }

    /// <summary>Adds the events since the last call, in the order they happened. Called once per frame at the input step.</summary>
    void Poll(List<RawInputEvent> events);
}
