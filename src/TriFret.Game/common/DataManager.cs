using TriFret.Platform;

namespace TriFret.Game.Common;

/// <summary>
/// A holder that keeps its object alive across scene loads once it starts. <see cref="instance"/> is
/// this component's own reference to itself, not a shared one; nothing in the game reads it.
/// </summary>
internal sealed class DataManager : Behaviour
{
    /// <summary>Values a data holder could stand for; unused.</summary>
    public enum data_object
    {
        money = 0,
        last_version = 1,
    }

    /// <summary>Set to this component when it starts.</summary>
    public DataManager? instance;

    protected override void Start()
    {
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }
}
