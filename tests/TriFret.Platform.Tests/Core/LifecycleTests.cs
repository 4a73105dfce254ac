/*
 * Checks the order of the engine's hooks by comparing whole log lists. Recorder components append
 * "frame:object.hook" entries to the list in Recorder.Sink, and each HeadlessHost.Step plays one
 * frame, so the number in an entry tells which frame a hook ran in. A test that reads the log sets
 * Sink before adding a Recorder, clears the list between phases and then states exactly what the
 * next step may add. Spawner, Thrower and ChildProbe are small behaviours that cause the special
 * cases: an object made during updates, a failing hook, and an Awake that looks at its children.
 */
using System.Collections;
using TriFret.Platform;

namespace TriFret.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void HooksRunInFrameOrderWithinAndAcrossFrames()
    {
        var host = new HeadlessHost();
        // A Recorder picks up Sink when it is constructed, and Awake already runs inside
        // AddComponent, so assigning the list any later would lose the first entries.
        var log = Recorder.Sink = [];
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();

        // Added between frames (frame 0): Awake and OnEnable at once; Start waits for the next frame.
        Assert.Equal(["0:a.Awake", "0:a.OnEnable"], log);
        log.Clear();

        // FrameRoutine logs before its first yield, so StartCoroutine itself produces Routine0.
        // EndOfFrameRoutine yields first and therefore adds nothing yet.
        r.StartCoroutine(r.FrameRoutine());
        r.StartCoroutine(r.EndOfFrameRoutine());
        Assert.Equal(["0:a.Routine0"], log);
        log.Clear();

        // frame 1: Start, Update, frame wait resumes (step 6), LateUpdate, end-of-frame wait (step 9).
        host.Step();
        Assert.Equal(["1:a.Start", "1:a.Update", "1:a.Routine1", "1:a.LateUpdate", "1:a.EndOfFrame"], log);
        log.Clear();

        // frame 2: removal requested mid-frame; the object still runs this frame and goes at step 10.
        GameObject.Destroy(go);
        // Destroy only marks the object. IsDestroyed stays false until the next step reaches its
        // end, which is why the update hooks still appear below.
        Assert.False(go.IsDestroyed);
        host.Step();
        Assert.Equal(["2:a.Update", "2:a.LateUpdate", "2:a.OnDisable", "2:a.OnDestroy"], log);
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
        log.Clear();

        host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void ObjectsRunInCreationOrderAndNewcomersStartNextFrame()
    {
        var host = new HeadlessHost();
        var log = Recorder.Sink = [];
        // The spawner is created before "b", so its Update runs first and the new object's Awake
        // lands ahead of b.Update in the log.
        _ = new GameObject("spawner").AddComponent<Spawner>();
        _ = new GameObject("b").AddComponent<Recorder>();
        log.Clear();

        host.Step();
        // The object made during frame 1's updates wakes at once but starts and updates from frame 2.
        Assert.Equal(["1:b.Start", "1:spawned.Awake", "1:spawned.OnEnable", "1:b.Update", "1:b.LateUpdate"], log);
        log.Clear();
        host.Step();
        Assert.Equal(["2:spawned.Start", "2:b.Update", "2:spawned.Update", "2:b.LateUpdate", "2:spawned.LateUpdate"], log);
    }

    [Fact]
    public void DeactivationDisablesChildrenAndInactiveObjectsWakeWhenActivated()
    {
        var host = new HeadlessHost();
        var log = Recorder.Sink = [];
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        // The child must be inactive before the Recorder is added; otherwise Awake and OnEnable
        // would run inside AddComponent and the log would not be empty.
        child.SetActive(false);
        _ = child.AddComponent<Recorder>();
        Assert.Empty(log);

        child.SetActive(true);
        Assert.Equal(["0:child.Awake", "0:child.OnEnable"], log);
        log.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own flag and keeps its value, while ActiveInHierarchy also
        // depends on the parents.
        Assert.True(child.ActiveSelf);
        Assert.Equal(["0:child.OnDisable"], log);
        log.Clear();

        host.Step();
        Assert.Empty(log);
        parent.SetActive(true);
        host.Step();
        // OnEnable carries frame 1 because SetActive acts at once, between the two steps. Awake is
        // not repeated, and Start comes only now because the child was inactive throughout frame
        // 1.
        Assert.Equal(["1:child.OnEnable", "2:child.Start", "2:child.Update", "2:child.LateUpdate"], log);
    }

    [Fact]
    public void DisabledBehaviourSkipsUpdatesAndAFailingHookDoesNotStopTheFrame()
    {
        var host = new HeadlessHost();
        var log = Recorder.Sink = [];
        // Created before "good", so the exception is thrown before the healthy object's turn in
        // the same update pass.
        var thrower = new GameObject("bad").AddComponent<Thrower>();
        var r = new GameObject("good").AddComponent<Recorder>();
        using var capture = TriFret.Platform.Log.Capture();
        host.Step();
        Assert.Contains("1:good.Update", log);
        Assert.Contains(capture.Messages, m => m.Contains("Thrower on 'bad' failed in Update"));

        log.Clear();
        r.Enabled = false;
        host.Step();
        // The entry has frame number 1, so OnDisable ran on the assignment itself; the step after
        // it added nothing.
        Assert.Equal(["1:good.OnDisable"], log);
        Assert.True(thrower.Calls >= 2);
    }

    [Fact]
    public void AWakingCopyFindsItsActiveChildrenAndCanStartTheirSequences()
    {
        _ = new HeadlessHost();
        var template = GameObject.CreateTemplate("note");
        var face = new GameObject("face", template.Transform);
        face.AddComponent<Recorder>();
        template.AddComponent<ChildProbe>();

        // No frame is stepped after this call, so the probe's values must come from an Awake that
        // ran during Instantiate.
        var copy = GameObject.Instantiate(template);
        var probe = copy.GetComponent<ChildProbe>()!;
        Assert.True(probe.ChildActiveAtAwake);
        Assert.NotNull(probe.FoundAtAwake);
        // Wait yields once and no frame has passed, so a sequence that really started is still
        // pending here.
        Assert.False(probe.ChildSequence.IsDone);
    }

    private sealed class Spawner : Behaviour
    {
        private bool done;

        protected internal override void Update()
        {
            // Without this guard each frame would create another object and the exact log of frame
            // 2 would no longer match.
            if (done)
            {
                return;
            }

            done = true;
            _ = new GameObject("spawned").AddComponent<Recorder>();
        }
    }

    private sealed class Thrower : Behaviour
    {
        public int Calls { get; private set; }

        protected internal override void Update()
        {
            // Counted before the throw, so failed calls are included and the test can see that
            // Update is called again in the next frame.
            Calls++;
            throw new InvalidOperationException("boom");
        }
    }
    private sealed class ChildProbe : Behaviour
    {
        public bool ChildActiveAtAwake { get; private set; }

        public Recorder? FoundAtAwake { get; private set; }

        public Coroutine ChildSequence { get; private set; } = null!;

        protected internal override void Awake()
        {
            // Relies on "face" being the first child of the copy, as it is in the template.
            var child = Transform.GetChild(0).GameObject;
            ChildActiveAtAwake = child.ActiveInHierarchy;
            FoundAtAwake = GetComponentInChildren<Recorder>();
            // The sequence is started on the child's Recorder, not on the probe, so it needs the
            // child to be ready while its parent is still waking.
            ChildSequence = child.GetComponent<Recorder>()!.StartCoroutine(Wait());
        }

        private static IEnumerator Wait()
        {
            yield return null;
        }
    }
}
