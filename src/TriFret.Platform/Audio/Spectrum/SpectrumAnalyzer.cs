using System.Runtime.Intrinsics;

namespace TriFret.Platform.Audio;

/// <summary>
/// Magnitude spectra of n bins from 2n samples (n a power of two from 64 to 8192), by a real
/// FFT of size 2n done as a complex FFT of size n. Bin i is the magnitude at frequency
/// i × (rate / 2) / (n − 1), read between the two FFT bins around it, so bin 0 is 0 Hz and
/// bin n − 1 is half the rate. Magnitudes are amplitudes: a sine of amplitude a centred on a
/// bin reads about a with any window. Tables are built once per size and window; after that a
/// call allocates nothing. Not thread-safe: one analyzer per thread.
/// </summary>
public sealed unsafe class SpectrumAnalyzer
{
    public const int MinBins = 64;
    public const int MaxBins = 8192;

    private readonly Dictionary<(int, FFTWindow), float[]> windows = [];
    private readonly Dictionary<(int, FFTWindow), float> windowSums = [];
    private int size;
    private int[] bitReverse = [];
    private float[] cos = [];
    private float[] sin = [];
    private float[] splitCos = [];
    private float[] splitSin = [];
    private float[] re = [];
    private float[] im = [];
    private float[] magnitudes = [];

    /// <summary>True when <paramref name="bins"/> is a size this analyzer accepts.</summary>
    public static bool IsValidSize(int bins) => bins is >= MinBins and <= MaxBins && (bins & (bins - 1)) == 0;

    /// <exception cref="ArgumentException">Not a power of two in 64..8192.</exception>
    public static void RequireValidSize(int bins)
    {
        if (!IsValidSize(bins))
        {
            throw new ArgumentException($"a spectrum has a power-of-two number of bins from {MinBins} to {MaxBins}, not {bins}", nameof(bins));
        }
    }

    /// <summary>
    /// Writes the magnitude spectrum of <paramref name="samples"/> (2n values, oldest first) into
    /// <paramref name="spectrum"/> (n values).
    /// </summary>
    /// <exception cref="ArgumentException">n is not a power of two in 64..8192, or the lengths disagree.</exception>
    public void Analyze(ReadOnlySpan<float> samples, Span<float> spectrum, FFTWindow window)
    {
        var n = spectrum.Length;
        RequireValidSize(n);

        if (samples.Length != 2 * n)
        {
            throw new ArgumentException($"{n} bins need {2 * n} samples, not {samples.Length}", nameof(samples));
        }

        Prepare(n);
        var w = Window(2 * n, window);
        var scale = 2f / windowSums[(2 * n, window)];
        for (var k = 0; k < n; k++)
        {
            var j = bitReverse[k];
            re[j] = samples[2 * k] * w[2 * k];
            im[j] = samples[(2 * k) + 1] * w[(2 * k) + 1];
        }

        Transform(n);
        Split(n, scale);
        // Bin i stands for i × (rate/2)/(n − 1): FFT bin i × n/(n − 1).
        var ratio = n / (double)(n - 1);
        for (var i = 0; i < n; i++)
        {
            var at = i * ratio;
            var lo = (int)at;
            if (lo >= n)
            {
                spectrum[i] = magnitudes[n];
                continue;
            }

            var f = (float)(at - lo);
            spectrum[i] = magnitudes[lo] + ((magnitudes[lo + 1] - magnitudes[lo]) * f);
        }
    }

    private void Prepare(int n)
    {
        if (size == n)
        {
            return;
        }

        size = n;
        bitReverse = new int[n];
        var bits = System.Numerics.BitOperations.Log2((uint)n);
        for (var i = 0; i < n; i++)
        {
            var r = 0;
            for (var b = 0; b < bits; b++)
            {
                r |= ((i >> b) & 1) << (bits - 1 - b);
            }

            bitReverse[i] = r;
        }

        // Twiddles stage by stage: for butterflies of half-size h, entries h − 1 .. 2h − 2.
        cos = new float[Math.Max(1, n - 1)];
        sin = new float[Math.Max(1, n - 1)];
        for (var h = 1; h < n; h <<= 1)
        {
            for (var k = 0; k < h; k++)
            {
                cos[h - 1 + k] = (float)Math.Cos(-Math.PI * k / h);
                sin[h - 1 + k] = (float)Math.Sin(-Math.PI * k / h);
            }
        }

        splitCos = new float[n + 1];
        splitSin = new float[n + 1];
        for (var k = 0; k <= n; k++)
        {
            splitCos[k] = (float)Math.Cos(-Math.PI * k / n);
            splitSin[k] = (float)Math.Sin(-Math.PI * k / n);
        }

        re = new float[n];
        im = new float[n];
        magnitudes = new float[n + 1];
    }

    /// <summary>
    /// In-place iterative radix-2 complex FFT of bit-reversed input; stages of 8 butterflies or
    /// more run 8 at a time on 256-bit vectors where the processor has them.
    /// </summary>
    private void Transform(int n)
    {
        fixed (float* pr = re, pi = im, pc = cos, ps = sin)
        {
            for (var half = 1; half < n; half <<= 1)
            {
                var wc = pc + half - 1;
                var ws = ps + half - 1;
                var vector = Vector256.IsHardwareAccelerated && half >= Vector256<float>.Count;
                for (var start = 0; start < n; start += 2 * half)
                {
                    var ar = pr + start;
                    var ai = pi + start;
                    var br = ar + half;
                    var bi = ai + half;
                    var k = 0;
                    if (vector)
                    {
                        for (; k < half; k += Vector256<float>.Count)
                        {
                            var wr = Vector256.Load(wc + k);
                            var wi = Vector256.Load(ws + k);
                            var xr = Vector256.Load(br + k);
                            var xi = Vector256.Load(bi + k);
                            var yr = Vector256.Load(ar + k);
                            var yi = Vector256.Load(ai + k);
                            var tr = (xr * wr) - (xi * wi);
                            var ti = (xr * wi) + (xi * wr);
                            (yr - tr).Store(br + k);
                            (yi - ti).Store(bi + k);
                            (yr + tr).Store(ar + k);
                            (yi + ti).Store(ai + k);
                        }

                        continue;
                    }

                    for (; k < half; k++)
                    {
                        var wr = wc[k];
                        var wi = ws[k];
                        var tr = (br[k] * wr) - (bi[k] * wi);
                        var ti = (br[k] * wi) + (bi[k] * wr);
                        br[k] = ar[k] - tr;
                        bi[k] = ai[k] - ti;
                        ar[k] += tr;
                        ai[k] += ti;
                    }
                }
            }
        }
    }

    /// <summary>Turns the packed n-point transform into the 2n-point real spectrum's magnitudes 0..n.</summary>
    private void Split(int n, float scale)
    {
        fixed (float* pr = re, pi = im, pc = splitCos, ps = splitSin, pm = magnitudes)
        {
            for (var k = 0; k <= n; k++)
            {
                var k1 = k == n ? 0 : k;
                var k2 = k == 0 ? 0 : n - k;
                var zr = pr[k1];
                var zi = pi[k1];
                var cr = pr[k2];
                var ci = -pi[k2];
                var er = 0.5f * (zr + cr);
                var ei = 0.5f * (zi + ci);
                var or = 0.5f * (zi - ci);
                var oi = -0.5f * (zr - cr);
                var xr = er + ((or * pc[k]) - (oi * ps[k]));
                var xi = ei + ((or * ps[k]) + (oi * pc[k]));
                pm[k] = MathF.Sqrt((xr * xr) + (xi * xi)) * scale;
            }

            pm[0] *= 0.5f;
            pm[n] *= 0.5f;
        }
    }

    private float[] Window(int length, FFTWindow kind)
    {
        if (windows.TryGetValue((length, kind), out var w))
        {
            return w;
        }

        w = new float[length];
        var last = length - 1.0;
        for (var j = 0; j < length; j++)
        {
            var x = 2 * Math.PI * j / last;
            w[j] = (float)(kind switch
            {
                FFTWindow.Rectangular => 1.0,
                FFTWindow.Triangle => 1.0 - Math.Abs((j - (last / 2)) / (last / 2)),
                FFTWindow.Hamming => 0.54 - (0.46 * Math.Cos(x)),
                FFTWindow.Hanning => 0.5 - (0.5 * Math.Cos(x)),
                FFTWindow.Blackman => 0.42 - (0.5 * Math.Cos(x)) + (0.08 * Math.Cos(2 * x)),
                FFTWindow.BlackmanHarris => 0.35875 - (0.48829 * Math.Cos(x)) + (0.14128 * Math.Cos(2 * x)) - (0.01168 * Math.Cos(3 * x)),
                _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown window"),
            });
        }

        windows[(length, kind)] = w;
        windowSums[(length, kind)] = w.Sum();
        return w;
    }
}
