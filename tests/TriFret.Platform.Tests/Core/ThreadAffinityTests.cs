/*
 * Runs a fixed set of engine calls twice: once on a worker thread, where each must throw and leave
 * the engine as it was, and once on the main thread, where each must succeed. EntryPoints supplies
 * the call names, and World.Call turns a name into the real call on a freshly built engine.
 * OnWorker carries an action to another thread and brings back its exception. Two further tests
 * cover handing a worker's result back to the main thread and moving an engine from one thread to
 * another.
 */
using TriFret.Platform;

namespace TriFret.Platform.Tests.Core;

/// <summary>The engine's main-thread entry points refuse a worker; the same calls on the main thread go through.</summary>
public class ThreadAffinityTests
{
    /// <summary>
    /// The first string is a case in World.Call, the second the start of the refusal message. Calls
    /// that share a guard share a name: the constructor and Instantiate both report "Creating or
    /// copying an object".
    /// </summary>
    public static TheoryData<string, string> EntryPoints => new()
    {
        { "step", "Engine.Step" },
        { "new object", "Creating or copying an object" },
        { "instantiate", "Creating or copying an object" },
        { "add component", "AddComponent" },
        { "destroy object", "Destroy" },
        { "destroy component", "Destroy" },
        { "destroy later", "Destroy" },
        { "load scene", "Loading a scene" },
        { "load scene async", "Loading a scene" },
        { "load immediately", "Loading a scene" },
        { "unload scene", "Unloading a scene" },
        { "settings save", "StoredSettings.Save" },
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void A_worker_calling_a_main_thread_entry_point_is_caught_and_changes_nothing(string call, string operation)
    {
        // With the checks off, the call would simply run on the worker and the failure below would
        // be hard to read.
        Assert.True(ThreadAffinity.Enabled, "the test projects turn the checks on");
        var world = new World();
        // Taken after World is built, so its own objects and scenes are part of the baseline.
        var objectsBefore = world.Host.Engine.Objects.Count;
        var frameBefore = world.Host.Engine.Time.FrameCount;
        var childrenBefore = world.Live.Transform.ChildCount;

        var error = OnWorker(() => world.Call(call));

        var refused = Assert.IsType<InvalidOperationException>(error);
        Assert.StartsWith(operation + " is main-thread only", refused.Message, StringComparison.Ordinal);
        Assert.Contains("Engine.Prepare", refused.Message, StringComparison.Ordinal);
        Assert.Equal(objectsBefore, world.Host.Engine.Objects.Count);
        Assert.Equal(frameBefore, world.Host.Engine.Time.FrameCount);
        Assert.Equal(childrenBefore, world.Live.Transform.ChildCount);
        Assert.False(world.Live.DestroyRequested);
        // Exactly one Probe rules out both a second one added and the first one removed.
        Assert.Single(world.Live.GetComponents<Probe>());
    }

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void The_same_call_on_the_main_thread_goes_through(string call, string operation)
    {
        // Both theories draw on EntryPoints, so the message part arrives here too, though only the
        // refusal test needs it.
        _ = operation;
        var world = new World();
        world.Call(call);
        // Work a call leaves for later frames gets to run, so a failure that shows only then also
        // fails the test.
        world.Host.StepFrames(2);
    }

    [Fact]
    public void Work_prepared_on_a_worker_comes_back_where_it_may_make_objects()
    {
        var host = new HeadlessHost();
        GameObject? made = null;
        var prepared = host.Engine.Prepare("name", () => "from the worker");
        // The constructor is itself refused on a worker, so an object made here shows that Then
        // runs its callback on the main thread.
        prepared.Then(p => made = new GameObject(p.Result ?? "no result"));

        PreparationTests.StepUntilDone(host, prepared);

        Assert.Equal("from the worker", made?.Name);
        Assert.Contains(made!, host.Engine.Objects);
    }

    /// <summary>
    /// Setting Engine.Current ties the engine to the thread that sets it. The worker installs and
    /// steps it, after which the main thread is refused until it installs the engine itself.
    /// </summary>
    [Fact]
    public void The_thread_that_installs_an_engine_drives_it_and_the_old_one_is_refused()
    {
        var engine = new Engine();
        var other = OnWorker(() =>
        {
            Engine.Current = engine;
            engine.Step(1.0 / 60);
            Engine.Current = null;
        });
        Assert.Null(other);

        var error = Record.Exception(() => engine.Step(1.0 / 60));

        Assert.IsType<InvalidOperationException>(error);
        Engine.Current = engine;
        engine.Step(1.0 / 60);
        engine.Shutdown();
    }

    /// <summary>
    /// Catches inside the worker, since an exception escaping a thread would end the test process.
    /// Join makes sure the result is written before it is read and that the action never overlaps
    /// the caller's next lines.
    /// </summary>
    private static Exception? OnWorker(Action action)
    {
        Exception? caught = null;
        var worker = new Thread(() => caught = Record.Exception(action));
        worker.Start();
        worker.Join();
        return caught;
    }

    private sealed class Probe : Behaviour
    {
    }

    /// <summary>A host with one live object, a template to copy and two scenes.</summary>
    private sealed class World
    {
        private readonly GameObject template;

        public World()
        {
            Host = new HeadlessHost();
            Host.Engine.Scenes.Register("A", _ => new GameObject("a-root"));
            Host.Engine.Scenes.Register("B", _ => new GameObject("b-root"));
            Host.Engine.Scenes.LoadImmediately("A");
            // Additive keeps "A" loaded, so the unload case can drop "B" and still leave a scene.
            Host.Engine.Scenes.LoadImmediately("B", LoadSceneMode.Additive);
            Live = new GameObject("live");
            Live.AddComponent<Probe>();
            // Made here on the main thread, so that the instantiate case tests the copying and not
            // the making of the template.
            template = GameObject.CreateTemplate("template");
            Host.Engine.Settings.SetInt("key", 1);
        }

        public HeadlessHost Host { get; }

        public GameObject Live { get; }

        public void Call(string call)
        {
            var engine = Host.Engine;
            switch (call)
            {
                case "step": engine.Step(1.0 / 60); break;
                case "new object": _ = new GameObject("new", Live.Transform); break;
                case "instantiate": GameObject.Instantiate(template, Live.Transform); break;
                case "add component": Live.AddComponent<Probe>(); break;
                case "destroy object": GameObject.Destroy(Live); break;
                case "destroy component": GameObject.Destroy(Live.GetComponent<Probe>()); break;
                case "destroy later": GameObject.Destroy(Live, 1f); break;
                case "load scene": engine.Scenes.LoadScene("A"); break;
                case "load scene async": engine.Scenes.LoadSceneAsync("A"); break;
                case "load immediately": engine.Scenes.LoadImmediately("A"); break;
                case "unload scene": engine.Scenes.UnloadScene("B"); break;
                case "settings save": Assert.True(engine.Settings.Save()); break;
                // A name without a case throws a type other than InvalidOperationException, so a
                // mistyped entry fails both theories.
                default: throw new ArgumentOutOfRangeException(nameof(call), call, null);
            }
        }
    }
}
