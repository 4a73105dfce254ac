namespace TriFret.Game.Common;

/// <summary>Which value an <see cref="AttachedData"/> carries; a hint for whoever fills it in, not read by the game.</summary>
public enum data_type
{
    Float = 0,
    Int = 1,
    String = 2,
    Bool = 3,
    SceneObject = 4,
    All = 5,
}
