namespace TriFret.Platform;

/// <summary>
/// A scene loading in the background. <see cref="Progress"/> rises to 0.9 while the scene is prepared
/// (a few frames, and every preparation it waits for: <see cref="WaitFor"/>); with
/// <see cref="AllowSceneActivation"/> false it holds there, and once allowed the scene replaces
/// (or joins) the current one at the end of a frame, <see cref="Progress"/> becomes 1 and
/// <see cref="IsDone"/> true.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, bool additive)
    {
        SceneName = sceneName;
        Additive = additive;
    }

    public string SceneName { get; }

    public bool Additive { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>False holds the loaded scene back at 0.9 progress until set to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised on the main thread when the scene has been activated.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal int FramesPrepared { get; set; }

    internal List<IPreparation> Preparations { get; } = [];

    /// <summary>
    /// Holds activation back until <paramref name="preparation"/> is done (worker results the new
    /// scene's builder will use, such as its song). Frames go on meanwhile.
    /// </summary>
    public void WaitFor(IPreparation preparation)
    {
        ArgumentNullException.ThrowIfNull(preparation);
        Preparations.Add(preparation);
    }

    /// <summary>Preparations waited for that are done.</summary>
    internal int PreparationsDone()
    {
        var done = 0;
        foreach (var p in Preparations)
        {
            done += p.IsDone ? 1 : 0;
        }

        return done;
    }

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>How a load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Every loaded scene is unloaded first (objects marked to survive stay).</summary>
    Single,

    /// <summary>The scene is added beside the loaded ones.</summary>
    Additive,
}
