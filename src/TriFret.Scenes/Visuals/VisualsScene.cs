using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;
using static TriFret.Game.Visuals.BackgroundKit;

namespace TriFret.Scenes.Visuals;

/// <summary>The parts of a built showcase, for tests.</summary>
public sealed record VisualsParts(AudioSource Song, MidiSource Midi, SpectrumSource Audio, SpectrumSource Notes, IReadOnlyList<Level> Levels);

/// <summary>
/// The music-reactive layer on one screen, every kind of component labelled, over a song made in
/// code: the spectrum source in audio and MIDI modes, levels with beat flags, each property driver,
/// each builder layout, vector shapes, the line renderer, the note emitters and the small behaviours.
/// The world is drawn in canvas units by an orthographic camera under the canvas's labels.
/// </summary>
public static partial class VisualsScene
{
    public const string Name = "Visuals";
    public const int WorldLayer = 9;

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Name, scene => Build(scene));
    }

    public static VisualsParts Build(Scene scene, DemoSong? demo = null)
    {
        demo ??= DemoSong.Create();
        var eye = new GameObject("ShowcaseCamera");
        eye.Transform.LocalPosition = new Vector3(270, 480, -100);
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 480;
        camera.CullingMask = 1 << WorldLayer;
        camera.BackgroundColor = Color.FromBytes(0x0B, 0x0C, 0x12);
        camera.LetterboxAspect = TriFret.Platform.Rendering.Camera.DefaultAspect;

        var songObject = new GameObject("Song");
        var midi = songObject.AddComponent<MidiSource>();
        midi.clip = demo.Arrangement;
        midi.loop = true;
        var song = songObject.AddComponent<AudioSource>();
        song.Clip = demo.Audio;
        song.Loop = true;

        var world = new GameObject("World");
        var audio = Analyser(world.Transform, "AudioSpectrum", BandOption.OneSixthOctave, fallSpeed: 2.2f);
        var audioSource = audio.GetComponent<SpectrumSource>()!;
        audioSource.audioSource = song;
        var notesObject = new GameObject("MidiSpectrum", world.Transform);
        var notes = notesObject.AddComponent<SpectrumSource>();
        notes.peaksProfile = Profile;
        notes.sourceMode = FrequencyBase.Midi;
        notes.midiSource = midi;
        var noteFilter = notesObject.AddComponent<SpectrumFilter>();
        noteFilter.fallSpeed = 3;

        var canvas = Ui.Canvas();
        var labels = canvas.Transform;
        Ui.Label(labels, "Title", "Music-reactive visuals", UiTheme.TitleSize, bold: true, alignment: TextAnchor.MiddleLeft).Place(0, 1, 20, -22, 500, 40);
        var levels = new List<Level>();
        var ctx = new Showcase(audio.Transform, noteFilter.Transform, labels, levels, midi);
        ctx.SourceRow();
        ctx.DriverRow();
        ctx.BuilderRows();
        ctx.RendererRow();
        ctx.BehaviourRow();
        SetWorldLayer(world);
        return new VisualsParts(song, midi, audioSource, notes, levels);
    }

    private static void SetWorldLayer(GameObject o)
    {
        o.Layer = WorldLayer;
        foreach (var c in o.Transform.Children)
        {
            SetWorldLayer(c.GameObject);
        }
    }
}
