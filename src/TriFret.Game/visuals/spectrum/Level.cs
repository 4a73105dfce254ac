using TriFret.Game.Chart;

namespace TriFret.Game.Visuals;

/// <summary>
/// One point of the spectrum. In the late step of every frame it reads its filter at its
/// linearized frequency and keeps a smoothed level that rises at once and falls at the filter's
/// speed, a gate that opens at the element's threshold, and a one-frame beat flag.
/// </summary>
public sealed class Level : SerializeableObject
{
    public float _normalizedLevel;
    public float _levelBeat;
    public float _fallingLevel;
    public float _levelScalar = 1f;
    public float _beatScalar;
    public SpectrumFilter? spectrumFilter;
    public FrequencyBase frequencyMode = FrequencyBase.Audio;
    public float linearizedFrequency;

    /// <summary>Whether property drivers on descendant objects may use this level.</summary>
    public bool inheritable = true;
    public float levelPrev;
    public float levelDir = -1f;
    public float levelDirPrev = -1f;
    public bool changedDir = true;
    public float levelDatum;

    public float normalizedLevel => _normalizedLevel;

    public float levelBeat => _levelBeat;

    public float levelScalar => _levelScalar;

    public float beatScalar => _beatScalar;

    /// <summary>The smoothed level times the gate: 0 while it is below the threshold.</summary>
    public float fallingLevel => _fallingLevel * _levelScalar;

    public Note GetMidiNote() => spectrumFilter is null ? Note.Empty : spectrumFilter.GetMidiNote(linearizedFrequency);

    /// <summary>Places the element; note that it also sets the process-wide base range to that of the mode.</summary>
    public void Set(float linearizedFrequency, float normalizedLevel, FrequencyBase frequencyMode, float lowerFrequency, float upperFrequency, FrequencyTransform transform)
    {
        this.frequencyMode = frequencyMode;
        var x = Frequency.TransformLinearFrequency(linearizedFrequency, transform);
        Frequency.SetBaseFrequency(frequencyMode);
        this.linearizedFrequency = Frequency.RemapLinearFrequency(x, lowerFrequency, upperFrequency);
        _normalizedLevel = transform.flipLevel ? 1f - normalizedLevel : normalizedLevel;
    }

    /// <summary>One frame of the level computation with a given frame time (the late step passes the engine's).</summary>
    public void Compute(float deltaTime)
    {
        spectrumFilter ??= FindUpwards<SpectrumFilter>();
        var filter = spectrumFilter;
        if (filter is null)
        {
            return;
        }

        _beatScalar = 0f;
        var level = filter.GetLevel(linearizedFrequency);
        if (!float.IsFinite(level))
        {
            // One bad frame must not stay: a NaN would win every later comparison.
            level = 0f;
        }

        if (Detect(filter, level))
        {
            _beatScalar = 1f;
        }

        levelPrev = level;
        _fallingLevel = MathF.Max(level, _fallingLevel - (deltaTime * filter.fallSpeed));
        _levelScalar = _fallingLevel >= _normalizedLevel ? 1f : 0f;
    }

    protected override void LateUpdate() => Compute(Platform.Time.DeltaTime);

    /// <summary>The direction-change beat detector; true in a beat frame.</summary>
    private bool Detect(SpectrumFilter filter, float level)
    {
        if (!changedDir)
        {
            if (level == levelPrev)
            {
                return false;
            }

            levelDirPrev = levelDir;
            levelDir = level - levelPrev >= 0 ? 1f : -1f;
            if (levelDir == levelDirPrev)
            {
                return false;
            }

            changedDir = true;
            levelDatum = levelPrev;
        }

        var d = level - levelDatum;
        bool beat;
        switch (filter.beatTrigger)
        {
            case BeatTrigger.Ascend:
                levelDatum = MathF.Min(levelDatum, level);
                beat = d >= filter.beatSensitivity;
                break;
            case BeatTrigger.Descend:
                levelDatum = MathF.Max(levelDatum, level);
                beat = d <= -filter.beatSensitivity;
                break;
            default:
                beat = MathF.Abs(d) >= filter.beatSensitivity;
                break;
        }

        if (!beat)
        {
            return false;
        }

        changedDir = false;
        _levelBeat = level;
        levelDir = d >= 0 ? 1f : -1f;
        return true;
    }
}
