using System.Numerics;
using TriFret.Game.Gameplay;
using TriFret.Platform;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;
using TriFret.Scenes.Gameplay;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>The HUD's blocks at several window shapes: apart from each other, on the canvas, and off every lane's note path.</summary>
public class HudLayoutTests
{
    private static readonly string[] Blocks = ["score_bar", "pause_button", "lyrics_band", "powerup", "progress_bar", "side_info"];

    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1080, 1920, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(1366, 768, false)]
    [InlineData(1024, 768, false)]
    [InlineData(1024, 768, true)]
    [InlineData(2560, 1080, false)]
    [InlineData(720, 1600, true)]
    public void No_block_covers_another_or_a_note_path(int width, int height, bool raisedButtons)
    {
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 5, GameplayHarness.Chart(new ChartNote(1, 60)))], 0, "hard");
        ((NullCanvasBackend)h.Engine.GetSystem<CanvasSystem>()!.Backend).ScreenSize = new Vector2(width, height);
        if (raisedButtons)
        {
            h.Manager.buttons_height_preference();
        }

        h.Host.StepSeconds(2);
        var canvas = h.Parts.Canvas;
        var expectedWidth = MathF.Max(540, MathF.Round(960f * width / height));
        Assert.Equal(new Vector2(expectedWidth, 960), canvas.Size);

        var hud = h.Manager.scenes[0]!.Transform;
        var blocks = Blocks.Select(n => (RectTransform)hud.Find(n)!).Where(b => b.GameObject.ActiveSelf).Select(b => (b.GameObject.Name, Box: WorldBox(b))).ToList();

        // The side panel shows exactly when there is room beside the lanes.
        Assert.Equal(GameplayHudLayout.IsWide(canvas.Size.X), blocks.Any(b => b.Name == "side_info"));
        var area = WorldBox(canvas.RectTransform);
        var spawns = new[] { h.Manager.spawn_a!, h.Manager.spawn_b!, h.Manager.spawn_c! };
        // A note is its template's size: its half-width across, half-length along the lane.
        var half = ((RectTransform)h.Manager.frets_templates[0]!.Transform).SizeDelta / 2;
        var paths = spawns.Select((s, i) => (Name: "note path " + "ABC"[i], Box: NotePath(s, half))).ToList();

        // Whatever a lane draws (a long hold's bar too) is clipped to its note field, which holds the whole path.
        var fields = spawns.Select((s, i) => (Name: "note field " + "ABC"[i], Box: WorldBox((RectTransform)s.Parent!))).ToList();
        Assert.All(spawns, s => Assert.NotNull(s.Parent!.GameObject.GetComponent<RectMask>()));
        Assert.All(paths.Zip(fields), p => Assert.True(p.Second.Box.Contains(p.First.Box), $"{p.First.Name} {p.First.Box} runs out of its field {p.Second.Box}"));

        foreach (var (name, box) in blocks)
        {
            Assert.True(area.Contains(box), $"{name} {box} is off the canvas {area}");
            foreach (var (other, otherBox) in blocks.Where(b => b.Name != name).Concat(fields))
            {
                Assert.False(box.Overlaps(otherBox), $"{name} {box} overlaps {other} {otherBox} at {width}x{height}");
            }
        }

        // The canvas grows around the lanes, and the effects camera sees all of it, centred on it: a
        // burst at a button is drawn at the button (the camera sat 50 units off, so sparks and a hold's
        // trail floated beside their notes).
        var eye = Camera.Main!;
        Assert.Equal(canvas.Size.X / canvas.Size.Y, eye.LetterboxAspect, 3);
        Assert.Equal(area.Centre.X, paths[1].Box.Centre.X, 1);
        Assert.Equal(area.Centre, new Vector2(eye.Transform.Position.X, eye.Transform.Position.Y));
        Assert.Equal(area.Top - area.Bottom, 2 * eye.OrthographicSize, 1);
    }

    [Fact]
    public void The_powerup_button_looks_pressable_only_when_charged()
    {
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 5, GameplayHarness.Chart(new ChartNote(1, 60)))], 0, "hard");
        h.Host.StepSeconds(0.1);
        var face = h.Parts.Controls.powerup_button!.GetComponent<Image>()!;
        Assert.NotEqual(GameplayLook.Gold, face.Color);
        h.Manager.isPowerupAvailable = true;
        h.Host.StepSeconds(0.05);
        Assert.Equal(GameplayLook.Gold, face.Color);
        Assert.Equal("GO", face.GetComponentInChildren<Label>()!.Text);
    }

    // From a note's top at its spawn point down to its bottom at the target line, a note's width across.
    private static Box NotePath(Transform spawn, Vector2 note)
    {
        var top = WorldBox((RectTransform)spawn).Centre;
        var bottom = WorldBox((RectTransform)spawn.Find("end_line")!).Centre;
        return new Box(top.X - note.X, bottom.Y - note.Y, top.X + note.X, top.Y + note.Y);
    }

    private static Box WorldBox(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        var maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        var minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        var maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Box(minX, minY, maxX, maxY);
    }

    private readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        public Vector2 Centre => new((Left + Right) / 2, (Bottom + Top) / 2);

        public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;

        public bool Contains(Box o) => o.Left >= Left - 0.01f && o.Right <= Right + 0.01f && o.Bottom >= Bottom - 0.01f && o.Top <= Top + 0.01f;
    }
}
