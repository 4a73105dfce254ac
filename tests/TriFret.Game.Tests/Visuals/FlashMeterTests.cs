using System.Numerics;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Tests.Visuals;

/// <summary>The flash meter against patches of known size, colour and rhythm drawn through a real camera.</summary>
public class FlashMeterTests
{
    public static TheoryData<string, float, Color, Color, int, int, int> Cases() => new()
    {
        // name, share of the window, dark colour, lit colour, frames lit, frames dark → flashes a second
        { "half the window white, 3 a second", 0.5f, Color.Black, Color.White, 10, 10, 3 },
        { "half the window white, 6 a second", 0.5f, Color.Black, Color.White, 5, 5, 6 },
        { "a twentieth of the window white", 0.05f, Color.Black, Color.White, 5, 5, 0 },
        { "half the window, dark grey to a slightly lighter grey", 0.5f, Color.FromBytes(0x20, 0x20, 0x20), Color.FromBytes(0x40, 0x40, 0x40), 5, 5, 0 },
        // Dark red to saturated red: little luminance (0.06) but a red flash.
        { "half the window, black to deep red", 0.5f, Color.Black, Color.FromBytes(0x90, 0, 0), 5, 5, 6 },
        { "the whole window, already bright, a little brighter", 1f, Color.FromBytes(0xF0, 0xF0, 0xF0), Color.White, 5, 5, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CountsTheFlashesOfAPatch(string name, float share, Color dark, Color lit, int on, int off, int perSecond)
    {
        var meter = new FlashMeter(540, 960);
        var engine = new Engine();
        RenderingSystems.AddTo(engine, meter);
        var host = new HeadlessHost(engine: engine);
        var eye = new GameObject("Eye");
        eye.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.BackgroundColor = dark;
        // A patch as tall as the view and as wide as the share of it.
        var patch = new GameObject("Patch");
        patch.Transform.LocalScale = new Vector3(10f * 540f / 960f * share, 10f, 1f);
        var renderer = patch.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Quad;
        renderer.SharedMaterial = new Material(Shader.Unlit, "Patch");
        renderer.SharedMaterial.SetColor(Material.ColorId, lit);
        for (var frame = 0; frame < 240; frame++)
        {
            patch.SetActive(frame % (on + off) < on && frame >= 30);
            host.Step();
            meter.EndFrame(host.Engine.Time.GameTime);
        }

        // Three seconds of the pattern after the first half second.
        Assert.True(Math.Abs(meter.Flashes.Count - (perSecond * 3.5)) <= perSecond * 0.5 + 0.01, $"{name}: {meter.Flashes.Count} flashes");
        Assert.Equal(perSecond, meter.MostInOneSecond());
    }
}
