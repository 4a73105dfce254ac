using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Game.Common;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Animation;
using TriFret.Platform.Audio;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;
using TriFret.Scenes.Visuals;
using static TriFret.Game.Visuals.BackgroundKit;

namespace TriFret.Scenes.Rhythm;

/// <summary>The parts of a built rhythm scene, for tests.</summary>
public sealed record RhythmParts(RhythmInterface Interface, AudioMidiSync Sync, EmitNoteStripsHandler Strips);

/// <summary>
/// The rhythm exercise: the song made in code plays with its chart <see cref="AudioDelay"/> s
/// ahead; a beat of the kick, the snare or the bass's G launches a note down the left, right or
/// middle lane, to be hit with ←, → or ↓ as it crosses the line. Note strips of every chart note
/// rise at the top like a piano roll, between the lanes' tops and the counters.
/// </summary>
public static class RhythmScene
{
    public const string Name = "Rhythm";
    public const float AudioDelay = 1.2f;
    public const float SpawnY = 740;
    public const float HitY = 200;

    /// <summary>Where a note that was not hit stops, under the line (and its miss marker appears), well above the hint.</summary>
    public const float StopY = 120;

    /// <summary>Bottom of the band the note strips rise in, above the spawn points.</summary>
    public const float StripsY = 762;

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Name, scene => Build(DemoSong.Create()));
    }

    public static RhythmParts Build(DemoSong demo)
    {
        ArgumentNullException.ThrowIfNull(demo);
        var eye = new GameObject("RhythmCamera");
        eye.Transform.LocalPosition = new Vector3(270, 480, -100);
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 480;
        camera.CullingMask = 1 << Backgrounds.Layer;
        camera.BackgroundColor = Color.FromBytes(0x0B, 0x0C, 0x12);
        camera.LetterboxAspect = TriFret.Platform.Rendering.Camera.DefaultAspect;

        // The source before the synchroniser: it must see the chart already advanced each frame.
        var songObject = new GameObject("Song");
        var midi = songObject.AddComponent<MidiSource>();
        midi.playOnAwake = false;
        midi.loop = false;
        midi.clip = demo.Arrangement;
        var audio = songObject.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.Clip = demo.Audio;
        var sync = songObject.AddComponent<AudioMidiSync>();
        sync.audioDelay = AudioDelay;
        sync.playOnAwake = true;

        var canvas = Ui.Canvas();
        var root = canvas.Transform;
        Ui.Label(root, "Title", "Rhythm exercise", UiTheme.TitleSize, bold: true, alignment: TextAnchor.MiddleLeft).Place(0, 1, 20, -22, 500, 40);
        var ui = canvas.GameObject.AddComponent<RhythmInterface>();
        ui.audioMidiSync = sync;
        ui.hitCounterText = Readout(root, 0, "Hits");
        ui.missedCounterText = Readout(root, 1, "Missed");
        ui.consecutiveCounterText = Readout(root, 2, "Streak");
        ui.completedText = Readout(root, 3, "Song");
        midi.onMidiEvent.Add(ui, static (u, s, e) => u.ResetCounters(s, e));
        Ui.Label(root, "Keys", "← ↓ → as a note crosses the line", 17, UiTheme.TextMuted).Place(0.5f, 0, 0, 40, 500, 26);

        var world = new GameObject("World");
        var analyser = Child(world.Transform, "Notes");
        var source = analyser.AddComponent<SpectrumSource>();
        source.peaksProfile = Profile;
        source.sourceMode = FrequencyBase.Midi;
        source.midiSource = midi;
        analyser.AddComponent<SpectrumFilter>().fallSpeed = 6;
        var templates = Child(world.Transform, "Templates");
        templates.SetActive(false);
        var hit = Quad(templates.Transform, "Hit", Color.FromBytes(0x3D, 0xD6, 0x8C), Vector3.Zero, new Vector3(70, 70, 1));
        hit.GetComponent<MeshRenderer>()!.Mesh = Mesh.Sphere;
        hit.AddComponent<SelfDestruct>().timer = 0.15f;
        var miss = Quad(templates.Transform, "Miss", Color.FromBytes(0xE0, 0x40, 0x40), Vector3.Zero, new Vector3(50, 8, 1));
        miss.AddComponent<SelfDestruct>().timer = 0.3f;
        var note = NoteTemplate(templates.Transform, ui, hit, miss);

        // Lanes: left (←) the kick, middle (↓) the bass's G, right (→) the snare.
        (int Note, float X)[] lanes = [(DemoSong.Kick, 170), (43, 270), (DemoSong.Snare, 370)];
        foreach (var (number, x) in lanes)
        {
            Quad(world.Transform, "Lane" + number, Color.FromBytes(0xFF, 0xFF, 0xFF) with { A = 0.05f }, new Vector3(x, (SpawnY + StopY - 40) / 2, 5), new Vector3(86, SpawnY - StopY + 60, 1), Shader.Transparent);
            Quad(world.Transform, "Target" + number, UiTheme.Accent with { A = 0.5f }, new Vector3(x, HitY, 4), new Vector3(80, 10, 1), Shader.Transparent);
            var level = Child(analyser.Transform, "Level" + number).AddComponent<Level>();
            level.frequencyMode = FrequencyBase.Midi;
            level.linearizedFrequency = number / 127f;
            var spawn = Child(level.Transform, "Emitter", new Vector3(x, SpawnY, 0));
            var emitter = spawn.AddComponent<RhythmEmitter>();
            emitter.rhythmNote = note;
            emitter.cacheSize = 8;
            emitter.noteColors = [Color.FromBytes(0xFF, 0x5A, 0x5A), Color.FromBytes(0x5A, 0xFF, 0x8C), Color.FromBytes(0x5A, 0x8C, 0xFF)];
            Driver<EventDriver>(spawn, Vector3.UnitY).onLevel.Add(emitter, static (e, d) => e.OnLevel(d));
        }

        var strip = Child(templates.Transform, "Strip");
        var stripRenderer = strip.AddComponent<MeshRenderer>();
        stripRenderer.Mesh = Mesh.Cube;
        stripRenderer.SharedMaterial = new Material(Shader.Additive, "Strip");
        strip.AddComponent<NoteStrip>();
        var strips = Child(world.Transform, "NoteStrips", new Vector3(270, StripsY, 20));
        strips.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        strips.Transform.LocalScale = new Vector3(5, 1, 1);
        var handler = strips.AddComponent<EmitNoteStripsHandler>();
        handler.noteStrip = strip;
        handler.noteOffset = -60;
        handler.keys = 1;
        handler.spacing = 1.4f;
        handler.moveSpeed = 16;
        handler.lifetime = 3f;
        handler.colors = [Color.FromBytes(0x30, 0x30, 0x40), Color.FromBytes(0x50, 0x38, 0x20), Color.FromBytes(0x20, 0x40, 0x50), Color.FromBytes(0x40, 0x20, 0x48)];
        midi.onMidiEvent.Add(handler, static (h, s, e) => h.OnMidiEvent(s, e));
        SetLayer(world);
        return new RhythmParts(ui, sync, handler);
    }

    /// <summary>Clip time at which a note's run ends: just past its travel, so a missed note leaves one marker.</summary>
    private const float End = 1.005f;

    /// <summary>
    /// A note: it travels from the spawn point to the line by (delay + 0.2) s and on past it at the
    /// same speed, fading out, to <see cref="StopY"/>, where it waits unseen for the end of its clip
    /// (one clip second lasting 1.5 × the delay) and its miss marker; it stops running its window when
    /// hit ("touched") and at the end of its travel, so a hit is not also a miss and one miss marker is
    /// left at most.
    /// </summary>
    private static GameObject NoteTemplate(Transform templates, RhythmInterface ui, GameObject hit, GameObject miss)
    {
        var note = Quad(templates, "RhythmNote", Color.White, Vector3.Zero, new Vector3(70, 26, 1), Shader.Transparent);
        note.GetComponent<MeshRenderer>()!.Alpha = 0;
        var rhythm = note.AddComponent<RhythmNote>();
        rhythm.rhythmInterface = ui;
        rhythm.hitObject = hit;
        rhythm.missedObject = miss;
        var atLine = (AudioDelay + 0.2f) / (1.5f * AudioDelay);
        var drop = SpawnY - HitY;
        var atStop = atLine * (SpawnY - StopY) / drop;
        var travel = new AnimationClip("Travel")
            .Position(0, Vector3.Zero)
            .Position(atLine, new Vector3(0, -drop, 0))
            .Position(atStop, new Vector3(0, -(SpawnY - StopY), 0))
            .Position(1, new Vector3(0, -(SpawnY - StopY), 0))
            .Alpha(0, 1)
            .Alpha(atLine, 1)
            .Alpha(atStop, 0)
            .Scale(0, new Vector3(70, 26, 1))
            .Event(0, "start")
            .Event(End, "dead");
        var touched = new AnimationClip("Touched")
            .Scale(0, new Vector3(70, 26, 1))
            .Scale(0.15f, new Vector3(110, 40, 1))
            .Alpha(0, 1)
            .Alpha(0.15f, 0)
            .Event(0, "dead");
        var animator = note.AddComponent<Animator>();
        animator.AddState(travel, "trigger");
        animator.AddState(touched, "touched");
        animator.Events("start").Add(rhythm, static r => r.set_alive(true));
        animator.Events("dead").Add(rhythm, static r => r.set_alive(false));
        return note;
    }

    private static Label Readout(Transform root, int index, string caption)
    {
        var x = 20 + (index * 128);
        Ui.Label(root, caption + " caption", caption.ToUpperInvariant(), 14, UiTheme.TextMuted, TextAnchor.MiddleLeft, bold: true).Place(0, 1, x, -70, 120, 20);
        return Ui.Label(root, caption, "0", 28, UiTheme.Text, TextAnchor.MiddleLeft, bold: true).Place(0, 1, x, -96, 120, 34);
    }
}
