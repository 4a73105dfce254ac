using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TriFret.Platform;
using TriFret.Platform.Physics;
using TriFret.Platform.UI;

namespace TriFret.Bench.Engine;

/// <summary>
/// Copying, pooling and removing an object of a note's size (a UI rectangle with an image, a trigger
/// collider, a body and a behaviour holding references to its two child images, an event list and a
/// list) while <see cref="SequencesRunning"/> timed sequences run on other objects.
/// </summary>
[MemoryDiagnoser]
public class CopyBenchmarks
{
    private HeadlessHost host = null!;
    private GameObject template = null!;
    private GameObject holder = null!;
    private GameObject pooled = null!;
    private Transform canvas = null!;
    private readonly GameObject[] batch = new GameObject[100];

    [Params(0, 4000)]
    public int SequencesRunning { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        canvas = Ui.Canvas().Transform;
        template = NoteTemplate();
        holder = GameObject.CreateTemplate("holder");
        for (var i = 0; i < SequencesRunning; i++)
        {
            var w = new GameObject("waiter " + i).AddComponent<Waiter>();
            w.StartCoroutine(Waiter.Forever());
        }

        pooled = GameObject.Instantiate(template, canvas);
        host.StepFrames(3);
    }

    /// <summary>A copy made (into a template, so no hooks run) and dropped.</summary>
    [Benchmark]
    public void Copy() => GameObject.Destroy(GameObject.Instantiate(template, holder.Transform));

    /// <summary>A pooled note switched off and on again.</summary>
    [Benchmark]
    public void PoolRoundTrip()
    {
        pooled.SetActive(false);
        pooled.SetActive(true);
    }

    /// <summary>100 notes copied into the scene (hooks run), removed, and the removal flushed by a frame.</summary>
    [Benchmark]
    public void CopyActivateRemoveHundred()
    {
        for (var i = 0; i < batch.Length; i++)
        {
            batch[i] = GameObject.Instantiate(template, canvas);
        }

        for (var i = 0; i < batch.Length; i++)
        {
            GameObject.Destroy(batch[i]);
        }

        host.Step();
    }

    private static GameObject NoteTemplate()
    {
        var root = GameObject.CreateTemplate("note", new RectTransform());
        ((RectTransform)root.Transform).SizeDelta = new Vector2(80, 30);
        root.AddComponent<Image>();
        root.AddComponent<BoxCollider>().IsTrigger = false;
        root.AddComponent<Rigidbody>().Velocity = new Vector3(0, -600, 0);
        var face = new GameObject("face", root.Transform, new RectTransform()).AddComponent<Image>();
        var trail = new GameObject("trail", root.Transform, new RectTransform()).AddComponent<Image>();
        var note = root.AddComponent<NoteLike>();
        note.face = face;
        note.trail = trail;
        note.onHit.Add(note, n => n.Hit());
        return root;
    }

    private sealed class NoteLike : Behaviour
    {
        public Image? face;
        public Image? trail;
        public float speed = 600;
        public int lane;
        public EventList onHit = new();
        public List<int> marks = [1, 2, 3];

        public void Hit() => lane++;
    }

    private sealed class Waiter : Behaviour
    {
        public static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }
}
