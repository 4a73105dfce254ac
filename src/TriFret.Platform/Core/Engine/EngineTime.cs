namespace TriFret.Platform;

/// <summary>
/// The engine's clocks, advanced once at the start of each frame (step 1). Game time follows the
/// time scale and freezes at 0; unscaled time is real elapsed time. All values in seconds. The
/// running sums add the frames' double-precision lengths (<see cref="DeltaSeconds"/>), so they stay
/// exact over a long session whatever the frame rate; the single-precision frame lengths are views.
/// </summary>
public sealed class EngineTime
{
    private float timeScale = 1f;
    private ExactSum gameTime;
    private ExactSum unscaledTime;

    /// <summary>Game-time length of this frame: real elapsed × time scale, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public float DeltaTime => (float)DeltaSeconds;

    /// <summary>Real length of this frame, not scaled.</summary>
    public float UnscaledDeltaTime => (float)UnscaledDeltaSeconds;

    /// <summary><see cref="DeltaTime"/> in double precision: what clocks that sum frames should add.</summary>
    public double DeltaSeconds { get; private set; }

    /// <summary><see cref="UnscaledDeltaTime"/> in double precision.</summary>
    public double UnscaledDeltaSeconds { get; private set; }

    /// <summary>Game time since the engine started.</summary>
    public double GameTime => gameTime.Value;

    /// <summary>Real time since the engine started, summed from frames.</summary>
    public double UnscaledTime => unscaledTime.Value;

    /// <summary>Frames completed or under way; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The longest game-time frame; a hitch longer than this is cut.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Global time scale; 0 pauses game time (and every game-time wait).</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be 0 or more.") : value;
    }

    /// <summary>
    /// Durations read from the clocks are compared with this much slack: a difference of two exact
    /// sums (six frames of 1/60 s between two readings) can still land 1e-17 s either side of 0.1.
    /// </summary>
    internal const double WaitTolerance = 1e-9;

    internal void Advance(double realSeconds)
    {
        var real = double.IsNaN(realSeconds) ? 0 : Math.Max(0, realSeconds);
        UnscaledDeltaSeconds = real;
        unscaledTime.Add(real);
        DeltaSeconds = Math.Min(real * timeScale, MaximumDeltaTime);
        gameTime.Add(DeltaSeconds);
        FrameCount++;
    }
}

/// <summary>The clocks of the engine running on the calling thread (see <see cref="Engine.Current"/>).</summary>
public static class Time
{
    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>The frame's game-time length in double precision, for clocks that sum frames.</summary>
    public static double DeltaSeconds => Clock.DeltaSeconds;

    public static double GameTime => Clock.GameTime;

    public static double UnscaledTime => Clock.UnscaledTime;

    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    private static EngineTime Clock => (Engine.Current ?? throw new InvalidOperationException("No engine runs on this thread.")).Time;
}
