/*
 * Follows whole objects through GameObject.Instantiate: what a copy carries over, what it
 * re-points to its own tree, and what it keeps sharing. The first test exercises a template with a
 * child and a component full of references, the second placement under a parent and copying an
 * object that is already live. The last shows that a running coroutine's handle stays with its
 * original. Each test creates a HeadlessHost before any object and steps it once towards the end.
 */
using System.Numerics;
using TriFret.Platform;

namespace TriFret.Platform.Tests.Core;

public class CopyTests
{
    private sealed class Asset : ISharedAsset;

    /// <summary>
    /// The fields cover the outcomes a reference can have: bar, self and parts lie inside the tree,
    /// outside lies beyond it, and clip is marked as a shared asset.
    /// </summary>
    private sealed class Note : Behaviour
    {
        public GameObject? bar;
        public Note? self;
        public Asset? clip;
        public float speed;
        public float[] samples = [1, 2];
        public List<GameObject> parts = [];
        public GameObject? outside;
        public EventList onHit = new();
        public int hits;
        public bool awoke;

        public void Hit() => hits++;

        protected internal override void Awake() => awoke = true;
    }

    [Fact]
    public void CopyCarriesCurrentValuesAndRepointsReferencesInsideTheTree()
    {
        var host = new HeadlessHost();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("note");
        template.Tag = "Beat";
        var bar = new GameObject("bar", template.Transform);
        bar.Transform.LocalPosition = new Vector3(0, 5, 0);
        var note = template.AddComponent<Note>();
        note.bar = bar;
        note.self = note;
        note.clip = new Asset();
        note.speed = 3;
        note.parts.Add(bar);
        note.outside = outside;
        // The target is passed apart from the lambda, which captures nothing, so the copier has to
        // re-point the stored target itself.
        note.onHit.Add(note, n => n.Hit());
        // Adding a component to a template must not wake it; awoke turns true only on the
        // instantiated copy below.
        Assert.False(note.awoke);
        Assert.False(template.ActiveInHierarchy);

        var copy = GameObject.Instantiate(template);
        var c = copy.GetComponent<Note>()!;

        Assert.NotSame(note, c);
        Assert.True(c.awoke);
        Assert.Equal(3, c.speed);
        Assert.Equal("Beat", copy.Tag);
        Assert.Same(copy.Transform.Find("bar")!.GameObject, c.bar);
        Assert.Same(c, c.self);
        Assert.Same(c.bar, c.parts[0]);
        Assert.Same(note.clip, c.clip);
        // This object is not part of the template's tree, so the copy keeps pointing at the very
        // same one.
        Assert.Same(outside, c.outside);
        Assert.Equal(new Vector3(0, 5, 0), c.bar!.Transform.LocalPosition);

        // Own storage: writing the copy's array leaves the template alone.
        c.samples[0] = 99;
        Assert.Equal(1, note.samples[0]);

        // The bound call now targets the copy.
        c.onHit.Invoke();
        Assert.Equal(1, c.hits);
        Assert.Equal(0, note.hits);

        // Changing the template changes later copies only.
        note.speed = 7;
        Assert.Equal(3, c.speed);
        Assert.Equal(7, GameObject.Instantiate(template).GetComponent<Note>()!.speed);
        // Two copies exist by now, this one and the one made on the line above. The template has
        // the tag too but is not counted.
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Beat").Length);
        host.Step();
    }

    [Fact]
    public void CopyUnderAParentKeepsLocalValuesAndCopiesOfLiveObjectsWork()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("lane");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var template = GameObject.CreateTemplate("n");
        template.Transform.LocalPosition = new Vector3(1, 2, 0);
        var copy = GameObject.Instantiate(template, parent.Transform);
        // World position is the parent's (10, 0, 0) plus the kept local (1, 2, 0).
        Assert.Equal(new Vector3(11, 2, 0), copy.Transform.Position);
        Assert.Same(copy, parent.Transform.Find("n")!.GameObject);

        var again = GameObject.Instantiate(copy);
        // Copied without a parent, it takes over the local position and not the world one, so the
        // lane's offset of 10 is gone.
        Assert.Equal(new Vector3(1, 2, 0), again.Transform.Position);
        host.Step();
        Assert.True(again.ActiveInHierarchy);
    }
    private sealed class Mover : Behaviour
    {
        public Coroutine? move;
        public int steps;

        /// <summary>
        /// Starts only when no handle is held. A copy that inherited the original's handle would
        /// therefore never start a sequence of its own.
        /// </summary>
        public void Begin() => move ??= StartCoroutine(Run());

        private System.Collections.IEnumerator Run()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void ACopyOfARunningObjectHasNoHandlesOfTheOriginalsSequences()
    {
        var host = new HeadlessHost();
        var live = new GameObject("note").AddComponent<Mover>();
        live.Begin();
        var copy = GameObject.Instantiate(live.GameObject).GetComponent<Mover>()!;

        // The copy starts its own sequence, and stopping it leaves the original's running.
        Assert.Null(copy.move);
        copy.Begin();
        // With a shared handle this call would stop the original's sequence, which the checks
        // after the step would reveal.
        copy.StopCoroutine(copy.move);
        host.Step();
        Assert.False(live.move!.IsDone);
        // One count comes from starting, which runs up to the first yield, and one from the single
        // host step.
        Assert.Equal(2, live.steps);
    }
}
