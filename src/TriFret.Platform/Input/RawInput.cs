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
/// carries the codepoint of a character or the wheel steps. <see cref="Time"/> is when the event was
/// seen, in seconds on the engine's unscaled clock (<see cref="EngineTime.UnscaledTime"/>): the window
/// stamps each event with the poll that saw it, so a press seen while the frame waited for its turn is
/// a little earlier than the frame's time. NaN: not known; the input step then uses the frame's time.
/// </summary>
public readonly record struct RawInputEvent(RawInputKind Kind, int PointerId = 0, Vector2 Position = default, Key Key = Key.None, float Value = 0, double Time = double.NaN);

/// <summary>Where the input system reads each frame's events (the window, or a test script).</summary>
public interface IInputSource
{
    /// <summary>Size of the screen the pointer positions refer to, in pixels.</summary>
    Vector2 ScreenSize { get; }

    IClipboard Clipboard { get; }

    /// <summary>Adds the events since the last call, in the order they happened. Called once per frame at the input step.</summary>
    void Poll(List<RawInputEvent> events);
}
