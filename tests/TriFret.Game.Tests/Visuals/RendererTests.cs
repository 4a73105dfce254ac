/*
 * Checks what the visual components draw, emit or move once frames run. Drawing tests get a camera
 * and a recording backend from Stage, step the host so that OnPostRender runs, and read the
 * vertices back, for strips through LastStrip. The line and particle tests use LineRig and Emitter
 * instead and inspect the components themselves. Notes reach the emitter through a MidiSource that
 * plays a clip from Tracks. Each host is created before its objects, and the class shares the
 * non-parallel collection because building sets the process-wide base range.
 */
using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Rendering;
using TriFret.Testing;

namespace TriFret.Game.Tests.Visuals;

[Collection(FrequencyBaseCollection.Name)]
public class RendererTests
{
    /// <summary>
    /// The camera is required, since the shapes are drawn in its post-render callback. It stands
    /// back along z, and recording is switched on before the first frame so that no draw is missed.
    /// </summary>
    private static (HeadlessHost Host, NullRenderBackend Backend) Stage()
    {
        var host = new HeadlessHost();
        var eye = new GameObject("eye");
        eye.Transform.LocalPosition = new Vector3(0, 0, -10);
        eye.AddComponent<Camera>().Orthographic = true;
        var backend = host.Renderer!;
        backend.Record = true;
        return (host, backend);
    }

    /// <summary>
    /// Builds a live object, unlike a template, so that it is drawn. The height of 0.5 in levelSize
    /// becomes the width of the band, and the levels rest at 0 until a test raises one.
    /// </summary>
    private static SpectrumBuilder VectorBuilder(ShapeMode shape, int columns)
    {
        var b = new GameObject("vector").AddComponent<SpectrumBuilder>();
        b.shape = shape;
        b.numColumns = columns;
        b.segmentMode = SegmentMode.Vector;
        b.levelSize = new Vector3(1, 0.5f, 1);
        b.colorDriver = GameObject.CreateTemplate("colour").AddComponent<ColorDriver>();
        b.vectorMaterial = new Material(Shader.Additive);
        b.Build();
        return b;
    }

    /// <summary>
    /// Takes the newest view and its last triangle draw, and throws if there is none. The vertices
    /// come as a plain triangle list, so a strip of n vertices arrives as 3 · (n - 2).
    /// </summary>
    private static RenderVertex[] LastStrip(NullRenderBackend backend) =>
        backend.Views[^1].Draws.Last(d => d.Kind == PrimitiveKind.Triangles).Vertices;

    [Fact]
    public void AVectorLineIsAStripThroughTheRestPositionsLiftedByLevels()
    {
        var (host, backend) = Stage();
        var b = VectorBuilder(ShapeMode.Line, 7);
        host.StepFrames(2);
        // 2 · (10 · 6 + 1) strip vertices make 120 triangles.
        var flat = LastStrip(backend);
        Assert.Equal(120 * 3, flat.Length);
        // The band is 0.5 wide and centred on y 0, so each vertex lies 0.25 above or below it. The
        // leftmost is at -3 · 1.1 = -3.3.
        Assert.All(flat, v => Assert.Equal(0.25f, MathF.Abs(v.Position.Y), 4));
        Assert.Equal(-3.3f, flat.Min(v => v.Position.X), 4);

        // Child 3 is the middle of seven. Clearing the records first means that the strip read
        // next can only come from the frame drawn with the raised level.
        b.Transform.GetChild(3).GameObject.GetComponent<Level>()!._fallingLevel = 1;
        backend.ClearRecords();
        host.Step();
        var lifted = LastStrip(backend);
        // The vertex over child 3 (x 0) is lifted one unit; the band's edge lies about half its width
        // above (the mitre beside the peak reaches a little further than half the width).
        Assert.InRange(lifted.Max(v => v.Position.Y), 1.23f, 1.27f);
        Assert.InRange(lifted.MaxBy(v => v.Position.Y).Position.X, -0.11f, 0.11f);
    }

    [Fact]
    public void AVectorRingClosesOnItsFirstVertex()
    {
        var (host, backend) = Stage();
        VectorBuilder(ShapeMode.Circle, 7);
        host.StepFrames(2);
        // 8 children, 71 curve positions, 142 strip vertices, 140 triangles.
        Assert.Equal(140 * 3, LastStrip(backend).Length);
    }

    /// <summary>
    /// Three points make two segments, and the shared middle point is emitted twice: 0 to 1, then 1
    /// to 2. Single also asserts that there is just one line draw.
    /// </summary>
    [Fact]
    public void ASegmentedPolylineEmitsEachSegmentAsAPair()
    {
        var (host, backend) = Stage();
        new GameObject("pen").AddComponent<Pen>();
        host.Step();
        var lines = backend.Views[^1].Draws.Single(d => d.Kind == PrimitiveKind.Lines).Vertices;
        Assert.Equal([0f, 1f, 1f, 2f], lines.Select(v => v.Position.X));
    }

    /// <summary>
    /// The divisions are held between 1 and 20, so 0 is stored as 1 and 25 as 20. The line then has
    /// that many points for each of the seven children, for example 20 · 7 = 140.
    /// </summary>
    [Theory]
    // divisions set → stored, line points for 7 children
    [InlineData(10, 10, 70)]
    [InlineData(0, 1, 7)]
    [InlineData(25, 20, 140)]
    public void TheLineRendererDrivesDivisionsPointsPerChild(int divisions, int stored, int points)
    {
        var host = new HeadlessHost();
        var (b, line, renderer) = LineRig();
        renderer.divisions = divisions;
        host.StepFrames(2);
        Assert.Equal((stored, points), (renderer.divisions, line.PositionCount));
        _ = b;
    }

    /// <summary>
    /// A level of 0.5 with a travel of 2 moves a point by 1. With alternating directions odd
    /// children go up and even ones down. One division makes point i belong to child i, so the sign
    /// can be checked by index.
    /// </summary>
    [Fact]
    public void LinePointsMoveAlongTheChildsAxisByTheLevel()
    {
        var host = new HeadlessHost();
        var (b, line, renderer) = LineRig();
        renderer.alternateDirection = true;
        renderer.travel = 2;
        renderer.divisions = 1;
        host.Step();
        foreach (var child in b.Transform.Children)
        {
            child.GameObject.GetComponent<Level>()!._fallingLevel = 0.5f;
        }

        host.Step();
        // One point per child with divisions 1: the curve passes through them in order.
        for (var i = 0; i < 7; i++)
        {
            Assert.Equal(i % 2 == 1 ? 1f : -1f, line.GetPosition(i).Y, 3);
        }
    }

    /// <summary>
    /// The line component is present and the only child has no Level, so that is the one thing
    /// missing. The renderer logs an error and disables itself instead of throwing.
    /// </summary>
    [Fact]
    public void ALineRendererOverChildrenWithoutLevelsSaysSoAndStops()
    {
        using var log = Log.Capture();
        var host = new HeadlessHost();
        var o = new GameObject("bare line");
        o.AddComponent<LineRenderer>();
        new GameObject("no level", o.Transform);
        var renderer = o.AddComponent<SpectrumLineRenderer>();
        host.Step();
        Assert.False(renderer.Enabled);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("SpectrumLineRenderer: Can't find Level component. All child objects must have a Level script attached to it.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The three rows fit x = note - 58.5: 60 gives 1.5, 21 gives -37.5 and 64 gives 5.5. The
    /// colour index is the track modulo the number of colours, so track 4 of three colours takes
    /// index 1.
    /// </summary>
    [Theory]
    // note, track → x, colour index (three colours)
    [InlineData(60, 0, 1.5f, 0)]
    [InlineData(21, 0, -37.5f, 0)]
    [InlineData(64, 4, 5.5f, 1)]
    public void NoteOnsEmitAParticleAlongTheKeyboardInTheTracksColour(int note, int track, float x, int colour)
    {
        var host = new HeadlessHost();
        Color[] colors = [Color.Red, Color.Green, Color.Blue];
        var (emitter, ps) = Emitter(colors);
        var midi = emitter.GameObject.AddComponent<MidiSource>();
        midi.clip = Tracks(track, note, 100);
        // The emitter is passed as the target and handed back as an argument, so the static lambda
        // captures nothing.
        midi.onMidiEvent.Add(emitter, static (e, s, ev) => e.OnMidiEvent(s, ev));
        host.StepFrames(3);
        // Eight places are enough: the highest track here is 4, which means five quiet notes and
        // the one under test.
        var particles = new ParticleState[8];
        var n = ps.GetParticles(particles);
        // The quiet notes start at 110 and so land at x 51.5 or beyond, which leaves one particle
        // at the expected place.
        var mine = particles[..n].Single(p => MathF.Abs(p.Position.X - x) < 1e-3f);
        Assert.Equal(colors[colour], mine.StartColor);
        Assert.Equal(new Vector3(0, 0, 5), mine.Velocity);
        Assert.Equal(5f, mine.Lifetime);
        Assert.True(emitter.noteStates[note].State);
        Assert.Equal((short)track, emitter.noteStates[note].TrackIndex);
    }

    /// <summary>
    /// A note-on with velocity 0 counts as a note-off in MIDI, so the one particle counted belongs
    /// to the quiet note that Tracks adds with velocity 1.
    /// </summary>
    [Fact]
    public void SilentNoteOnsEmitNothingAndAnEmitterWithoutParticlesStops()
    {
        using var log = Log.Capture();
        var host = new HeadlessHost();
        var (emitter, ps) = Emitter([Color.White]);
        var midi = emitter.GameObject.AddComponent<MidiSource>();
        midi.clip = Tracks(0, 60, 0);
        midi.onMidiEvent.Add(emitter, static (e, s, ev) => e.OnMidiEvent(s, ev));
        host.StepFrames(3);
        Assert.Equal(1, ps.ParticleCount);

        var bare = new GameObject("no particles").AddComponent<EmitNoteParticlesHandler>();
        host.Step();
        Assert.False(bare.Enabled);
        Assert.Contains("ParticleEmitterDriver can't find a ParticleSystem.", log.Messages);
    }

    /// <summary>
    /// The driver's x component is the angular speed, 2π a second, and z is the amplitude, 0.5. At
    /// 64 frames a second the 64 samples cover one full cycle about x 3, from 2.5 to 3.5. The sine
    /// peaks a quarter of the way through, at the sixteenth sample. Y has no part in the motion and
    /// stays at 4.
    /// </summary>
    [Fact]
    public void TheShakeOscillatesByTheDriversVector()
    {
        var host = new HeadlessHost(1.0 / 64);
        var o = new GameObject("shaken");
        o.Transform.LocalPosition = new Vector3(3, 4, 5);
        var quake = o.AddComponent<Earthquake>();
        var level = o.AddComponent<Level>();
        level._fallingLevel = 1;
        var driver = o.AddComponent<EventDriver>();
        driver.travel = new Vector3(2 * MathF.PI, 0, 0.5f);
        driver.onLevel.Add(quake, static (q, d) => q.OnLevel(d));
        // This frame is not sampled; it lets the components start before the cycle is measured.
        host.Step();
        var xs = new List<float>();
        for (var i = 0; i < 64; i++)
        {
            host.Step();
            xs.Add(o.Transform.LocalPosition.X);
            Assert.Equal(4f, o.Transform.LocalPosition.Y);
        }

        Assert.Equal(3.5f, xs.Max(), 3);
        Assert.Equal(2.5f, xs.Min(), 3);
        Assert.Equal(3.5f, xs[15], 2);
    }

    /// <summary>
    /// Each row lists the points as x,y pairs separated by spaces, then says whether they form a
    /// ring; a ring repeats its first point at the end. The strip is 0.8 wide, so the hairpin's
    /// legs, 1 apart at their centres, leave a gap of 0.2.
    /// </summary>
    public static TheoryData<string, bool> SharpBends => new()
    {
        // A spike on a flat row, as one loud band among quiet ones lifts it.
        { "0,0 1,0 2,0 2.5,3 3,0 4,0 5,0", false },
        // A zig-zag with bends tighter than the band is wide.
        { "0,0 0.8,2 1.6,0 2.4,2 3.2,0", false },
        // A hairpin: up and straight back down beside itself, the legs just clear of each other.
        { "0,0 0,3 0.5,3.2 1,3 1,0", false },
        // A closed ring with one long spike.
        { "0,2 -1.4,1.4 -2,0 -1.4,-1.4 0,-2 1.4,-1.4 2,0 4,4 0,2", true },
    };

    [Theory]
    [MemberData(nameof(SharpBends))]
    public void ASharplyBentStripFoldsNoTriangleOverAnother(string points, bool ring)
    {
        var (host, backend) = Stage();
        var strip = new GameObject("strip").AddComponent<Strip>();
        strip.vertices = [.. points.Split(' ').Select(static p => p.Split(',')).Select(static p => new Vector3(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), 0))];
        strip.ring = ring;
        host.Step();
        var v = LastStrip(backend);
        // Ten steps in each span plus the first point, two edge vertices for each, less two for a
        // strip: seven points give 61 positions, 122 vertices and 120 triangles. Without this
        // check, dropped triangles could hide a fold.
        Assert.Equal(2 * ((10 * (strip.vertices.Length - 1)) + 1) - 2, v.Length / 3);

        // Every triangle turns the same way on screen (a fold turns one over) or has no area (an edge
        // point held at a bend), and no point of the plane lies inside two of them.
        var triangles = new List<(Vector2 A, Vector2 B, Vector2 C)>();
        // Zero means undecided. The first triangle with a real area sets the direction, and the
        // others must match it.
        var turn = 0;
        for (var k = 0; k < v.Length; k += 3)
        {
            var (a, b, c) = (Flat(v[k]), Flat(v[k + 1]), Flat(v[k + 2]));
            // Strip order alternates the winding.
            var area = Orient(a, b, c) * ((k / 3) % 2 == 0 ? 1 : -1);
            if (MathF.Abs(area) < 1e-5f)
            {
                continue;
            }

            turn = turn == 0 ? Math.Sign(area) : turn;
            Assert.True(Math.Sign(area) == turn, $"triangle {k / 3} turns over ({area})");
            triangles.Add((a, b, c));
        }

        // Frames all the triangles that have an area, so the sample grid covers the whole drawing.
        var min = new Vector2(triangles.Min(t => MathF.Min(t.A.X, MathF.Min(t.B.X, t.C.X))), triangles.Min(t => MathF.Min(t.A.Y, MathF.Min(t.B.Y, t.C.Y))));
        var max = new Vector2(triangles.Max(t => MathF.Max(t.A.X, MathF.Max(t.B.X, t.C.X))), triangles.Max(t => MathF.Max(t.A.Y, MathF.Max(t.B.Y, t.C.Y))));
        var doubled = 0;
        const int Grid = 240;
        for (var gy = 0; gy < Grid; gy++)
        {
            for (var gx = 0; gx < Grid; gx++)
            {
                var p = min + ((max - min) * new Vector2((gx + 0.5f) / Grid, (gy + 0.37f) / Grid));
                // Counts sample points and not pairs of triangles: a point under three triangles
                // adds one.
                doubled += triangles.Count(t => Inside(p, t)) > 1 ? 1 : 0;
            }
        }

        Assert.Equal(0, doubled);

        static Vector2 Flat(RenderVertex r) => new(r.Position.X, r.Position.Y);
        // Twice the signed area of the triangle, positive when a, b, c run counter-clockwise.
        static float Orient(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        // Multiplying by the triangle's own sign makes the test work for either winding. The
        // margin leaves out points on or very near an edge, so neighbours that share one do not
        // count as overlapping.
        static bool Inside(Vector2 p, (Vector2 A, Vector2 B, Vector2 C) t)
        {
            const float Margin = 1e-4f;
            var s = MathF.Sign(Orient(t.A, t.B, t.C));
            return Orient(t.A, t.B, p) * s > Margin && Orient(t.B, t.C, p) * s > Margin && Orient(t.C, t.A, p) * s > Margin;
        }
    }

    /// <summary>
    /// The template already has a Level, which the renderer needs on each child. Build runs before
    /// any frame, so the seven children exist when the renderer first looks for them, and callers
    /// can still set its options before stepping.
    /// </summary>
    private static (SpectrumBuilder Builder, LineRenderer Line, SpectrumLineRenderer Renderer) LineRig()
    {
        var point = GameObject.CreateTemplate("point");
        point.AddComponent<Level>();
        var o = new GameObject("line");
        var b = o.AddComponent<SpectrumBuilder>();
        b.levelInstance = point;
        b.numColumns = 7;
        var line = o.AddComponent<LineRenderer>();
        var renderer = o.AddComponent<SpectrumLineRenderer>();
        b.Build();
        return (b, line, renderer);
    }

    /// <summary>
    /// Playing on awake and the steady rate are both switched off, so the particles a test counts
    /// come from notes alone.
    /// </summary>
    private static (EmitNoteParticlesHandler Emitter, ParticleSystem Ps) Emitter(Color[] colors)
    {
        var o = new GameObject("notes");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Emission.RateOverTime = 0;
        var emitter = o.AddComponent<EmitNoteParticlesHandler>();
        emitter.colors = colors;
        return (emitter, ps);
    }

    /// <summary>Tracks 0 … <paramref name="track"/>, each with a quiet note far off, and the note on the last.</summary>
    internal static MidiClip Tracks(int track, int note, int velocity)
    {
        var file = new MidiFileBuilder();
        for (var i = 0; i <= track; i++)
        {
            // Times are deltas, so the tested note begins at tick 10, just after the quiet one
            // ends, and lasts 950 ticks. The quiet notes climb from 110, so a track above 17 would
            // pass 127, the highest MIDI note.
            var t = file.AddTrack().NoteOn(0, 110 + i, 1).NoteOff(10, 110 + i);
            if (i == track)
            {
                t.NoteOn(0, note, velocity).NoteOff(950, note);
            }

            // Closes the track, so it has to come after the last note.
            t.Meta(0, 0x2F);
        }

        return MidiClip.Load(file.ToBytes(), "tracks").Clip!;
    }

    /// <summary>Draws a wide strip (or ring) through its vertices after each camera.</summary>
    private sealed class Strip : Behaviour
    {
        /// <summary>
        /// Needs at least two points to have a span; the test fills it before the first frame is
        /// drawn.
        /// </summary>
        public Vector3[] vertices = [];
        public bool ring;

        protected override void OnPostRender(Camera camera)
        {
            var colors = new[] { Color.White };
            if (ring)
            {
                // Both branches use a width of 0.8 and ten steps for each span. The triangle count
                // in the test relies on that ten, so the two must change together.
                GLU.RingVector(vertices, colors, colors, 0, 0.8f, 10, false, 0, InterpolationMode.Curve);
            }
            else
            {
                GLU.CurveVector(vertices, colors, 0.8f, 10, false, InterpolationMode.Curve);
            }
        }
    }

    /// <summary>Draws a three-point segmented polyline after each camera.</summary>
    private sealed class Pen : Behaviour
    {
        protected override void OnPostRender(Camera camera)
        {
            // The vertices must lie between Begin and End. They are given once each, and turning
            // the chain into separate segments is left to GLU, which is the behaviour under test.
            GLU.Begin(GLPrimitive.Lines);
            GLU.Vertex(new Vector3(0, 0, 0), Color.White);
            GLU.Vertex(new Vector3(1, 0, 0), Color.White);
            GLU.Vertex(new Vector3(2, 0, 0), Color.White);
            GLU.End();
        }
    }
}
