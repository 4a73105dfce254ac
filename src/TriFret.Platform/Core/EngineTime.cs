namespace TriFret.Platform;

/// <summary>
/// The engine's clocks, advanced once at the start of each frame (step 1). Game time follows the
/// time scale and freezes at 0; unscaled time is real elapsed time. All values in seconds.
/// </summary>
public sealed class EngineTime
{
    private float timeScale = 1f;

    /// <summary>Game-time length of this frame: real elapsed × time scale, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real length of this frame, not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since the engine started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real time since the engine started, summed from frames.</summary>
    public double UnscaledTime { get; private set; }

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

    internal void Advance(double realSeconds)
    {
        var real = (float)Math.Max(0, realSeconds);
        UnscaledDeltaTime = real;
        UnscaledTime += real;
        DeltaTime = Math.Min(real * timeScale, MaximumDeltaTime);
        GameTime += DeltaTime;
        FrameCount++;
    }
}

/// <summary>The clocks of the engine running on the calling thread (see <see cref="Engine.Current"/>).</summary>
public static class Time
{
    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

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
