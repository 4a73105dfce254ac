/*
 * Checks when trigger colliders report a meeting, to whom and how often. Each test creates a
 * HeadlessHost first, then objects with colliders, at least one Rigidbody and a TriggerLog, and
 * steps the host frame by frame. TriggerLog writes the frame number and the name of the other
 * collider's object, so one comparison of its list covers the moment, the partner and the number
 * of reports. Canvas and UiBox build the UI scenes; the other tests use plain objects with unit
 * boxes.
 */
using System.Numerics;
using TriFret.Platform.Physics;
using TriFret.Platform.UI;

namespace TriFret.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// A quarter second is exact in binary, so a speed of 100 moves a body exactly 25 units a frame
    /// and the expected frame numbers do not suffer from rounding.
    /// </summary>
    private const double Frame = 0.25;

    [Fact]
    public void AColliderEnteringATriggerIsReportedOnceToBothObjectsAndAgainAfterLeaving()
    {
        var host = new HeadlessHost(Frame);
        var (canvas, _) = Canvas();
        var button = UiBox("fret_b", canvas, new Vector2(0, 0), new Vector2(100, 100));
        button.GetComponent<BoxCollider>()!.IsTrigger = true;
        var buttonLog = button.AddComponent<TriggerLog>();
        var note = UiBox("Fret_B note", canvas, new Vector2(0, 200), new Vector2(20, 20));
        var noteLog = note.AddComponent<TriggerLog>();
        var body = note.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(0, -100, 0);

        // The note's lower edge (y = 190 - 25 per frame) meets the button's top (50) in frame 6.
        host.StepFrames(5);
        Assert.Empty(buttonLog.Entries);
        host.Step();
        Assert.Equal(["6:Fret_B note"], buttonLog.Entries);
        Assert.Equal(["6:fret_b"], noteLog.Entries);

        // Overlapping for many frames: still one report.
        host.StepFrames(4);
        // After ten frames the note's centre is at 200 - 250 = -50, on the button's lower edge, so
        // the contact has not ended yet.
        Assert.Single(buttonLog.Entries);

        // Leave upwards and come back down: a new entry.
        body.Velocity = new Vector3(0, 400, 0);
        // At 100 units a frame the centre rises from -50 to 250, clear of the button's top at 50;
        // three frames down bring it back to -50 and into contact again.
        host.StepFrames(3);
        body.Velocity = new Vector3(0, -400, 0);
        host.StepFrames(3);
        Assert.Equal(2, buttonLog.Entries.Count);
        Assert.Equal(2, noteLog.Entries.Count);
    }

    [Fact]
    public void PairsNeedABodyAndTheBodysObjectHearsItsChildColliders()
    {
        var host = new HeadlessHost(Frame);
        var area = new GameObject("area");
        area.AddComponent<BoxCollider>().IsTrigger = true;
        var areaLog = area.AddComponent<TriggerLog>();

        // Two static colliders overlap the area: no rigid body on either side, so no report.
        new GameObject("static").AddComponent<BoxCollider>();

        var mover = new GameObject("mover");
        mover.Transform.Position = new Vector3(0, 5, 0);
        // Falls 2 units a frame, so the child's centre is at 3, 1, then -1. In frame 2 its lower
        // edge is at 0.5, exactly on the area's upper edge: touching already counts as meeting.
        mover.AddComponent<Rigidbody>().Velocity = new Vector3(0, -8, 0);
        var moverLog = mover.AddComponent<TriggerLog>();
        var child = new GameObject("child part", mover.Transform);
        child.AddComponent<BoxCollider>();

        host.StepFrames(3);
        // The entry names the object that holds the collider, not the one that holds the body.
        Assert.Equal(["2:child part"], areaLog.Entries);

        // The collider sits on a child; the body's object is told as well.
        Assert.Equal(["2:area"], moverLog.Entries);
    }

    [Fact]
    public void DisablingAColliderEndsTheContactSoEnablingItReportsAgain()
    {
        var host = new HeadlessHost(Frame);
        var area = new GameObject("area");
        area.AddComponent<BoxCollider>().IsTrigger = true;
        var log = area.AddComponent<TriggerLog>();
        var thing = new GameObject("thing");
        thing.AddComponent<Rigidbody>();
        var collider = thing.AddComponent<BoxCollider>();

        host.Step();
        // Neither object moves in this test, so frame 3 can report again only because frame 2 ran
        // without the collider and ended the contact.
        collider.Enabled = false;
        host.Step();
        collider.Enabled = true;
        host.Step();
        Assert.Equal(["1:thing", "3:thing"], log.Entries);
    }

    /// <summary>
    /// In the fourth case the turned box shows a flat side to the area's corner. Along the diagonal
    /// its centre is 0.9 * 1.414 = 1.273 away and that side 0.5 nearer, at 0.773, while the corner
    /// reaches only 0.707, so a gap remains.
    /// </summary>
    [Theory]
    // Unit boxes; a box turned 45° reaches 0.5 + 0.707 along x.
    [InlineData(0.9f, 0f, 0f, true)]
    [InlineData(1.1f, 0f, 0f, false)]
    [InlineData(1.1f, 0f, 45f, true)]
    [InlineData(0.9f, 0.9f, 45f, false)] // the bounds overlap, the boxes do not
    [InlineData(0.9f, 0.9f, 0f, true)]
    public void TurnedBoxesAreTestedByTheirOwnSides(float x, float y, float degrees, bool overlap)
    {
        var host = new HeadlessHost(Frame);
        var area = new GameObject("area");
        area.AddComponent<BoxCollider>().IsTrigger = true;
        var log = area.AddComponent<TriggerLog>();
        var other = new GameObject("other");
        other.Transform.Position = new Vector3(x, y, 0);
        other.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        // A pair without a body is not reported, so the overlapping cases would fail without this.
        other.AddComponent<Rigidbody>();
        other.AddComponent<BoxCollider>();

        host.Step();
        Assert.Equal(overlap, log.Entries.Count == 1);
    }

    [Fact]
    public void TwoTriggersMeetOnceAndAThrowingHandlerDoesNotStopTheStep()
    {
        var host = new HeadlessHost(Frame);
        var a = new GameObject("a");
        a.AddComponent<BoxCollider>().IsTrigger = true;
        a.AddComponent<Rigidbody>();
        var aLog = a.AddComponent<TriggerLog>();
        a.AddComponent<Thrower>();
        var b = new GameObject("b");
        b.AddComponent<BoxCollider>().IsTrigger = true;
        var bLog = b.AddComponent<TriggerLog>();

        using var capture = Log.Capture();
        // The second step shows that the exception in frame 1 did not lose the contact: a
        // forgotten one would be reported again as frame 2.
        host.StepFrames(2);
        Assert.Equal(["1:b"], aLog.Entries);
        Assert.Equal(["1:a"], bLog.Entries);
        Assert.Contains(capture.Messages, m => m.Contains("Thrower", StringComparison.Ordinal) && m.Contains("OnTriggerEnter", StringComparison.Ordinal));
    }

    /// <summary>
    /// A note 10 units tall falls at 600 units/s from y = 300 to below -300 through a 40-unit button,
    /// in frames up to the frame-time cap: at 200 ms it moves 120 units a frame and would jump from
    /// above the button to below it, so only the path shows the meeting.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.1)]
    [InlineData(0.2)]
    [InlineData(1.0 / 3)]
    [InlineData(1.0)]
    public void A_fast_note_meets_the_button_once_whatever_the_frame_time(double frame)
    {
        var host = new HeadlessHost(frame);
        var (canvas, _) = Canvas();
        var button = UiBox("button", canvas, new Vector2(0, 0), new Vector2(40, 40));
        button.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = button.AddComponent<TriggerLog>();
        var note = UiBox("note", canvas, new Vector2(0, 300), new Vector2(30, 10));
        note.AddComponent<Rigidbody>().Velocity = new Vector3(0, -600, 0);

        // At 0.2 s the centre is at 300, 180, 60, then -60. Overlap needs it within 20 + 5 = 25 of
        // the button's centre, which no frame ends on.
        host.StepUntil(() => ((RectTransform)note.Transform).AnchoredPosition.Y < -300, 1000);
        // One step more, so that a late second report would be counted too.
        host.Step();

        Assert.Single(log.Entries);
    }

    [Fact]
    public void A_note_that_passes_beside_the_button_or_is_put_back_by_a_script_does_not_meet_it()
    {
        var host = new HeadlessHost(0.2);
        var (canvas, _) = Canvas();
        var button = UiBox("button", canvas, new Vector2(0, 0), new Vector2(40, 40));
        button.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = button.AddComponent<TriggerLog>();

        // Diagonal past the corner: the path's bounds overlap the button, the path does not.
        var beside = UiBox("beside", canvas, new Vector2(-70, -10), new Vector2(10, 10));
        // One frame takes it from (-70, -10) to (-10, 50), and y - x stays 60 all the way.
        // Touching the button's upper left corner needs 50 or less: 20 + 20 for the button and 5 +
        // 5 for the note.
        beside.AddComponent<Rigidbody>().Velocity = new Vector3(300, 300, 0);

        // A pooled note moved from below the button back to the top jumps; it sweeps nothing.
        var pooled = UiBox("pooled", canvas, new Vector2(200, -200), new Vector2(10, 10));
        var body = pooled.AddComponent<Rigidbody>();
        // The note spends one step at its old place, so the next step sees a position changed by
        // the script while the body's velocity is zero.
        host.Step();
        ((RectTransform)pooled.Transform).AnchoredPosition = new Vector2(0, 300);
        host.Step();

        Assert.Empty(log.Entries);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    /// <summary>
    /// Passing a RectTransform to the constructor is what makes the cast of Transform valid.
    /// </summary>
    private static (GameObject Canvas, RectTransform Rect) Canvas()
    {
        var canvas = new GameObject("canvas", null, new RectTransform());
        var rect = (RectTransform)canvas.Transform;
        rect.SizeDelta = new Vector2(540, 960);
        return (canvas, rect);
    }

    /// <summary>
    /// Adds the BoxCollider itself, so callers can fetch it without a null check. The collider is
    /// given no size here; the expected frames rely on it matching the rect's size.
    /// </summary>
    private static GameObject UiBox(string name, GameObject parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent.Transform, new RectTransform());
        var rect = (RectTransform)go.Transform;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        go.AddComponent<BoxCollider>();
        return go;
    }

    private sealed class TriggerLog : Behaviour
    {
        public List<string> Entries { get; } = [];

        /// <summary>
        /// FrameCount is already 1 during the first Step, so an entry starting with "1:" belongs to
        /// that step.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Entries.Add($"{Engine!.Time.FrameCount}:{other.Name}");
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
