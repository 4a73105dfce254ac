namespace TriFret.Platform.UI;

/// <summary>Clips the drawing of the element's children to its rectangle (its screen box) and takes no pointer outside it.</summary>
public sealed class RectMask : Behaviour;
