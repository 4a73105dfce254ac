/*
 * Checks the game's SoundFont in two ways: by reading its tables, and by rendering notes at 48 kHz
 * through MeltySynth and measuring them. The table tests look at presets, filter cut-offs and loop
 * points. The rendering tests go through Play for peak and RMS, or through Pitch for the sounding
 * frequency. Each rendered case makes its own Synthesizer over the shared fixture font, so no
 * voice or channel state passes from one case to the next. The sweeps gather offenders in a list
 * and assert after the loop, so a failure names them together.
 */
using MeltySynth;
using TriFret.Platform.Audio.Synth;
using Xunit.Abstractions;

namespace TriFret.Platform.Tests.Audio.Synth;

public class GameSoundFontTests(ITestOutputHelper output)
{
    private const int Rate = 48000;

    // Some sounds sit far under the rest by design (hats 17 dB under the kick, a harp's top octave):
    // what matters here is that nothing is silent.
    private const double Audible = 0.003;

    [Fact]
    public void TheFontLoadsWithEveryGeneralMidiProgramAndADrumKit()
    {
        var font = SynthFixtures.GameFont;
        Assert.Equal(GameSoundFont.Title, font.Info.BankName);
        // Sorted but not made distinct, so a program present twice in bank 0 fails just as a
        // missing one does.
        Assert.Equal(Enumerable.Range(0, 128), font.Presets.Where(p => p.BankNumber == 0).Select(p => p.PatchNumber).Order());
        Assert.Contains(font.Presets, p => p.BankNumber == 128 && p.PatchNumber == 0);
        Assert.Equal(128, GameSoundFont.ProgramCount);
    }

    [Fact]
    public void AZoneWithoutALowPassNamesACutOffTheSynthesizerDoesNotFilter()
    {
        // Left at the format's default (19.9 kHz) every voice runs the synthesizer's filter, which
        // costs more than the rest of the voice's work and takes off only what lies above 16 kHz.
        var filtered = SynthFixtures.GameFont.Instruments
            .SelectMany(i => i.Regions.Select(r => (i.Name, Hz: r.InitialFilterCutoffFrequency)))
            .Where(r => r.Hz >= Fit.OpenHz && r.Hz < 0.5 * Rate)
            .Select(r => $"{r.Name} {r.Hz:0} Hz").Distinct().ToList();
        // A cut-off below Fit.OpenHz counts as a real low-pass, and one at 24000 Hz (half the
        // rate) or above is accepted too. Only values in between are listed.
        Assert.True(filtered.Count == 0, "filtered near the top: " + string.Join(", ", filtered));
    }

    [Fact]
    public void EveryProgramSoundsAcrossTheKeyboardWithoutClipping()
    {
        var quiet = new List<string>();
        var loud = new List<string>();
        var levels = new List<(int Program, int Key, double Peak, double Rms)>();
        for (var program = 0; program < 128; program++)
        {
            foreach (var key in new[] { 36, 60, 84 })
            {
                var (peak, rms) = Play(0, program, [key], 1.0);
                levels.Add((program, key, peak, rms));
                if (rms < Audible)
                {
                    quiet.Add($"{program}@{key} rms {rms:0.0000}");
                }

                // The limit is half of full scale for a single note at velocity 127, taken on the
                // louder channel.
                if (peak > 0.5)
                {
                    loud.Add($"{program}@{key} peak {peak:0.00}");
                }
            }
        }

        // Written before the asserts, so the table of levels is there when one of them fails.
        foreach (var p in levels.GroupBy(l => l.Program))
        {
            output.WriteLine($"{p.Key,3}: " + string.Join("  ", p.Select(l => $"{l.Key}: {l.Peak:0.00}/{l.Rms:0.000}")));
        }

        Assert.True(quiet.Count == 0, "silent: " + string.Join(", ", quiet));
        Assert.True(loud.Count == 0, "too loud: " + string.Join(", ", loud));
    }

    [Fact]
    public void EveryDrumNoteSoundsWithoutClipping()
    {
        var problems = new List<string>();
        foreach (var key in GameSoundFont.DrumKeys)
        {
            // Channel 9, counted from zero, is the percussion channel, where program 0 selects the
            // kit in bank 128.
            var (peak, rms) = Play(9, 0, [key], 0.1);
            output.WriteLine($"drum {key}: {peak:0.00}/{rms:0.000}");
            if (rms < Audible || peak > 0.5)
            {
                problems.Add($"{key}: peak {peak:0.000} rms {rms:0.0000}");
            }
        }

        Assert.True(problems.Count == 0, string.Join(", ", problems));
        // 61 keys from 27 up to 87, and the sequence must be in ascending order.
        Assert.Equal(Enumerable.Range(27, 61), GameSoundFont.DrumKeys);
    }

    [Fact]
    public void EveryLoopJoinsWithoutAStepLargerThanTheWaveMakesItself()
    {
        var font = SynthFixtures.GameFont;
        var data = font.WaveData;
        var bad = new List<string>();
        // The drums play once through; every other sample loops.
        var drums = font.Instruments.Single(i => i.Name == "Standard Kit").Regions.Select(r => r.Sample).ToHashSet();
        foreach (var s in font.SampleHeaders.Where(s => !drums.Contains(s)))
        {
            // The largest step between neighbours inside the loop sets the scale for the join.
            // EndLoop is exclusive: after sample EndLoop - 1 comes StartLoop. With a largest step
            // of 300, a join of 302 passes and 303 fails.
            var largest = 0;
            for (var i = s.StartLoop + 1; i < s.EndLoop; i++)
            {
                largest = Math.Max(largest, Math.Abs(data[i] - data[i - 1]));
            }

            var join = Math.Abs(data[s.StartLoop] - data[s.EndLoop - 1]);
            if (join > largest + 2)
            {
                bad.Add($"{s.Name}: {join} > {largest}");
            }

            // Eight points past the loop repeat its start, for the synthesizer's interpolation.
            if (s.End < s.EndLoop + 8 || !data.Slice(s.EndLoop, 8).SequenceEqual(data.Slice(s.StartLoop, 8)))
            {
                bad.Add($"{s.Name}: no copy of the loop start past its end");
            }
        }

        Assert.True(bad.Count == 0, string.Join(", ", bad));
    }

    /// <summary>Instruments that play together must agree on pitch: each sounds the key it is played at.</summary>
    [Theory]
    [InlineData(0, 45)] // piano
    [InlineData(0, 69)]
    [InlineData(0, 90)]
    [InlineData(16, 57)] // organ
    [InlineData(24, 64)] // nylon guitar
    [InlineData(33, 33)] // finger bass
    [InlineData(38, 40)] // synth bass
    [InlineData(48, 60)] // strings
    [InlineData(56, 67)] // trumpet
    [InlineData(65, 61)] // sax
    [InlineData(73, 79)] // flute
    [InlineData(80, 72)] // square lead
    [InlineData(81, 66)] // saw lead
    [InlineData(89, 52)] // warm pad
    public void EachInstrumentSoundsTheKeyItIsPlayedAt(int program, int key)
    {
        // Chorus is off because its moving delay would blur the pitch being measured.
        var synth = new Synthesizer(SynthFixtures.GameFont, new SynthesizerSettings(Rate) { EnableReverbAndChorus = false });
        // 0xC0 is a program change; it must come before NoteOn, since a note takes its instrument
        // when it starts.
        synth.ProcessMidiMessage(0, 0xC0, program, 0);
        synth.NoteOn(0, key, 100);
        var left = new float[Rate];
        var right = new float[Rate];
        synth.Render(left, right);
        // A quarter second starting half a second in (frames 24000 to 35999), past the attack,
        // with both channels summed.
        var mono = Enumerable.Range(Rate / 2, Rate / 4).Select(i => (double)left[i] + right[i]).ToArray();

        var hz = Pitch(mono, 440 * Math.Pow(2, (key - 69) / 12.0));
        var cents = 1200 * Math.Log2(hz / (440 * Math.Pow(2, (key - 69) / 12.0)));
        // 8 cents is about 0.46 %, or 2 Hz at 440 Hz.
        Assert.True(Math.Abs(cents) < 8, $"program {program} key {key}: {hz:0.00} Hz, {cents:+0.0;-0.0} cents");
    }

    [Fact]
    public void TheFontIsTheSameEveryTimeItIsBuilt()
    {
        // Arrays are compared by content, so anything random or time-dependent in Build would fail
        // here.
        Assert.Equal(SynthFixtures.GameFontBytes, GameSoundFont.Build());
        output.WriteLine($"{SynthFixtures.GameFontBytes.Length / 1e6:0.0} MB, {SynthFixtures.GameFont.Instruments.Count} instruments, {SynthFixtures.GameFont.SampleHeaders.Count} samples");
    }

    // The period near the expected one with the strongest autocorrelation, refined between lags.
    private static double Pitch(double[] x, double expectedHz)
    {
        double Correlation(int lag)
        {
            double sum = 0;
            for (var i = 0; i + lag < x.Length; i++)
            {
                sum += x[i] * x[i + lag];
            }

            return sum;
        }

        var expected = Rate / expectedHz;
        // About a semitone either way, which keeps out multiples of the period. For 440 Hz the
        // period is 109.09 samples and the lags run from 102 to 117; the octave below, at 218, is
        // never tried.
        var (lo, hi) = ((int)(expected / 1.06), (int)Math.Ceiling(expected * 1.06) + 1);
        var best = lo;
        for (var lag = lo; lag <= hi; lag++)
        {
            if (Correlation(lag) > Correlation(best))
            {
                best = lag;
            }
        }

        var (a, b, c) = (Correlation(best - 1), Correlation(best), Correlation(best + 1));
        // Vertex of the parabola through the three correlations, as an offset from best. With 8,
        // 10 and 9 it is -1 / -6 = 0.17, towards the larger neighbour. Three equal values divide
        // zero by zero, and the whole lag is then used.
        var shift = (a - c) / (2 * (a - (2 * b) + c));
        return Rate / (best + (double.IsFinite(shift) ? shift : 0));
    }

    /// <summary>Peak and RMS of notes held for <paramref name="seconds"/> at full velocity, then released.</summary>
    private static (double Peak, double Rms) Play(int channel, int program, int[] keys, double seconds)
    {
        var synth = new Synthesizer(SynthFixtures.GameFont, new SynthesizerSettings(Rate) { EnableReverbAndChorus = false });
        synth.ProcessMidiMessage(channel, 0xC0, program, 0);
        foreach (var k in keys)
        {
            synth.NoteOn(channel, k, 127);
        }

        // The buffers hold the note plus one second of release, so a clip or late swell after
        // NoteOff is measured too.
        var held = (int)(seconds * Rate);
        var left = new float[held + Rate];
        var right = new float[held + Rate];
        synth.Render(left.AsSpan(0, held), right.AsSpan(0, held));
        foreach (var k in keys)
        {
            synth.NoteOff(channel, k);
        }

        synth.Render(left.AsSpan(held), right.AsSpan(held));
        // The level of the loudest 50 ms, so short sounds count as much as long ones.
        double peak = 0, loudest = 0;
        const int window = Rate / 20;
        // Windows do not overlap, and a remainder shorter than one would be skipped, for the peak
        // as well. The hold times used here leave none: 96000 / 2400 = 40 windows for 1 s, and
        // 52800 / 2400 = 22 for 0.1 s.
        for (var start = 0; start + window <= left.Length; start += window)
        {
            double sum = 0;
            for (var i = start; i < start + window; i++)
            {
                peak = Math.Max(peak, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
                sum += (left[i] * left[i]) + (right[i] * right[i]);
            }

            // The mean is over both channels, so a steady 0.1 on one side alone gives 0.071.
            loudest = Math.Max(loudest, Math.Sqrt(sum / (2.0 * window)));
        }

        return (peak, loudest);
    }
}
