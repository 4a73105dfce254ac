using System.Numerics;

namespace TriFret.Platform.Input;

/// <summary>States a gesture recogniser reports, by name ("Possible", "Began", ...).</summary>
public enum GestureState
{
    /// <summary>Resting: no gesture under way (never reported).</summary>
    Possible,

    /// <summary>The touch went down or the gesture started.</summary>
    Began,

    /// <summary>The gesture goes on (moved after it began).</summary>
    Executing,

    /// <summary>The gesture is recognised and ends when the touch lifts.</summary>
    EndPending,

    /// <summary>The touch went up or the gesture finished.</summary>
    Ended,

    /// <summary>The touch did not make this gesture.</summary>
    Failed,
}

/// <summary>End direction of a swipe.</summary>
public enum SwipeDirection
{
    None,
    Left,
    Right,
    Down,
    Up,
}

/// <summary>
/// A touch-gesture recogniser placed on a UI element. A touch that goes down on the element (or on a
/// child of it) is followed until it lifts, wherever it moves; each state change is reported to the
/// handlers bound to <see cref="StateUpdated"/> with the recogniser itself, during the input step of
/// the frame in which it happened. Main thread only.
/// </summary>
public abstract class GestureRecognizer : Behaviour, IInputTarget
{
    /// <summary>The current state; back to <see cref="GestureState.Possible"/> once a gesture has ended or failed.</summary>
    public GestureState State { get; private set; }

    /// <summary>The state's name as reported: "Possible", "Began", "Executing", "EndPending", "Ended" or "Failed".</summary>
    public string StateName => Names[(int)State];

    /// <summary>Bound handlers, called with this recogniser on every reported state.</summary>
    public EventList<GestureRecognizer> StateUpdated { get; private set; } = new();

    /// <summary>Where the touch is (canvas units).</summary>
    public Vector2 Position { get; private protected set; }

    /// <summary>Where the touch went down (canvas units).</summary>
    public Vector2 StartPosition { get; private protected set; }

    /// <summary>
    /// When the event behind the latest report was seen, seconds on the engine's unscaled clock: the
    /// window poll that saw the press, move or lift (see <see cref="RawInputEvent.Time"/>), or the
    /// frame's time for a report made by time passing (a long press beginning).
    /// </summary>
    public double EventTime { get; private set; } = double.NaN;

    /// <summary>When the followed touch went down (unscaled clock).</summary>
    public double StartTime { get; private set; } = double.NaN;

    /// <summary>The pointer being followed, or -1.</summary>
    public int PointerId { get; private protected set; } = -1;

    public bool TakesInput => IsActiveAndEnabled;

    internal bool Tracking => PointerId >= 0;

    private static readonly string[] Names = Enum.GetNames<GestureState>();

    private int reportCount;

    internal void HandleDown(in PointerEvent e)
    {
        if (Tracking)
        {
            return;
        }

        PointerId = e.PointerId;
        StartPosition = e.Position;
        Position = e.Position;
        StartTime = EventTime = e.Time;
        OnTouchDown(e);
    }

    internal void HandleMove(in PointerEvent e)
    {
        if (e.PointerId != PointerId)
        {
            return;
        }

        Position = e.Position;
        EventTime = e.Time;
        OnTouchMove(e);
    }

    internal void HandleUp(in PointerEvent e)
    {
        if (e.PointerId != PointerId)
        {
            return;
        }

        Position = e.Position;
        EventTime = e.Time;
        OnTouchUp(e);
        PointerId = -1;
        State = GestureState.Possible;
    }

    internal void HandleTick(double now)
    {
        if (Tracking)
        {
            // Only a report made by time passing takes the frame's time; otherwise the last event's stays.
            var before = EventTime;
            var reports = reportCount;
            EventTime = now;
            OnTick(now);
            if (reportCount == reports)
            {
                EventTime = before;
            }
        }
    }

    private protected abstract void OnTouchDown(in PointerEvent e);

    private protected abstract void OnTouchMove(in PointerEvent e);

    private protected abstract void OnTouchUp(in PointerEvent e);

    private protected virtual void OnTick(double now)
    {
    }

    /// <summary>Enters <paramref name="state"/> and tells the bound handlers.</summary>
    private protected void Report(GestureState state)
    {
        State = state;
        reportCount++;
        StateUpdated.Invoke(this);
    }

    protected internal override void OnDisable()
    {
        // A recogniser switched off mid-touch forgets it without reporting.
        PointerId = -1;
        State = GestureState.Possible;
    }
}
