namespace TriFret.Platform.Rendering;

/// <summary>How drawn colours combine with what is already in the image.</summary>
public enum BlendMode
{
    /// <summary>Replaces the image and writes depth; drawn before everything blended.</summary>
    Opaque = 0,

    /// <summary>Blends by alpha; drawn after the opaque pass, farthest first, without writing depth.</summary>
    Alpha = 1,

    /// <summary>Adds the colour weighted by alpha (glows, sparks); drawn with the alpha-blended things.</summary>
    Additive = 2,
}
