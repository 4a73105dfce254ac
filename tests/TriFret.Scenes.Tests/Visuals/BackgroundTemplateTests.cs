/*
 * Checks background templates as they are created, then copies of them running in a headless
 * engine. The template tests look for outside references and for parts the template's camera would
 * miss; the copy tests cover the stored preferences, the song's arrangement, placement under a
 * scaled parent and the beat flashers. Preferences are stored before a copy is made, and the host
 * is stepped before the result is read, because a copy takes them up when it starts.
 */
using TriFret.Game.Common;
using TriFret.Game.Progress;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Rendering;
using TriFret.Scenes.Visuals;

namespace TriFret.Scenes.Tests.Visuals;

/// <summary>What every background template must be to be copied into the gameplay scene.</summary>
[Collection(FrequencyBaseCollection.Name)]
public class BackgroundTemplateTests
{
    public static TheoryData<string> Names() => [.. Backgrounds.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public void ATemplateIsSelfContained(string name)
    {
        var template = Backgrounds.Create(name)!;
        Assert.True(template.IsTemplate);
        var sources = template.GetComponentsInChildren<SpectrumSource>(includeInactive: true);
        Assert.NotEmpty(sources);
        Assert.All(sources, s =>
        {
            // No reference to a scene's audio: the whole output, and a peaks profile in either mode.
            Assert.NotNull(s.peaksProfile);
            Assert.Null(s.audioSource);
            // With no audio source of its own, a source in audio mode has to allow the global
            // fallback; one in MIDI mode reads its notes from the source checked below.
            Assert.True(s.sourceMode == FrequencyBase.Midi || s.globalFallback);
        });

        foreach (var s in sources.Where(s => s.sourceMode == FrequencyBase.Midi))
        {
            // Its own MIDI source, waiting for the "Background" delayed event.
            var midi = s.midiSource!;
            // The MIDI source must sit in the template's own hierarchy, so that instantiating the
            // template copies it along.
            Assert.True(midi.GameObject.Transform.Root == template.Transform);
            Assert.False(midi.playOnAwake);
            Assert.Equal("Background", midi.GameObject.Tag);
            Assert.True(midi.GameObject.GetComponent<DelayEvent>()!.needToActivate);
        }

        var cameras = template.GetComponentsInChildren<Camera>(includeInactive: true);
        var camera = Assert.Single(cameras);
        Assert.True(camera.Depth < 0);
        // Inactive renderers are checked as well, since one on a layer outside the camera's mask
        // would stay invisible once switched on.
        Assert.All(template.GetComponentsInChildren<Renderer>(includeInactive: true), r => Assert.True(camera.Sees(r.GameObject.Layer), r.GameObject.Name));
        Assert.Null(Backgrounds.Create("no such background"));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void TheHighPerformancePreferenceTurnsACopyDownWhenItStarts(string name)
    {
        var host = new HeadlessHost();
        host.Engine.Settings.SetInt(StoredKeys.high_performance, 1);
        var full = GameObject.Instantiate(Backgrounds.Create(name)!);
        // Read before the first step, while the filters still hold the template's scales; the calm
        // form is applied during that step.
        var scales = full.GetComponentsInChildren<SpectrumFilter>().Select(f => f.scale).ToList();
        host.Step();
        var calm = full.GetComponent<BackgroundCalm>()!;
        Assert.True(calm.calm);
        Assert.All(calm.lively, o => Assert.False(o.ActiveSelf));
        // Order, length and exact values must match: scales 2 and 3 with a calmScale of 0.5 give 1
        // and 1.5. Scaling a filter twice would fail here.
        Assert.Equal(scales.Select(s => s * calm.calmScale), full.GetComponentsInChildren<SpectrumFilter>().Select(f => f.scale));

        host.Engine.Settings.SetInt(StoredKeys.high_performance, 0);
        // A second copy starts under the changed preference; the first stays in the host and is
        // not checked again.
        var lively = GameObject.Instantiate(Backgrounds.Create(name)!);
        host.Step();
        Assert.False(lively.GetComponent<BackgroundCalm>()!.calm);
        // Switched on by the calm switch; the frame shows the narrow window's or the sides' ones by the window's shape.
        Assert.All(lively.GetComponent<BackgroundCalm>()!.lively, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void TheCatalogueResolverBuildsEachNameOnce()
    {
        // The callback supplies a name's song or null. A null song still gives a template for a
        // known name, as the general background shows, while an unknown name resolves to null.
        var resolve = Backgrounds.Resolver(name => name == "PianoKeys" ? new BackgroundSong(ArrangementResource: "songs/x/arrangement") : null);
        var first = resolve("PianoKeys");
        Assert.Same(first, resolve("PianoKeys"));
        Assert.Equal("songs/x/arrangement", first!.GetComponentInChildren<ArrangementLoader>(includeInactive: true)!.resource);
        Assert.Null(resolve("Unknown"));
        Assert.NotNull(resolve(Backgrounds.General));
    }
}

[Collection(FrequencyBaseCollection.Name)]
public class BackgroundArrangementTests
{
    [Fact]
    public void APlacedCopyTakesTheSongsArrangementAndWaitsForTheBackgroundEvent()
    {
        var host = new HeadlessHost();
        var demo = DemoSong.Create();
        var copy = GameObject.Instantiate(Backgrounds.Create("PianoKeys")!);
        // The arrangement goes to the copy, not the template, and before the first step.
        Backgrounds.GiveArrangement(copy, demo.Arrangement);
        var midi = copy.GetComponentInChildren<Game.Chart.MidiSource>()!;
        Assert.Same(demo.Arrangement, midi.clip);
        host.StepFrames(10);
        Assert.False(midi.isPlaying);
        // The test fires the event by hand. The ten frames before it show that having a clip is
        // not enough to start playback.
        GameObject.FindWithTag("Background")!.GetComponent<DelayEvent>()!.activate_delay_event();
        host.StepFrames(2);
        Assert.True(midi.isPlaying);
    }
}

[Collection(FrequencyBaseCollection.Name)]
public class BackgroundPlacementTests
{
    [Fact]
    public void ACopyUnderAScaledHolderIsStillFramedWhole()
    {
        var host = new HeadlessHost();
        var holder = new GameObject("background_content");
        holder.Transform.LocalPosition = new System.Numerics.Vector3(270, 480, 0);
        holder.Transform.LocalScale = new System.Numerics.Vector3(96, 96, 96);
        GameObject.Instantiate(Backgrounds.Create(Backgrounds.General)!, holder.Transform);
        host.Step();
        var camera = holder.GetComponentInChildren<Camera>()!;
        // The holder's scale of 96 multiplies the camera's half height of 5 units to 480, and its
        // distance of 10 units to the 960 expected below; x and y are the holder's own position.
        Assert.Equal(480f, camera.OrthographicSize, 2);
        Assert.Equal(new System.Numerics.Vector3(270, 480, -960), camera.Transform.Position);
    }
}

/// <summary>
/// Covers how the two preferences combine: either one stops the flashers at the start, but only
/// reduce_flashing keeps them off afterwards.
/// </summary>
[Collection(FrequencyBaseCollection.Name)]
public class BackgroundFlashTests
{
    [Theory]
    // reduce_flashing, high_performance → the beat flasher runs
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    [InlineData(1, 1, false)]
    public void TheBeatFlashesStopWithReduceFlashingAndInTheCalmForm(int reduceFlashing, int highPerformance, bool flashing)
    {
        var host = new HeadlessHost();
        host.Engine.Settings.SetInt(StoredKeys.reduce_flashing, reduceFlashing);
        host.Engine.Settings.SetInt(StoredKeys.high_performance, highPerformance);
        host.Engine.Scenes.Register("One", _ => GameObject.Instantiate(Backgrounds.Create("StarDrive", new BackgroundSong())!));
        host.LoadScene("One");
        host.Step();
        // One flasher for the band above the lanes (narrow windows), one behind each side's ring (wide).
        var flashers = host.Engine.Objects.Where(o => o.Name == "Flasher").ToList();
        // The count includes flashers that are switched off, so the state check below cannot pass
        // on an empty list.
        Assert.Equal(3, flashers.Count);
        Assert.All(flashers, f => Assert.Equal(flashing, f.ActiveSelf));
        var calm = host.Engine.Objects.Select(o => o.GetComponent<BackgroundCalm>()).OfType<BackgroundCalm>().Single();
        calm.MakeLively();
        // With only high_performance set, the flashers go from off to on here; with
        // reduce_flashing set they stay off, whatever the other preference says.
        Assert.All(flashers, f => Assert.Equal(reduceFlashing == 0, f.ActiveSelf));
    }
}
