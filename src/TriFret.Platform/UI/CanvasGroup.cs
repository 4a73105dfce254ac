namespace TriFret.Platform.UI;

/// <summary>Fades a whole UI subtree (its alpha multiplies every graphic under it) and can let the pointer through it.</summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>0..1, multiplied down the subtree when drawing.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>False: nothing in the subtree takes the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
