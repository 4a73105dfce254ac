namespace TriFret.Platform;

/// <summary>
/// One running game world: its clocks, scenes, objects, timed sequences and systems. A host owns one
/// engine and calls <see cref="Step"/> once per frame on the main thread. The frame runs in this order:
/// <list type="number">
/// <item>time advances;</item>
/// <item>physics systems;</item>
/// <item>input systems;</item>
/// <item>completions queued for the main thread are delivered;</item>
/// <item>first-run hooks (creation order), then every active component's ordinary step, by update
/// order (<see cref="UpdateOrderAttribute"/>), then creation order;</item>
/// <item>timed sequences waiting for a frame, seconds or a condition resume; delayed calls fire;</item>
/// <item>late step (same order as the ordinary step);</item>
/// <item>render systems (cameras, canvas, after-camera hooks);</item>
/// <item>sequences waiting for the end of the frame resume;</item>
/// <item>removed objects are destroyed; a requested scene change takes effect.</item>
/// </list>
/// </summary>
public sealed partial class Engine
{
    [ThreadStatic]
    private static Engine? current;

    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> updaters = [];
    private readonly List<Behaviour> lateUpdaters = [];
    private readonly List<Behaviour> postRenderers = [];
    private readonly List<Behaviour> startQueue = [];
    private readonly List<GameObject> objects = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private readonly List<IEngineSystem> systems = [];
    private int nextOrder;
    private bool compactNeeded;

    /// <summary>
    /// Makes an engine and makes it the calling thread's <see cref="Current"/> one, replacing any engine
    /// an earlier host left there (objects made from here on belong to this engine).
    /// </summary>
    public Engine()
    {
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineScheduler(this);
        current = this;
    }

    /// <summary>The engine driven on the calling thread; hosts set it, <see cref="Shutdown"/> clears it. Null on other threads.</summary>
    public static Engine? Current
    {
        get => current;
        set
        {
            // The thread that installs an engine is the one that drives it from then on.
            value?.Affinity.Adopt();
            current = value;
        }
    }

    /// <summary>The engine's main thread: its constructor's, or the last one to install it as <see cref="Current"/>. Main-thread entry points check it.</summary>
    public ThreadAffinity Affinity { get; } = new();

    public EngineTime Time { get; } = new();

    public SceneManager Scenes { get; }

    internal CoroutineScheduler Coroutines { get; }

    /// <summary>Completions from other threads, delivered in order at step 4.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Set by <see cref="Quit"/>; hosts stop when they see it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Live objects in creation order (removed ones are dropped at the end of each frame).</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>Behaviours that override the after-camera hook, in creation order (removed ones drop out at step 10).</summary>
    internal IReadOnlyList<Behaviour> PostRenderers => postRenderers;

    /// <summary>The step that is running, or 0 between frames.</summary>
    public int CurrentStep { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Adds a system (physics, input, renderer) run at its stage by its order, then in the order added.</summary>
    public void AddSystem(IEngineSystem system)
    {
        var index = systems.Count;
        while (index > 0 && systems[index - 1].Order > system.Order)
        {
            index--;
        }

        systems.Insert(index, system);
    }

    public T? GetSystem<T>()
        where T : class, IEngineSystem
    {
        foreach (var s in systems)
        {
            if (s is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Runs one frame whose real length was <paramref name="realSeconds"/>. Main thread only.</summary>
    public void Step(double realSeconds)
    {
        Affinity.Check("Engine.Step");
        current = this;
        try
        {
            CurrentStep = 1;
            Time.Advance(realSeconds);
            RunSystems(FrameStage.Physics);
            RunSystems(FrameStage.Input);
            CurrentStep = 4;
            MainThread.RunPending();
            CurrentStep = 5;
            RunStarts();
            RunUpdates(updaters, late: false);
            CurrentStep = 6;
            Coroutines.ResumeFrameWaits();
            RunInvokes();
            RunTimedDestroys();
            CurrentStep = 7;
            RunUpdates(lateUpdaters, late: true);
            RunSystems(FrameStage.Render);
            CurrentStep = 9;
            Coroutines.ResumeEndOfFrame();
            CurrentStep = 10;
            FlushDestroyed();
            Scenes.ApplyPending();
            FlushDestroyed();
        }
        finally
        {
            CurrentStep = 0;
        }
    }

    /// <summary>Calls <paramref name="hook"/> for every active, enabled behaviour (for focus changes and the like).</summary>
    public void Broadcast(Action<Behaviour> hook, string hookName)
    {
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b.IsActiveAndEnabled)
            {
                SafeCall(b, hook, hookName);
            }
        }
    }

    /// <summary>Tells every active behaviour that the window gained or lost the focus.</summary>
    public void NotifyFocus(bool hasFocus) => Broadcast(b => b.OnApplicationFocus(hasFocus), nameof(Behaviour.OnApplicationFocus));

    internal static void SafeCall(Behaviour b, Action<Behaviour> hook, string hookName)
    {
        try
        {
            hook(b);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogHookFailure(b, hookName, ex);
        }
    }

    internal static void LogHookFailure(Component c, string operation, Exception ex) =>
        Log.Error($"{c.GetType().Name} on '{SafeName(c)}' failed in {operation}: {ex.GetType().Name}: {ex.Message}");

    private static string SafeName(Component c) => c.IsAttached ? c.GameObject.Name : "?";

    private void RunSystems(FrameStage stage)
    {
        CurrentStep = (int)stage;
        for (var i = 0; i < systems.Count; i++)
        {
            if (systems[i].Stage == stage)
            {
                try
                {
                    systems[i].Step(this);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Log.Error($"{systems[i].GetType().Name} failed in step {(int)stage}: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }

        // Components added during this pass wait for the next frame.
        var count = startQueue.Count;
        for (var i = 0; i < count; i++)
        {
            var b = startQueue[i];
            if (b.Started || b.IsDestroyed || b.DestroyRequested)
            {
                continue;
            }

            if (!b.IsActiveAndEnabled)
            {
                b.StartQueued = false;
                continue;
            }

            b.Started = true;
            b.StartQueued = false;
            try
            {
                b.Start();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                LogHookFailure(b, nameof(Behaviour.Start), ex);
            }
        }

        startQueue.RemoveRange(0, count);
    }

    private void RunUpdates(List<Behaviour> list, bool late)
    {
        updatePassRunning = true;
        try
        {
            RunUpdatePass(list, late);
        }
        finally
        {
            updatePassRunning = false;
            MergePendingUpdaters();
        }
    }

    private static void RunUpdatePass(List<Behaviour> list, bool late)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Started || b.IsDestroyed || !b.Enabled || !b.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                if (late)
                {
                    b.LateUpdate();
                }
                else
                {
                    b.Update();
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                LogHookFailure(b, late ? nameof(Behaviour.LateUpdate) : nameof(Behaviour.Update), ex);
            }
        }
    }
}
