using TriFret.Platform;

namespace TriFret.Game.Common;

/// <summary>A reference to another scene object, for scene data; the game itself does not read it.</summary>
internal sealed class LinkedSceneObject : Behaviour
{
    public GameObject? linked;
}
