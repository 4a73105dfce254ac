using System.Numerics;

namespace TriFret.Platform.Input;

/// <summary>
/// One step of a pointer (mouse button or touch): where it is in canvas units (the canvas plane's
/// world x and y, y up), where it went down, how far it moved since the last step, and when (real
/// seconds of the engine's unscaled clock).
/// </summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 PressPosition, Vector2 Delta, double Time);

/// <summary>A UI element that turns pointer presses into its own behaviour (buttons, switches, fields).</summary>
public interface IPointerHandler
{
    /// <summary>The pointer went down on this element (or on a child that has no handler of its own).</summary>
    void OnPointerDown(in PointerEvent e);

    /// <summary>The pressed pointer moved; it may be outside the element.</summary>
    void OnPointerMove(in PointerEvent e);

    /// <summary>The pressed pointer went up; it may be outside the element.</summary>
    void OnPointerUp(in PointerEvent e);

    /// <summary>The press was taken over (a scroll list began to drag); no click may follow.</summary>
    void OnPointerCancel();
}

/// <summary>A UI element that follows a dragging pointer (scroll lists).</summary>
public interface IDragHandler
{
    void OnBeginDrag(in PointerEvent e);

    void OnDrag(in PointerEvent e);

    void OnEndDrag(in PointerEvent e);
}

/// <summary>A UI element that takes mouse-wheel steps while the pointer is over it.</summary>
public interface IScrollHandler
{
    /// <summary><paramref name="steps"/>: wheel notches, positive away from the user.</summary>
    void OnScroll(float steps);
}

/// <summary>A component whose element the pointer can hit (see the canvas's hit test).</summary>
public interface IInputTarget
{
    /// <summary>True while the element takes the pointer: enabled, active, and not switched off.</summary>
    bool TakesInput { get; }
}
