/*
 * Pins down how an Animator turns clips, triggers and events into changes on its GameObject, frame
 * by frame. The usual path is to create a HeadlessHost, build objects and register states, request
 * a state, step the host, then read transforms, colours or event counts. Easing is checked without
 * a host by evaluating a track directly, and state sharing is checked without stepping. A trigger
 * is only a request: its clip starts at time zero in the next stepped frame, so after n steps the
 * clip time is (n − 1) × frame length × speed.
 */
using System.Numerics;
using TriFret.Platform.Animation;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Seconds per step. A quarter is exact in binary, so clip times such as 0.5 and 1 are hit
    /// exactly and the expected frame numbers don't depend on rounding.
    /// </summary>
    private const double Frame = 0.25;

    [Theory]
    // speed, frame, expected x: a linear slide 0 → 10 over 1 s, triggered before frame 1.
    [InlineData(1f, 1, 0f)]
    [InlineData(1f, 2, 2.5f)]
    [InlineData(1f, 3, 5f)]
    [InlineData(1f, 5, 10f)]
    [InlineData(1f, 8, 10f)]
    [InlineData(2f, 2, 5f)]
    [InlineData(2f, 3, 10f)]
    [InlineData(0.5f, 3, 2.5f)]
    public void TriggerStartsTheClipAtZeroInThatFrameAndSpeedScalesItsTime(float speed, int frame, float expectedX)
    {
        var host = new HeadlessHost(Frame);
        var panel = new GameObject("panel");
        var animator = panel.AddComponent<Animator>();
        animator.Speed = speed;
        animator.AddState(new AnimationClip("Slide").Position(0, Vector3.Zero).Position(1, new Vector3(10, 0, 0)));
        animator.SetTrigger("Slide");

        // At speed 0.5, three steps give 2 × 0.25 × 0.5 = 0.25 s, hence x = 2.5. At speed 1, eight
        // steps give 1.75 s, past the last key, and x holds at 10.
        host.StepFrames(frame);
        Assert.Equal(expectedX, panel.Transform.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.Constant, 0f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    public void EasingShapesTheBlendBetweenKeys(Ease ease, float expectedAtHalf)
    {
        var track = new AnimationClip("c").Track(AnimatedProperty.Scale);
        // The ease sits on the first key and shapes the segment leaving it. With keys at 0 and 2,
        // time 1 is the halfway point: InQuad gives 0.5² = 0.25, while Constant holds the first
        // value until the next key.
        track.Key(0, Vector4.Zero, ease).Key(2, Vector4.One);
        Assert.Equal(expectedAtHalf, track.Evaluate(1).X, 4);
        Assert.Equal(1f, track.Evaluate(5).X);
        Assert.Equal(0f, track.Evaluate(0).X);
    }

    [Fact]
    public void EventMarksFireOnceWhenReachedAndOncePerCycleWhenLooping()
    {
        var host = new HeadlessHost(Frame);
        var go = new GameObject("animated");
        var animator = go.AddComponent<Animator>();
        var once = new AnimationClip("Once").Scale(0, Vector3.One).Scale(1, Vector3.Zero).Event(0, "start").Event(0.6f, "middle").Event(1, "end");
        var loop = new AnimationClip("Loop") { Loop = true }.Scale(0, Vector3.One).Scale(1, Vector3.One * 2).Event(0.5f, "tick");
        animator.AddState(once).AddState(loop);
        var fired = new List<string>();
        foreach (var name in new[] { "start", "middle", "end", "tick" })
        {
            // The handler records the frame number with the name, so the assertions catch a late
            // or repeated event as well as a missing one.
            animator.Events(name).Add(() => fired.Add($"{host.Engine.Time.FrameCount}:{name}"));
        }

        animator.SetTrigger("Once");
        host.StepFrames(10);

        // frame 1: t = 0; frame 4: t = 0.75 passes 0.6; frame 5: t = 1 reaches the end.
        Assert.Equal(["1:start", "4:middle", "5:end"], fired);
        Assert.False(animator.IsPlaying);

        fired.Clear();
        animator.SetTrigger("Loop");
        // The ten earlier steps make this run cover frames 11 to 21. A 1 s cycle takes four
        // frames, so the third tick lands in the very last step.
        host.StepFrames(11);

        // Started in frame 11; t = 0.5 in frames 13, 17, 21.
        Assert.Equal(["13:tick", "17:tick", "21:tick"], fired);
    }

    [Fact]
    public void AlphaAndColourGoThroughTheColourTargetAndPathsReachChildren()
    {
        var host = new HeadlessHost(Frame);
        var root = new GameObject("root");
        var animator = root.AddComponent<Animator>();
        var face = new GameObject("face", new GameObject("body", root.Transform).Transform);
        var sprite = face.AddComponent<SpriteRenderer>();
        var clip = new AnimationClip("Glow")
            .Alpha(0, 0, path: "body/face").Alpha(1, 1, path: "body/face")
            .Color(0, Color.Black, path: "body") // no colour target on "body": logged, skipped
            .Rotation(0, Vector3.Zero).Rotation(1, new Vector3(0, 0, 90));
        animator.AddState(clip);

        using var log = Log.Capture();
        // Play starts the clip at once, without waiting for a frame as a trigger does. Two steps
        // therefore reach t = 0.5, not 0.25, which gives alpha 0.5 and 45 degrees.
        animator.Play("Glow");
        host.StepFrames(2);
        Assert.Equal(0.5f, sprite.Alpha, 4);
        Assert.Equal(45f, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Contains(log.Messages, m => m.Contains("'body', which has nothing coloured", StringComparison.Ordinal));
    }

    [Fact]
    public void ShakeEndsAtRestEvenWhenRestartedMidway()
    {
        var host = new HeadlessHost(1.0 / 60.0);
        var camera = new GameObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(1, 2, -10);
        var animator = camera.AddComponent<Animator>();
        animator.AddState(AnimationClip.CameraShake(amplitude: 0.5f));

        animator.SetTrigger("Shake");
        host.StepFrames(5);
        Assert.NotEqual(new Vector3(1, 2, -10), camera.Transform.LocalPosition);
        // Restarting while the camera is displaced must not adopt the shaken position as the new
        // rest, or the final exact comparison would fail.
        animator.SetTrigger("Shake");
        host.StepFrames(5);
        animator.SetTrigger("Shake");
        host.StepFrames(60);
        Assert.Equal(new Vector3(1, 2, -10), camera.Transform.LocalPosition);
    }

    [Fact]
    public void AFinishedClipGoesOnToItsNextStateAndTriggersCanMapToOtherStates()
    {
        var host = new HeadlessHost(Frame);
        var go = new GameObject("countdown");
        var animator = go.AddComponent<Animator>();
        // The clip ends at 0.5 s, which the third step reaches, and Idle becomes current in that
        // same frame. IsPlaying stays true because Idle loops.
        animator.AddState(new AnimationClip("In").Scale(0, Vector3.Zero).Scale(0.5f, Vector3.One), next: "Idle");
        animator.AddState(new AnimationClip("Idle") { Loop = true }.Scale(0, Vector3.One).Scale(1, Vector3.One));
        animator.AddTrigger("Start", "In");

        animator.SetTrigger("Start");
        host.StepFrames(3);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.True(animator.IsPlaying);

        using var log = Log.Capture();
        animator.SetTrigger("Nope");
        // The repeat is deliberate: an unknown trigger is logged once per name, not on each call.
        animator.SetTrigger("Nope");
        Assert.Single(log.Messages, m => m.Contains("'Nope'", StringComparison.Ordinal));
    }

    [Fact]
    public void UiPositionKeysMoveTheAnchoredPositionAndUnscaledAnimatorsRunWhilePaused()
    {
        var host = new HeadlessHost(Frame);
        var canvas = new GameObject("canvas", null, new RectTransform());
        ((RectTransform)canvas.Transform).SizeDelta = new Vector2(540, 960);
        var panel = new GameObject("panel", canvas.Transform, new RectTransform());
        var animator = panel.AddComponent<Animator>();
        // With TimeScale at 0, scaled time would leave the panel at its first key, x = −540.
        animator.UseUnscaledTime = true;
        animator.AddState(new AnimationClip("Enter").Position(0, new Vector3(-540, 0, 0), Ease.OutQuad).Position(1, Vector3.Zero));

        host.Engine.Time.TimeScale = 0;
        animator.SetTrigger("Enter");
        host.StepFrames(3);

        // t = 0.5 with OutQuad: 75 % of the way.
        Assert.Equal(new Vector2(-135, 0), ((RectTransform)panel.Transform).AnchoredPosition);
    }

    [Fact]
    public void CopiesOfATemplateFireTheirOwnBoundEvents()
    {
        var host = new HeadlessHost(Frame);
        var template = GameObject.CreateTemplate("note");
        var counter = template.AddComponent<Counter>();
        var animator = template.AddComponent<Animator>();
        animator.AddState(new AnimationClip("Hit").Event(0, "hit"));
        // The counter is passed as a bound target instead of being captured by the lambda, so each
        // copy can redirect the event to its own Counter. A captured counter would count on the
        // template.
        animator.Events("hit").Add(counter, c => c.Count++);

        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);
        a.GetComponent<Animator>()!.SetTrigger("Hit");
        host.Step();

        Assert.Equal(1, a.GetComponent<Counter>()!.Count);
        Assert.Equal(0, b.GetComponent<Counter>()!.Count);
        Assert.Equal(0, counter.Count);
    }

    [Fact]
    public void CopiesShareTheTemplatesStatesQuietlyAndKeepTheirOwnListOfThem()
    {
        // Created only for its setup effect; no frame is stepped here.
        _ = new HeadlessHost(Frame);
        var template = GameObject.CreateTemplate("note");
        var animator = template.AddComponent<Animator>();
        animator.AddState(new AnimationClip("Hit"));

        var copy = GameObject.Instantiate(template).GetComponent<Animator>()!;
        copy.AddState(new AnimationClip("Miss"));

        // The state object is shared by reference but the list holding it is not: adding Miss to
        // the copy leaves the template with one state.
        Assert.Same(animator.States[0], Assert.Single(copy.States, s => s.Name == "Hit"));
        Assert.Single(animator.States);
        Assert.False(TemplateCopier.HasWarned(typeof(Animator), "states"));
    }

    /// <summary>
    /// Event target whose per-instance count shows which copy an event reached.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Count { get; set; }
    }
}
