using TriFret.Platform;

namespace TriFret.Game.Gameplay;

/// <summary>The gameplay scene's controller; this part holds the types other subsystems share with it.</summary>
public sealed partial class GameplayManager : Behaviour
{
    /// <summary>The four difficulties; their member names are also the stored "difficult" values and the keys of the unlock flags.</summary>
#pragma warning disable CS8981 // the lower-case name is the one the other subsystems and stored values use
    public enum dificulties
    {
        easy = 0,
        medium = 1,
        hard = 2,
        extreme = 3,
    }
#pragma warning restore CS8981
}
