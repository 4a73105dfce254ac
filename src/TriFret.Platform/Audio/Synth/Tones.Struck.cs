namespace TriFret.Platform.Audio.Synth;

/// <summary>The struck tones: bells, mallets, blocks, pans and drums.</summary>
// Static fields start in the order written within a file only, so each tone made "with" another
// sits after it in the same file.
internal static partial class Tones
{
    public static readonly Tone Mallet = new()
    {
        Name = "Mallet",
        Harmonic = (h, f) => Roll(h * f, 12000) * h switch { 1 => 1, 2 => 0.3, 3 => 0.25, 4 => 0.5, 6 => 0.25, 8 => 0.15, 10 => 0.2, 13 => 0.1, 16 => 0.08, _ => 0 },
        Head = [new(3.93, 0.5, 0.04), new(9.2, 0.22, 0.015)],
        Burst = (0.08, 0.003, 0.4),
        HeadSeconds = 0.2,
    };

    public static readonly Tone Bell = new()
    {
        Name = "Bell",
        LowCrest = true,
        Harmonic = (h, f) => Roll(h * f, 14000) * h switch { 1 => 1, 2 => 0.5, 3 => 0.3, 4 => 0.3, 5 => 0.25, 6 => 0.2, 8 => 0.15, 11 => 0.1, 14 => 0.06, _ => 0 },
        Head = [new(2.76, 0.7, 0.4), new(5.4, 0.45, 0.25), new(8.93, 0.3, 0.14), new(13.3, 0.14, 0.07)],
        HeadSeconds = 0.8,
    };

    public static readonly Tone Skin = new()
    {
        Name = "Skin",
        Harmonic = (h, _) => h switch { 1 => 1, 2 => 0.15, _ => 0 },
        Head = [new(1.5, 0.6, 0.1), new(1.99, 0.4, 0.15), new(2.44, 0.3, 0.08)],
        Burst = (0.5, 0.02, 0.3),
        HeadSeconds = 0.3,
    };

    public static readonly Tone Pan = new()
    {
        Name = "Pan",
        Harmonic = (h, _) => h switch { 1 => 1, 2 => 0.5, 3 => 0.25, 4 => 0.15, _ => 0 },
        Head = [new(2.9, 0.2, 0.05)],
        HeadSeconds = 0.1,
    };

    // A bell brighter in its low octaves: high partials that the top octaves leave out.
    public static readonly Tone Glock = Bell with
    {
        Name = "Glock",
        Harmonic = (h, f) => Roll(h * f, 14000) * ((h switch { 1 => 1, 2 => 0.5, 3 => 0.3, 4 => 0.3, 5 => 0.25, 6 => 0.2, 8 => 0.15, 11 => 0.1, 14 => 0.06, _ => 0 }) + (h > 1 ? 0.35 * Bump(h * f, 2600, 1400) * Roll(f, 600) : 0)),
        Head = [new(2.76, 0.7, 0.4), new(5.4, 0.45, 0.25), new(8.93, 0.3, 0.14), new(13.3, 0.2, 0.07), new(17.4, 0.2, 0.05), new(24.1, 0.12, 0.03)],
    };

    public static readonly Tone Marimba = new()
    {
        Name = "Marimba",
        Harmonic = (h, f) => Roll(h * f, 3000) * ((h switch { 1 => 1, 4 => 0.4, 10 => 0.1, _ => 0 }) + (h > 1 ? 0.3 * Bump(h * f, 1000, 600) : 0)),
        Head = [new(3.93, 0.3, 0.04), new(9.2, 0.12, 0.015)],
        Burst = (0.05, 0.003, 0.4),
        HeadSeconds = 0.2,
        LowCrest = true,
    };

    // A wooden knock: its brightness sits at a few kHz whatever the key.
    public static readonly Tone Block = new()
    {
        Name = "Block",
        Harmonic = (h, f) => h == 1 ? 0.6 : Bump(h * f, 1100 + (0.8 * f), 900),
        Head = [new(2.3, 0.5, 0.02), new(4.7, 0.4, 0.012)],
        Burst = (0.3, 0.004, 0.9),
        HeadSeconds = 0.12,
        LowCrest = true,
        Drive = 1.5,
    };

    public static readonly Tone Agogo = new()
    {
        Name = "Agogo",
        Harmonic = (h, f) => (h == 1 ? 0.7 : 0) + Bump(h * f, 500 + (3.8 * f), 400 + f),
        Head = [new(2.3, 0.4, 0.05), new(4.1, 0.3, 0.03)],
        HeadSeconds = 0.15,
        LowCrest = true,
        Drive = 1.5,
    };

    public static readonly Tone SteelPan = new()
    {
        Name = "Steel Pan",
        Harmonic = (h, f) => Roll(h * f, 6000) * h switch { 1 => 1, 2 => 0.7, 3 => 0.45, 4 => 0.35, 5 => 0.25, 6 => 0.2, 8 => 0.1, _ => 0 },
        Head = [new(2.9, 0.3, 0.05), new(5.3, 0.15, 0.03)],
        Burst = (0.05, 0.003, 0.8),
        HeadSeconds = 0.12,
    };

    // A drum with a bright stick: the head's noise carries it.
    public static readonly Tone SynthDrum = Skin with
    {
        Name = "Synth Drum",
        Head = [new(1.5, 0.6, 0.1), new(1.99, 0.4, 0.15), new(2.44, 0.3, 0.08), new(3.6, 0.3, 0.04), new(5.1, 0.2, 0.02)],
        Burst = (0.6, 0.03, 0.95),
        Drive = 1.5,
    };

    public static readonly Tone Taiko = Skin with
    {
        Name = "Taiko",

        // The drum dies away in the sample itself: an envelope falling fast in steps would add a hiss.
        Harmonic = (h, _) => h == 1 ? 0.08 : 0,
        Head = [new(1.0, 1.0, 0.35), new(1.5, 0.32, 0.1), new(1.99, 0.15, 0.1)],
        Burst = (0.06, 0.02, 0.12),
        HeadSeconds = 0.8,
    };
}
