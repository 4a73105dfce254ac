/*
 * Checks when coroutines and delayed calls run, using a host with a fixed frame time so that
 * seconds can be turned into frame numbers. Iterators written inside the tests set a flag, count
 * or log as they advance, and the tests step frames and compare. A sequence runs at once up to its
 * first wait and afterwards advances only while frames are stepped. Waiting kinds, time scale,
 * cancelling, the end of the owner and nesting are each covered.
 */
using System.Collections;
using TriFret.Platform;

namespace TriFret.Platform.Tests.Core;

public class SequenceTests
{
    private sealed class Host : Behaviour;

    /// <summary>
    /// The default frame time of 0.125 s is exact in binary, so sums such as two frames making 0.25
    /// s carry no rounding error that could shift a wait by a frame.
    /// </summary>
    private static (HeadlessHost Host, Host Owner) Make(double frame = 0.125)
    {
        var host = new HeadlessHost(frame);
        var owner = new GameObject("owner").AddComponent<Host>();
        return (host, owner);
    }

    /// <summary>Steps frames and returns the frame number at which <paramref name="done"/> first held.</summary>
    private static int FramesUntil(HeadlessHost host, Func<bool> done, int max = 200)
    {
        // The condition is tested before each step, so one that already holds returns the current
        // frame without advancing. The limit turns a sequence that never resumes into -1 instead
        // of an endless loop.
        for (var i = 0; i < max; i++)
        {
            if (done())
            {
                return host.Engine.Time.FrameCount;
            }

            host.Step();
        }

        return -1;
    }

    [Fact]
    public void FirstStepRunsAtOnceUpToTheFirstWait()
    {
        var (_, owner) = Make();
        var steps = new List<int>();
        IEnumerator Routine()
        {
            steps.Add(1);
            steps.Add(2);
            yield return null;
            steps.Add(3);
        }

        var handle = owner.StartCoroutine(Routine());
        // No frame has been stepped, so both values were added inside StartCoroutine; 3 lies
        // behind the wait.
        Assert.Equal([1, 2], steps);
        Assert.False(handle.IsDone);
    }

    [Theory]
    // frame time 0.125 s: 0.25 s have passed at frame 2; a wait started between frames resumes in frame 1 at the earliest.
    [InlineData("seconds", 2)]
    [InlineData("realtime", 2)]
    [InlineData("frame", 1)]
    [InlineData("endofframe", 1)]
    public void EachWaitKindResumesAtItsFrame(string kind, int expectedFrame)
    {
        var (host, owner) = Make();
        var resumedAt = -1;
        IEnumerator Routine()
        {
            yield return kind switch
            {
                "seconds" => new WaitForSeconds(0.25f),
                "realtime" => new WaitForSecondsRealtime(0.25f),
                "frame" => null,
                _ => WaitForEndOfFrame.Instance,
            };
            resumedAt = host.Engine.Time.FrameCount;
        }

        // Start inside frame 0's update-equivalent: between frames, frame count 0.
        owner.StartCoroutine(Routine());
        // The returned frame is not used because the routine notes its own. If it never resumes,
        // resumedAt stays -1 and the comparison fails.
        FramesUntil(host, () => resumedAt >= 0);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void ConditionWaitResumesInTheFrameTheConditionHolds()
    {
        var (host, owner) = Make();
        var flag = false;
        var resumed = -1;
        IEnumerator Routine()
        {
            // The lambda captures the variable, not its value, so the later change to flag is
            // seen.
            yield return new WaitUntil(() => flag);
            resumed = host.Engine.Time.FrameCount;
        }

        owner.StartCoroutine(Routine());
        host.StepFrames(5);
        Assert.Equal(-1, resumed);
        // Set between frames 5 and 6, so the next step is the first in which the condition can
        // hold.
        flag = true;
        host.Step();
        Assert.Equal(6, resumed);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeWaitsAndDelayedCallsButNotRealTimeWaits()
    {
        var (host, _) = Make();
        // A separate owner is needed because the one from Make has no Fire method to call by name.
        var owner = new GameObject("delayed").AddComponent<Delayed>();
        var game = false;
        var real = false;
        IEnumerator Game()
        {
            yield return new WaitForSeconds(0.5f);
            game = true;
        }

        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            real = true;
        }

        owner.StartCoroutine(Game());
        owner.StartCoroutine(Real());
        owner.Invoke(nameof(Delayed.Fire), 0.5f);
        // Changed after the waits have started, which shows that waits already running freeze as
        // well.
        host.Engine.Time.TimeScale = 0;
        // Twenty frames are 2.5 s of real time, well past the 0.5 s real-time wait, while game
        // time stands still.
        host.StepFrames(20);
        Assert.True(real);
        Assert.False(game);
        Assert.Equal(0, owner.Fired);
        Assert.Equal(0, host.Engine.Time.DeltaTime);

        host.Engine.Time.TimeScale = 1;
        // Five frames add 0.625 s of game time, enough for the 0.5 s that both the wait and the
        // delayed call still have to go.
        host.StepFrames(5);
        Assert.True(game);
        Assert.Equal(1, owner.Fired);
    }

    [Fact]
    public void DelayedCallsFireOnceOrRepeatAndCanBeCancelled()
    {
        var host = new HeadlessHost(0.125);
        var owner = new GameObject("delayed").AddComponent<Delayed>();
        owner.Invoke(nameof(Delayed.Fire), 0.3f);
        Assert.True(owner.IsInvoking(nameof(Delayed.Fire)));
        // Two frames make 0.25 s, short of 0.3 s. The third reaches 0.375 s and fires, and the
        // fourth shows that the call is not repeated.
        host.StepFrames(2);
        Assert.Equal(0, owner.Fired);
        host.StepFrames(2);
        Assert.Equal(1, owner.Fired);
        Assert.False(owner.IsInvoking());

        // Counted from now, calls fall due at 0.1, 0.3 and 0.5 s, and the next at 0.7 s. Five
        // frames cover 0.625 s, so three calls are added to the one before.
        owner.InvokeRepeating(nameof(Delayed.Fire), 0.1f, 0.2f);
        host.StepFrames(5);
        Assert.Equal(1 + 3, owner.Fired);
        owner.CancelInvoke(nameof(Delayed.Fire));
        host.StepFrames(5);
        Assert.Equal(4, owner.Fired);
    }

    [Fact]
    public void StoppingAHandleEndsTheSequenceBeforeItsNextStep()
    {
        var (host, owner) = Make();
        var count = 0;
        IEnumerator Loop()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }

        var handle = owner.StartCoroutine(Loop());
        host.StepFrames(3);
        // One count comes from the start itself and one from each of the three frames.
        Assert.Equal(4, count);
        owner.StopCoroutine(handle);
        host.StepFrames(3);
        Assert.Equal(4, count);
        Assert.True(handle.IsDone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SequenceEndsWithItsObject(bool destroy)
    {
        var (host, owner) = Make();
        var count = 0;
        // The loop has no end of its own, so IsDone can only become true through the loss of its
        // owner.
        IEnumerator Loop()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }

        var handle = owner.StartCoroutine(Loop());
        if (destroy)
        {
            GameObject.Destroy(owner.GameObject);
        }
        else
        {
            owner.GameObject.SetActive(false);
        }

        host.StepFrames(3);
        Assert.True(handle.IsDone);
        // Destroy takes effect at the end of the next frame, so the loop may get one more turn
        // there; the range accepts both cases but rules out a sequence that goes on for all three
        // frames.
        Assert.InRange(count, 1, 2);
    }

    [Fact]
    public void NestedSequencesRunInlineAndHandlesCanBeAwaited()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner0");
            yield return null;
            log.Add("inner1");
        }

        IEnumerator Outer()
        {
            // Yielding the iterator itself runs it as part of this sequence, so "inner0" is logged
            // before StartCoroutine returns.
            yield return Inner();
            log.Add("outer");
            var other = owner.StartCoroutine(Inner());
            // Here the inner sequence runs separately and has already logged "inner0" when its
            // handle is yielded. Outer goes on only after that handle is done.
            yield return other;
            log.Add("after-other");
        }

        owner.StartCoroutine(Outer());
        Assert.Equal(["inner0"], log);
        // More frames than the two single-frame waits need; the test fixes the order of the steps,
        // not the frame of each.
        host.StepFrames(4);
        Assert.Equal(["inner0", "inner1", "outer", "inner0", "inner1", "after-other"], log);
    }

    private sealed class Delayed : Behaviour
    {
        public int Fired { get; private set; }

        /// <summary>
        /// Scheduled by name through nameof, so the compiler catches a rename here that the callers
        /// do not follow.
        /// </summary>
        public void Fire() => Fired++;
    }
}
