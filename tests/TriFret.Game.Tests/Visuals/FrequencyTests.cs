/*
 * Checks the arithmetic in Frequency: positions on the base range, spectrum bins, decibels, band
 * tables, range presets, position transforms and octave ratios. A position is linear in pitch, so
 * equal steps are equal musical intervals. Several conversions depend on the base set by
 * SetBaseFrequency, so tests that rely on it set it themselves first. The remaining tests pass
 * their range or rate as arguments.
 */
using TriFret.Game.Visuals;

namespace TriFret.Game.Tests.Visuals;

/// <summary>
/// SetBaseFrequency changes state for the whole process, so this class shares the collection that
/// runs without parallel tests.
/// </summary>
[Collection(FrequencyBaseCollection.Name)]
public class FrequencyTests
{
    /// <summary>
    /// The MIDI base covers notes 0 to 127, the audio base the 120 semitones from note 15 to note
    /// 135. The way back is compared with a relative tolerance, because an error in position grows
    /// with the frequency.
    /// </summary>
    [Theory]
    // base, f → linearized
    [InlineData(FrequencyBase.Midi, 440f, 69f / 127)]
    [InlineData(FrequencyBase.Midi, 8.175798f, 0f)]
    [InlineData(FrequencyBase.Midi, 12543.86f, 1f)]
    [InlineData(FrequencyBase.Audio, 19.44544f, 0f)]
    [InlineData(FrequencyBase.Audio, 19912.13f, 1f)]
    // Under the audio base a position × 120 is semitones above note 15: A440 (note 69) is 54 up.
    [InlineData(FrequencyBase.Audio, 440f, 54f / 120)]
    public void LinearizesOverTheBaseRangeAndBack(FrequencyBase mode, float f, float expected)
    {
        Frequency.SetBaseFrequency(mode);
        var x = Frequency.LinearizeFrequency(f);
        Assert.Equal(expected, x, 4);
        Assert.Equal(f, Frequency.UnlinearizeFrequency(x), f * 1e-4f);
    }

    [Fact]
    public void ConversionsClampOnlyWhereTheyShould()
    {
        Frequency.SetBaseFrequency(FrequencyBase.Audio);
        // 20 Hz lies slightly above the base's lower end of 19.445 Hz: log2(20 / 19.445) / 10 ≈
        // 0.00406. At the other end 20000 Hz lies above 19912 Hz and would give 1.0006, so
        // remapping clamps it to 1.
        Assert.Equal(0.00406f, Frequency.RemapLinearFrequency(0, 20, 20000), 4);
        Assert.Equal(1f, Frequency.RemapLinearFrequency(1, 20, 20000));
        Assert.Equal(20000f, Frequency.UnlinearizeFrequency(1.5f, 20, 20000), 1);
        Assert.Equal(20f, Frequency.UnlinearizeFrequency(-1f, 20, 20000), 3);
        Assert.True(Frequency.LinearizeFrequency(40000, 20, 20000) > 1f, "linearizing is not clamped");
        Assert.Equal(0, Frequency.FrequencyToArrayIndex(20, 100, 20, 20000));
        // The top of the range must give the last valid index, 99, not the length.
        Assert.Equal(99, Frequency.FrequencyToArrayIndex(20000, 100, 20, 20000));
    }

    /// <summary>
    /// The n bins span 0 to half the sample rate, with the last bin exactly on the upper end, so
    /// the divisor is n - 1: 20000 / 24000 × 2047 = 1705.8, which falls to 1705. Frequencies past
    /// the end stay in the last bin.
    /// </summary>
    [Theory]
    [InlineData(20000f, 2048, 48000f, 1705)]
    [InlineData(20f, 2048, 48000f, 1)]
    [InlineData(30000f, 2048, 48000f, 2047)]
    [InlineData(0f, 2048, 48000f, 0)]
    [InlineData(6000f, 2048, 44100f, 557)]
    public void FrequenciesFallIntoSpectrumBins(float f, int n, float rate, int bin)
    {
        Assert.Equal(bin, Frequency.FrequencyToSpectrumIndex(f, n, rate));
        // The last bin is left out because it also collects clamped input and has no upper
        // neighbour.
        if (bin < n - 1)
        {
            Assert.True(Frequency.SpectrumIndexToFrequency(bin, n, rate) <= f + 1e-3f && Frequency.SpectrumIndexToFrequency(bin + 1, n, rate) > f);
        }
    }

    /// <summary>
    /// The result is (dB + 40) / 160, so it reaches only 0.25 at full level: 0.1 is -20 dB, and 20
    /// / 160 = 0.125. Quieter than -40 dB gives 0, including an input of 0 with its infinite
    /// logarithm, and louder than 0 dB is capped.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(0.1f, 0.125f)]
    [InlineData(0.01f, 0f)]
    [InlineData(0.001f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 0.25f)]
    public void VelocityDecibelsRunFromMinus40To0Decibels(float x, float expected)
    {
        Assert.Equal(expected, Frequency.LinearToVelicityDecibel01(x), 5);
        if (x > 0.0001f && x <= 1f)
        {
            Assert.Equal(x, Frequency.DecibelToLinear(Frequency.LinearToDecibel(x)), 5);
        }
    }

    /// <summary>
    /// The count is of edges, so n edges bound n - 1 bands, and the outer two are 20 and 20000 Hz
    /// in each table. A440 has 120 inner edges, from note 16 at 20.6 Hz to note 135 at 19912 Hz.
    /// </summary>
    [Theory]
    [InlineData(BandOption.FullRange, 2, 20f, 20000f)]
    [InlineData(BandOption.StandardRanges, 8, 60f, 6000f)]
    [InlineData(BandOption.OneOctave, 11, 39.37f, 10079.4f)]
    [InlineData(BandOption.OneHalfOctave, 21, 27.84f, 14254.4f)]
    [InlineData(BandOption.OneThirdOctave, 31, 24.80f, 16000f)]
    [InlineData(BandOption.OneSixthOctave, 61, 22.10f, 17959.4f)]
    [InlineData(BandOption.OneTwelvethOctave, 121, 20.86f, 19027.4f)]
    [InlineData(BandOption.A440, 122, 20.6017f, 19912.1f)]
    public void BandTablesRiseFrom20To20000Hz(BandOption option, int edges, float firstInner, float lastInner)
    {
        var bands = Frequency.GetBands(option);
        Assert.Equal(edges, Frequency.GetBandCount(option));
        Assert.Equal(edges, bands.Length);
        Assert.Equal(20f, bands[0]);
        Assert.Equal(20000f, bands[^1]);
        // The full range has only its two outer edges, so there are no inner ones to compare.
        if (edges > 2)
        {
            // The quoted edges are rounded to two decimals.
            Assert.Equal(firstInner, bands[1], firstInner * 5e-4f);
            Assert.Equal(lastInner, bands[^2], lastInner * 5e-4f);
        }

        for (var i = 1; i < bands.Length; i++)
        {
            Assert.True(bands[i] > bands[i - 1], $"edge {i} does not rise");
        }
    }

    /// <summary>
    /// The preset is an int because the mode decides which enum it belongs to. Keyboard presets are
    /// the pitches of the first and last key: 25 keys run from note 48 to note 72. Custom yields
    /// zeros for both ends.
    /// </summary>
    [Theory]
    [InlineData(FrequencyBase.Midi, (int)MidiRangeOption.Key88, 27.5f, 4186.009f)]
    [InlineData(FrequencyBase.Midi, (int)MidiRangeOption.Key25, 130.8128f, 523.2511f)]
    [InlineData(FrequencyBase.Midi, (int)MidiRangeOption.Key128, 8.175798f, 12543.86f)]
    [InlineData(FrequencyBase.Audio, (int)FrequencyRangeOption.Bass, 60f, 250f)]
    [InlineData(FrequencyBase.Audio, (int)FrequencyRangeOption.Brilliance, 6000f, 20000f)]
    [InlineData(FrequencyBase.Audio, (int)FrequencyRangeOption.Custom, 0f, 0f)]
    public void RangePresetsArePitchesOfTheirKeyboardOrBand(FrequencyBase mode, int preset, float lower, float upper)
    {
        Frequency.GetRangePreset(out var lo, out var hi, preset, mode);
        Assert.Equal((lower, upper), (lo, hi));
        if (mode == FrequencyBase.Midi && preset == (int)MidiRangeOption.Key88)
        {
            // The keyboard's ends are MIDI notes 21 and 108 on the MIDI base range.
            Frequency.SetBaseFrequency(FrequencyBase.Midi);
            Assert.Equal(21f / 127, Frequency.LinearizeFrequency(lo), 4);
            Assert.Equal(108f / 127, Frequency.LinearizeFrequency(hi), 4);
        }
    }

    /// <summary>
    /// The position is multiplied by repeat and its fraction kept, so 1 wraps to 0. Alternate runs
    /// the odd passes backwards: 0.75 × 2 = 1.5 mirrors to 0.5. Clamp leaves repeat and alternate
    /// out, so the sixth row is just 1 - 0.2.
    /// </summary>
    [Theory]
    // repeat, clamp, alternate, reverse, x → expected
    [InlineData(1f, false, false, false, 1f, 0f)]
    [InlineData(1f, false, false, false, 0.5f, 0.5f)]
    [InlineData(2f, false, true, false, 0.25f, 0.5f)]
    [InlineData(2f, false, true, false, 0.75f, 0.5f)]
    [InlineData(2f, false, false, false, 0.75f, 0.5f)]
    [InlineData(5f, true, false, true, 0.2f, 0.8f)]
    [InlineData(1f, true, true, false, 0.3f, 0.3f)]
    public void TransformsRepeatMirrorAndReversePositions(float repeat, bool clamp, bool alternate, bool reverse, float x, float expected)
    {
        // flipLevel is set throughout to show that it does not affect the position.
        var t = new FrequencyTransform(repeat, clamp, alternate, reverse, flipLevel: true);
        Assert.Equal(expected, Frequency.TransformLinearFrequency(x, t), 5);
    }

    /// <summary>
    /// An Octaves value is a frequency ratio applied on both sides of the centre. For One, 1000 Hz
    /// reaches up to 2000 and down to 500, a width of 1500. The centre is the geometric mean:
    /// √(2000 × 500) = 1000.
    /// </summary>
    [Fact]
    public void BandArithmeticUsesOctaveRatios()
    {
        Assert.Equal(1f, Frequency.OctavesFromFrequencyBand(500, 1000), 5);
        Assert.Equal(1000f, Frequency.CenterFrequency(2000, 500), 3);
        Assert.Equal(1000f * Octaves.OneThird, Frequency.UpperFrequency(1000, Octaves.OneThird));
        Assert.Equal(2000f - 500f, Frequency.BandWidth(1000, Octaves.One), 3);
        Assert.Equal(0.5f, Frequency.FrequencyToTime(2));
        // An angular frequency of 2π radians per second is one cycle per second.
        Assert.Equal(1f, Frequency.FrequencyFromAngle(6.2831855f), 6);
    }
}
