/*
 * Checks the layouts that SpectrumBuilder.Build creates by reading back the names, positions,
 * frequencies, thresholds and shared drivers of its children. A test takes a builder from Builder,
 * sets its options, calls Build and then takes a snapshot with Children. The layout tests work on
 * templates without a host; only the copy and the live rebuild need a HeadlessHost and frames.
 * Building touches the process-wide base frequency range, so the class belongs to the collection
 * that does not run in parallel.
 */
using System.Numerics;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Tests.Visuals;

[Collection(FrequencyBaseCollection.Name)]
public class BuilderTests
{
    /// <summary>
    /// The template list may stay empty: the piano test takes its elements from pianoKeys, and the
    /// vector tests need no templates.
    /// </summary>
    private static SpectrumBuilder Builder(ShapeMode shape, int columns, params GameObject[] templates)
    {
        var builder = GameObject.CreateTemplate("builder").AddComponent<SpectrumBuilder>();
        builder.shape = shape;
        builder.numColumns = columns;
        builder.levelInstanceList.AddRange(templates);
        return builder;
    }

    /// <summary>
    /// Carries a ScaleDriver so that driver sharing can be observed. It has no Level, yet the tests
    /// read one from each child, so Build must supply it.
    /// </summary>
    private static GameObject Template(string name = "T")
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<ScaleDriver>();
        return t;
    }

    /// <summary>
    /// Copies the child list as it is now; after another Build it has to be called again, since the
    /// old children are replaced.
    /// </summary>
    private static List<Transform> Children(SpectrumBuilder b) => [.. b.Transform.Children];

    /// <summary>
    /// Spaced puts elements 1.1 apart around the centre and ignores the width: seven start at -3 ·
    /// 1.1 = -3.3. Divided splits the width into columns - 1 gaps, 10 / 4 = 2.5. With fit the span
    /// shrinks to 9 and the gap to 2.25, so unit-wide elements at the ends stay within the 10.
    /// </summary>
    [Theory]
    // spacing, fit, columns, layout width → x of the elements
    [InlineData(SpacingMode.Spaced, false, 7, 10f, "-3.3 -2.2 -1.1 0 1.1 2.2 3.3")]
    [InlineData(SpacingMode.Divided, false, 5, 10f, "-5 -2.5 0 2.5 5")]
    [InlineData(SpacingMode.Divided, true, 5, 10f, "-4.5 -2.25 0 2.25 4.5")]
    public void ALineSpacesItsElementsAndSpreadsTheirPositions(SpacingMode spacing, bool fit, int columns, float width, string xs)
    {
        var b = Builder(ShapeMode.Line, columns, Template());
        b.spacingMode = spacing;
        b.fit = fit;
        b.layoutSize = new Vector2(width, width);
        b.Build();
        var children = Children(b);
        var expected = xs.Split(' ').Select(float.Parse).ToArray();
        Assert.Equal(expected.Length, children.Count);
        for (var k = 0; k < children.Count; k++)
        {
            Assert.Equal("Level" + k, children[k].GameObject.Name);
            Assert.Equal(expected[k], children[k].LocalPosition.X, 4);
            // Dividing by columns - 1 puts the first element at the bottom of the range and the
            // last at its top.
            Assert.Equal(Frequency.RemapLinearFrequency(k / (float)(columns - 1), 20, 20000), children[k].GameObject.GetComponent<Level>()!.linearizedFrequency, 5);
            Assert.Equal(Vector3.One, children[k].LocalScale);
        }
    }

    /// <summary>
    /// Element k takes template k mod 2, so five elements alternate from A back to A. The shared
    /// driver tells them apart, because it points at the driver on the template that was copied.
    /// </summary>
    [Fact]
    public void CopiesTakeTheTemplatesInTurnAndShareTheirDrivers()
    {
        var a = Template("A");
        var b = Template("B");
        var inner = new GameObject("Inner", b.Transform).AddComponent<PositionDriver>();
        var builder = Builder(ShapeMode.Line, 5, a, b);
        builder.Build();
        var shared = Children(builder).Select(c => c.GameObject.GetComponent<ScaleDriver>()!.sharedDriver).ToList();
        Assert.Equal([a, b, a, b, a], shared.Select(d => d!.GameObject));
        // Sharing also reaches nested objects: the driver on a copy's Inner is paired with the
        // driver on the template's own Inner.
        Assert.Same(inner, Children(builder)[1].Find("Inner")!.GameObject.GetComponent<PositionDriver>()!.sharedDriver);
        builder.shareDriver = false;
        builder.Build();
        Assert.All(Children(builder), c => Assert.Null(c.GameObject.GetComponent<ScaleDriver>()!.sharedDriver));
    }

    /// <summary>
    /// Seven columns give six elements, 60 degrees apart, but the radius still comes from all
    /// seven: a circumference of 7 · 1.1 = 7.7 makes it about 1.2255. Element 1 then lies near
    /// (1.061, 0.613), right of the top, which is what makes the order clockwise.
    /// </summary>
    [Fact]
    public void ARingStartsAtTheTopAndGoesClockwise()
    {
        var b = Builder(ShapeMode.Circle, 7, Template());
        b.Build();
        var children = Children(b);
        Assert.Equal(6, children.Count);
        var r = 7 * 1.1f / MathF.PI / 2;
        for (var k = 0; k < 6; k++)
        {
            var angle = k * 60 * MathF.PI / 180;
            Assert.Equal(new Vector3(r * MathF.Sin(angle), r * MathF.Cos(angle), 0), children[k].LocalPosition, new Vector3Comparer(1e-4f));
            // Both angles are wrapped before comparison because the same rotation can be read as
            // -60 or as 300.
            Assert.Equal(MathUtil.Wrap360(-k * 60f), MathUtil.Wrap360(children[k].LocalEulerAngles.Z), 0.01f);
            // Divides by the six elements, so the last reads 5/6 and the top of the range is not
            // reached.
            Assert.Equal(Frequency.RemapLinearFrequency(k / 6f, 20, 20000), children[k].GameObject.GetComponent<Level>()!.linearizedFrequency, 5);
        }
    }

    /// <summary>
    /// With ten rows the threshold of row j is (j + 1) / 9: the lowest is 0.1111, and the highest
    /// is 1.1111, beyond a full level. Flipping gives 1 - (j + 1) / 9, which runs from 0.8889 down
    /// to -0.1111.
    /// </summary>
    [Theory]
    [InlineData(false, "0.1111 0.2222 0.3333 0.4444 0.5556 0.6667 0.7778 0.8889 1 1.1111")]
    [InlineData(true, "0.8889 0.7778 0.6667 0.5556 0.4444 0.3333 0.2222 0.1111 0 -0.1111")]
    public void SegmentedBarsGateEachSegmentAtItsHeight(bool flip, string thresholds)
    {
        var b = Builder(ShapeMode.SegmentedLevels, 3, Template());
        b.numRows = 10;
        b.transformFlipLevel = flip;
        b.Build();
        var children = Children(b);
        Assert.Equal(30, children.Count);
        var expected = thresholds.Split(' ').Select(float.Parse).ToArray();
        for (var j = 0; j < 10; j++)
        {
            // Children are stored column by column, so 10 to 19 are the middle one of three
            // columns, at x 0. Their heights run from -4.95 to 4.95.
            var cell = children[10 + j];
            Assert.Equal(expected[j], cell.GameObject.GetComponent<Level>()!.normalizedLevel, 3);
            Assert.Equal(1.1f * (j - 4.5f), cell.LocalPosition.Y, 4);
            Assert.Equal(0f, cell.LocalPosition.X, 4);
        }
    }

    [Fact]
    public void AKeyboardOfNotesReadsOneMidiNotePerKey()
    {
        var b = Builder(ShapeMode.Line, 88, Template());
        b.frequencyMode = FrequencyBase.Midi;
        // Writes the bounds of the 88-key range straight into the builder's fields, so it must
        // come before Build. Key 0 is MIDI note 21 (21 / 127, about 0.165) and key 87 is note 108
        // (about 0.850).
        Frequency.GetRangePreset(out b.frequencyLower, out b.frequencyUpper, (int)MidiRangeOption.Key88, FrequencyBase.Midi);
        b.Build();
        var children = Children(b);
        for (var k = 0; k < 88; k++)
        {
            Assert.Equal((21 + k) / 127f, children[k].GameObject.GetComponent<Level>()!.linearizedFrequency, 4);
        }
    }

    /// <summary>
    /// The edges of the keyboard may need a different key shape. Starting on D or A takes the
    /// _Start key and ending on C takes C_End, while starting on C or ending on B or CS uses the
    /// ordinary key.
    /// </summary>
    [Theory]
    [InlineData(BuilderNote.C, 12, "C CS D DS E F FS G GS A AS B")]
    [InlineData(BuilderNote.D, 12, "D_Start DS E F FS G GS A AS B C CS")]
    [InlineData(BuilderNote.A, 4, "A_Start AS B C_End")]
    public void PianoKeysArePickedByNoteName(BuilderNote start, int keys, string names)
    {
        var set = GameObject.CreateTemplate("keys");
        // Makes one object for each name in the three lists; Distinct keeps a name that occurs in
        // more than one of them from getting two.
        foreach (var name in SpectrumBuilder.NoteNames.Concat(SpectrumBuilder.FirstKeyNames).Concat(SpectrumBuilder.LastKeyNames).Distinct())
        {
            new GameObject(name, set.Transform).AddComponent<ScaleDriver>();
        }

        var b = Builder(ShapeMode.Line, keys);
        b.segmentMode = SegmentMode.Piano;
        b.pianoKeys = set;
        b.startNote = start;
        b.Build();
        var used = Children(b).Select(c => c.GameObject.GetComponent<ScaleDriver>()!.sharedDriver!.GameObject.Name);
        Assert.Equal(names.Split(' '), used);
    }

    /// <summary>
    /// The size of the picture replaces the seven columns asked for. The clear pixel at the top
    /// right is skipped although its red is 9, which leaves three elements: bottom left (red 0),
    /// top left (255) and bottom right (128).
    /// </summary>
    [Fact]
    public void APictureBuildsOneElementPerVisiblePixelReadingItsRed()
    {
        // 2 × 2, top row first: (red 255, clear) over (red 0, red 128).
        byte[] pixels = [255, 0, 0, 255, 9, 9, 9, 0, 0, 0, 0, 255, 128, 0, 0, 255];
        var b = Builder(ShapeMode.Rectangle, 7, Template());
        b.texture = Texture.FromPixels("p", 2, 2, pixels);
        b.clamp = true;
        var events = 0;
        b.OnBuildSpectrum += _ => events++;
        b.Build();
        var children = Children(b);
        Assert.Equal((2, 2, 3, 1), (b.numColumns, b.numRows, children.Count, events));
        // Column 0 bottom to top, then column 1.
        Assert.Equal(new Vector3(-0.55f, -0.55f, 0), children[0].LocalPosition);
        Assert.Equal(new Vector3(-0.55f, 0.55f, 0), children[1].LocalPosition);
        Assert.Equal(new Vector3(0.55f, -0.55f, 0), children[2].LocalPosition);
        var reds = children.Select(c => c.GameObject.GetComponent<Level>()!.linearizedFrequency).ToArray();
        Assert.Equal(Frequency.RemapLinearFrequency(0, 20, 20000), reds[0], 5);
        Assert.Equal(Frequency.RemapLinearFrequency(1, 20, 20000), reds[1], 5);
        Assert.Equal(Frequency.RemapLinearFrequency(128 / 255f, 20, 20000), reds[2], 5);

        // A picture with no visible pixel still counts as a completed build: the old children go
        // and the event is raised a second time.
        b.texture = Texture.FromPixels("clear", 1, 1, [1, 2, 3, 0]);
        b.Build();
        Assert.Equal((0, 2), (b.Transform.ChildCount, events));
    }

    [Fact]
    public void MissingTemplatesOrPictureAreReportedAndBuildNothing()
    {
        using var log = Log.Capture();
        var b = Builder(ShapeMode.Line, 7, Template());
        b.Build();
        // One null entry makes the whole build fail. The seven children of the first build stay,
        // and the handler attached after it sees no event.
        b.levelInstanceList.Add(null);
        var events = 0;
        b.OnBuildSpectrum += _ => events++;
        b.Build();
        Assert.Equal((7, 0), (b.Transform.ChildCount, events));
        Assert.Contains("Cannot build spectrum: Missing Level(s)", log.Messages);

        var picture = Builder(ShapeMode.Rectangle, 7, Template());
        picture.Build();
        Assert.Contains("Missing texture", log.Messages);

        // Vector mode without its colour driver and material: nothing at all, not even deletion.
        var vector = Builder(ShapeMode.Line, 3, Template());
        vector.Build();
        vector.segmentMode = SegmentMode.Vector;
        vector.Build();
        Assert.Equal(3, vector.Transform.ChildCount);
    }

    /// <summary>
    /// Seven columns give eight children, the last on top of the first to close the ring. The
    /// readings fit |1 - 2k/7| before remapping: 1 at k = 0, 1/7 at k = 3 and 1 again at k = 7, so
    /// both ends of the closed curve agree.
    /// </summary>
    [Fact]
    public void VectorLayoutsMakePlainLevelsAndAShape()
    {
        var b = Builder(ShapeMode.Circle, 7);
        b.segmentMode = SegmentMode.Vector;
        b.colorDriver = GameObject.CreateTemplate("colour").AddComponent<ColorDriver>();
        b.vectorMaterial = new Material(Shader.Additive);
        b.Build();
        var children = Children(b);
        Assert.Equal(8, children.Count);
        Assert.Equal(children[0].LocalPosition, children[7].LocalPosition, new Vector3Comparer(1e-4f));
        Assert.Equal(Frequency.RemapLinearFrequency(1, 20, 20000), children[0].GameObject.GetComponent<Level>()!.linearizedFrequency, 5);
        Assert.Equal(Frequency.RemapLinearFrequency(1, 20, 20000), children[7].GameObject.GetComponent<Level>()!.linearizedFrequency, 5);
        Assert.Equal(Frequency.RemapLinearFrequency(1 / 7f, 20, 20000), children[3].GameObject.GetComponent<Level>()!.linearizedFrequency, 5);
        Assert.Equal(8, b.vectorShape!.vertexElements.Length);
        Assert.All(children, c => Assert.Same(b.colorDriver, c.GameObject.GetComponent<ColorDriver>()!.sharedDriver));
        // On a ring the normal points away from the centre, which is the direction of the
        // element's own position.
        Assert.Equal(Vector3.Normalize(children[2].LocalPosition), b.vectorShape.vertexElements[2].normal, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void ACopyOfAVectorBuilderDrawsItsOwnShapeAndLeavesTheTemplatesColoursAlone()
    {
        var host = new HeadlessHost();
        var b = Builder(ShapeMode.Line, 4);
        b.segmentMode = SegmentMode.Vector;
        b.colorDriver = GameObject.CreateTemplate("colour").AddComponent<ColorDriver>();
        b.vectorMaterial = new Material(Shader.Additive);
        b.Build();
        var templateShape = b.vectorShape!;

        var copy = GameObject.Instantiate(b.GameObject).GetComponent<SpectrumBuilder>()!;
        var vertex = copy.Transform.GetChild(1).GameObject.GetComponent<VertexElementColor>()!;
        // Coloured before the first frame. If the copy still wrote into the template's shape,
        // element 1 there would turn red, which the last assertion would catch.
        vertex.mainColor = Color.Red;
        host.Step();

        // The shape holds the template's children: the copy makes its own from its children at its first drawing.
        Assert.NotSame(templateShape, copy.vectorShape);
        Assert.NotSame(templateShape, vertex.vectorShape);
        Assert.Equal(Color.White, templateShape.vertexElements[1].mainColor);
    }

    /// <summary>
    /// Reads the child count inside the event, at the end of the second Build. Were the five old
    /// children removed only at the end of the frame, it would see eight. The later search through
    /// the engine's objects shows that they are destroyed and not merely detached.
    /// </summary>
    [Fact]
    public void ARebuildInARunningSceneRemovesTheOldChildrenAtOnce()
    {
        var host = new HeadlessHost();
        var b = new GameObject("live").AddComponent<SpectrumBuilder>();
        b.levelInstance = Template();
        b.numColumns = 5;
        b.Build();
        host.Step();
        // Starts at -1 so that an event that never comes cannot be mistaken for a build of zero
        // children.
        var counted = -1;
        b.OnBuildSpectrum += x => counted = x.Transform.ChildCount;
        b.numColumns = 3;
        b.Build();
        Assert.Equal(3, counted);
        host.Step();
        Assert.Equal(3, host.Engine.Objects.Count(o => o.Name.StartsWith("Level", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Compares by distance, so rounding in sines and cosines does not fail a test.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
