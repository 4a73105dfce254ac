using System.Numerics;

namespace TriFret.Platform.Audio;

/// <summary>
/// An in-place radix-2 FFT in double precision, for measuring tools (the levels report, the
/// SoundFont measures). The game's per-frame spectra use <see cref="SpectrumAnalyzer"/>, which is
/// single precision and allocates nothing.
/// </summary>
public static class ComplexFft
{
    /// <summary>Transforms <paramref name="a"/> (a power-of-two length) in place.</summary>
    public static void Transform(Complex[] a)
    {
        ArgumentNullException.ThrowIfNull(a);
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }

        for (var len = 2; len <= n; len <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -Math.Tau / len);
            for (var i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var even = a[i + k];
                    var odd = a[i + k + (len / 2)] * w;
                    a[i + k] = even + odd;
                    a[i + k + (len / 2)] = even - odd;
                    w *= step;
                }
            }
        }
    }
}
