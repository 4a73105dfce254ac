/*
 * Tests the UI's geometry on a canvas of 540 x 960 whose y axis points up, while screen y points
 * down. Most tests build a small tree with UiFixture and Ui, change a size, parent, flag or
 * screen, and read back world corners, positions or the element under a point. The expected
 * numbers follow from the anchors, so a change in layout rules shows up as a shifted coordinate.
 * Drawing is checked by putting a recording backend in place of the real one for one step.
 */
using System.Numerics;
using TriFret.Platform.UI;

namespace TriFret.Platform.Tests.UI;

public class LayoutAndHitTests
{
    /// <summary>
    /// The anchor passed to Place also serves as the pivot: left = ax * 540 + x - ax * w, and
    /// likewise for the height. In the second row that is 540 - 10 - 100 = 430 and 960 - 20 - 50 =
    /// 890.
    /// </summary>
    [Theory]
    // anchor, offset, size -> world lower-left corner on the 540 x 960 canvas
    [InlineData(0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f)]
    [InlineData(1f, 1f, -10f, -20f, 100f, 50f, 430f, 890f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 100f, 50f, 220f, 455f)]
    [InlineData(0.5f, 1f, 0f, -40f, 400f, 60f, 70f, 860f)]
    public void PlacedElementsLandWhereTheirAnchorsSay(float ax, float ay, float x, float y, float w, float h, float left, float bottom)
    {
        var ui = new UiFixture();
        var rt = Ui.Element(ui.Root, "e").Place(ax, ay, x, y, w, h);
        Span<Vector3> corners = stackalloc Vector3[4];
        // Corner 0 is the lower left and corner 2 the upper right.
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(left, bottom, 0), corners[0]);
        Assert.Equal(new Vector3(left + w, bottom + h, 0), corners[2]);
    }

    [Fact]
    public void StretchedChildrenFollowTheirParentsSize()
    {
        var ui = new UiFixture();
        var panel = Ui.Element(ui.Root, "panel").Place(0, 0, 100, 100, 200, 100);
        var inner = Ui.Element(panel, "inner").Fill(10);
        // Fill(10) leaves a margin of 10 on all four sides, so 200 x 100 becomes 180 x 80. After
        // the panel is resized below, the child's size must follow without a separate layout call.
        Assert.Equal(new Vector2(180, 80), inner.Size);
        panel.SizeDelta = new Vector2(300, 200);
        Assert.Equal(new Vector2(280, 180), inner.Size);
        Span<Vector3> corners = stackalloc Vector3[4];
        inner.GetWorldCorners(corners);
        Assert.Equal(new Vector3(110, 110, 0), corners[0]);
    }

    /// <summary>
    /// The scale is the smaller of sw / 540 and sh / 960, and the space left over is split evenly.
    /// For 1080 x 960 that is min(2, 1) = 1, leaving 540 pixels, so 270 on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 0f, 0f)]
    [InlineData(1080, 960, 1f, 270f, 0f)]
    [InlineData(540, 1920, 1f, 0f, 480f)]
    [InlineData(1080, 1920, 2f, 0f, 0f)]
    public void TheCanvasFitsTheScreenAndLetterboxes(float sw, float sh, float scale, float ox, float oy)
    {
        var ui = new UiFixture();
        var screen = new Vector2(sw, sh);
        var (s, o) = ui.Canvas.Fit(screen);
        Assert.Equal(scale, s);
        Assert.Equal(new Vector2(ox, oy), o);
        // The canvas's upper-left corner is at the letterbox offset, and screen y grows downwards.
        Assert.Equal(new Vector2(0, 960), ui.Canvas.ScreenToCanvas(o, screen));
        // Checks the opposite direction with the opposite corner: the canvas's lower right must
        // land at the offset plus the scaled canvas size.
        Assert.Equal(Vector2.Transform(new Vector2(540, 0), ui.Canvas.CanvasToScreen(screen)), new Vector2(ox + (540 * scale), oy + (960 * scale)));
    }

    /// <summary>
    /// The width is 960 * sw / sh, rounded, but never under 540. 1920 x 1080 gives 1706.67, so
    /// 1707; 540 x 1920 would give 270 and stays at 540.
    /// </summary>
    [Theory]
    // screen -> canvas width; a screen narrower than 9:16 letterboxes top and bottom as before
    [InlineData(1920, 1080, 1707f)]
    [InlineData(1024, 768, 1280f)]
    [InlineData(540, 960, 540f)]
    [InlineData(540, 1920, 540f)]
    public void AGrowingCanvasWidensAroundItsReferenceArea(float sw, float sh, float width)
    {
        var ui = new UiFixture();
        var centred = Ui.Element(ui.Root, "centred").Place(0.5f, 0, 0, 0, 100, 100);
        var right = Ui.Element(ui.Root, "right").Place(1, 0, 0, 0, 100, 100);
        ui.Canvas.GrowsWide = true;
        var screen = new Vector2(sw, sh);
        ui.Canvas.AdaptTo(screen);
        Assert.Equal(new Vector2(width, 960), ui.Canvas.Size);

        // The reference area stays put in the world; the sides grow out of it equally.
        Span<Vector3> corners = stackalloc Vector3[4];
        centred.GetWorldCorners(corners);
        Assert.Equal(220f, corners[0].X, 2);
        right.GetWorldCorners(corners);
        // Half of the added width lies on each side, so at 1707 the right edge is at 540 + 583.5 =
        // 1123.5, and the centred box keeps its left edge at 220.
        Assert.Equal(540 + ((width - 540) / 2), corners[2].X, 2);

        // The screen's left edge (or its letterbox edge) is the canvas's left edge, and the pointer maps back.
        var (s, o) = ui.Canvas.Fit(screen);
        // Rounding the width can make it the tighter limit: 1920 / 1707 is about 1.1248, just
        // under 1080 / 960 = 1.125.
        Assert.Equal(MathF.Min(sh / 960, sw / width), s, 3);
        Assert.Equal(new Vector2(0, 960), ui.Canvas.ScreenToCanvas(o, screen));

        // Switching growth off restores the reference size at once, without another AdaptTo.
        ui.Canvas.GrowsWide = false;
        Assert.Equal(new Vector2(540, 960), ui.Canvas.Size);
        centred.GetWorldCorners(corners);
        Assert.Equal(220f, corners[0].X, 2);
    }

    /// <summary>
    /// The steps build on each other, so their order matters. The point (150, 150) lies in back,
    /// front and the caption, and each change removes or adds one candidate there.
    /// </summary>
    [Fact]
    public void ThePointerHitsTheTopmostElementThatTakesInput()
    {
        var ui = new UiFixture();
        var back = ui.Box("back", 0, 0, 300, 300);
        var front = ui.Box("front", 100, 100, 300, 300);
        var child = ui.Box("child", 10, 10, 50, 50, back.Transform);
        var label = Ui.Label(front.Transform, "caption", "text").Place(0, 0, 0, 0, 300, 300);

        Assert.Equal("back", ui.HitAt(50, 200)?.Name);
        Assert.Equal("front", ui.HitAt(150, 150)?.Name); // later sibling on top; its label takes no input
        Assert.Equal("child", ui.HitAt(20, 20)?.Name);
        Assert.Null(ui.HitAt(500, 900));

        front.GameObject.SetActive(false);
        Assert.Equal("back", ui.HitAt(150, 150)?.Name);
        front.GameObject.SetActive(true);
        front.RaycastTarget = false;
        Assert.Equal("back", ui.HitAt(150, 150)?.Name);
        // The caption can be hit although its parent front still takes no input: RaycastTarget
        // concerns a single element, not its children.
        label.RaycastTarget = true;
        Assert.Equal("caption", ui.HitAt(150, 150)?.Name);
        // BlocksRaycasts on a group covers the whole subtree, so the caption drops out along with
        // front.
        front.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Equal("back", ui.HitAt(150, 150)?.Name);
    }

    [Fact]
    public void MasksHideChildrenOutsideThemFromThePointer()
    {
        var ui = new UiFixture();
        var view = ui.Box("view", 0, 0, 100, 100);
        // The view takes no input itself, so a hit can only come from its child. That child is 300
        // wide, and at x = 200 only the mask, 100 wide, keeps the pointer from it.
        view.RaycastTarget = false;
        view.GameObject.AddComponent<RectMask>();
        ui.Box("inside", 0, 0, 300, 50, view.Transform);
        Assert.Equal("inside", ui.HitAt(50, 20)?.Name);
        Assert.Null(ui.HitAt(200, 20));
    }

    [Fact]
    public void HigherSortOrderCanvasesTakeThePointerFirst()
    {
        var ui = new UiFixture();
        ui.Box("low", 0, 0, 540, 960);
        var top = Ui.Canvas("Top", sortOrder: 5);
        Ui.Panel(top.Transform, "high", Color.White, 0).Place(0, 0, 0, 0, 100, 100);
        ui.Host.Input.PointerDown(50, 50);
        // HitTest takes screen coordinates, so canvas y 50 is passed as 960 - 50. Both boxes cover
        // that point, and the canvas with sort order 5 must win over the fixture's.
        var (hit, canvas, _) = TriFret.Platform.Input.InputSystem.HitTest(ui.Host.Engine, new Vector2(50, 960 - 50), new Vector2(540, 960));
        Assert.Equal("high", hit?.Name);
        Assert.Same(top, canvas);
    }

    [Fact]
    public void DrawOrderIsHierarchyOrderWithGroupAlphaAndNothingInactive()
    {
        var ui = new UiFixture();
        var recorder = new RecordingBackend();
        ui.Host.Engine.GetSystem<CanvasSystem>()!.Backend = recorder;
        var a = ui.Box("a", 0, 0, 10, 10, color: Color.Red);
        ui.Box("a1", 0, 0, 10, 10, a.Transform, Color.Green);
        var b = ui.Box("b", 0, 0, 10, 10, color: Color.Blue);
        ui.Box("hidden", 0, 0, 10, 10, color: Color.Yellow).GameObject.SetActive(false);
        b.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        ui.Host.Step();

        // A child is drawn straight after its parent and before the parent's next sibling: a, a1,
        // b. The group's 0.5 arrives in the alpha of b's colour, and the inactive yellow box is
        // missing.
        Assert.Equal([Color.Red, Color.Green, Color.Blue with { A = 0.5f }], recorder.Fills.Select(f => f.Color));
        // Screen y is flipped: the canvas's lower-left box ends at the bottom of the 960-pixel screen.
        Assert.Equal(new Vector2(0, 960), Vector2.Transform(Vector2.Zero, recorder.Fills[0].ToScreen));
    }

    /// <summary>
    /// The note starts at (100, 190), and the move takes it to (105, 160), which is (5, -40) from
    /// its anchor at (100, 200). In the panel of 300 x 300 the anchor is at (150, 300), giving
    /// (155, 260).
    /// </summary>
    [Fact]
    public void MovingAnElementsPositionFromOutsideMovesItsAnchoredPosition()
    {
        var ui = new UiFixture();
        var panel = Ui.Element(ui.Root, "panel").Place(0, 0, 0, 0, 200, 200);
        var note = Ui.Element(panel, "note").Place(0.5f, 1, 0, -10, 20, 20);
        note.Position += new Vector3(5, -30, 0);
        Assert.Equal(new Vector2(5, -40), note.AnchoredPosition);
        // The parent's resize keeps the moved offset from the anchor.
        panel.SizeDelta = new Vector2(300, 300);
        Assert.Equal(new Vector3(155, 260, 0), note.Position);
    }
    [Theory]
    // Second parent's x offset: 0 leaves the local position unchanged, 50 changes it.
    [InlineData(0f)]
    [InlineData(50f)]
    public void ReparentingKeepsTheWorldPlaceWhenTheParentsAnchorPointsDiffer(float largeX)
    {
        var ui = new UiFixture();
        var small = Ui.Element(ui.Root, "small").Place(0.5f, 0.5f, 0, 0, 100, 100);
        var large = Ui.Element(ui.Root, "large").Place(0.5f, 0.5f, largeX, 0, 200, 200);
        // Anchored at the lower-left corner, so the anchor point differs from parent to parent.
        var item = Ui.Element(small, "item").Place(0, 0, 10, 20, 20, 20);
        var before = item.Position;
        item.SetParent(large, worldPositionStays: true);
        Assert.Equal(before, item.Position);
        // The item stands at (230, 450). The lower-left corner of large is at (170 + largeX, 380),
        // which leaves (60 - largeX, 70).
        Assert.Equal(new Vector2(60 - largeX, 70), item.AnchoredPosition);

        // Without keeping the world place, the element keeps its place relative to its anchors.
        item.SetParent(small, worldPositionStays: false);
        Assert.Equal(new Vector2(60 - largeX, 70), item.AnchoredPosition);
        Assert.Equal(new Vector3(270 - 50 + 60 - largeX, 480 - 50 + 70, 0), item.Position);
    }

    /// <summary>
    /// The world point given to Instantiate must win over the template's own place at the top
    /// centre of the lane, which would be (200, 500).
    /// </summary>
    [Fact]
    public void CopyPlacedAtAWorldPointUnderAParentLandsThere()
    {
        var ui = new UiFixture();
        var lane = Ui.Element(ui.Root, "lane").Place(0, 0, 100, 100, 200, 400);
        var template = GameObject.CreateTemplate("note", new RectTransform());
        ((RectTransform)template.Transform).Place(0.5f, 1, 0, 0, 20, 20);
        var copy = GameObject.Instantiate(template, new Vector3(150, 300, 0), Quaternion.Identity, lane);
        Assert.Equal(new Vector3(150, 300, 0), copy.Transform.Position);
    }
    /// <summary>
    /// Only the pivot changes, not the panel's size or position, so a child refreshed on those two
    /// alone would wrongly stay at (220, 430).
    /// </summary>
    [Fact]
    public void ChildrenFollowTheirParentsRectWhenOnlyItsPivotChanges()
    {
        var ui = new UiFixture();
        var panel = Ui.Element(ui.Root, "panel").Place(0.5f, 0.5f, 0, 0, 100, 100);
        var corner = Ui.Element(panel, "corner").Place(0, 0, 0, 0, 10, 10);
        Assert.Equal(new Vector3(220, 430, 0), corner.Position);

        // The panel's position stays at its anchor; its rectangle now starts there, and so does the child.
        panel.Pivot = Vector2.Zero;
        Assert.Equal(new Vector3(270, 480, 0), panel.Position);
        Assert.Equal(new Vector3(270, 480, 0), corner.Position);
    }
}
