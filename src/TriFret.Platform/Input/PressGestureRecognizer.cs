namespace TriFret.Platform.Input;

/// <summary>
/// Reports "Began" when a touch goes down on the element and "Ended" when it lifts (wherever it
/// lifts). It reports no other state, so a handler sees exactly one press and one release per touch.
/// </summary>
public sealed class PressGestureRecognizer : GestureRecognizer
{
    private protected override void OnTouchDown(in PointerEvent e) => Report(GestureState.Began);

    private protected override void OnTouchMove(in PointerEvent e)
    {
    }

    private protected override void OnTouchUp(in PointerEvent e) => Report(GestureState.Ended);
}
