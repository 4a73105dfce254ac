using TriFret.Game.Chart;

namespace TriFret.Game.Visuals;

/// <summary>
/// Sits above a group of levels: reads the spectrum source at a level's position, applies the
/// equaliser and a gain, and carries the fall speed and beat settings its levels use. The source
/// and equaliser are found on this object or the nearest ancestor, every frame until found.
/// </summary>
public sealed class SpectrumFilter : SerializeableObject
{
    public SpectrumSource? spectrumSource;
    public EQ? eq;
    public InterpolationMode interpolationMode = InterpolationMode.Linear;
    public float scale = 1f;

    /// <summary>How fast the falling level sinks, in level units per second.</summary>
    public float fallSpeed = 2f;
    public float beatSensitivity = 0.2f;
    public BeatTrigger beatTrigger = BeatTrigger.Ascend;

    public float GetLevel(float linearizedFrequency)
    {
        var raw = 0f;
        var gain = 1f;
        if (spectrumSource is { } source)
        {
            raw = source.GetLevel(linearizedFrequency, interpolationMode);
            gain = source.amplitudeScale;
        }

        var e = eq is null ? 1f : eq.GetLevel(linearizedFrequency, interpolationMode);
        return gain * (raw * e * scale);
    }

    public Note GetMidiNote(float linearizedFrequency) => spectrumSource is null ? Note.Empty : spectrumSource.GetMidiNote(linearizedFrequency);

    protected override void Update() => CompleteReferences();

    /// <summary>Takes the equaliser and then the source from this object or the nearest ancestor, while not yet set.</summary>
    public void CompleteReferences()
    {
        eq ??= FindUpwards<EQ>();
        spectrumSource ??= FindUpwards<SpectrumSource>();
    }
}
