using TriFret.Platform.Audio;

namespace TriFret.Game.Songs.Listen;

/// <summary>
/// Finds the onsets, beats and tempo map of a piece of audio. The audio is mixed to mono and
/// halved in rate down to about 24 kHz; a short-time spectrum (about 43 ms frames every 5.3 ms) is
/// folded into semitone bands and log-compressed. Onsets are the peaks of its rise over the frame
/// two hops before, each band compared with the loudest of its neighbours there, so vibrato and
/// slides do not count as attacks. Tempo and beats follow from the same rise (see the Beats part).
/// Plain arithmetic on arrays; runs on any thread.
/// </summary>
internal static partial class AudioAnalyser
{
    /// <summary>Frames compared: the rise is measured against the frame this many hops before.</summary>
    private const int Lag = 2;

    // Lowest band centre; bands are semitones from here up to 11 kHz or the Nyquist frequency.
    private const double LowestHz = 55;
    private const double HighestHz = 11000;

    // Peak picking, in seconds: a peak is the largest within ±Neighbourhood, above the mean over
    // [−Before, +After] by the threshold, and at least Combine after the previous onset.
    private const double Neighbourhood = 0.03;
    private const double Before = 0.1;
    private const double After = 0.07;
    private const double Combine = 0.03;

    /// <summary>Threshold over the local mean, as a share of the song's mean rise.</summary>
    private const double Threshold = 0.7;

    /// <summary>How much more a high band's rise counts than a low band's (0: all alike).</summary>
    private const double Tilt = 1.9;

    /// <summary>How much more a band below 200 Hz counts in the beat's rise: kick and bass mark the beat.</summary>
    private const float LowWeight = 2;

    /// <summary>Band levels are log(1 + this × magnitude): larger hears quiet attacks better.</summary>
    private const double Compression = 1000;

    /// <summary>Analyses a decoded clip (any rate and channel count).</summary>
    public static AudioAnalysis Analyse(AudioClip clip, Action<float>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var (mono, rate) = Mono(clip);
        return Analyse(mono, rate, progress, cancel);
    }

    /// <summary>Analyses mono samples in −1..1 at <paramref name="rate"/> frames a second.</summary>
    public static AudioAnalysis Analyse(float[] mono, int rate, Action<float>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(mono);
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 4000);
        var length = mono.Length / (double)rate;
        var spectrum = Spectrum.Of(mono, rate, progress, cancel);
        progress?.Invoke(0.7f);
        var onsets = Onsets(spectrum);
        cancel.ThrowIfCancellationRequested();
        var (beats, tempi) = Beats(spectrum, onsets);
        var downbeat = Downbeat(beats, onsets);
        var chroma = Chroma(spectrum, beats);
        progress?.Invoke(1f);
        return new AudioAnalysis(length, beats, tempi, onsets, downbeat, chroma);
    }

    /// <summary>The clip as mono floats at half its rate (or its own rate below 40 kHz), halved again while above 40 kHz.</summary>
    internal static (float[] Mono, int Rate) Mono(AudioClip clip)
    {
        var factor = 1;
        while (clip.Frequency / (factor * 2) >= 20000)
        {
            factor *= 2;
        }

        var channels = clip.Channels;
        var frames = clip.Samples;
        var mono = new float[frames / factor];
        const int Chunk = 8192;
        var buffer = new float[Chunk * channels];
        var scale = 1f / (channels * factor);
        var sum = 0f;
        var count = 0;
        var o = 0;
        for (var start = 0; start < frames && o < mono.Length; start += Chunk)
        {
            var n = Math.Min(Chunk, frames - start);
            var span = buffer.AsSpan(0, n * channels);
            clip.GetData(span, start);
            for (var i = 0; i < n && o < mono.Length; i++)
            {
                for (var c = 0; c < channels; c++)
                {
                    sum += span[(i * channels) + c];
                }

                // A box average over the samples folded together: a plain low-pass before decimation.
                if (++count == factor)
                {
                    mono[o++] = sum * scale;
                    sum = 0;
                    count = 0;
                }
            }
        }

        return (mono, clip.Frequency / factor);
    }

    /// <summary>The log-compressed semitone-band spectrum and its rise.</summary>
    internal sealed class Spectrum
    {
        private Spectrum(int frames, int bands, int hop, int size, int rate, float[] levels, float[] rise, float[] flatRise, int[] pitchClass, int lowBands)
        {
            FlatRise = flatRise;
            Frames = frames;
            Bands = bands;
            Hop = hop;
            Size = size;
            Rate = rate;
            Levels = levels;
            Rise = rise;
            PitchClass = pitchClass;
            LowBands = lowBands;
        }

        public int Frames { get; }

        public int Bands { get; }

        public int Hop { get; }

        public int Size { get; }

        public int Rate { get; }

        /// <summary>Frames × bands, log(1 + 1000 · magnitude).</summary>
        public float[] Levels { get; }

        /// <summary>The onset strength of each frame: the summed positive rise, high bands counting more (quiet cymbals and hats are attacks too).</summary>
        public float[] Rise { get; }

        /// <summary>The rise with every band counting alike: what the beat follows (kick and bass carry the beat).</summary>
        public float[] FlatRise { get; }

        public int[] PitchClass { get; }

        /// <summary>Bands below 200 Hz.</summary>
        public int LowBands { get; }

        public double FrameRate => Rate / (double)Hop;

        /// <summary>Seconds at the centre of frame <paramref name="frame"/>.</summary>
        public double TimeOf(double frame) => ((frame * Hop) + (Size / 2.0)) / Rate;

        public static Spectrum Of(float[] mono, int rate, Action<float>? progress, CancellationToken cancel)
        {
            // About 43 ms frames: 1024 at 24 kHz, 512 at 12 kHz.
            var size = 256;
            while (size * 2 <= rate * 0.05)
            {
                size *= 2;
            }

            var hop = size / 8;
            var frames = mono.Length < size ? 0 : 1 + ((mono.Length - size) / hop);
            var bins = (size / 2) + 1;

            // Each bin goes to the semitone band of its centre frequency; bands without a bin are dropped.
            var top = Math.Min(HighestHz, rate / 2.0);
            var bandOfBin = new int[bins];
            var used = new SortedDictionary<int, int>();
            for (var k = 0; k < bins; k++)
            {
                var hz = k * (double)rate / size;
                if (hz < LowestHz * 0.9 || hz > top)
                {
                    bandOfBin[k] = -1;
                    continue;
                }

                var semitone = (int)Math.Round(12 * Math.Log2(Math.Max(hz, LowestHz) / LowestHz));
                bandOfBin[k] = semitone;
                used[semitone] = 0;
            }

            var index = 0;
            var semitones = new List<int>();
            foreach (var key in used.Keys.ToList())
            {
                used[key] = index++;
                semitones.Add(key);
            }

            for (var k = 0; k < bins; k++)
            {
                if (bandOfBin[k] >= 0)
                {
                    bandOfBin[k] = used[bandOfBin[k]];
                }
            }

            var bands = semitones.Count;
            var pitchClass = semitones.Select(s => s % 12).ToArray();
            var lowBands = semitones.Count(s => LowestHz * Math.Pow(2, s / 12.0) < 200);

            var window = new float[size];
            for (var i = 0; i < size; i++)
            {
                window[i] = (float)(0.5 - (0.5 * Math.Cos(2 * Math.PI * i / size)));
            }

            // A full-scale sine through the Hann window reads size/4 in magnitude.
            var norm = 4.0 / size;
            var fft = new RealFft(size);
            var frame = new float[size];
            var power = new float[bins];
            var sums = new double[bands];
            var levels = new float[frames * bands];
            for (var f = 0; f < frames; f++)
            {
                if ((f & 1023) == 0)
                {
                    cancel.ThrowIfCancellationRequested();
                    progress?.Invoke(0.6f * f / frames);
                }

                var start = f * hop;
                for (var i = 0; i < size; i++)
                {
                    frame[i] = mono[start + i] * window[i];
                }

                fft.Power(frame, power);
                Array.Clear(sums);
                for (var k = 0; k < bins; k++)
                {
                    var b = bandOfBin[k];
                    if (b >= 0)
                    {
                        sums[b] += power[k];
                    }
                }

                var row = f * bands;
                for (var b = 0; b < bands; b++)
                {
                    levels[row + b] = (float)Math.Log(1 + (Compression * Math.Sqrt(sums[b]) * norm));
                }
            }

            var tilt = new float[bands];
            for (var b = 0; b < bands; b++)
            {
                tilt[b] = (float)(1 + (Tilt * ((b / (double)Math.Max(1, bands - 1)) - 0.5)));
            }

            var rise = new float[frames];
            var flatRise = new float[frames];
            // Before the first frame there is silence: a song that starts at once has its first onset.
            var silence = new float[bands];
            for (var f = 0; f < frames; f++)
            {
                var row = f * bands;
                var (past, before) = f < Lag ? (silence, 0) : (levels, (f - Lag) * bands);
                var sum = 0f;
                var flat = 0f;
                for (var b = 0; b < bands; b++)
                {
                    var reference = past[before + b];
                    if (b > 0)
                    {
                        reference = Math.Max(reference, past[before + b - 1]);
                    }

                    if (b + 1 < bands)
                    {
                        reference = Math.Max(reference, past[before + b + 1]);
                    }

                    var d = levels[row + b] - reference;
                    if (d > 0)
                    {
                        sum += d * tilt[b];
                        flat += b < lowBands ? d * LowWeight : d;
                    }
                }

                rise[f] = sum;
                flatRise[f] = flat;
            }

            return new Spectrum(frames, bands, hop, size, rate, levels, rise, flatRise, pitchClass, lowBands);
        }
    }

    // Pitch-class levels over each beat, normalised.
    private static float[] Chroma(Spectrum s, double[] beats)
    {
        var count = Math.Max(0, beats.Length - 1);
        var chroma = new float[count * 12];
        Span<double> sums = stackalloc double[12];
        for (var i = 0; i < count; i++)
        {
            sums.Clear();
            var from = Math.Max(0, (int)Math.Round((beats[i] * s.Rate - (s.Size / 2.0)) / s.Hop));
            var to = Math.Min(s.Frames, (int)Math.Round((beats[i + 1] * s.Rate - (s.Size / 2.0)) / s.Hop));
            for (var f = from; f < to; f++)
            {
                var row = f * s.Bands;
                for (var b = s.LowBands; b < s.Bands; b++)
                {
                    sums[s.PitchClass[b]] += s.Levels[row + b];
                }
            }

            var norm = 0.0;
            foreach (var v in sums)
            {
                norm += v * v;
            }

            norm = Math.Sqrt(norm);
            for (var c = 0; c < 12 && norm > 0; c++)
            {
                chroma[(i * 12) + c] = (float)(sums[c] / norm);
            }
        }

        return chroma;
    }

    private static AudioOnset[] Onsets(Spectrum s)
    {
        var rise = s.Rise;
        var n = rise.Length;
        if (n == 0)
        {
            return [];
        }

        var fps = s.FrameRate;
        var near = Math.Max(1, (int)Math.Round(Neighbourhood * fps));
        var before = (int)Math.Round(Before * fps);
        var after = (int)Math.Round(After * fps);
        var combine = (int)Math.Round(Combine * fps);
        var mean = rise.Average(r => (double)r);
        var delta = Threshold * mean;

        // Running sum for the local mean.
        var prefix = new double[n + 1];
        for (var i = 0; i < n; i++)
        {
            prefix[i + 1] = prefix[i] + rise[i];
        }

        var onsets = new List<AudioOnset>();
        var last = int.MinValue / 2;
        for (var f = 0; f < n; f++)
        {
            var v = rise[f];
            if (v <= 0 || f - last < combine)
            {
                continue;
            }

            var peak = true;
            for (var j = Math.Max(0, f - near); j <= Math.Min(n - 1, f + near) && peak; j++)
            {
                // Ties keep the first frame of a plateau.
                peak = j < f ? rise[j] < v : rise[j] <= v;
            }

            if (!peak)
            {
                continue;
            }

            var from = Math.Max(0, f - before);
            var to = Math.Min(n - 1, f + after);
            var local = (prefix[to + 1] - prefix[from]) / (to - from + 1);
            if (v < local + delta)
            {
                continue;
            }

            last = f;
            onsets.Add(Describe(s, f));
        }

        return [.. onsets];
    }

    // What rose at frame f, and for how long it keeps sounding.
    private static AudioOnset Describe(Spectrum s, int f)
    {
        var bands = s.Bands;
        var levels = s.Levels;
        var row = f * bands;
        var past = f < Lag ? new float[bands] : levels;
        var before = f < Lag ? 0 : (f - Lag) * bands;
        Span<double> classes = stackalloc double[12];
        double total = 0, weighted = 0, low = 0, largest = 0;
        for (var b = 0; b < bands; b++)
        {
            var d = levels[row + b] - past[before + b];
            if (d <= 0)
            {
                continue;
            }

            total += d;
            weighted += d * b;
            classes[s.PitchClass[b]] += d;
            largest = Math.Max(largest, d);
            if (b < s.LowBands)
            {
                low += d;
            }
        }

        var pitchClass = 0;
        for (var c = 1; c < 12; c++)
        {
            if (classes[c] > classes[pitchClass])
            {
                pitchClass = c;
            }
        }

        // Sustain: the bands that rose most, followed until their level falls 1.2 (about 10 dB)
        // below its peak just after the attack.
        var chosen = new List<int>();
        for (var b = 0; b < bands; b++)
        {
            if (levels[row + b] - past[before + b] >= 0.5 * largest && largest > 0)
            {
                chosen.Add(b);
            }
        }

        var sustain = 0f;
        if (chosen.Count > 0)
        {
            double Level(int frame)
            {
                var sum = 0.0;
                foreach (var b in chosen)
                {
                    sum += levels[(frame * bands) + b];
                }

                return sum / chosen.Count;
            }

            var peak = 0.0;
            var end = Math.Min(s.Frames, f + (int)(0.06 * s.FrameRate));
            for (var m = f; m < end; m++)
            {
                peak = Math.Max(peak, Level(m));
            }

            var limit = Math.Min(s.Frames, f + (int)(8 * s.FrameRate));
            var m2 = end;
            while (m2 < limit && Level(m2) > peak - 1.2)
            {
                m2++;
            }

            sustain = (float)((m2 - f) / s.FrameRate);
        }

        var time = s.TimeOf(f);
        return new AudioOnset(time, s.Rise[f], total > 0 ? (float)(weighted / total / Math.Max(1, bands - 1)) : 0.5f,
            pitchClass, sustain, total > 0 ? (float)(low / total) : 0);
    }
}
