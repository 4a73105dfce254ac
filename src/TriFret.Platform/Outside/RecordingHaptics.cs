namespace TriFret.Platform.Outside;

/// <summary>
/// Haptics on a desktop: there is no motor, so <see cref="IsSupported"/> is false, and every call is
/// recorded (with the engine's real time) so that tests can see what the game asked for. At most
/// <see cref="Capacity"/> calls are kept; when full, the older half is dropped. Main thread.
/// </summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly Engine engine;
    private readonly List<HapticRecord> records = [];

    /// <param name="supported">What <see cref="IsSupported"/> answers; tests of the device path set it.</param>
    public RecordingHaptics(Engine engine, bool supported = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
        IsSupported = supported;
    }

    public bool IsSupported { get; }

    /// <summary>True once <see cref="Initialize"/> was called.</summary>
    public bool Initialized { get; private set; }

    /// <summary>The calls kept, oldest first.</summary>
    public IReadOnlyList<HapticRecord> Records => records;

    /// <summary>Most calls kept. 4096 by default.</summary>
    public int Capacity { get; set; } = 4096;

    public void Initialize() => Initialized = true;

    public void Pulse(float intensity, float sharpness) => Add(new HapticRecord(HapticKind.Pulse, intensity, sharpness, 0f, engine.Time.UnscaledTime));

    public void Continuous(float intensity, float sharpness, float duration) =>
        Add(new HapticRecord(HapticKind.Continuous, intensity, sharpness, duration, engine.Time.UnscaledTime));

    public void Clear() => records.Clear();

    private void Add(HapticRecord record)
    {
        var capacity = Math.Max(2, Capacity);
        if (records.Count >= capacity)
        {
            records.RemoveRange(0, records.Count - (capacity / 2));
        }

        records.Add(record);
    }
}
