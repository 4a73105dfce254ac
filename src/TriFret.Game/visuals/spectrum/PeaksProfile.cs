using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Game.Visuals;

/// <summary>
/// A stored data asset that fixes a spectrum source's analysis settings and can carry a recorded
/// curve of band peaks, so that normalisation starts from known peaks instead of from silence.
/// Shared, not copied, by template copies.
/// </summary>
public sealed class PeaksProfile : ISharedAsset
{
    public const int CurvePoints = 30;

    /// <summary>The lowest peak kept: levels are divided by peaks, and a curve overshoots between sharp points.</summary>
    public const float PeakFloor = 0.001f;

    public FFTWindow fftWindow = FFTWindow.Hamming;
    public int fftSamples = 2048;
    public AmplitudeMode amplitudeMode = AmplitudeMode.Linear;
    public float peak;
    public float[] peaks = [];

    /// <summary>The recorded loudness of the whole spectrum (see <see cref="SpectrumSource.loudnessShare"/>); the floor when none was recorded.</summary>
    public float loudness = PeakFloor;
    public int hash;

    public PeaksProfile() => ResetPeaks();

    /// <summary>The stored peaks were recorded under other settings.</summary>
    public bool isDirty => hash != GetHashCode();

    public void SetPeaks(float[] bandPeaks, float overallPeak, float loudnessPeak = 0f)
    {
        loudness = Floored(loudnessPeak);
        var curve = new float[CurvePoints];
        for (var i = 0; i < CurvePoints; i++)
        {
            curve[i] = Floored(Spline.Tween(i / (float)(CurvePoints - 1), bandPeaks, false, InterpolationMode.Curve));
        }

        peaks = curve;
        peak = Floored(overallPeak);
        hash = GetHashCode();
    }

    public void GetPeaks(float[] bandPeaks, ref float overallPeak)
    {
        ArgumentNullException.ThrowIfNull(bandPeaks);
        if (bandPeaks.Length > 1)
        {
            for (var i = 0; i < bandPeaks.Length; i++)
            {
                bandPeaks[i] = Floored(Spline.Tween(i / (float)(bandPeaks.Length - 1), peaks, false, InterpolationMode.Curve));
            }
        }

        overallPeak = Floored(peak);
    }

    public void ResetPeaks()
    {
        peaks = new float[CurvePoints];
        Array.Fill(peaks, PeakFloor);
        peak = PeakFloor;
        loudness = PeakFloor;
        hash = 0;
    }

    private static float Floored(float value) => float.IsFinite(value) ? MathF.Max(value, PeakFloor) : PeakFloor;

    /// <summary>The settings fingerprint, in wrapping 32-bit arithmetic.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            return 506447 + (961 * H(fftWindow.ToString())) + (31 * H(fftSamples.ToString(System.Globalization.CultureInfo.InvariantCulture))) + H(amplitudeMode.ToString());
        }
    }

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    private static int H(string s)
    {
        unchecked
        {
            var sum = 0;
            foreach (var c in s)
            {
                sum += c;
            }

            return s.Length * sum;
        }
    }
}
