using System.Numerics;

namespace TriFret.Platform.Input;

/// <summary>
/// A touch held for <see cref="MinimumDuration"/> real seconds without moving more than
/// <see cref="AllowableMovement"/> units reports "Began"; later moves report "Executing"; the lift
/// reports "Ended". A touch that lifts or strays before that reports "Failed".
/// </summary>
public sealed class LongPressGestureRecognizer : GestureRecognizer
{
    private double downTime;
    private bool failed;
    private int endedPointer = -1;
    private double endedTime;

    /// <summary>Seconds the touch must be held (real time, so pausing does not stop it).</summary>
    public float MinimumDuration { get; set; } = 0.5f;

    /// <summary>Canvas units the touch may wander before the long press is recognised.</summary>
    public float AllowableMovement { get; set; } = 12f;

    private protected override void OnTouchDown(in PointerEvent e)
    {
        downTime = e.Time;
        failed = false;
    }

    private protected override void OnTouchMove(in PointerEvent e)
    {
        if (failed)
        {
            return;
        }

        if (State is GestureState.Began or GestureState.Executing)
        {
            Report(GestureState.Executing);
        }
        else if (Vector2.Distance(e.Position, StartPosition) > AllowableMovement)
        {
            failed = true;
            Report(GestureState.Failed);
        }
    }

    private protected override void OnTouchUp(in PointerEvent e)
    {
        if (failed)
        {
            return;
        }

        // A lift in the same frame the duration ran out still counts as a long press.
        OnTick(e.Time);
        var ended = State is GestureState.Began or GestureState.Executing;
        endedPointer = ended ? e.PointerId : -1;
        endedTime = e.Time;
        Report(ended ? GestureState.Ended : GestureState.Failed);
    }

    /// <summary>
    /// Whether the lift <paramref name="e"/> ends (or, when this recogniser saw it first, ended) a long
    /// press of this recogniser with "Ended"; lets a press recogniser on the same element stay quiet.
    /// </summary>
    internal bool EndsWithLift(in PointerEvent e)
    {
        if (Tracking && PointerId == e.PointerId)
        {
            return !failed && (State is GestureState.Began or GestureState.Executing || e.Time - downTime >= MinimumDuration - EngineTime.WaitTolerance);
        }

        return endedPointer == e.PointerId && endedTime == e.Time;
    }

    private protected override void OnTick(double now)
    {
        if (!failed && State == GestureState.Possible && now - downTime >= MinimumDuration - EngineTime.WaitTolerance)
        {
            Report(GestureState.Began);
        }
    }
}
