/*
 * Synthesises a drum kit from formulas. Kit lists the sounds, pairing keys and mix settings with a
 * Make function that hands a generator to ToneMaker.Hit. A generator maps the time t in seconds
 * and a random source to one output value, usually as tone or noise times an exponential decay and
 * a short fade-in. Many generators keep phase or filter state between calls, so they must be
 * called once per sample in time order, and a new one is needed for each sample made.
 */
namespace TriFret.Platform.Audio.Synth;

/// <summary>The drum kit: one sample per sound, each on its own key (toms and congas pitched by key).</summary>
internal static partial class GameSoundFont
{
    /// <summary>A drum sound: its keys, the sample, its pan (tenths of a percent), level (cB) and choke group.</summary>
    private sealed record Drum(int Low, int High, Func<int, Sf2Sample> Make, int Pan = 0, int Atten = 0, int Choke = 0, int KeyCents = 0, int[]? Only = null, int Reverb = 100)
    {
        /// <summary>
        /// Only, when given, replaces the range altogether; otherwise both ends count, so 60 to 64
        /// gives five keys.
        /// </summary>
        public IEnumerable<int> Keys => Only ?? Enumerable.Range(Low, High - Low + 1);
    }

    /// <summary>
    /// Each lambda builds its generator inside the Make call, so calling Make twice starts from
    /// fresh state both times. Together the entries cover keys 27 to 87 exactly once; a sound added
    /// in that range has to take its key from another entry.
    /// </summary>
    private static IEnumerable<Drum> Kit()
    {
        yield return new(35, 36, s => ToneMaker.Hit("Kick", 0.6, s, Kick(), 36), Atten: -20, Reverb: 20);
        yield return new(37, 37, s => ToneMaker.Hit("Side Stick", 0.15, s, Knock(1700, 0.012, 0.6)), Pan: -100);
        yield return new(38, 38, s => ToneMaker.Hit("Snare", 0.5, s, Snare(185, 0.17)), Atten: -20);
        yield return new(39, 39, s => ToneMaker.Hit("Clap", 0.4, s, Clap()), Pan: 100, Atten: 0);
        yield return new(40, 40, s => ToneMaker.Hit("Snare 2", 0.4, s, Snare(220, 0.12)), Atten: -20);
        // The toms skip 42, 44, 46 and 49 inside their range, because the hats and the crash have
        // entries for those keys.
        yield return new(41, 50, s => ToneMaker.Hit("Tom", 1.0, s, Tom(110), 45), KeyCents: 160, Atten: 20, Only: [41, 43, 45, 47, 48, 50], Reverb: 50);
        // The closed, pedal and open hats share choke group 1; the other sounds keep the default
        // 0.
        yield return new(42, 42, s => ToneMaker.Hit("Closed Hat", 0.2, s, Metal(0.025, 1)), Pan: 250, Atten: 60, Choke: 1);
        yield return new(44, 44, s => ToneMaker.Hit("Pedal Hat", 0.25, s, Metal(0.04, 1)), Pan: 250, Atten: 70, Choke: 1);
        yield return new(46, 46, s => ToneMaker.Hit("Open Hat", 1.0, s, Metal(0.3, 1)), Pan: 250, Atten: 70, Choke: 1);
        yield return new(49, 49, s => ToneMaker.Hit("Crash", 2.5, s, Metal(0.9, 0.7, 0.45)), Pan: -300, Atten: 70);
        yield return new(51, 51, s => ToneMaker.Hit("Ride", 3.0, s, Ride()), Pan: 300, Atten: 80);
        yield return new(52, 52, s => ToneMaker.Hit("China", 2.0, s, Metal(0.6, 0.4, 0.45)), Pan: 350, Atten: 80);
        yield return new(53, 53, s => ToneMaker.Hit("Ride Bell", 1.5, s, Ring([(730, 1), (1720, 0.6), (2450, 0.4)], 0.6)), Pan: 300, Atten: 90);
        yield return new(54, 54, s => ToneMaker.Hit("Tambourine", 0.4, s, Metal(0.12, 0.5)), Pan: -200, Atten: 80);
        yield return new(55, 55, s => ToneMaker.Hit("Splash", 1.2, s, Metal(0.4, 0.8, 0.45)), Pan: -200, Atten: 80);
        yield return new(56, 56, s => ToneMaker.Hit("Cowbell", 0.4, s, Ring([(540, 1), (800, 0.8)], 0.12)), Pan: -150, Atten: 100);
        yield return new(57, 57, s => ToneMaker.Hit("Crash 2", 2.5, s, Metal(1.1, 0.6, 0.45)), Pan: 300, Atten: 70);
        yield return new(58, 58, s => ToneMaker.Hit("Vibraslap", 0.6, s, Metal(0.25, 0.3, 0.45)), Atten: 100);
        yield return new(59, 59, s => ToneMaker.Hit("Ride 2", 3.0, s, Ride()), Pan: -300, Atten: 80);
        yield return new(60, 64, s => ToneMaker.Hit("Conga", 0.6, s, Tom(330), 62), Pan: 200, KeyCents: 150, Atten: 40);
        yield return new(65, 66, s => ToneMaker.Hit("Timbale", 0.6, s, Ring([(330, 1), (520, 0.4)], 0.18), 65), Pan: -200, KeyCents: 300, Atten: 70);
        yield return new(67, 68, s => ToneMaker.Hit("Agogo", 0.5, s, Ring([(900, 1), (2300, 0.4)], 0.15), 67), Pan: 200, KeyCents: -500, Atten: 100);
        yield return new(69, 70, s => ToneMaker.Hit("Shaker", 0.15, s, Hiss(0.03)), Pan: 300, Atten: 80);
        yield return new(71, 72, s => ToneMaker.Hit("Whistle", 0.5, s, Ring([(2500, 1)], 0.25)), Atten: 150);
        yield return new(73, 74, s => ToneMaker.Hit("Guiro", 0.3, s, Hiss(0.1)), Pan: -300, Atten: 80);
        yield return new(75, 75, s => ToneMaker.Hit("Claves", 0.2, s, Knock(2500, 0.03, 0.1)), Pan: 200, Atten: 40);
        yield return new(76, 77, s => ToneMaker.Hit("Wood Block", 0.2, s, Knock(1200, 0.03, 0.2), 76), Pan: -200, KeyCents: -300, Atten: 40);
        yield return new(78, 79, s => ToneMaker.Hit("Cuica", 0.4, s, Ring([(600, 1)], 0.12)), Atten: 120);
        yield return new(80, 81, s => ToneMaker.Hit("Triangle", 1.5, s, Ring([(4500, 1), (6900, 0.5)], 0.5)), Pan: 300, Atten: 130);
        yield return new(27, 34, s => ToneMaker.Hit("Click", 0.1, s, Knock(3000, 0.01, 0.3)), Atten: 60);
        yield return new(82, 85, s => ToneMaker.Hit("Shaker 2", 0.2, s, Hiss(0.05)), Pan: -300, Atten: 80);
        yield return new(86, 87, s => ToneMaker.Hit("Surdo", 1.0, s, Tom(70)), Atten: 20);
    }

    private static Func<double, Random, double> Kick()
    {
        var phase = 0.0;
        return (t, r) =>
        {
            // The pitch falls from 160 Hz at the start towards 50 Hz, and is about 90 Hz after 30
            // ms. Because it moves, the phase is summed step by step, each call advancing it by
            // one sample at ToneMaker.Rate.
            phase += Math.Tau * (50 + 110 * Math.Exp(-t / 0.03)) / ToneMaker.Rate;
            // The fade-in applies to the sine only; the noise starts at full strength and is
            // nearly gone after 10 ms, which gives the beater's click.
            return Math.Sin(phase) * Math.Exp(-t / 0.05) * Math.Min(1, t * 3000) + 0.3 * (r.NextDouble() * 2 - 1) * Math.Exp(-t / 0.003);
        };
    }

    private static Func<double, Random, double> Snare(double hz, double noiseDecay)
    {
        var (low, prev) = (0.0, 0.0);
        return (t, r) =>
        {
            // The wires' rattle sits around 1-3 kHz, under the drum head's tone: noise through two low-passes.
            low += 0.22 * ((r.NextDouble() * 2 - 1) - low);
            prev += 0.22 * (low - prev);
            var body = Math.Sin(Math.Tau * hz * t) + 0.5 * Math.Sin(Math.Tau * hz * 1.78 * t);
            // noiseDecay sets the rattle alone, as the body has a fixed 50 ms decay. With 0.17,
            // the body is down to about 3% after 0.17 s while the rattle is still at 37%.
            return Math.Min(1, t * 4000) * (0.8 * body * Math.Exp(-t / 0.05) + 1.2 * prev * Math.Exp(-t / noiseDecay));
        };
    }

    private static Func<double, Random, double> Clap()
    {
        var lp = 0.0;
        return (t, r) =>
        {
            lp += 0.35 * ((r.NextDouble() * 2 - 1) - lp);
            // The remainder restarts the decay every 10 ms, giving three bursts at 0, 10 and 20
            // ms. The longer tail on the next line sets in at 20 ms, on top of the third.
            var bursts = t < 0.03 ? Math.Exp(-(t % 0.01) / 0.002) : 0;
            return lp * (bursts + Math.Exp(-Math.Max(0, t - 0.02) / 0.12) * (t >= 0.02 ? 1 : 0));
        };
    }

    private static Func<double, Random, double> Tom(double hz)
    {
        var phase = 0.0;
        return (t, r) =>
        {
            // The pitch starts at 1.5 times hz and settles on hz, so Tom(110) glides from 165 down
            // to 110 Hz; the phase is summed for the same reason as in Kick.
            phase += Math.Tau * hz * (1 + 0.5 * Math.Exp(-t / 0.05)) / ToneMaker.Rate;
            return Math.Min(1, t * 3000) * (Math.Sin(phase) * Math.Exp(-t / 0.25) + 0.15 * (r.NextDouble() * 2 - 1) * Math.Exp(-t / 0.01));
        };
    }

    // Cymbals and hats: square waves at inharmonic ratios, high-passed, over some noise.
    private static Func<double, Random, double> Metal(double decay, double noise, double dark = 1)
    {
        double[] hz = [3170, 4330, 5210, 6240, 7300, 8480];
        var (prev, lp) = (0.0, 0.0);
        return (t, r) =>
        {
            var sum = noise * (r.NextDouble() * 2 - 1);
            foreach (var f in hz)
            {
                // Sign makes a square wave of the sine, and the 0.5 halves the listed frequency:
                // 3170 sounds at 1585 Hz.
                sum += 0.3 * Math.Sign(Math.Sin(Math.Tau * f * t * 0.5));
            }

            // The difference from the previous sample is the high-pass: a square wave's flat
            // stretches cancel and only its jumps remain.
            var high = sum - prev;
            prev = sum;

            // Cymbals are darker than hats: a one-pole low-pass (1 leaves it open).
            lp += dark * (high - lp);
            return lp * Math.Exp(-t / decay) * Math.Min(1, t * 2000);
        };
    }

    // A ride rings on for seconds, its wash above 8 kHz fading slowest.
    private static Func<double, Random, double> Ride()
    {
        // Created once, outside the lambda, because it carries its own filter state from sample to
        // sample.
        var metal = Metal(1.8, 0.3, 0.6);
        var prev = 0.0;
        return (t, r) =>
        {
            // Noise through a first difference: the wash, most of it above 8 kHz.
            var white = r.NextDouble() * 2 - 1;
            var wash = 0.5 * (white - prev) * Math.Exp(-t / 1.2);
            prev = white;
            // metal draws from the same Random after the wash has drawn, so changing the order
            // changes the sound for a given seed.
            return 0.45 * metal(t, r) + wash + 0.12 * Math.Sin(Math.Tau * 3100 * t) * Math.Exp(-t / 0.7);
        };
    }

    /// <summary>
    /// Keeps no state and ignores the random source, so the value depends on t alone. Amplitudes
    /// are not normalised: the ride bell's 1, 0.6 and 0.4 can add up to 2.
    /// </summary>
    private static Func<double, Random, double> Ring((double Hz, double Amp)[] partials, double decay) => (t, _) =>
    {
        var sum = 0.0;
        foreach (var (hz, amp) in partials)
        {
            sum += amp * Math.Sin(Math.Tau * hz * t);
        }

        return sum * Math.Exp(-t / decay) * Math.Min(1, t * 3000);
    };

    /// <summary>
    /// Tone and noise share one decay, so noise sets their balance for the whole hit.
    /// </summary>
    private static Func<double, Random, double> Knock(double hz, double decay, double noise) => (t, r) =>
        (Math.Sin(Math.Tau * hz * t) + noise * (r.NextDouble() * 2 - 1)) * Math.Exp(-t / decay) * Math.Min(1, t * 5000);

    private static Func<double, Random, double> Hiss(double decay)
    {
        var prev = 0.0;
        return (t, r) =>
        {
            var white = r.NextDouble() * 2 - 1;
            var high = white - prev;
            prev = white;
            // The fade-in lasts 4 ms, against half a millisecond or less in the other generators
            // that have one, so the onset is softer: at 2 ms it is at half level.
            return high * Math.Exp(-t / decay) * Math.Min(1, t / 0.004);
        };
    }
}
