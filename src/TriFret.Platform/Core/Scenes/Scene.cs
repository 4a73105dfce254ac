/*
 * Keeps the ordered roots that SceneManager walks when it unloads a scene. IsLoaded is only a flag
 * the manager clears; the objects themselves are destroyed through the engine.
 */
namespace TriFret.Platform;

/// <summary>A loaded scene: a name and its root objects, in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public string Name { get; }

    public Engine Engine { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>
    /// This is the live list, so SceneManager copies it before requesting destruction.
    /// </summary>
    public IReadOnlyList<GameObject> RootObjects => roots;

    public override string ToString() => Name;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
        {
            roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);
}
