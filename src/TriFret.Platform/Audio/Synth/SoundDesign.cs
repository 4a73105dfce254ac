namespace TriFret.Platform.Audio.Synth;

/// <summary>
/// How an instrument plays its tone's samples: volume envelope, filter and its envelope, vibrato,
/// a doubled, detuned and panned layer for width, effect sends and level. Times in seconds.
/// </summary>
internal sealed record SoundDesign
{
    public required string Name { get; init; }

    public required Tone Tone { get; init; }

    public double Attack { get; init; } = 0.004;

    public double Hold { get; init; }

    public double Decay { get; init; } = 1;

    /// <summary>Level held after the decay, in dB below full; 100 means the sound dies away.</summary>
    public double SustainDb { get; init; }

    public double Release { get; init; } = 0.25;

    /// <summary>Shortens the decay for keys above middle C (timecents per key).</summary>
    public int KeyDecay { get; init; }

    /// <summary>Low-pass cut-off in Hz; 0 leaves the filter open.</summary>
    public double FilterHz { get; init; }

    /// <summary>Filter resonance in centibels.</summary>
    public int FilterQ { get; init; }

    /// <summary>How far the modulation envelope lifts the cut-off, in cents, and its shape.</summary>
    public int FilterEnvCents { get; init; }

    public double FilterAttack { get; init; } = 0.002;

    public double FilterDecay { get; init; } = 0.3;

    /// <summary>The modulation envelope's sustain as a fraction of its peak (0..1).</summary>
    public double FilterSustain { get; init; }

    public int VibratoCents { get; init; }

    public double VibratoHz { get; init; } = 5.5;

    public double VibratoDelay { get; init; } = 0.3;

    /// <summary>Detune in cents of each of the two layers; 0 plays one centred layer.</summary>
    public int Detune { get; init; }

    /// <summary>Pan of the two layers, in tenths of a percent either side.</summary>
    public int Spread { get; init; } = 300;

    /// <summary>Reverb send in tenths of a percent (each program's is set from the font's table).</summary>
    public int Reverb { get; init; } = 100;

    public int Chorus { get; init; }

    /// <summary>Attenuation in centibels, to balance the instruments against each other.</summary>
    public int Atten { get; init; }

    /// <summary>Whether the sample loops; sounds without a loop end with their sample.</summary>
    public bool Loop { get; init; } = true;
}
