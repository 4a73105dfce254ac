namespace TriFret.Platform.Audio.Synth;

/// <summary>The tones the game's instruments are made from.</summary>
internal static partial class Tones
{
    public static readonly Tone Piano = new()
    {
        Name = "Piano",
        Harmonic = (h, f) => Math.Pow(h, -1.1) * (0.3 + Math.Abs(Math.Sin(Math.PI * h / 7.3))) * Roll(h * f, 2200 + f * 2),
        Boost = (h, f) => h == 1 ? 0.1 : 0.5 * Roll(h * f, 3000),
        Burst = (0.25, 0.008, 0.5),
        HeadSeconds = 0.3,
    };

    public static readonly Tone Tine = new()
    {
        Name = "Tine",
        Harmonic = (h, f) => h == 1 ? 1 : 0.4 * Math.Pow(h, -1.6) * Roll(h * f, 5000),
        Boost = (h, _) => h is >= 2 and <= 5 ? 0.3 / h : 0,
        Head = [new(7.1, 0.45, 0.05), new(13.4, 0.12, 0.025)],
        HeadSeconds = 0.25,
    };

    public static readonly Tone Harpsi = new()
    {
        Name = "Harpsichord",
        Harmonic = (h, f) => Math.Pow(h, -0.7) * (0.1 + Math.Abs(Math.Sin(Math.PI * h * 0.13))) * Roll(h * f, 7000),
        Boost = (h, f) => 0.4 * Roll(h * f, 5000),
        Burst = (0.1, 0.004, 0.8),
        HeadSeconds = 0.15,
    };

    public static readonly Tone Organ = new()
    {
        Name = "Organ",
        Harmonic = (h, f) => Roll(h * f, 12000) * h switch { 1 => 1, 2 => 0.8, 3 => 0.6, 4 => 0.5, 6 => 0.4, 8 => 0.45, 10 => 0.2, 12 => 0.2, 16 => 0.15, 20 => 0.08, _ => 0 },
        Burst = (0.05, 0.003, 0.9),
        HeadSeconds = 0.02,
    };

    /// <summary>
    /// The noise band runs half its width either side of the centre, here 1000 to 3000 Hz, and its
    /// level is an RMS value.
    /// </summary>
    public static readonly Tone Reed = new()
    {
        Name = "Reed",
        Harmonic = (h, f) => Math.Pow(h, -0.9) * (h % 2 == 1 ? 1 : 0.6) * Roll(h * f, 3000),
        Noise = [(2000, 2000, 0.02)],
    };

    public static readonly Tone Nylon = new()
    {
        Name = "Nylon",
        Harmonic = (h, f) => Math.Pow(h, -1.3) * (0.05 + Math.Abs(Math.Sin(Math.PI * h * 0.17))) * Roll(h * f, 3000),
        Boost = (h, f) => h == 1 ? 0 : 0.3 * Roll(h * f, 2500),
        Burst = (0.08, 0.004, 0.6),
        HeadSeconds = 0.15,
    };

    public static readonly Tone Steel = new()
    {
        Name = "Steel",
        Harmonic = (h, f) => Math.Pow(h, -1.0) * (0.05 + Math.Abs(Math.Sin(Math.PI * h * 0.11))) * Roll(h * f, 6000),
        Boost = (h, f) => h == 1 ? 0 : 0.4 * Roll(h * f, 3500),
        Burst = (0.1, 0.003, 0.9),
        HeadSeconds = 0.15,
    };

    // The steel string darker and plainer in its low octaves; from middle C up the same samples.
    public static readonly Tone CleanSteel = Steel with
    {
        Harmonic = (h, f) => Math.Pow(h, -1.0) * (0.05 + Math.Abs(Math.Sin(Math.PI * h * 0.11))) * Roll(h * f, 6000 * Low(f)),
        Boost = (h, f) => h == 1 ? 0 : 0.4 * Low(f) * Roll(h * f, 3500 * Low(f)),
    };

    public static readonly Tone Driven = new()
    {
        Name = "Driven",
        Harmonic = (h, f) => Math.Pow(h, -1.0) * (0.1 + Math.Abs(Math.Sin(Math.PI * h * 0.2))) * Roll(h * f, 5000),
        Drive = 4,
    };

    public static readonly Tone Bass = new()
    {
        Name = "Bass",
        Harmonic = (h, f) => Math.Pow(h, -1.2) * (0.1 + Math.Abs(Math.Sin(Math.PI * h * 0.23))) * Roll(h * f, 1200),
        Boost = (h, f) => h == 1 ? 0 : 0.25 * Roll(h * f, 1500),
        Burst = (0.05, 0.004, 0.3),
        HeadSeconds = 0.12,
    };

    public static readonly Tone BrightBass = Bass with
    {
        Name = "Bright Bass",
        Harmonic = (h, f) => Math.Pow(h, -1.0) * (0.1 + Math.Abs(Math.Sin(Math.PI * h * 0.15))) * Roll(h * f, 3000),
        Boost = (h, f) => h == 1 ? 0 : 0.5 * Roll(h * f, 3000),
    };

    public static readonly Tone Saw = new()
    {
        Name = "Saw",
        Harmonic = (h, f) => Roll(h * f, 9000) / h,
    };

    // A synth bass's saw: the same samples below middle C; above, darker, with a little punch at the onset.
    public static readonly Tone BassSaw = Saw with
    {
        Harmonic = (h, f) => Roll(h * f, 9000) / h * (f < 250 ? 1 : Roll(h * f, 1200)),
        Boost = (h, f) => f < 250 || h > 2 ? 0 : 0.3,
    };

    public static readonly Tone Square = new()
    {
        Name = "Square",
        Harmonic = (h, f) => h % 2 == 1 ? Roll(h * f, 9000) / h : 0.02 / h,
    };

    /// <summary>
    /// The resonances sit at fixed frequencies, so different harmonics are lifted as the note
    /// changes.
    /// </summary>
    public static readonly Tone Bowed = new()
    {
        Name = "Bowed",
        Harmonic = (h, f) => (1 + 0.8 * Bump(h * f, 450, 250) + 0.6 * Bump(h * f, 2500, 700)) * Roll(h * f, 4500) / h,
        Noise = [(3000, 4000, 0.01)],
    };

    /// <summary>
    /// At 200 Hz the fourth harmonic lands on the 800 Hz resonance and gets about 0.53, against
    /// 0.05 for the fundamental. The noise band's lower edge works out at 0 Hz, which PeriodicNoise
    /// raises to 20.
    /// </summary>
    public static readonly Tone Choir = new()
    {
        Name = "Choir",
        Harmonic = (h, f) => Math.Pow(h, -0.5) * (0.05 + Bump(h * f, 800, 150) + 0.6 * Bump(h * f, 1150, 180) + 0.25 * Bump(h * f, 2900, 300)),
        Noise = [(1500, 3000, 0.012)],
    };

    public static readonly Tone Horn = new()
    {
        Name = "Horn",
        Harmonic = (h, f) => Math.Pow(h, -0.8) * Roll(h * f, 2500),
    };

    public static readonly Tone Sax = new()
    {
        Name = "Sax",
        Harmonic = (h, f) => Math.Pow(h, -0.9) * (1 + Bump(h * f, 1500, 600)) * Roll(h * f, 3500),
        Noise = [(2500, 3000, 0.02)],
    };

    public static readonly Tone Woodwind = new()
    {
        Name = "Woodwind",
        Harmonic = (h, f) => (h % 2 == 1 ? 1.0 / h : 0.08 / h) * Roll(h * f, 3000),
        Noise = [(2000, 2000, 0.01)],
    };

    public static readonly Tone Flute = new()
    {
        Name = "Flute",
        Harmonic = (h, _) => h switch { 1 => 1, 2 => 0.3, 3 => 0.12, 4 => 0.05, _ => 0 },
        Noise = [(2500, 4000, 0.04)],
    };

    public static readonly Tone Soft = new()
    {
        Name = "Soft",
        Harmonic = (h, f) => Math.Pow(h, -1.6) * Roll(h * f, 2000),

        // The low octaves swell more slowly than their envelope alone would let them.
        FadeIn = f => f < 100 ? 0.25 : 0,
    };

    public static readonly Tone Sitar = new()
    {
        Name = "Sitar",
        Harmonic = (h, f) => Math.Pow(h, -0.6) * Roll(h * f, 8000) * (1 + 0.5 * Math.Sin(h * 1.7)),
        Boost = (h, f) => 0.3 * Roll(h * f, 5000),
        HeadSeconds = 0.3,
    };

    public static readonly Tone Air = new()
    {
        Name = "Air",
        Harmonic = (h, _) => h == 1 ? 0.02 : 0,
        Noise = [(1200, 2400, 1.0), (5000, 4000, 0.3)],
        Drive = 2,
        LoopSeconds = 1.0,
    };

    public static readonly Tone DrawbarOrgan = new()
    {
        Name = "Drawbar",
        Harmonic = (h, f) => Roll(h * f, 8000) * h switch { 1 => 1, 2 => 0.22, 3 => 0.08, 4 => 0.05, 6 => 0.02, 8 => 0.02, _ => 0 },
        HeadSeconds = 0.02,
        LowCrest = true,
    };

    // Pipes with mixture stops: bright, its top octaves a few kHz up whatever the key.
    public static readonly Tone Pipe = new()
    {
        Name = "Pipe",
        Harmonic = (h, f) => Math.Pow(h, -0.3) * Roll(h * f, 6000) * (h is 1 or 2 or 4 or 8 or 16 ? 1.5 : 1),
        Noise = [(3000, 3000, 0.01)],
        LowCrest = true,
    };

    // A clavinet: its brightness at a fixed few kHz, so high notes are nearly pure.
    public static readonly Tone Clav = Harpsi with
    {
        Name = "Clav",
        Harmonic = (h, f) => Math.Pow(h, -0.7) * (0.1 + Math.Abs(Math.Sin(Math.PI * h * 0.13))) * Roll(h * f, 2800),
        Boost = (h, f) => 0.3 * Roll(h * f, 2500),
    };

    // A harpsichord whose onset is plain in its low octaves.
    public static readonly Tone Harpsi2 = Harpsi with
    {
        Name = "Harpsichord 2",
        Boost = (h, f) => 0.4 * Roll(h * f, 5000) * Math.Min(1, f / 300),
        Burst = (0.05, 0.004, 0.8),
    };

    public static readonly Tone Nylon2 = Nylon with
    {
        Name = "Nylon 2",
        Harmonic = (h, f) => Math.Pow(h, -1.3) * (0.05 + Math.Abs(Math.Sin(Math.PI * h * 0.17))) * Roll(h * f, 300 + (5 * f)),
        Boost = (h, f) => h == 1 ? 0 : 0.15 * Roll(h * f, 500 + (4 * f)),
        Burst = (0.04, 0.004, 0.6),
        LowCrest = true,
    };

    public static readonly Tone Koto = Nylon2 with
    {
        Name = "Koto",
        Harmonic = (h, f) => Math.Pow(h, -1.3) * (0.05 + Math.Abs(Math.Sin(Math.PI * h * 0.17))) * Roll(h * f, 800 + (8 * f)),
        Boost = (h, f) => h == 1 ? 0 : 0.05 * Roll(h * f, 1500 + (6 * f)),
        Burst = (0.02, 0.004, 0.6),
    };

    // A tuba: bright enough low down, nearly pure higher up.
    public static readonly Tone Tuba = new()
    {
        Name = "Tuba",
        Harmonic = (h, f) => Math.Pow(h, -(0.8 + (f / 300))) * Roll(h * f, 1200 * Math.Sqrt(65 / f)),
        LowCrest = true,
    };

    // A palm-muted string: dark, with little onset.
    public static readonly Tone Muted = new()
    {
        Name = "Muted",
        Harmonic = (h, f) => Math.Pow(h, -1.3) * Roll(h * f, 600 + (2 * f)),
        Boost = (h, f) => h == 1 ? 0 : 0.1 * Roll(h * f, 1200),
        Burst = (0.04, 0.003, 0.5),
        HeadSeconds = 0.1,
        LowCrest = true,
    };

    public static readonly Tone Slap = BrightBass with
    {
        Name = "Slap",
        Harmonic = (h, f) => Math.Pow(h, -0.8) * (0.1 + Math.Abs(Math.Sin(Math.PI * h * 0.15))) * Roll(h * f, 3000 + (5 * f)),
        Boost = (h, f) => h == 1 ? 0 : 0.5 * Roll(h * f, 3000 + (5 * f)),
    };

    // A soft square: odd harmonics falling fast, for a round synth bass.
    public static readonly Tone RoundSquare = new()
    {
        Name = "Round Square",
        Harmonic = (h, f) => (h % 2 == 1 ? 1.0 : 0.15) / Math.Pow(h, 2 - Math.Min(1, f / 1046)) * Roll(h * f, 4000 + (3 * f)),
        LowCrest = true,
    };

    // Harmonics of a string touched at its nodes: a glassy tone a few kHz up.
    public static readonly Tone Flageolet = new()
    {
        Name = "Flageolet",
        Harmonic = (h, f) => (h == 1 ? 0.3 : 0) + Bump(h * f, 1900 + (0.005 * f * f), 1200 + f),
        LowCrest = true,
    };

    public static readonly Tone MuteHorn = new()
    {
        Name = "Mute Horn",
        Harmonic = (h, f) => Math.Pow(h, -0.5) * (0.25 + Bump(h * f, 2200 + f, 1400)) * Roll(h * f, 7000),
        Noise = [(2500, 3000, 0.01)],
        LowCrest = true,
    };

    // Voices with more chest: a lead or pad that keeps its low notes.
    public static readonly Tone Vox = new()
    {
        Name = "Vox",
        Harmonic = (h, f) => Math.Pow(h, -0.7) * ((0.3 * Roll(h * f, 3000)) + Bump(h * f, 700, 300) + (0.5 * Bump(h * f, 1200, 300)) + (0.2 * Bump(h * f, 2800, 400))),
        Noise = [(1500, 3000, 0.004)],
        LowCrest = true,
        Drive = 1,
    };

    // The voices of a halo: airier than the lead's.
    public static readonly Tone Halo = Vox with
    {
        Name = "Halo",
        Harmonic = (h, f) => Math.Pow(h, -0.7) * (0.3 + Bump(h * f, 700, 300) + (0.5 * Bump(h * f, 1200, 300)) + (0.2 * Bump(h * f, 2800, 400))),
        Drive = 0,
    };

    public static readonly Tone Shaku = Flute with
    {
        Name = "Shakuhachi",
        Noise = [(2500, 4000, 0.012)],
        LowCrest = true,
        Drive = 0.8,
    };

    // A burst of dark noise, pressed hard so it is loud for its peak.
    public static readonly Tone Blast = new()
    {
        Name = "Blast",
        Harmonic = (h, _) => h == 1 ? 0.02 : 0,
        Noise = [(1000, 1800, 1.0), (300, 300, 0.5)],
        Drive = 3,
        LoopSeconds = 1.0,
    };

    // 1 from about middle C up, less below: how much of a bright tone's top a low sample keeps.
    private static double Low(double f) => Math.Min(1, Math.Pow(f / 250, 1.2));

    // A gentle low-pass slope: the level of a partial at hz for a corner frequency.
    private static double Roll(double hz, double corner) => 1 / (1 + (hz / corner) * (hz / corner));

    // A resonance (formant) around centre Hz.
    private static double Bump(double hz, double centre, double width) => Math.Exp(-((hz - centre) / width) * ((hz - centre) / width));
}
