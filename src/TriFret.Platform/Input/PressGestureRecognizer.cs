namespace TriFret.Platform.Input;

/// <summary>
/// Reports "Began" when a touch goes down on the element and "Ended" when it lifts (wherever it
/// lifts). It reports no other state, so a handler sees exactly one press and one release per touch.
/// With <see cref="LongPress"/> set, a touch that ends as that long press leaves its release to it:
/// the lift then reports nothing here, so handlers bound to both see one release per touch.
/// </summary>
public sealed class PressGestureRecognizer : GestureRecognizer
{
    /// <summary>A long-press recogniser that reports the release of long presses instead of this one; null: none.</summary>
    public LongPressGestureRecognizer? LongPress { get; set; }

    private protected override void OnTouchDown(in PointerEvent e) => Report(GestureState.Began);

    private protected override void OnTouchMove(in PointerEvent e)
    {
    }

    private protected override void OnTouchUp(in PointerEvent e)
    {
        if (LongPress is { IsActiveAndEnabled: true } longPress && longPress.EndsWithLift(e))
        {
            return;
        }

        Report(GestureState.Ended);
    }
}
