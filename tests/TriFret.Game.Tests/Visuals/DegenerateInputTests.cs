/*
 * Feeds layouts, frequency ranges, levels, peaks, colour lists and playback speeds that would lead
 * to divisions by zero or to NaN, and asserts bounds more often than exact values. Layouts are
 * built on templates through Builder and need no frames. The MIDI handlers live in a HeadlessHost,
 * take one step first, and then get a hand-made event together with the sequencer from
 * OneNoteSequencer. Building and SetBaseFrequency change the process-wide base range, which is why
 * the class shares the non-parallel collection.
 */
using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Game.Common;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Animation;
using TriFret.Platform.Rendering;
using TriFret.Testing;

namespace TriFret.Game.Tests.Visuals;

/// <summary>Layouts and inputs at their edges (one element, empty lists, unset ranges) give finite, sensible values.</summary>
[Collection(FrequencyBaseCollection.Name)]
public class DegenerateInputTests
{
    /// <summary>
    /// The row count matters only to segmented layouts, so the other callers can leave it at ten.
    /// </summary>
    private static SpectrumBuilder Builder(ShapeMode shape, int columns, int rows = 10)
    {
        var builder = GameObject.CreateTemplate("builder").AddComponent<SpectrumBuilder>();
        builder.shape = shape;
        builder.numColumns = columns;
        builder.numRows = rows;
        builder.levelInstanceList.Add(GameObject.CreateTemplate("T"));
        return builder;
    }

    private static IEnumerable<Level> Levels(SpectrumBuilder b) => b.Transform.Children.Select(c => c.GameObject.GetComponent<Level>()!);

    /// <summary>
    /// A formula such as k / (n - 1) becomes 0 / 0 for one column or row, and the resulting NaN
    /// would fail each check below. A ring of two columns is the matching case there, since a ring
    /// has one element fewer than its columns.
    /// </summary>
    [Theory]
    // shape, spacing, columns, rows
    [InlineData(ShapeMode.Line, SpacingMode.Spaced, 1, 1)]
    [InlineData(ShapeMode.Line, SpacingMode.Divided, 1, 1)]
    [InlineData(ShapeMode.SegmentedLevels, SpacingMode.Divided, 1, 1)]
    [InlineData(ShapeMode.SegmentedLevels, SpacingMode.Spaced, 3, 1)]
    [InlineData(ShapeMode.Circle, SpacingMode.Divided, 2, 1)]
    public void ALayoutOfOneColumnOrRowIsFinite(ShapeMode shape, SpacingMode spacing, int columns, int rows)
    {
        var b = Builder(shape, columns, rows);
        b.spacingMode = spacing;
        b.Build();
        // Needed because the loop below would pass without checking anything if no element had
        // been built.
        Assert.NotEmpty(b.Transform.Children);
        foreach (var child in b.Transform.Children)
        {
            var level = child.GameObject.GetComponent<Level>()!;
            Assert.True(float.IsFinite(child.LocalPosition.X) && float.IsFinite(child.LocalPosition.Y), $"{child.GameObject.Name} at {child.LocalPosition}");
            Assert.InRange(level.linearizedFrequency, 0f, 1f);
            Assert.InRange(level.normalizedLevel, 0f, 1f);
        }
    }

    /// <summary>
    /// Eight columns give nine points, the last lying on the first.
    /// </summary>
    [Fact]
    public void AVectorRingClosesOnItsFirstPointWithTheSameReading()
    {
        var b = Builder(ShapeMode.Circle, 8);
        b.segmentMode = SegmentMode.Vector;
        b.colorDriver = b.GameObject.AddComponent<ColorDriver>();
        b.vectorMaterial = new Material(Shader.Unlit);
        b.Build();
        var children = b.Transform.Children.ToList();
        Assert.Equal(9, children.Count);
        var (first, last) = (children[0], children[^1]);
        Assert.True(Vector3.Distance(first.LocalPosition, last.LocalPosition) < 1e-4f, $"{first.LocalPosition} vs {last.LocalPosition}");
        Assert.Equal(first.GameObject.GetComponent<Level>()!.linearizedFrequency, last.GameObject.GetComponent<Level>()!.linearizedFrequency, 5);

        // Neighbours read neighbouring frequencies all the way round: no jump anywhere.
        var positions = Levels(b).Select(l => l.linearizedFrequency).ToArray();
        // A reading of |1 - 2k/8| moves by a quarter from point to point, which stays under the
        // limit of 0.3. A reading that ran once from 0 to 1 round the ring would jump by almost
        // the whole range where it closes.
        var step = positions.Zip(positions.Skip(1), (x, y) => MathF.Abs(x - y)).Max();
        Assert.True(step < 0.3f, $"largest step between neighbours {step}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 500f)]
    [InlineData(float.NaN, 20000f)]
    public void AnUnsetFrequencyRangeUsesTheBaseScaleAtThatEnd(float lower, float upper)
    {
        // Another test may have left a different base in this process-wide setting, so the test
        // sets its own before remapping.
        Frequency.SetBaseFrequency(FrequencyBase.Audio);
        foreach (var t in new[] { 0f, 0.5f, 1f })
        {
            Assert.InRange(Frequency.RemapLinearFrequency(t, lower, upper), 0f, 1f);
        }

        // With both ends unset, the whole base range applies and the two ends map exactly onto 0
        // and 1.
        Assert.Equal(0f, Frequency.RemapLinearFrequency(0f, 0f, 0f));
        Assert.Equal(1f, Frequency.RemapLinearFrequency(1f, 0f, 0f));
    }

    /// <summary>
    /// Arithmetic with NaN gives NaN, so a level that falls from its previous value would never
    /// recover from one bad frame. The ordinary frame after it must therefore read exactly 0.5.
    /// After infinity only a finite value is required.
    /// </summary>
    [Fact]
    public void ANaNFrameDoesNotStayInALevel()
    {
        var rig = new VisualsRig();
        rig.Frame(float.NaN);
        rig.Frame(0.5f);
        Assert.Equal(0.5f, rig.Level.fallingLevel);
        rig.Frame(float.PositiveInfinity);
        Assert.True(float.IsFinite(rig.Level.fallingLevel));
    }

    [Fact]
    public void AStoredProfileWithOneSharpPeakGivesPositivePeaksAndFiniteLevels()
    {
        var profile = new PeaksProfile();
        var recorded = new float[12];
        // Eleven of the twelve recorded values stay 0, the case in which the peaks need the floor
        // to remain usable as divisors.
        recorded[5] = 1f;
        profile.SetPeaks(recorded, 1f);
        Assert.All(profile.peaks, p => Assert.True(p >= PeaksProfile.PeakFloor, $"stored peak {p}"));

        var source = GameObject.CreateTemplate("s").AddComponent<SpectrumSource>();
        source.peaksProfile = profile;
        source.bandOption = BandOption.OneThirdOctave;
        source.normalizeMode = NormalizeMode.PeakBand;
        // Must follow the profile and the options, and precede the reads of peaks, spectrumData
        // and levels below.
        source.Refresh();
        Assert.All(source.peaks!, p => Assert.True(p >= PeaksProfile.PeakFloor, $"resampled peak {p}"));
        // Models silence: zero over a floored peak is 0, while zero over a zero peak would be NaN.
        Array.Clear(source.spectrumData!);
        source.ExtractBands(48000);
        Assert.All(source.levels!, l => Assert.True(float.IsFinite(l) && l >= 0f, $"level {l}"));
    }

    /// <summary>
    /// Choosing a colour by remainder would throw for a list of length zero. ColorFor is checked by
    /// its value; the strips and particles handlers only have to get through a note, and the strip
    /// must still be made.
    /// </summary>
    [Fact]
    public void EmptyColourListsColourWhiteInsteadOfDividingByZero()
    {
        var handler = new GameObject("objects").AddComponent<EmitNoteObjectHandler>();
        handler.colors = [];
        Assert.Equal(Color.White, handler.ColorFor(2, 61));

        var host = new HeadlessHost();
        var strips = new GameObject("strips").AddComponent<EmitNoteStripsHandler>();
        strips.colors = [];
        strips.noteStrip = StripTemplate();
        var particles = new GameObject("particles").AddComponent<EmitNoteParticlesHandler>();
        particles.GameObject.AddComponent<ParticleSystem>();
        particles.colors = [];
        host.Step();
        var sequencer = OneNoteSequencer(1f);
        // Status 0x90 is a note-on on the first MIDI channel. Its velocity is above zero, since
        // zero would mean a note-off.
        var on = new MidiEvent { Status = 0x90, Data1 = 60, Data2 = 100, HoldTime = 1f };
        strips.OnMidiEvent(sequencer, on);
        particles.OnMidiEvent(sequencer, on);
        Assert.Equal(1, strips.Transform.ChildCount);
    }

    /// <summary>
    /// Dividing the two-second hold time by a speed of 0 gives infinity, and by -1 a negative time.
    /// Strips extend towards negative z, hence a length of at most 0, and their life must lie
    /// between 0 and 60.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AStoppedPlaybackGivesStripsAFiniteLifeAndLength(float speed)
    {
        var host = new HeadlessHost();
        var strips = new GameObject("strips").AddComponent<EmitNoteStripsHandler>();
        strips.noteStrip = StripTemplate();
        host.Step();
        strips.OnMidiEvent(OneNoteSequencer(speed), new MidiEvent { Status = 0x90, Data1 = 60, Data2 = 100, HoldTime = 2f });
        var made = strips.Transform.GetChild(0);
        Assert.True(float.IsFinite(made.LocalScale.Z) && made.LocalScale.Z <= 0f, $"length {made.LocalScale.Z}");
        Assert.InRange(made.GameObject.GetComponent<NoteStrip>()!.lifeCounter, 0f, 60f);
    }

    /// <summary>
    /// The note has an Animator but nothing to synchronise with, and its speed must still be finite
    /// and above zero after the first frame.
    /// </summary>
    [Fact]
    public void ARhythmNoteWithoutASynchroniserKeepsAFiniteAnimatorSpeed()
    {
        var host = new HeadlessHost();
        var o = new GameObject("note");
        var animator = o.AddComponent<Animator>();
        o.AddComponent<RhythmNote>();
        host.Step();
        Assert.True(float.IsFinite(animator.Speed) && animator.Speed > 0f, $"speed {animator.Speed}");
    }

    private static GameObject StripTemplate()
    {
        var strip = GameObject.CreateTemplate("strip");
        strip.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit);
        strip.AddComponent<NoteStrip>();
        return strip;
    }

    /// <summary>
    /// Gives the handlers a sequencer with the wanted speed. The times are deltas, so the note
    /// lasts 480 ticks and the closing 0x2F, the end-of-track event, follows at once.
    /// </summary>
    private static Sequencer OneNoteSequencer(float speed)
    {
        var file = new MidiFileBuilder();
        file.AddTrack().NoteOn(0, 60, 100).NoteOff(480, 60).Meta(0, 0x2F);
        return new Sequencer(MidiClip.Load(file.ToBytes(), "one").Clip!) { PlaybackSpeed = speed };
    }
}
