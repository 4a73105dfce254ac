namespace TriFret.Platform;

/// <summary>
/// Scenes registered by name with builders that create their objects. Loads take effect at the end of
/// the frame (step 10) so that no frame sees half a scene; a background load spreads its preparation
/// over a few frames and reports progress.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames a background load spends "preparing" before it may activate.</summary>
    public const int BackgroundPrepareFrames = 3;

    // Removal hooks that keep making objects must not hold a scene change forever.
    private const int MaxRemovalPasses = 8;

    private readonly Engine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<SceneLoadOperation>> preparers = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly List<SceneLoadOperation> pending = [];
    private Scene? building;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Persistent = new Scene(engine, "DontDestroyOnLoad");
        ActiveScene = new Scene(engine, "Untitled");
        loaded.Add(ActiveScene);
    }

    /// <summary>The scene new objects join (the one being built during a builder run).</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Objects that survive scene loads live here.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> Loaded => loaded;

    public IEnumerable<string> RegisteredNames => builders.Keys;

    internal Scene SceneForNewObjects => building ?? ActiveScene;

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>
    /// Registers what a scene needs prepared before it is built: <paramref name="prepare"/> runs on the
    /// main thread when a background load of the scene starts, and starts work
    /// (<see cref="Engine.Prepare{T}"/>) the load then waits for (<see cref="SceneLoadOperation.WaitFor"/>).
    /// Loads that are not in the background do not call it.
    /// </summary>
    public void RegisterPreparation(string name, Action<SceneLoadOperation> prepare) => preparers[name] = prepare;

    /// <summary>Loads a scene at the end of this frame (replacing the loaded ones unless additive).</summary>
    public SceneLoadOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = NewOperation(name, mode);
        op.FramesPrepared = BackgroundPrepareFrames;
        op.Progress = 0.9f;
        return op;
    }

    /// <summary>Loads a scene in the background; see <see cref="SceneLoadOperation"/>.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = NewOperation(name, mode);
        if (!op.IsDone && preparers.TryGetValue(name, out var prepare))
        {
            try
            {
                prepare(op);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"Preparing scene '{name}' failed: {ex.GetType().Name}: {ex.Message}");
            }
        }

        return op;
    }

    /// <summary>Builds a scene right now, outside the frame (hosts use this for the first scene).</summary>
    public Scene LoadImmediately(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        engine.Affinity.Check("Loading a scene");
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        return Activate(name, mode == LoadSceneMode.Additive);
    }

    /// <summary>Unloads an additive scene: its objects are removed at the end of the frame.</summary>
    public void UnloadScene(string name)
    {
        engine.Affinity.Check("Unloading a scene");
        var scene = loaded.FirstOrDefault(s => s.Name == name);
        if (scene is null)
        {
            Log.Warning($"Scene '{name}' is not loaded; nothing to unload.");
            return;
        }

        Unload(scene, replacing: false);
    }

    public Scene? GetScene(string name) => loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Moves a root object to the scene that survives loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene is null)
        {
            return;
        }

        root.MoveToScene(Persistent);
    }

    /// <summary>Step 10: advances background loads and activates those that are ready and allowed.</summary>
    internal void ApplyPending()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            var preparing = op.FramesPrepared < BackgroundPrepareFrames;
            if (preparing)
            {
                op.FramesPrepared++;
            }

            // Frames and preparations count alike towards 0.9.
            var done = op.PreparationsDone();
            var steps = BackgroundPrepareFrames + op.Preparations.Count;
            op.Progress = Math.Max(op.Progress, 0.9f * (op.FramesPrepared + done) / steps);
            if (preparing || done < op.Preparations.Count)
            {
                continue;
            }

            if (!op.AllowSceneActivation)
            {
                continue;
            }

            pending.RemoveAt(i--);
            Activate(op.SceneName, op.Additive);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    private SceneLoadOperation NewOperation(string name, LoadSceneMode mode)
    {
        engine.Affinity.Check("Loading a scene");
        var op = new SceneLoadOperation(name, mode == LoadSceneMode.Additive);
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Cannot load scene '{name}': no scene of that name is registered.");
            op.IsDone = true;
            return op;
        }

        pending.Add(op);
        return op;
    }

    private Scene Activate(string name, bool additive)
    {
        var old = additive ? [] : loaded.ToArray();
        foreach (var scene in old)
        {
            Unload(scene, replacing: true);
        }

        // The old objects go before the new scene's builder runs, as in a real scene switch. Objects
        // that their removal hooks made joined the old scene, so they go too.
        engine.FlushDestroyedForSceneChange();
        for (var pass = 0; pass < MaxRemovalPasses && old.Any(static s => s.RootObjects.Count > 0); pass++)
        {
            foreach (var scene in old)
            {
                foreach (var root in scene.RootObjects.ToArray())
                {
                    engine.RequestDestroy(root);
                }
            }

            engine.FlushDestroyedForSceneChange();
        }

        var next = new Scene(engine, name);
        loaded.Add(next);
        if (!additive)
        {
            ActiveScene = next;
        }

        building = next;
        try
        {
            builders[name](next);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"Scene '{name}' failed to build: {ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            building = null;
        }

        return next;
    }

    private void Unload(Scene scene, bool replacing)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            engine.RequestDestroy(root);
        }

        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (scene == ActiveScene && !replacing)
        {
            ActiveScene = loaded.Count > 0 ? loaded[0] : new Scene(engine, "Untitled");
            if (!loaded.Contains(ActiveScene))
            {
                loaded.Add(ActiveScene);
            }
        }
    }
}
