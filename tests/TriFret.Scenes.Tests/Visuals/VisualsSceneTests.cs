/*
 * Runs the visuals showcase scene on a headless host and checks how its levels and its arrow move
 * over time and how its labels are laid out. Each test registers the scene's builder under the
 * name V, loads it, steps the host frame by frame and then reads the built parts or the engine's
 * objects. State is read only after the load, because by then the builder has run.
 */
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Scenes.Visuals;

namespace TriFret.Scenes.Tests.Visuals;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class and the layout class
/// below do not step their scenes at the same time.
/// </summary>
[Collection(FrequencyBaseCollection.Name)]
public class VisualsSceneTests
{
    [Fact]
    public void TheShowcaseReactsInBothModesWithoutIdleMessages()
    {
        // Capturing starts before the host exists, so messages from building and loading the scene
        // count as well.
        using var log = Log.Capture();
        var host = new HeadlessHost();
        VisualsParts? parts = null;
        host.Engine.Scenes.Register("V", scene => parts = VisualsScene.Build(scene));
        host.LoadScene("V");
        var moved = new HashSet<Level>();
        var beats = new HashSet<Level>();
        var start = parts!.Levels.ToDictionary(l => l, l => l.fallingLevel);
        for (var frame = 0; frame < 300; frame++)
        {
            host.Step();
            foreach (var l in parts.Levels)
            {
                // The distance is taken from the level right after loading, not from the previous
                // frame, so a slow drift counts too: 0.20 to 0.26 is a move. A level stays in the
                // set even if it falls back later.
                if (MathF.Abs(l.fallingLevel - start[l]) > 0.05f)
                {
                    moved.Add(l);
                }

                if (l.beatScalar == 1)
                {
                    beats.Add(l);
                }
            }
        }

        Assert.Equal(parts.Audio.bandCount, parts.Audio.levelCount);
        Assert.Equal(128, parts.Notes.levelCount);
        // This is integer division: of 9 levels at least 5 must have moved.
        Assert.True(moved.Count > parts.Levels.Count / 2, $"{moved.Count} of {parts.Levels.Count} levels moved");
        Assert.Contains(parts.Levels, l => l.frequencyMode == FrequencyBase.Midi && moved.Contains(l));
        Assert.True(beats.Count > 10, $"{beats.Count} levels beat");
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }
}

[Collection(FrequencyBaseCollection.Name)]
public class VisualsSceneLayoutTests
{
    [Fact]
    public void TheLookAtArrowTurnsToFollowItsTarget()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("V", scene => VisualsScene.Build(scene));
        host.LoadScene("V");
        var arrow = host.Engine.Objects.Single(o => o.Name == "Arrow" && o.GetComponent<LookAt>() is not null);
        // From its first aim on (the first frame turns it from its rest pose).
        host.StepFrames(2);
        var first = arrow.Transform.Rotation;
        var widest = 0f;
        for (var frame = 0; frame < 300; frame++)
        {
            host.Step();
            // A quaternion and its negative are the same rotation, hence the absolute value.
            // Without the clamp, rounding slightly above 1 would make Acos return NaN. A dot
            // product of 0.9914 gives about 15°, the limit below.
            var turn = 2 * MathF.Acos(Math.Clamp(MathF.Abs(System.Numerics.Quaternion.Dot(first, arrow.Transform.Rotation)), 0f, 1f));
            widest = MathF.Max(widest, turn * 180 / MathF.PI);
        }

        Assert.True(widest > 15, $"the arrow turned at most {widest:0.0}°");
    }

    [Fact]
    public void EveryLabelIsWholeInsideTheCanvasAndClearOfTheOthers()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("V", scene => VisualsScene.Build(scene));
        host.LoadScene("V");
        host.Step();
        // One buffer serves the canvas and each label in turn, so the minima and maxima are taken
        // out before the next call overwrites it.
        var corners = new System.Numerics.Vector3[4];
        var boxes = new List<(string Text, float X0, float Y0, float X1, float Y1)>();
        var canvas = host.Engine.Objects.Select(o => o.GetComponent<Platform.UI.Canvas>()).OfType<Platform.UI.Canvas>().First();
        ((Platform.UI.RectTransform)canvas.Transform).GetWorldCorners(corners);
        var (cx0, cy0, cx1, cy1) = (corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
        foreach (var label in host.Engine.Objects.Select(o => o.GetComponent<Platform.UI.Label>()).OfType<Platform.UI.Label>().Where(l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0))
        {
            var rect = (Platform.UI.RectTransform)label.Transform;
            rect.GetWorldCorners(corners);
            var (x0, y0, x1, y1) = (corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
            var (w, h) = label.PreferredSize;
            Assert.True(label.LineCount == 1, $"\"{label.Text}\" takes {label.LineCount} lines");
            Assert.True(w <= x1 - x0 + 0.5f && h <= y1 - y0 + 0.5f, $"\"{label.Text}\" ({w:0} × {h:0}) is cut by its rectangle ({x1 - x0:0} × {y1 - y0:0})");
            Assert.True(x0 >= cx0 - 0.5f && x1 <= cx1 + 0.5f && y0 >= cy0 - 0.5f && y1 <= cy1 + 0.5f, $"\"{label.Text}\" runs off the canvas");
            boxes.Add((label.Text, x0, y0, x1, y1));
        }

        Assert.True(boxes.Count > 10);
        foreach (var a in boxes)
        {
            // The text order picks each pair of different texts once and keeps a label from being
            // compared with itself.
            foreach (var b in boxes.Where(b => string.CompareOrdinal(a.Text, b.Text) < 0))
            {
                // The comparisons are strict, so boxes that merely share an edge pass.
                Assert.False(a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1, $"\"{a.Text}\" and \"{b.Text}\" overlap");
            }
        }
    }
}
