namespace TriFret.Platform.Audio.Synth;

/// <summary>An inharmonic partial of a sound's head: ratio to the fundamental, level, decay time.</summary>
internal readonly record struct Partial(double Ratio, double Amp, double Decay);

/// <summary>
/// How one melodic sound is made into samples: a head that is played once (brighter harmonics,
/// inharmonic partials and a noise burst that die away) and a loop of whole periods of every
/// harmonic (and of any breath noise), so the loop joins without a click.
/// </summary>
internal sealed record Tone
{
    public required string Name { get; init; }

    /// <summary>Steady level of harmonic h for a fundamental of f0 Hz.</summary>
    public required Func<int, double, double> Harmonic { get; init; }

    /// <summary>Extra level of harmonic h at the onset, gone by the loop start (1 = twice as loud).</summary>
    public Func<int, double, double>? Boost { get; init; }

    public Partial[] Head { get; init; } = [];

    /// <summary>Level and decay time of the onset's noise burst, and its brightness (one-pole low-pass coefficient 0..1).</summary>
    public (double Amp, double Decay, double Bright) Burst { get; init; }

    /// <summary>Bands of looping noise (breath, bow): centre Hz, width Hz, level.</summary>
    public (double Hz, double Width, double Amp)[] Noise { get; init; } = [];

    /// <summary>Saturation (tanh drive); 0 is clean.</summary>
    public double Drive { get; init; }

    /// <summary>
    /// Phases the harmonics so their peaks do not line up (Schroeder's rule) instead of at random: the
    /// same spectrum with a lower peak, so the sample is louder once normalised.
    /// </summary>
    public bool LowCrest { get; init; }

    public double HeadSeconds { get; init; } = 0.08;

    /// <summary>Seconds over which a sample of fundamental f0 fades in (0: none), for swells slower than the envelope's ramp.</summary>
    public Func<double, double>? FadeIn { get; init; }

    public double LoopSeconds { get; init; } = 0.25;
}

/// <summary>Renders <see cref="Tone"/> designs and one-shot hits into 16-bit sample points. Deterministic.</summary>
internal static class ToneMaker
{
    public const int Rate = 44100;

    // Harmonics above this stay clear of the Nyquist limit when a sample is played up to half an octave higher.
    private const double TopHz = Rate * 0.3;

    // Harmonics quieter than this (the loudest is near 1) are left out: inaudible, and most of the work.
    private const double Faint = 3e-4;

    private const int LoopGuard = 8;

    public static Sf2Sample Make(Tone tone, int key, int seed)
    {
        var rng = new Random(seed);
        var target = 440 * Math.Pow(2, (key - 69) / 12.0);
        var loopLen = (int)Math.Round(tone.LoopSeconds * Rate);
        var cycles = Math.Max(1, (int)Math.Round(target * loopLen / Rate));
        var f0 = cycles * (double)Rate / loopLen;
        var fadeIn = (int)Math.Round((tone.FadeIn?.Invoke(f0) ?? 0) * Rate);
        var headLen = Math.Max((int)Math.Round(tone.HeadSeconds * Rate), fadeIn);
        var n = headLen + loopLen;
        var x = new double[n];

        var fade = new double[headLen];
        var window = new double[headLen];
        for (var i = 0; i < headLen; i++)
        {
            fade[i] = HeadFade(i, headLen);
            window[i] = Window(i, headLen);
        }

        var power = tone.LowCrest ? Enumerable.Range(1, (int)Math.Ceiling(TopHz / f0)).Select(h => h * f0 < TopHz ? Math.Pow(tone.Harmonic(h, f0), 2) : 0).ToArray() : [];
        var total = Math.Max(power.Sum(), 1e-30);
        var schroeder = 0.0;
        var spent = 0.0;
        for (var h = 1; h * f0 < TopHz; h++)
        {
            var amp = tone.Harmonic(h, f0);
            var boost = tone.Boost?.Invoke(h, f0) ?? 0;

            // Schroeder's phase: minus 2 pi times the sum over lower harmonics of (h - l) times their share of the power.
            if (tone.LowCrest)
            {
                schroeder -= Math.Tau * spent;
                spent += power[h - 1] / total;
            }

            if (Math.Abs(amp) + Math.Abs(boost) > Faint)
            {
                var phase = rng.NextDouble() * Math.Tau;
                AddSine(x, h * f0, tone.LowCrest ? schroeder : phase, amp, boost, fade);
            }
        }

        foreach (var p in tone.Head)
        {
            if (p.Ratio * f0 < TopHz)
            {
                AddDecaying(x, p.Ratio * f0, rng.NextDouble() * Math.Tau, p.Amp, p.Decay, window);
            }
        }

        if (tone.Burst.Amp > 0)
        {
            var lp = 0.0;
            for (var i = 0; i < headLen; i++)
            {
                lp += tone.Burst.Bright * ((rng.NextDouble() * 2 - 1) - lp);
                x[i] += tone.Burst.Amp * lp * Math.Exp(-i / (tone.Burst.Decay * Rate)) * window[i];
            }
        }

        foreach (var (hz, width, amp) in tone.Noise)
        {
            var noise = PeriodicNoise(loopLen, hz, width, amp, rng);
            for (var i = 0; i < n; i++)
            {
                x[i] += noise[i % loopLen];
            }
        }

        for (var i = 0; i < fadeIn; i++)
        {
            x[i] *= (i / (double)fadeIn) * (i / (double)fadeIn);
        }

        if (tone.Drive > 0)
        {
            var norm = Math.Tanh(tone.Drive);
            var peak = Peak(x);
            for (var i = 0; i < n; i++)
            {
                x[i] = Math.Tanh(tone.Drive * x[i] / peak) / norm;
            }
        }

        // The loop's first points once more after its end: the format asks for eight points past the
        // loop, and an interpolating synthesizer reads them.
        Array.Resize(ref x, n + LoopGuard);
        Array.Copy(x, headLen, x, n, LoopGuard);
        var pitch = 69 + 12 * Math.Log2(f0 / 440);
        var root = (int)Math.Round(pitch);
        return new Sf2Sample($"{tone.Name} {key}", ToPcm(x), Rate, (byte)root, (sbyte)-Math.Round((pitch - root) * 100), headLen, n);
    }

    /// <summary>A one-shot sound of <paramref name="seconds"/> from a function of time and noise.</summary>
    public static Sf2Sample Hit(string name, double seconds, int seed, Func<double, Random, double> sound, byte root = 60)
    {
        var rng = new Random(seed);
        var n = (int)(seconds * Rate);
        var x = new double[n];
        for (var i = 0; i < n; i++)
        {
            x[i] = sound(i / (double)Rate, rng);
        }

        // A short fade at the end, so a sound cut at its last point does not click.
        var fade = Math.Min(n, Rate / 50);
        for (var i = 0; i < fade; i++)
        {
            x[n - 1 - i] *= i / (double)fade;
        }

        return new Sf2Sample(name, ToPcm(x), Rate, root, 0, 0, n);
    }

    // A sine of steady level amp, plus boost × fade over the head; a rotating phasor, no sine per point.
    private static void AddSine(double[] x, double hz, double phase, double amp, double boost, double[] fade)
    {
        var w = Math.Tau * hz / Rate;
        var (c, s) = (Math.Cos(w), Math.Sin(w));
        var (re, im) = (Math.Cos(phase), Math.Sin(phase));
        var head = boost == 0 ? 0 : fade.Length;
        for (var i = 0; i < x.Length; i++)
        {
            x[i] += (i < head ? amp + (boost * fade[i]) : amp) * im;
            (re, im) = (re * c - im * s, re * s + im * c);
        }
    }

    // An inharmonic partial of the head, dying away exponentially and gone by the loop start.
    private static void AddDecaying(double[] x, double hz, double phase, double amp, double decay, double[] window)
    {
        var w = Math.Tau * hz / Rate;
        var (c, s) = (Math.Cos(w), Math.Sin(w));
        var (re, im) = (Math.Cos(phase), Math.Sin(phase));
        var shrink = Math.Exp(-1 / (decay * Rate));
        var level = amp;
        for (var i = 0; i < window.Length; i++)
        {
            x[i] += level * window[i] * im;
            (re, im) = (re * c - im * s, re * s + im * c);
            level *= shrink;
        }
    }

    /// <summary>
    /// Band-limited noise that repeats every <paramref name="length"/> points: white noise through
    /// a high-pass and a low-pass filter run around the buffer twice, so the filters' state wraps.
    /// </summary>
    private static double[] PeriodicNoise(int length, double hz, double width, double amp, Random rng)
    {
        var white = new double[length];
        for (var i = 0; i < length; i++)
        {
            white[i] = rng.NextDouble() * 2 - 1;
        }

        var lowCut = Math.Exp(-Math.Tau * Math.Max(20, hz - width / 2) / Rate);
        var highCut = 1 - Math.Exp(-Math.Tau * Math.Min(TopHz, hz + width / 2) / Rate);
        var output = new double[length];
        double low = 0, band = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < length; i++)
            {
                low = (lowCut * low) + ((1 - lowCut) * white[i]);
                band += highCut * (white[i] - low - band);
                output[i] = band;
            }
        }

        var rms = Math.Sqrt(output.Sum(v => v * v) / length);
        for (var i = 0; i < length; i++)
        {
            output[i] *= amp / Math.Max(rms, 1e-12);
        }

        return output;
    }

    // 1 at the onset, easing to 0 at the loop start.
    private static double HeadFade(int i, int headLen) => 0.5 * (1 + Math.Cos(Math.PI * i / headLen));

    // Lets a head-only part in quickly and out to zero before the loop.
    private static double Window(int i, int headLen)
    {
        var rise = Math.Min(1, i / (Rate * 0.0015));
        var tail = headLen * 0.6;
        return rise * (i < tail ? 1 : 0.5 * (1 + Math.Cos(Math.PI * (i - tail) / (headLen - tail))));
    }

    private static double Peak(double[] x)
    {
        var peak = 1e-9;
        foreach (var v in x)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }

        return peak;
    }

    private static short[] ToPcm(double[] x)
    {
        var scale = 0.9 * 32767 / Peak(x);
        var data = new short[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            data[i] = (short)Math.Round(x[i] * scale);
        }

        return data;
    }
}
