using TriFret.Game.Common;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Tests.Common;

public class ImageEffectSelectorTests
{
    // Materials by letter: G grayscale, I invert, V vignette, _ an empty entry. Expected: the letter
    // of the effect the camera's image went through, or '-' for the plain image.
    [Theory]
    [InlineData("GIV", -1, '-')]
    [InlineData("GIV", 0, 'G')]
    [InlineData("GIV", 2, 'V')]
    [InlineData("GIV", 3, '-')]
    [InlineData("GIV", -2, '-')]
    [InlineData("", 0, '-')]
    [InlineData("_I", 0, '-')]
    [InlineData("_I", 1, 'I')]
    public void TheCameraImageGoesThroughTheChosenEffectOnly(string materials, int index, char expected)
    {
        var host = new HeadlessHost();
        host.Renderer!.Record = true;
        var cameraObject = new GameObject("Main Camera");
        cameraObject.AddComponent<Camera>();
        var selector = cameraObject.AddComponent<ImageEffectSelector>();
        selector.materials = [.. materials.Select(Effect)];
        selector.materialIndex = index;

        host.Step();

        var applied = Assert.Single(host.Renderer.Views).ImageEffect;
        Assert.Equal(expected, applied is null ? '-' : applied.Name[0]);
    }

    private static Material? Effect(char letter) => letter switch
    {
        'G' => new Material(Shader.Grayscale),
        'I' => new Material(Shader.Invert),
        'V' => new Material(Shader.Vignette),
        _ => null,
    };
}
