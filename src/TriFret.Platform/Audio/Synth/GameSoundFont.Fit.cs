namespace TriFret.Platform.Audio.Synth;

/// <summary>
/// A program's setting at one measured key: extra attenuation (dB), how far it falls in its first
/// second (dB) and its low-pass cut-off (Hz; <see cref="OpenHz"/> or more leaves it open). Keys in
/// between take a straight line between their neighbours (the cut-off on a log scale).
/// </summary>
internal readonly record struct Fit(double Db, double Drop, double FilterHz)
{
    public const double OpenHz = 19000;

    /// <summary>The keys the settings are for: C2, C4, C6.</summary>
    public static readonly int[] Keys = [36, 60, 84];

    public static Fit At(Fit[] fits, int key)
    {
        if (key <= Keys[0])
        {
            return fits[0];
        }

        for (var i = 1; i < Keys.Length; i++)
        {
            if (key <= Keys[i])
            {
                var t = (key - Keys[i - 1]) / (double)(Keys[i] - Keys[i - 1]);
                var (a, b) = (fits[i - 1], fits[i]);
                return new Fit(a.Db + (t * (b.Db - a.Db)), a.Drop + (t * (b.Drop - a.Drop)), Math.Exp(Math.Log(a.FilterHz) + (t * (Math.Log(b.FilterHz) - Math.Log(a.FilterHz)))));
            }
        }

        return fits[^1];
    }
}

internal static partial class GameSoundFont
{
    /// <summary>The settings of <paramref name="program"/> at C2, C4 and C6: its entry in <see cref="Fits"/>, else what its design makes.</summary>
    internal static Fit[] FitOf(int program, SoundDesign design, Func<int, Fit[]?>? trial) =>
        trial?.Invoke(program) ?? (Fits.Length > program ? Fits[program] : DesignFit(design));

    /// <summary>Extra attenuation of a drum key in dB: its entry in <see cref="DrumFits"/>.</summary>
    internal static double DrumFitOf(int key, Func<int, double?>? trial) =>
        trial?.Invoke(key) ?? (DrumFits.TryGetValue(key, out var db) ? db : 0);

    /// <summary>A copy of program <paramref name="program"/>'s fitted settings (what its design makes where it has none).</summary>
    internal static Fit[] FittedOf(int program) => Fits.Length > program ? [.. Fits[program]] : DesignFitOf(program);

    /// <summary>What program <paramref name="program"/>'s design makes without a fitted setting.</summary>
    internal static Fit[] DesignFitOf(int program) => DesignFit(Programs[program].Design);

    /// <summary>How many octaves program <paramref name="program"/> sounds above (below, when negative) the key played.</summary>
    internal static int OctaveOf(int program) => Programs[program].Octave;

    /// <summary>Program <paramref name="program"/>'s design attenuation in centibels, before its fitted level.</summary>
    internal static int AttenOf(int program) => Programs[program].Design.Atten;

    /// <summary>Whether the program's sound dies away rather than holding.</summary>
    internal static bool DiesAway(int program) => Programs[program].Design.SustainDb >= 100;

    /// <summary>What a design sounds like without a fitted setting.</summary>
    internal static Fit[] DesignFit(SoundDesign d) => [.. Fit.Keys.Select(key =>
    {
        var decay = d.Decay * Math.Pow(2, d.KeyDecay * (60 - key) / 1200.0);
        var drop = d.SustainDb >= 100 ? 100 / decay : d.SustainDb;
        return new Fit(0, drop, d.FilterHz > 0 ? d.FilterHz : 20000);
    })];
}
