/*
 * Checks the game's built sound font as data and by ear: its presets, the level of each program
 * and drum, its sample loops and the repeatability of its build. The level tests go through Play,
 * which renders notes on a new MeltySynth synthesizer and returns peak and RMS. They gather all
 * failures before asserting, so one run names every bad program or key.
 */
using MeltySynth;
using TriFret.Platform.Audio.Synth;
using Xunit.Abstractions;

namespace TriFret.Platform.Tests.Audio.Synth;

public class GameSoundFontTests(ITestOutputHelper output)
{
    private const int Rate = 48000;

    [Fact]
    public void TheFontLoadsWithEveryGeneralMidiProgramAndADrumKit()
    {
        var font = SynthFixtures.GameFont;
        Assert.Equal(GameSoundFont.Title, font.Info.BankName);
        // Comparing the sorted list with 0 to 127 rules out gaps and duplicates alike. Bank 128 is
        // where SoundFont files keep percussion.
        Assert.Equal(Enumerable.Range(0, 128), font.Presets.Where(p => p.BankNumber == 0).Select(p => p.PatchNumber).Order());
        Assert.Contains(font.Presets, p => p.BankNumber == 128 && p.PatchNumber == 0);
        Assert.Equal(128, GameSoundFont.ProgramCount);
    }

    [Fact]
    public void EveryProgramSoundsAcrossTheKeyboardWithoutClipping()
    {
        var quiet = new List<string>();
        var loud = new List<string>();
        var levels = new List<(int Program, int Key, double Peak, double Rms)>();
        for (var program = 0; program < 128; program++)
        {
            // A low, a middle and a high key, two octaves apart, reach different parts of a
            // program's key range.
            foreach (var key in new[] { 36, 60, 84 })
            {
                var (peak, rms) = Play(0, program, [key], 1.0);
                levels.Add((program, key, peak, rms));
                // Levels are for one note at full velocity: RMS under 0.01 counts as silent, and a
                // peak over 0.5 leaves too little headroom for other notes.
                if (rms < 0.01)
                {
                    quiet.Add($"{program}@{key} rms {rms:0.0000}");
                }

                if (peak > 0.5)
                {
                    loud.Add($"{program}@{key} peak {peak:0.00}");
                }
            }
        }

        // Written before the asserts, so the table of levels is there when the test fails.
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
            // Channel 9, counted from zero, is the MIDI percussion channel, where the key picks
            // the drum. A hold of 0.1 s is enough, as Play also measures the second after release.
            var (peak, rms) = Play(9, 0, [key], 0.1);
            output.WriteLine($"drum {key}: {peak:0.00}/{rms:0.000}");
            if (rms < 0.01 || peak > 0.5)
            {
                problems.Add($"{key}: peak {peak:0.000} rms {rms:0.0000}");
            }
        }

        Assert.True(problems.Count == 0, string.Join(", ", problems));
        // 61 keys from 27 on, so 27 to 87, in rising order.
        Assert.Equal(Enumerable.Range(27, 61), GameSoundFont.DrumKeys);
    }

    /// <summary>
    /// A loop jumps from the sample before EndLoop back to StartLoop, and a jump larger than the
    /// wave's own steps is heard as a click. The largest step inside the loop is therefore the
    /// limit, with 2 units of tolerance: for a largest step of 300, a join of 302 passes and 303
    /// fails. Samples without a loop are skipped.
    /// </summary>
    [Fact]
    public void EveryLoopJoinsWithoutAStepLargerThanTheWaveMakesItself()
    {
        var font = SynthFixtures.GameFont;
        var data = font.WaveData;
        var bad = new List<string>();
        foreach (var s in font.SampleHeaders.Where(s => s.EndLoop > s.StartLoop))
        {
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
        }

        Assert.True(bad.Count == 0, string.Join(", ", bad));
    }

    [Fact]
    public void TheFontIsTheSameEveryTimeItIsBuilt()
    {
        // Compared byte for byte, so a timestamp, an unseeded random number or an unstable order
        // in the build would fail here.
        Assert.Equal(SynthFixtures.GameFontBytes, GameSoundFont.Build());
        output.WriteLine($"{SynthFixtures.GameFontBytes.Length / 1e6:0.0} MB, {SynthFixtures.GameFont.Instruments.Count} instruments, {SynthFixtures.GameFont.SampleHeaders.Count} samples");
    }

    /// <summary>Peak and RMS of notes held for <paramref name="seconds"/> at full velocity, then released.</summary>
    private static (double Peak, double Rms) Play(int channel, int program, int[] keys, double seconds)
    {
        // A new synthesizer for each call keeps earlier notes from ringing into the measurement,
        // and with reverb and chorus off only the instrument itself is measured.
        var synth = new Synthesizer(SynthFixtures.GameFont, new SynthesizerSettings(Rate) { EnableReverbAndChorus = false });
        synth.ProcessMidiMessage(channel, 0xC0, program, 0);
        foreach (var k in keys)
        {
            synth.NoteOn(channel, k, 127);
        }

        // One second beyond the hold leaves room for the release.
        var held = (int)(seconds * Rate);
        var left = new float[held + Rate];
        var right = new float[held + Rate];
        // The held part has to be rendered before NoteOff is sent, since the synthesizer applies a
        // message to whatever it renders next.
        synth.Render(left.AsSpan(0, held), right.AsSpan(0, held));
        foreach (var k in keys)
        {
            synth.NoteOff(channel, k);
        }

        synth.Render(left.AsSpan(held), right.AsSpan(held));
        // The level of the loudest 50 ms, so short sounds count as much as long ones.
        double peak = 0, loudest = 0;
        const int window = Rate / 20;
        // Windows of 2400 frames do not overlap, and a shorter rest at the end would be skipped;
        // holds of 1.0 s and 0.1 s give 40 and 22 whole windows.
        for (var start = 0; start + window <= left.Length; start += window)
        {
            double sum = 0;
            for (var i = start; i < start + window; i++)
            {
                peak = Math.Max(peak, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
                sum += (left[i] * left[i]) + (right[i] * right[i]);
            }

            // The sum covers both channels, hence the division by twice the window length.
            loudest = Math.Max(loudest, Math.Sqrt(sum / (2.0 * window)));
        }

        return (peak, loudest);
    }
}
