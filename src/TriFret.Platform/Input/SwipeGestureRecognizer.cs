using System.Numerics;

namespace TriFret.Platform.Input;

/// <summary>
/// Follows a touch and reports: "Began" once it has moved <see cref="StartThreshold"/> units,
/// "Executing" on later moves when <see cref="ReportMoves"/> is set, "EndPending" once (while still
/// down) when it already qualifies as a swipe, and at the lift "Ended" with <see cref="Velocity"/> and
/// <see cref="EndDirection"/> when it covered <see cref="MinimumDistance"/> units at
/// <see cref="MinimumVelocity"/> units per second or more, else "Failed". Velocity and direction
/// describe the finished swipe: they are zero and <see cref="SwipeDirection.None"/> in every other
/// report, so a handler that reads them on every report acts once per swipe.
/// </summary>
public sealed class SwipeGestureRecognizer : GestureRecognizer
{
    private const int SampleCount = 16;
    private const double VelocityWindow = 0.1;

    private readonly (double Time, Vector2 Position)[] samples = new (double, Vector2)[SampleCount];
    private int sampleHead;
    private int samplesHeld;
    private double downTime;

    /// <summary>Canvas units a touch moves before the swipe begins.</summary>
    public float StartThreshold { get; set; } = 10f;

    /// <summary>Canvas units from the touch-down to the lift that make a swipe.</summary>
    public float MinimumDistance { get; set; } = 40f;

    /// <summary>Speed at the lift, canvas units per second, that makes a swipe.</summary>
    public float MinimumVelocity { get; set; } = 200f;

    /// <summary>Report "Executing" on every move after the swipe began.</summary>
    public bool ReportMoves { get; set; }

    /// <summary>Velocity of the finished swipe (x right, y up), canvas units per second; zero before it ends.</summary>
    public Vector2 Velocity { get; private set; }

    /// <summary>Horizontal velocity of the finished swipe.</summary>
    public float VelocityX => Velocity.X;

    /// <summary>Vertical velocity of the finished swipe (positive up).</summary>
    public float VelocityY => Velocity.Y;

    /// <summary>Main direction of the finished swipe; None before it ends and for a failed one.</summary>
    public SwipeDirection EndDirection { get; private set; }

    private protected override void OnTouchDown(in PointerEvent e)
    {
        Velocity = Vector2.Zero;
        EndDirection = SwipeDirection.None;
        downTime = e.Time;
        sampleHead = 0;
        samplesHeld = 0;
        AddSample(e.Time, e.Position);
    }

    private protected override void OnTouchMove(in PointerEvent e)
    {
        AddSample(e.Time, e.Position);
        var distance = Vector2.Distance(e.Position, StartPosition);
        if (State == GestureState.Possible)
        {
            if (distance >= StartThreshold)
            {
                Report(GestureState.Began);
            }

            return;
        }

        if (State != GestureState.EndPending && distance >= MinimumDistance && RecentVelocity(e.Time, e.Position).Length() >= MinimumVelocity)
        {
            Report(GestureState.EndPending);
        }
        else if (ReportMoves)
        {
            Report(GestureState.Executing);
        }
    }

    private protected override void OnTouchUp(in PointerEvent e)
    {
        var velocity = RecentVelocity(e.Time, e.Position);
        var delta = e.Position - StartPosition;
        if (delta.Length() >= MinimumDistance && velocity.Length() >= MinimumVelocity)
        {
            Velocity = velocity;
            EndDirection = DirectionOf(delta);
            Report(GestureState.Ended);
        }
        else
        {
            Report(GestureState.Failed);
        }
    }

    /// <summary>The main direction of a movement: the axis it moved most along.</summary>
    public static SwipeDirection DirectionOf(Vector2 delta)
    {
        if (delta == Vector2.Zero)
        {
            return SwipeDirection.None;
        }

        return MathF.Abs(delta.X) >= MathF.Abs(delta.Y)
            ? (delta.X < 0 ? SwipeDirection.Left : SwipeDirection.Right)
            : (delta.Y < 0 ? SwipeDirection.Down : SwipeDirection.Up);
    }

    private void AddSample(double time, Vector2 position)
    {
        samples[sampleHead] = (time, position);
        sampleHead = (sampleHead + 1) % SampleCount;
        samplesHeld = Math.Min(samplesHeld + 1, SampleCount);
    }

    /// <summary>Velocity over the last tenth of a second (or since the touch went down, when shorter).</summary>
    private Vector2 RecentVelocity(double now, Vector2 position)
    {
        var from = (Time: downTime, Position: StartPosition);
        for (var k = 1; k <= samplesHeld; k++)
        {
            var s = samples[(sampleHead - k + SampleCount) % SampleCount];
            if (now - s.Time > VelocityWindow - EngineTime.WaitTolerance)
            {
                break;
            }

            from = s;
        }

        // The oldest sample inside the window may be the touch itself; step back to one before it.
        var dt = now - from.Time;
        if (dt <= 1e-6)
        {
            dt = now - downTime;
            from = (downTime, StartPosition);
        }

        return dt <= 1e-6 ? Vector2.Zero : (position - from.Position) / (float)dt;
    }
}
