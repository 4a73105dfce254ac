using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Common;

/// <summary>
/// On a camera's object: routes the camera's image through one of <see cref="materials"/>, the one at
/// <see cref="materialIndex"/>, as a full-screen effect. An index of −1 (or any index outside the
/// array, or an empty entry) leaves the image unchanged. Asked by the renderer once per camera pass.
/// </summary>
internal sealed class ImageEffectSelector : Behaviour, IImageEffect
{
    /// <summary>Index into <see cref="materials"/>; −1: no effect.</summary>
    public int materialIndex = -1;

    /// <summary>The full-screen effects to choose from.</summary>
    public Material?[] materials = [];

    public Material? GetImageEffect(Camera camera) =>
        materialIndex >= 0 && materialIndex < materials.Length ? materials[materialIndex] : null;
}
