namespace TriFret.Game.Songs.Listen;

/// <summary>
/// Power spectrum of real frames of one power-of-two size: an n/2-point complex FFT and the split
/// that turns it into the n-point real transform. Tables are made once; not thread-safe (one per worker).
/// </summary>
internal sealed class RealFft
{
    private readonly int size;
    private readonly int half;
    private readonly double[] cos;
    private readonly double[] sin;
    private readonly int[] reverse;
    private readonly double[] re;
    private readonly double[] im;

    public RealFft(int size)
    {
        if (size < 4 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "a power of two of at least 4");
        }

        this.size = size;
        half = size / 2;
        cos = new double[half];
        sin = new double[half];
        for (var k = 0; k < half; k++)
        {
            cos[k] = Math.Cos(2 * Math.PI * k / size);
            sin[k] = Math.Sin(2 * Math.PI * k / size);
        }

        reverse = new int[half];
        var bits = 0;
        while ((1 << bits) < half)
        {
            bits++;
        }

        for (var i = 0; i < half; i++)
        {
            var r = 0;
            for (var b = 0; b < bits; b++)
            {
                r |= ((i >> b) & 1) << (bits - 1 - b);
            }

            reverse[i] = r;
        }

        re = new double[half];
        im = new double[half];
    }

    public int Size => size;

    /// <summary>Writes |X[k]|² for k = 0 … n/2 into <paramref name="power"/> (n/2 + 1 values).</summary>
    public void Power(ReadOnlySpan<float> frame, Span<float> power)
    {
        // Even samples as the real part, odd as the imaginary part, in bit-reversed order.
        for (var i = 0; i < half; i++)
        {
            var j = reverse[i];
            re[j] = frame[2 * i];
            im[j] = frame[(2 * i) + 1];
        }

        for (var length = 2; length <= half; length <<= 1)
        {
            var step = size / length;
            var h = length / 2;
            for (var start = 0; start < half; start += length)
            {
                for (var k = 0; k < h; k++)
                {
                    var wr = cos[k * step];
                    var wi = -sin[k * step];
                    var a = start + k;
                    var b = a + h;
                    var tr = (re[b] * wr) - (im[b] * wi);
                    var ti = (re[b] * wi) + (im[b] * wr);
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }

        // Split: X[k] = (Z[k] + conj Z[n/2-k]) / 2 - i e^{-2πik/n} (Z[k] - conj Z[n/2-k]) / 2.
        power[0] = (float)((re[0] + im[0]) * (re[0] + im[0]));
        power[half] = (float)((re[0] - im[0]) * (re[0] - im[0]));
        for (var k = 1; k < half; k++)
        {
            var zr = re[k];
            var zi = im[k];
            var cr = re[half - k];
            var ci = -im[half - k];
            var er = (zr + cr) / 2;
            var ei = (zi + ci) / 2;
            var orr = (zr - cr) / 2;
            var oi = (zi - ci) / 2;

            // -i · w · o with w = e^{-2πik/n}
            var wr = cos[k];
            var wi = -sin[k];
            var pr = (wr * orr) - (wi * oi);
            var pi = (wr * oi) + (wi * orr);
            var xr = er + pi;
            var xi = ei - pr;
            power[k] = (float)((xr * xr) + (xi * xi));
        }
    }
}
