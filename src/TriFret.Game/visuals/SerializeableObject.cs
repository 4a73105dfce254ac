using TriFret.Platform;

namespace TriFret.Game.Visuals;

/// <summary>Base of the music-reactive components: a scene component whose settings are stored with the scene.</summary>
public abstract class SerializeableObject : Behaviour
{
    /// <summary>The nearest component of a kind on this object or, failing that, on its ancestors.</summary>
    protected T? FindUpwards<T>()
        where T : Component
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
