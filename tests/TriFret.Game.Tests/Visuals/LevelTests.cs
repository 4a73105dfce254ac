/*
 * Checks how a Level turns the value read by its SpectrumFilter into a falling level, a gate and
 * one-frame beats, and how the filter multiplies source, equaliser and gain. The frame tests write
 * the source's single level through VisualsRig.Frame, which then computes the Level by hand, so
 * each call is one 1/60 s step. State carries over between frames, which makes their order part of
 * each test.
 */
using TriFret.Game.Chart;
using TriFret.Game.Visuals;
using TriFret.Platform;

namespace TriFret.Game.Tests.Visuals;

/// <summary>
/// Level.Set changes the static base range in Frequency, and xUnit does not run the tests of one
/// collection in parallel, so they can't disturb each other's range.
/// </summary>
[Collection(FrequencyBaseCollection.Name)]
public class LevelTests
{
    /// <summary>
    /// The fall is 2 per second, or 2/60 ≈ 0.0333 a frame: 0.8 becomes 0.7667 after one frame,
    /// 0.0333 after 23 and 0 after 24.
    /// </summary>
    [Fact]
    public void TheLevelJumpsUpAndFallsAtTheFilterSpeed()
    {
        var rig = new VisualsRig();
        rig.Frame(0.8f);
        Assert.Equal(0.8f, rig.Level.fallingLevel);
        var seen = new List<float>();
        for (var i = 1; i <= 24; i++)
        {
            rig.Frame(0);
            seen.Add(rig.Level.fallingLevel);
        }

        Assert.Equal(0.7667f, seen[0], 4);
        Assert.Equal(0.7333f, seen[1], 4);
        Assert.True(seen[22] > 0.03f, "still falling after 23 frames");
        Assert.Equal(0f, seen[23], 5);

        // A higher level is taken at once, a lower one waits for the fall.
        rig.Frame(0.5f);
        // 0.2 lies below 0.5 − 0.0333 = 0.4667, so the fall decides the result and not the new
        // value.
        rig.Frame(0.2f);
        Assert.Equal(0.5f - (2f / 60), rig.Level.fallingLevel, 5);
    }

    [Theory]
    // threshold, level → gated level, gate
    [InlineData(0.5f, 0.4f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f)]
    [InlineData(0.5f, 0.9f, 0.9f, 1f)]
    [InlineData(0f, 0f, 0f, 1f)]
    public void TheGateOpensAtTheElementsThreshold(float threshold, float level, float falling, float gate)
    {
        var rig = new VisualsRig();
        // The threshold itself opens the gate: 0.5 passes at 0.5, and a threshold of 0 stays open
        // even at level 0. A closed gate also holds the level at 0.
        rig.Level._normalizedLevel = threshold;
        rig.Frame(level);
        Assert.Equal(falling, rig.Level.fallingLevel);
        Assert.Equal(gate, rig.Level.levelScalar);
    }

    [Theory]
    // trigger, values → frames with a beat (sensitivity 0.2)
    [InlineData(BeatTrigger.Ascend, "0 0.1 0.3 0.35 0.4 0.3 0.25 0.2 0.45", "2 8")]
    [InlineData(BeatTrigger.Ascend, "0.5 0.5 0.5 0.5 0.5 0.5", "0")]
    [InlineData(BeatTrigger.Ascend, "0.5 0.4 0.45 0.5 0.55 0.61", "0 5")]
    [InlineData(BeatTrigger.Descend, "1 0.9 0.7 0.6 0.5 0.6 0.8 0.55", "2 7")]
    [InlineData(BeatTrigger.AscendAndDescend, "0 0.3 0.05 0.04 0.5", "1 2 4")]
    public void BeatsFireOnceWhenTheLevelMovesFarEnoughFromItsTurn(BeatTrigger trigger, string values, string beats)
    {
        // Row three: 0.5 beats as a rise from the initial 0, the turn is then at 0.4, and only
        // 0.61 lies at least 0.2 above it. A climb that has already beaten needs a new turn first.
        // Descents count from the values read and not from the slow fall, or 1 to 0.7 could not
        // beat within two frames.
        var rig = new VisualsRig();
        rig.Filter.beatTrigger = trigger;
        var got = rig.Beats([.. values.Split(' ').Select(float.Parse)]);
        Assert.Equal(beats.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse), got);
    }

    [Fact]
    public void ABeatLastsOneFrameAndRecordsItsLevel()
    {
        var rig = new VisualsRig();
        rig.Frame(0.6f);
        Assert.Equal((1f, 0.6f), (rig.Level.beatScalar, rig.Level.levelBeat));
        // Another 0.1 on the same climb must not beat again.
        rig.Frame(0.7f);
        Assert.Equal(0f, rig.Level.beatScalar);
    }

    [Fact]
    public void SetPlacesTheElementAndFlipsItsThreshold()
    {
        var level = GameObject.CreateTemplate("l").AddComponent<Level>();
        // Reversing mirrors position 0.25 to 0.75, and flipping turns threshold 0.3 into 0.7. Set
        // also selects the static audio range that the assertions below read, so they must follow
        // it.
        level.Set(0.25f, 0.3f, FrequencyBase.Audio, 20, 20000, new FrequencyTransform(3, clamp: true, alternate: false, reverse: true, flipLevel: true));
        Assert.Equal(0.7f, level.normalizedLevel, 6);
        Assert.Equal(Frequency.RemapLinearFrequency(0.75f, 20, 20000), level.linearizedFrequency);
        Assert.Equal((19.44544f, 19912.13f), (Frequency.lowerBaseFrequency, Frequency.upperBaseFrequency));

        // 4186.009 Hz is MIDI note 108, so the top of this range lands at 108/127 of the note
        // scale.
        level.Set(1f, 0.3f, FrequencyBase.Midi, 27.5f, 4186.009f, new FrequencyTransform(1, true, false, false, false));
        Assert.Equal(108f / 127, level.linearizedFrequency, 4);
        Assert.Equal(0.3f, level.normalizedLevel);
        Assert.Equal(FrequencyBase.Midi, level.frequencyMode);
        Assert.Equal(8.175798f, Frequency.lowerBaseFrequency);
    }

    [Fact]
    public void WithoutAFilterALevelDoesNothing()
    {
        var level = GameObject.CreateTemplate("alone").AddComponent<Level>();
        // With a filter, this frame would have lowered 0.4 to 0.3667.
        level._fallingLevel = 0.4f;
        level.Compute(1f / 60);
        Assert.Equal((0.4f, 0f), (level.fallingLevel, level.beatScalar));
        Assert.Equal(Note.Empty, level.GetMidiNote());
    }

    [Fact]
    public void TheFilterReadsSourceTimesEqualiserTimesGain()
    {
        var rig = new VisualsRig();
        // Levels 0 and 1 form a ramp, so a position reads as its own value: 0.25 · 2 · 1.5 = 0.75.
        rig.Source.levels = [0f, 1f];
        rig.Source.amplitudeScale = 2f;
        rig.Filter.scale = 1.5f;
        Assert.Equal(2f * 0.25f * 1.5f, rig.Filter.GetLevel(0.25f), 5);

        // The default equaliser passes levels unchanged.
        var eq = rig.Root.AddComponent<EQ>();
        // The rig resolved its references before this EQ existed, so they have to be resolved
        // again.
        rig.Filter.CompleteReferences();
        Assert.Same(eq, rig.Filter.eq);
        Assert.Equal(2f * 0.25f * 1.5f, rig.Filter.GetLevel(0.25f), 5);

        // A rising gain curve, a band-pass that closes the top half, and the master gain.
        eq.levels = [0f, 1f];
        // Band gains interpolate too: full up to the middle, 0 at the top. At 0.5 the source gives
        // 1, the equaliser 0.5 · 1 · 4 = 2 and the scale 1.5, which makes 3.
        eq.bandFilters = [1f, 1f, 0f];
        eq.master = 4f;
        Assert.Equal(0.25f * 1f * 4f, eq.GetLevel(0.25f, InterpolationMode.Linear), 5);
        Assert.Equal(0f, eq.GetLevel(1f, InterpolationMode.Linear));
        Assert.Equal(2f * (0.5f * (0.5f * 1f * 4f)) * 1.5f, rig.Filter.GetLevel(0.5f), 5);
    }

    [Fact]
    public void WithoutASourceTheFilterReadsZeroWhateverTheEqualiser()
    {
        var filter = GameObject.CreateTemplate("f").AddComponent<SpectrumFilter>();
        // The gains are factors, so even a master of 10 cannot lift a missing source's 0.
        filter.GameObject.AddComponent<EQ>().master = 10;
        filter.CompleteReferences();
        Assert.Equal(0f, filter.GetLevel(0.5f));
        Assert.Equal(Note.Empty, filter.GetMidiNote(0.5f));
    }
}
