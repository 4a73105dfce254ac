namespace TriFret.Platform;

/// <summary>
/// Something visible with a tint colour: UI images, sprite and mesh renderers. Animations and fades
/// write colour and alpha through it without knowing which kind of component they drive.
/// Main thread only.
/// </summary>
public interface IColorTarget
{
    /// <summary>The tint, RGBA 0..1.</summary>
    Color Color { get; set; }

    /// <summary>The tint's alpha, 0..1; setting it keeps the colour's RGB.</summary>
    float Alpha { get; set; }
}
