using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Rendering;
using static TriFret.Game.Visuals.BackgroundKit;

namespace TriFret.Game.Visuals;

/// <summary>The looks of the named backgrounds; each returns a finished template.</summary>
internal static partial class BackgroundLooks
{
    /// <summary>
    /// Electric: a spectrum ring that bulges with every band inside a ring of bars, sparks and a shake
    /// on the kick. Beside the lanes in wide windows, one ring each side; in a narrow one a ring drawn
    /// wide and flat in the band above the lanes, so it never reads as a note of the middle lane.
    /// </summary>
    public static GameObject NeonRings(BackgroundSong song)
    {
        var (root, templates, calm) = Root("NeonRings", Color.FromBytes(0x08, 0x05, 0x16));
        var filter = Analyser(root.Transform, "Analyser", BandOption.OneSixthOctave, fallSpeed: 2.5f);

        var ringColor = Child(templates, "RingColor").AddComponent<ColorDriver>();
        ringColor.colorMode = ColorMode.Frequency;
        ringColor.mainColor = Colors(Color.FromBytes(0xC0, 0x22, 0x94), Color.FromBytes(0x5C, 0x44, 0xC0), Color.FromBytes(0x00, 0xAC, 0xC0));
        ringColor.restingColor = Colors(Color.FromBytes(0x30, 0x08, 0x40), Color.FromBytes(0x05, 0x20, 0x40));
        var bar = Quad(templates, "Bar", Color.FromBytes(0x00, 0xE5, 0xFF), Vector3.Zero, Vector3.One);
        Driver<ScaleDriver>(bar, new Vector3(0, 0.2f, 0));
        var barColor = Driver<ColorDriver>(bar, new Vector3(0, 1, 0));
        barColor.mainColor = Colors(Color.FromBytes(0x08, 0x18, 0x30), Color.FromBytes(0x00, 0x8C, 0xA0), Color.FromBytes(0xA0, 0x1C, 0x7C));

        void Stage(GameObject holder)
        {
            var stage = Child(holder.Transform, "Stage");
            var ring = Builder(stage.Transform, "SpectrumRing", ShapeMode.Circle, 48);
            ring.segmentMode = SegmentMode.Vector;
            ring.spacingMode = SpacingMode.Divided;
            ring.layoutSize = new Vector2(0.9f, 0.9f);
            ring.levelSize = new Vector3(1, 0.04f, 1);
            ring.travel = 0.25f;
            ring.frequencyLower = 30;
            ring.frequencyUpper = 12000;
            ring.colorDriver = ringColor;
            ring.vectorMaterial = new Material(Shader.Additive, "NeonRing");
            ring.Build();

            var bars = Builder(stage.Transform, "BarRing", ShapeMode.Circle, 33);
            bars.levelInstance = bar;
            bars.spacingMode = SpacingMode.Divided;
            bars.layoutSize = new Vector2(1.3f, 1.3f);
            bars.levelSize = new Vector3(0.035f, 0.08f, 1);
            bars.transformRepeat = 2;
            bars.clamp = false;
            bars.transformAlternate = true;
            bars.Build();

            var kick = LevelAt(stage.Transform, "Kick", 0.16f);
            // Up to 24 sparks a beat, thrown out past the bars but not far beyond them.
            var sparks = Particles(kick.Transform, "Sparks", Color.FromBytes(0xFF, 0x7A, 0xF0), 0.05f, 0.55f, 0.5f, ParticleShapeKind.Circle);
            sparks.Shape.Radius = 0.55f;
            Driver<ParticleEmitterDriver>(sparks.GameObject, new Vector3(0, 1, 0), strength: 24, clipping: 24, onBeat: true);
            var quake = stage.AddComponent<Earthquake>();
            var shaker = Driver<EventDriver>(Child(kick.Transform, "Shaker"), new Vector3(31, 37, 0.04f));
            shaker.onLevel.Add(quake, static (q, d) => q.OnLevel(d));
            calm.lively.Add(sparks.GameObject);
            calm.lively.Add(shaker.GameObject);
        }

        Stage(Part(filter.Transform, "Centre", FramePlacement.Narrow, position: new Vector3(0, SkyCentre, 0), scale: new Vector3(2.8f, 0.8f, 1)));
        var (left, right) = Sides(filter.Transform, "Rings", 2.1f, 2.7f, maxScale: 2.1f);
        Stage(left);
        Stage(right);
        return Finish(root);
    }

    /// <summary>
    /// Bright and warm: segmented bars like an old hi-fi across the band above the lanes, embers
    /// drifting up; in wide windows the bars run the whole width and a sun that swells with the bass
    /// rises beside the lanes, with embers climbing each side.
    /// </summary>
    public static GameObject SunriseBars(BackgroundSong song)
    {
        var (root, templates, calm) = Root("SunriseBars", Color.FromBytes(0x1A, 0x08, 0x1E));
        var filter = Analyser(root.Transform, "Analyser", BandOption.OneThirdOctave, fallSpeed: 1.6f);
        // The segments gate (a row is dark below its threshold), which squares the display's response:
        // a little gain keeps the rows of a quiet verse lit.
        filter.scale = 1.15f;

        var segment = Quad(templates, "Segment", Color.White, Vector3.Zero, Vector3.One);
        var segColor = Driver<ColorDriver>(segment, new Vector3(0, 1, 0));
        segColor.stationaryToggle = true;
        segColor.mainColor = Colors(Color.FromBytes(0xC0, 0x70, 0x20), Color.FromBytes(0xC0, 0x38, 0x50), Color.FromBytes(0x90, 0x2C, 0xC0));
        segColor.restingColor = Colors(Color.FromBytes(0x30, 0x12, 0x10), Color.FromBytes(0x30, 0x0C, 0x20), Color.FromBytes(0x22, 0x0A, 0x30));
        var band = Part(filter.Transform, "Band", FramePlacement.Stretch, width: 5.0f, position: new Vector3(0, SkyCentre, 0));
        var bars = Builder(band.Transform, "Bars", ShapeMode.SegmentedLevels, 14);
        bars.levelInstance = segment;
        bars.numRows = 8;
        bars.spacingMode = SpacingMode.Divided;
        bars.fit = true;
        bars.layoutSize = new Vector2(5.0f, 1.5f);
        bars.levelSize = new Vector3(0.3f, 0.14f, 1);
        bars.frequencyLower = 40;
        bars.frequencyUpper = 14000;
        bars.Build();

        // The sun: beside the lanes only, never a disc over a lane's path.
        var bass = LevelAt(filter.Transform, "Bass", 0.17f);
        var sunSide = Part(bass.Transform, "SunSide", FramePlacement.Side, width: 1.7f, side: 1f, y: 1.9f, maxScale: 2.2f);
        // A soft glow, added to the sky: a flat disc laid over it read as a brown plate.
        var sun = Quad(sunSide.Transform, "Sun", Color.FromBytes(0xFF, 0x80, 0x30), new Vector3(0, 0, 0.5f), new Vector3(1.6f, 1.6f, 1));
        sun.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = Texture.SoftDot;
        Driver<ScaleDriver>(sun, new Vector3(0.3f, 0.3f, 0));
        var sunColor = Driver<ColorDriver>(sun, new Vector3(0, 1, 0));
        sunColor.mainColor = Colors(Color.FromBytes(0x60, 0x1C, 0x10), Color.FromBytes(0xFF, 0x90, 0x40));

        // Embers: in the band above the lanes when narrow, climbing each side when wide.
        var top = Part(root.Transform, "EmbersTop", FramePlacement.Narrow, position: new Vector3(0, SkyBottom + 0.15f, 0));
        calm.lively.Add(Rising(top.Transform, "Embers", Color.FromBytes(0xFF, 0x90, 0x40), 2.5f, 0.14f, 5f, 5).GameObject);
        var (left, right) = Sides(root.Transform, "Embers", 2f, -4.6f, maxScale: 2.5f);
        foreach (var side in (ReadOnlySpan<GameObject>)[left, right])
        {
            calm.lively.Add(Rising(side.Transform, "Embers", Color.FromBytes(0xFF, 0x90, 0x40), 0.9f, 0.3f, 13f, 4, angle: 3f).GameObject);
        }

        return Finish(root);
    }

    /// <summary>
    /// Open and easy: three lines across the band above the lanes, bass, mids and highs, rolling like
    /// wind over grass, seeds drifting; in wide windows the lines run the whole width, a pale sun
    /// that warms with the low end hangs beside the lanes, the winds roll low on each side too and
    /// seeds rise up each side.
    /// </summary>
    public static GameObject WindLines(BackgroundSong song)
    {
        var (root, templates, calm) = Root("WindLines", Color.FromBytes(0x0C, 0x12, 0x1A));
        var filter = Analyser(root.Transform, "Analyser", BandOption.OneSixthOctave, fallSpeed: 1.2f);
        var point = Child(templates, "Point");
        point.AddComponent<Level>();
        (float Lo, float Hi, float Y, Color C)[] waves =
        [
            (30, 250, SkyCentre + 0.45f, Color.FromBytes(0xC8, 0xA8, 0x50)),
            (250, 2500, SkyCentre, Color.FromBytes(0x8C, 0xB8, 0x50)),
            (2500, 16000, SkyCentre - 0.45f, Color.FromBytes(0x5E, 0x9A, 0x48)),
        ];
        void Wave(Transform holder, int i, float y)
        {
            var w = waves[i];
            var builder = Builder(holder, "Wave" + i, ShapeMode.Line, 20, new Vector3(0, y, 0));
            builder.levelInstance = point;
            builder.spacingMode = SpacingMode.Divided;
            builder.layoutSize = new Vector2(5.4f, 1);
            builder.frequencyLower = w.Lo;
            builder.frequencyUpper = w.Hi;
            builder.transformRepeat = 2;
            builder.clamp = false;
            builder.transformAlternate = true;
            var line = builder.GameObject.AddComponent<LineRenderer>();
            line.StartWidth = line.EndWidth = 0.06f;
            line.StartColor = w.C;
            line.EndColor = w.C with { A = 0.6f };
            line.SharedMaterial = new Material(Shader.Additive, "Wave" + i);
            var renderer = builder.GameObject.AddComponent<SpectrumLineRenderer>();
            renderer.travel = 0.3f;
            renderer.divisions = 8;
            builder.Build();
        }

        var band = Part(filter.Transform, "Band", FramePlacement.Stretch, width: 5.5f);
        for (var i = 0; i < waves.Length; i++)
        {
            Wave(band.Transform, i, waves[i].Y);
        }

        // A soft sun beside the lanes that warms with the low end, and under it, each side, the same
        // three winds rolling over the grass.
        var low = LevelAt(filter.Transform, "Low", 0.2f);
        var sunSide = Part(low.Transform, "SunSide", FramePlacement.Side, width: 1.8f, side: 1f, y: 2.2f, maxScale: 2f);
        var sun = Quad(sunSide.Transform, "PaleSun", Color.FromBytes(0xF0, 0xE0, 0xB0), new Vector3(0, 0, 1), new Vector3(1.8f, 1.8f, 1));
        sun.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = Texture.SoftDot;
        Driver<ScaleDriver>(sun, new Vector3(0.25f, 0.25f, 0));
        Driver<ColorDriver>(sun, new Vector3(0, 1, 0)).mainColor = Colors(Color.FromBytes(0x40, 0x3C, 0x30), Color.FromBytes(0xC8, 0xBC, 0x90));
        var (meadowLeft, meadowRight) = Sides(filter.Transform, "Meadow", 5.5f, -3.4f, maxScale: 1.1f);
        foreach (var meadow in (ReadOnlySpan<GameObject>)[meadowLeft, meadowRight])
        {
            for (var i = 0; i < waves.Length; i++)
            {
                Wave(meadow.Transform, i, (i - 1) * -0.45f);
            }
        }

        var seedColor = Color.FromBytes(0xE8, 0xD8, 0x90) with { A = 0.6f };
        var top = Part(root.Transform, "SeedsTop", FramePlacement.Narrow, position: new Vector3(0, SkyBottom + 0.15f, 0));
        calm.lively.Add(Rising(top.Transform, "Seeds", seedColor, 2.6f, 0.12f, 6f, 4).GameObject);
        var (left, right) = Sides(root.Transform, "Seeds", 2f, -4.6f, maxScale: 2.5f);
        foreach (var side in (ReadOnlySpan<GameObject>)[left, right])
        {
            calm.lively.Add(Rising(side.Transform, "Seeds", seedColor, 0.9f, 0.25f, 16f, 3, angle: 3f).GameObject);
        }

        return Finish(root);
    }

    /// <summary>Soft dots rising from a flat strip <paramref name="halfWidth"/> each side of the holder (a cone pointed up, barely spreading).</summary>
    private static ParticleSystem Rising(Transform holder, string name, Color color, float halfWidth, float speed, float lifetime, float rate, float angle = 6f)
    {
        var ps = Particles(holder, name, color, 0.06f, speed, lifetime, ParticleShapeKind.Cone, rate);
        ps.Shape.Radius = halfWidth;
        ps.Shape.Angle = angle;
        // The cone faces +z; turned so that it faces up the view.
        ps.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        return ps;
    }

    /// <summary>The root of a look, its camera, an inactive holder of the templates its builders copy, and its calm switch.</summary>
    private static (GameObject Root, Transform Templates, BackgroundCalm Calm) Root(string name, Color clear)
    {
        var root = GameObject.CreateTemplate("Background " + name);
        Camera(root.Transform, clear);
        var holder = Child(root.Transform, "Templates");
        holder.SetActive(false);
        root.AddComponent<BackgroundFrame>();
        return (root, holder.Transform, root.AddComponent<BackgroundCalm>());
    }

    /// <summary>
    /// Must come last in a look: the background's camera sees only Backgrounds.Layer, and an object
    /// added after this call would not get that layer here.
    /// </summary>
    private static GameObject Finish(GameObject root)
    {
        SetLayer(root);
        return root;
    }
}
