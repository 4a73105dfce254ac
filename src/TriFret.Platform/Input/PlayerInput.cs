using System.Numerics;

namespace TriFret.Platform.Input;

/// <summary>
/// The keyboard and pointer of the engine running on the calling thread, as its input step left them
/// for this frame. Without an input system every query is false. Main thread only.
/// </summary>
public static class PlayerInput
{
    /// <summary>The key went down this frame.</summary>
    public static bool GetKeyDown(Key key) => Keyboard?.GetKeyDown(key) ?? false;

    /// <summary>The key went up this frame.</summary>
    public static bool GetKeyUp(Key key) => Keyboard?.GetKeyUp(key) ?? false;

    /// <summary>
    /// When the key went down this frame, on the engine's unscaled clock (<see cref="Time.UnscaledTime"/>
    /// minus this is how long before the frame the press was seen); NaN when it did not go down this frame.
    /// </summary>
    public static double GetKeyDownTime(Key key) => Keyboard?.GetKeyDownTime(key) ?? double.NaN;

    /// <summary>When the primary pointer went down this frame (unscaled clock), NaN when it did not.</summary>
    public static double PointerDownTime => System?.PointerDownTime ?? double.NaN;

    /// <summary>The key is held.</summary>
    public static bool GetKey(Key key) => Keyboard?.GetKey(key) ?? false;

    /// <summary>Any key went down this frame (however briefly it was held).</summary>
    public static bool AnyKeyDown => Keyboard?.AnyKeyDown ?? false;

    /// <summary>The primary pointer went down this frame: true for a click shorter than a frame, which <see cref="PointerHeld"/> misses.</summary>
    public static bool PointerWentDown => !double.IsNaN(PointerDownTime);

    /// <summary>The device's back key (Escape) went down this frame.</summary>
    public static bool BackKeyDown => GetKeyDown(Key.Escape);

    /// <summary>The pointer on the top canvas, canvas units.</summary>
    public static Vector2 PointerPosition => System?.PointerPosition ?? Vector2.Zero;

    /// <summary>The primary pointer (left mouse button or first touch) is down.</summary>
    public static bool PointerHeld => System?.PointerHeld ?? false;

    private static InputSystem? System => Engine.Current?.GetSystem<InputSystem>();

    private static KeyboardState? Keyboard => System?.Keyboard;
}
