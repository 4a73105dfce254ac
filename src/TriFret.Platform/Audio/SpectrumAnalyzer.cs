namespace TriFret.Platform.Audio;

/// <summary>
/// Magnitude spectra of n bins from 2n samples (n a power of two from 64 to 8192), by a real
/// FFT of size 2n done as a complex FFT of size n. Bin i is the magnitude at frequency
/// i × (rate / 2) / (n − 1), read between the two FFT bins around it, so bin 0 is 0 Hz and
/// bin n − 1 is half the rate. Magnitudes are amplitudes: a sine of amplitude a centred on a
/// bin reads about a with any window. Tables are built once per size and window; after that a
/// call allocates nothing. Not thread-safe: one analyzer per thread.
/// </summary>
public sealed class SpectrumAnalyzer
{
    public const int MinBins = 64;
    public const int MaxBins = 8192;

    private readonly Dictionary<(int, FFTWindow), float[]> windows = [];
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
        var scale = 0f;
        foreach (var c in w)
        {
            scale += c;
        }

        scale = 2f / scale;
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

        cos = new float[n / 2];
        sin = new float[n / 2];
        for (var i = 0; i < n / 2; i++)
        {
            cos[i] = (float)Math.Cos(-2 * Math.PI * i / n);
            sin[i] = (float)Math.Sin(-2 * Math.PI * i / n);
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

    /// <summary>In-place iterative radix-2 complex FFT of bit-reversed input.</summary>
    private void Transform(int n)
    {
        for (var half = 1; half < n; half <<= 1)
        {
            var stride = n / (2 * half);
            for (var start = 0; start < n; start += 2 * half)
            {
                for (var k = 0; k < half; k++)
                {
                    var wr = cos[k * stride];
                    var wi = sin[k * stride];
                    var a = start + k;
                    var b = a + half;
                    var tr = (re[b] * wr) - (im[b] * wi);
                    var ti = (re[b] * wi) + (im[b] * wr);
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
    }

    /// <summary>Turns the packed n-point transform into the 2n-point real spectrum's magnitudes 0..n.</summary>
    private void Split(int n, float scale)
    {
        for (var k = 0; k <= n; k++)
        {
            var k1 = k % n;
            var k2 = (n - k) % n;
            var zr = re[k1];
            var zi = im[k1];
            var cr = re[k2];
            var ci = -im[k2];
            var er = 0.5f * (zr + cr);
            var ei = 0.5f * (zi + ci);
            var or = 0.5f * (zi - ci);
            var oi = -0.5f * (zr - cr);
            var xr = er + ((or * splitCos[k]) - (oi * splitSin[k]));
            var xi = ei + ((or * splitSin[k]) + (oi * splitCos[k]));
            var m = MathF.Sqrt((xr * xr) + (xi * xi)) * scale;
            magnitudes[k] = k == 0 || k == n ? m * 0.5f : m;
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
        return w;
    }
}
