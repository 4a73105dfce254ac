namespace TriFret.Platform.Rendering;

/// <summary>
/// A behaviour on a camera's object that may route the camera's image through a full-screen effect.
/// Asked once per camera pass, before the camera draws; returning a material whose shader is an image
/// effect makes the camera draw into an off-screen buffer that is then copied to the output through
/// that material (after the after-camera hooks). Null: the image goes out unchanged.
/// </summary>
public interface IImageEffect
{
    Material? GetImageEffect(Camera camera);
}

/// <summary>The plain image effect: the camera's image goes through <see cref="Material"/> when it is set.</summary>
public sealed class ImageEffect : Behaviour, IImageEffect
{
    public Material? Material { get; set; }

    public Material? GetImageEffect(Camera camera) => Material;
}
