using TriFret.Game.Rules;
using System.Numerics;
using TriFret.Game.Gameplay;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Rendering;
using TriFret.Scenes.Gameplay;
using TriFret.Scenes.Visuals;
using Xunit.Abstractions;

namespace TriFret.Scenes.Tests.Visuals;

/// <summary>
/// Where each background puts what moves with the music, against the lanes of the gameplay scene, in
/// windows of every common shape: the note paths and the buttons stay clear, nothing small enough to
/// read as a lane's note sits in line with a lane, every moving part shows somewhere in the view, and
/// a wide window's sides carry some of it.
/// </summary>
[Collection(FrequencyBaseCollection.Name)]
public class BackgroundCompositionTests(ITestOutputHelper output)
{
    private static readonly Lazy<DemoSong> Demo = new(DemoSong.Create);

    // The gameplay canvas is 960 units tall (wider in wide windows, the lanes a 540-unit column in its
    // middle), and the background's camera shows 10 units of that height: 96 canvas units to one.
    private const float CanvasPerUnit = 96f;

    // 9:16 (the portrait window and a phone-shaped tall one), 16:9 (a window and two full screens), 4:3, 21:9.
    private static readonly (int W, int H)[] Windows = [(540, 960), (720, 1600), (1280, 720), (1366, 768), (1920, 1080), (1024, 768), (2560, 1080)];

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var name in Backgrounds.Names)
        {
            foreach (var (w, h) in Windows)
            {
                data.Add(name, w, h);
            }
        }

        return data;
    }

    // Half the lane column's width (lanes' outer edges 258 units from the middle, a margin), and a lane's width, in background units.
    private const float ColumnHalf = 2.9f;
    private const float LaneWidth = 156f / CanvasPerUnit;

    /// <summary>Each lane's strip from below its button to above its spawn point, with the raised-buttons shift, in background units.</summary>
    private static (Vector2 Min, Vector2 Max)[] Lanes()
    {
        const float Raise = 80f;
        const float HalfWidth = 78f;
        var bottom = GameplayScene.LineHeight - 150f;
        var top = GameplayScene.LineHeight + LaneGeometry.SpawnDistance + 60f + Raise;
        return [.. GameplayScene.LaneX.Select(x => (
            new Vector2(x - HalfWidth - 270f, bottom - 480f) / CanvasPerUnit,
            new Vector2(x + HalfWidth - 270f, top - 480f) / CanvasPerUnit))];
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void WhatMovesWithTheMusicStaysOffTheLanesAndInView(string name, int width, int height)
    {
        var host = new HeadlessHost();
        host.Renderer!.ScreenSize = (width, height);
        host.Engine.Scenes.Register("Host", _ => BackgroundsScene.Build(Demo.Value, 0, cycle: false));
        host.Engine.Scenes.Register("One", _ => BackgroundsScene.BuildOne(Demo.Value, name));
        host.LoadScene("Host");
        host.Engine.Scenes.LoadImmediately("One", LoadSceneMode.Additive);
        var camera = host.Engine.Objects.Select(o => o.GetComponent<Camera>()).OfType<Camera>().Single(c => c.GameObject.Layer == Backgrounds.Layer || c.CullingMask == 1 << Backgrounds.Layer);
        var lanes = Lanes();
        var hits = new Dictionary<string, int>(StringComparer.Ordinal);
        var seen = new Dictionary<string, bool>(StringComparer.Ordinal);
        var cut = new Dictionary<string, int>(StringComparer.Ordinal);
        var noteLike = new Dictionary<string, int>(StringComparer.Ordinal);
        var (left, right) = (false, false);
        var particles = new ParticleState[2048];
        for (var frame = 0; frame < 720; frame++)
        {
            host.Step();
            if (frame % 4 != 0)
            {
                continue;
            }

            Assert.Equal(0f, camera.LetterboxAspect);
            var half = new Vector2(camera.OrthographicSize * width / height, camera.OrthographicSize);
            var centre = new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y);
            var (viewMin, viewMax) = (centre - half, centre + half);
            var unions = new Dictionary<string, (Vector2 Min, Vector2 Max)>(StringComparer.Ordinal);
            foreach (var (key, boxes, loose) in ReactiveBoxes(host, particles))
            {
                seen.TryAdd(key, false);
                (Vector2 Min, Vector2 Max) union = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
                if (!loose && unions.TryGetValue(key, out var before))
                {
                    union = before;
                }

                foreach (var (min, max) in boxes)
                {
                    if (!Overlap(min, max, viewMin, viewMax))
                    {
                        continue;
                    }

                    seen[key] = true;
                    union = (Vector2.Min(union.Min, min), Vector2.Max(union.Max, max));
                    // Shapes (not particles, which drift where they will) lie whole inside the view's sides.
                    if (!loose && (min.X < viewMin.X - 0.01f || max.X > viewMax.X + 0.01f))
                    {
                        cut[key] = cut.GetValueOrDefault(key) + 1;
                    }

                    if (min.X > ColumnHalf)
                    {
                        right = true;
                    }

                    if (max.X < -ColumnHalf)
                    {
                        left = true;
                    }

                    if (lanes.Any(l => Overlap(min, max, l.Min, l.Max)))
                    {
                        hits[key] = hits.GetValueOrDefault(key) + 1;
                        break;
                    }
                }

                if (!loose && union.Min.X <= union.Max.X)
                {
                    unions[key] = union;
                }
            }

            // What one template makes, no wider than a lane and a half, in line with a lane, reads as that lane's note.
            foreach (var (key, union) in unions)
            {
                if (lanes.Any(l => union.Min.X >= l.Min.X - (LaneWidth / 4) && union.Max.X <= l.Max.X + (LaneWidth / 4)))
                {
                    noteLike[key] = noteLike.GetValueOrDefault(key) + 1;
                }
            }
        }

        foreach (var (key, n) in hits.OrderBy(h => h.Key, StringComparer.Ordinal))
        {
            output.WriteLine($"{name} {width}x{height}: {key} on the lanes in {n} samples");
        }

        foreach (var (key, n) in cut.OrderBy(h => h.Key, StringComparer.Ordinal))
        {
            output.WriteLine($"{name} {width}x{height}: {key} cut at the view's side in {n} samples");
        }

        foreach (var (key, n) in noteLike.OrderBy(h => h.Key, StringComparer.Ordinal))
        {
            output.WriteLine($"{name} {width}x{height}: {key} in line with a lane, no wider than one, in {n} samples");
        }

        Assert.NotEmpty(seen);
        Assert.Empty(hits.Keys);
        Assert.Empty(cut.Keys);
        Assert.Empty(noteLike.Keys);
        // A window with room beside the lanes (a lane column and 1.5 units each side) uses both sides.
        if (width / (float)height * 5f >= ColumnHalf + 1.5f)
        {
            Assert.True(left && right, $"reactive mass left of the lanes {left}, right {right}");
        }

        Assert.All(seen, s => Assert.True(s.Value, $"{s.Key} never shows in the view"));
    }

    [Fact]
    public void AWindowTurnedFromPortraitToWideAndBackRecomposesTheBackground()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("One", _ => GameObject.Instantiate(Backgrounds.Create("NeonRings")!));
        host.LoadScene("One");
        var parts = host.Engine.Objects.Select(o => o.GetComponent<FramePart>()).OfType<FramePart>().ToList();
        var sides = parts.Where(p => p.placement == FramePlacement.Side).ToList();
        var narrow = parts.Where(p => p.placement == FramePlacement.Narrow).ToList();
        Assert.NotEmpty(sides);
        Assert.NotEmpty(narrow);
        foreach (var (w, h, wide) in new[] { (540, 960, false), (1920, 1080, true), (540, 960, false) })
        {
            host.Renderer!.ScreenSize = (w, h);
            host.Step();
            Assert.All(sides, p => Assert.Equal(wide, p.GameObject.ActiveSelf));
            Assert.All(narrow, p => Assert.Equal(!wide, p.GameObject.ActiveSelf));
            if (wide)
            {
                // Each side piece wholly beside the lanes: its centre further out than its half width.
                Assert.All(sides, p => Assert.True(MathF.Abs(p.Transform.LocalPosition.X) - (p.width * p.Transform.LocalScale.X / 2) > ColumnHalf, $"{p.GameObject.Name} at {p.Transform.LocalPosition.X}"));
            }
        }
    }

    [Fact]
    public void PianoKeysBlackKeysStandOutFromTheBackgroundAndTheWhiteKeys()
    {
        var template = Backgrounds.Create("PianoKeys")!;
        var clear = template.GetComponentsInChildren<Camera>(includeInactive: true).Single().BackgroundColor;
        var keys = template.Transform.Find("Templates/Keys")!.Children.ToList();
        float Resting(Transform key) => Luminance(key.GameObject.GetComponent<MidiTrackColorDriver>()!.restingColor.Evaluate(0));
        var black = keys.Where(k => k.GameObject.Name.Length == 2 && k.GameObject.Name[1] == 'S').Select(Resting).ToList();
        var white = keys.Where(k => !(k.GameObject.Name.Length == 2 && k.GameObject.Name[1] == 'S')).Select(Resting).ToList();
        Assert.NotEmpty(black);
        // Contrast ratios of relative luminance: a black key at least 2:1 against the clear colour, and
        // the white keys at least 3:1 against the black ones.
        Assert.All(black, b => Assert.InRange((b + 0.05f) / (Luminance(clear) + 0.05f), 2f, float.MaxValue));
        Assert.All(white, w => Assert.InRange((w + 0.05f) / (black.Max() + 0.05f), 3f, float.MaxValue));

        static float Luminance(Color c) => (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    private static bool Overlap(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMin.X < bMax.X && aMax.X > bMin.X && aMin.Y < bMax.Y && aMax.Y > bMin.Y;

    /// <summary>Whether an object moves with the music: it, or an object above it, carries a level, a driver or a drawn spectrum line, or it was thrown by one.</summary>
    private static bool Reactive(GameObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject;
            if (g.GetComponent<Level>() is not null || g.GetComponent<PropertyDriver>() is not null || g.GetComponent<SelfDestruct>() is not null || g.GetComponent<EmitNoteParticlesHandler>() is not null || g.GetComponent<SpectrumLineRenderer>() is not null || g.GetComponent<SpectrumBuilder>() is { vectorShape: not null })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The world boxes of each drawn reactive part of the background, by a name of its object's path.</summary>
    private static IEnumerable<(string Key, List<(Vector2 Min, Vector2 Max)> Boxes, bool Loose)> ReactiveBoxes(HeadlessHost host, ParticleState[] particles)
    {
        foreach (var o in host.Engine.Objects.ToList())
        {
            if (!o.ActiveInHierarchy || o.Layer != Backgrounds.Layer || !Reactive(o))
            {
                continue;
            }

            var boxes = new List<(Vector2, Vector2)>();
            var m = o.Transform.LocalToWorldMatrix;
            if (o.GetComponent<MeshRenderer>() is { Enabled: true, Mesh: not null } mesh && mesh.Color.A > 0.02f)
            {
                boxes.Add(Box([Vector3.Transform(new Vector3(-0.5f, -0.5f, 0), m), Vector3.Transform(new Vector3(0.5f, -0.5f, 0), m), Vector3.Transform(new Vector3(0.5f, 0.5f, 0), m), Vector3.Transform(new Vector3(-0.5f, 0.5f, 0), m)], 0));
            }

            if (o.GetComponent<LineRenderer>() is { Enabled: true } line)
            {
                for (var i = 0; i < line.PositionCount; i++)
                {
                    var p = line.GetPosition(i);
                    boxes.Add(Box([line.UseWorldSpace ? p : Vector3.Transform(p, m)], line.StartWidth / 2));
                }
            }

            if (o.GetComponent<SpectrumBuilder>() is { vectorShape: { } shape } builder)
            {
                foreach (var v in shape.vertices)
                {
                    boxes.Add(Box([Vector3.Transform(v, m)], builder.levelSize.Y / 2 * o.Transform.LossyScale.Y));
                }
            }

            var loose = false;
            if (o.GetComponent<ParticleSystem>() is { } ps)
            {
                loose = true;
                var n = ps.GetParticles(particles);
                var local = ps.Main.SimulationSpace == ParticleSimulationSpace.Local;
                for (var i = 0; i < n; i++)
                {
                    boxes.Add(Box([local ? Vector3.Transform(particles[i].Position, m) : particles[i].Position], particles[i].StartSize / 2));
                }
            }

            if (boxes.Count > 0)
            {
                yield return (Key(o), boxes, loose);
            }
        }
    }

    private static (Vector2 Min, Vector2 Max) Box(Vector3[] points, float pad)
    {
        var min = new Vector2(points.Min(p => p.X), points.Min(p => p.Y)) - new Vector2(pad);
        var max = new Vector2(points.Max(p => p.X), points.Max(p => p.Y)) + new Vector2(pad);
        return (min, max);
    }

    /// <summary>The object's name under its builder or emitter, with digits dropped so every copy of one template counts as one.</summary>
    private static string Key(GameObject o)
    {
        var parent = o.Transform.Parent?.GameObject.Name ?? string.Empty;
        return new string([.. (parent + "/" + o.Name).Where(c => !char.IsDigit(c))]).Replace("(Clone)", string.Empty, StringComparison.Ordinal);
    }
}
