/*
 * Checks the spectra read from a voice and from the listener: where a tone peaks, how high it
 * reads and which requests are refused. Most tests play a sine on a manual audio system, mix
 * enough frames to fill the analysis, then compare the peak bin with one computed from the
 * frequency. One test feeds SpectrumAnalyzer directly, so that its scaling can be checked against
 * an exact figure.
 */
using TriFret.Platform.Audio;

namespace TriFret.Platform.Tests.Audio;

public class SpectrumTests
{
    public static TheoryData<FFTWindow, int> WindowsAndSizes()
    {
        var data = new TheoryData<FFTWindow, int>();
        foreach (var window in Enum.GetValues<FFTWindow>())
        {
            data.Add(window, 2048);
            data.Add(window, 256);
        }

        return data;
    }

    /// <summary>
    /// The expected bin is 85 for 2048 bins (85.29 rounded) and 11 for 256 (10.63 rounded).
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowsAndSizes))]
    public void OneKilohertzPeaksAtItsBinForSourceAndListener(FFTWindow window, int n)
    {
        // Bin i stands for i × 24000 / (n − 1): 1 kHz is bin round(1000 × (n − 1) / 24000).
        var expected = (int)Math.Round(1000.0 * (n - 1) / 24000);
        var audio = AudioSystem.CreateManual(48000);
        var voice = audio.CreateVoice();
        voice.Clip = AudioTestClips.Sine(1000, 48000);
        voice.Loop = true;
        voice.Play();
        // An analysis takes two samples for each bin, 4096 at the largest size here, so 9000
        // frames fill it with tone alone.
        audio.AdvanceFrames(9000);

        var bins = new float[n];
        voice.GetSpectrumData(bins, 0, window);
        Assert.Equal(expected, AudioTestClips.PeakBin(bins));
        // The tone falls between two bins, so its peak reads lower by an amount that depends on
        // the window; hence a range and not one value.
        Assert.InRange(bins[expected], 0.25f, 0.55f);
        Assert.All(bins, b => Assert.True(b >= 0));

        audio.GetListenerSpectrum(bins, 0, window);
        Assert.Equal(expected, AudioTestClips.PeakBin(bins));
    }

    [Fact]
    public void ToneOnABinCentreReadsItsAmplitude()
    {
        // 64 bins from 128 samples: FFT bin 8 of the analysis is 8 × 48000/128 = 3000 Hz.
        var analyzer = new SpectrumAnalyzer();
        var samples = new float[128];
        for (var i = 0; i < samples.Length; i++)
        {
            // Eight whole cycles fit the 128 samples, so without a window function the tone stays
            // in one FFT bin.
            samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 8 * i / 128);
        }

        var bins = new float[64];
        analyzer.Analyze(samples, bins, FFTWindow.Rectangular);
        // Output bin 8 is FFT bin 8 × 64/63 = 8.13, between the peak and a zero.
        Assert.Equal(0.5f * (1 - (8 / 63f)), bins[8], 3);
        // Position 40 × 64/63 = 40.63 lies between two empty FFT bins, so nothing of the tone may
        // leak there.
        Assert.Equal(0f, bins[40], 3);
    }

    [Fact]
    public void StoppedOrMutedSourceGivesZerosAndBadSizesAreRefused()
    {
        var audio = AudioSystem.CreateManual(48000);
        var voice = audio.CreateVoice();
        voice.Clip = AudioTestClips.Sine(1000, 48000);
        var bins = new float[512];
        // The voice has not been played yet, so there is nothing to analyse and the bins come back
        // zero.
        voice.GetSpectrumData(bins, 0, FFTWindow.Hamming);
        Assert.All(bins, b => Assert.Equal(0f, b));
        voice.Play();
        voice.Mute = true;
        audio.AdvanceFrames(4800);
        voice.GetSpectrumData(bins, 5, FFTWindow.Hamming);
        Assert.All(bins, b => Assert.Equal(0f, b));

        // 1000 lies between accepted sizes but is no power of two; 32 is a power of two but too
        // small.
        Assert.Throws<ArgumentException>(() => voice.GetSpectrumData(new float[1000], 0, FFTWindow.Hamming));
        Assert.Throws<ArgumentException>(() => audio.GetListenerSpectrum(new float[32], 0, FFTWindow.Hamming));
    }

    [Fact]
    public void SourceSpectrumFollowsPitch()
    {
        // A 1 kHz clip at pitch 2 is heard at 2 kHz.
        var audio = AudioSystem.CreateManual(48000);
        var voice = audio.CreateVoice();
        voice.Clip = AudioTestClips.Sine(1000, 48000);
        voice.Loop = true;
        voice.Pitch = 2;
        voice.Play();
        audio.AdvanceFrames(9000);
        var bins = new float[2048];
        voice.GetSpectrumData(bins, 0, FFTWindow.BlackmanHarris);
        // 2000 × 2047 / 24000 rounds to bin 171; a spectrum taken from the clip without its pitch
        // would peak at 85.
        Assert.Equal((int)Math.Round(2000.0 * 2047 / 24000), AudioTestClips.PeakBin(bins));
    }
}
