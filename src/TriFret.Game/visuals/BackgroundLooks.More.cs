using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Rendering;
using static TriFret.Game.Visuals.BackgroundKit;

namespace TriFret.Game.Visuals;

internal static partial class BackgroundLooks
{
    /// <summary>
    /// Piano: an 88-key keyboard above the lanes that lights and lifts with the arrangement's notes
    /// (its own MIDI source), notes streaming up from their keys, a soft glow over the audio.
    /// </summary>
    public static GameObject PianoKeys(BackgroundSong song)
    {
        var (root, templates, calm) = Root("PianoKeys", Color.FromBytes(0x0C, 0x0A, 0x08));
        var (midi, filter) = MidiAnalyser(root.Transform, song);
        var keys = Child(templates, "Keys");
        foreach (var name in SpectrumBuilder.NoteNames.Concat(SpectrumBuilder.FirstKeyNames).Concat(SpectrumBuilder.LastKeyNames).Distinct())
        {
            var black = name.Length == 2 && name[1] == 'S';
            var key = Quad(keys.Transform, name, Color.White, Vector3.Zero, Vector3.One, Shader.Unlit);
            var color = Driver<MidiTrackColorDriver>(key, new Vector3(0, 1, 0));
                        // Black keys a warm slate, well clear of the near-black clear colour and of the white keys.
            color.restingColor = Colors(black ? Color.FromBytes(0x4A, 0x44, 0x3E) : Color.FromBytes(0xC8, 0xC0, 0xB0));
            Driver<PositionDriver>(key, new Vector3(0, 0.05f, 0));
            if (black)
            {
                Child(key.Transform, "Raised", new Vector3(0, 0, -0.01f));
            }
        }

        var band = Part(filter.Transform, "Band", FramePlacement.Stretch, width: 5.5f);
        var keyboard = Builder(band.Transform, "Keyboard", ShapeMode.Line, 88, new Vector3(0, SkyBottom + 0.3f, 0));
        keyboard.segmentMode = SegmentMode.Piano;
        keyboard.pianoKeys = keys;
        keyboard.startNote = BuilderNote.A;
        keyboard.spacingMode = SpacingMode.Divided;
        keyboard.layoutSize = new Vector2(5.4f, 1);
        keyboard.levelSize = new Vector3(0.056f, 0.5f, 1);
        keyboard.frequencyMode = FrequencyBase.Midi;
        Frequency.GetRangePreset(out keyboard.frequencyLower, out keyboard.frequencyUpper, (int)MidiRangeOption.Key88, FrequencyBase.Midi);
        keyboard.Build();
        foreach (var k in keyboard.Transform.Children)
        {
            if (k.Find("Raised") is not null)
            {
                k.LocalScale = new Vector3(0.04f, 0.32f, 1);
                k.LocalPosition += new Vector3(0, 0.09f, -0.01f);
            }
        }

        var streamBand = Part(root.Transform, "StreamBand", FramePlacement.Stretch, width: 5.5f);
        var stream = Particles(streamBand.Transform, "NoteStream", Color.White, 0.06f, 0, 2f, ParticleShapeKind.Point, position: new Vector3(0, SkyBottom + 0.55f, 0));
        stream.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        stream.Main.MaxParticles = 600;
        var emitter = stream.GameObject.AddComponent<EmitNoteParticlesHandler>();
        emitter.noteOffset = -21;
        emitter.spacing = 5.4f / 87f;
        emitter.moveSpeed = 0.6f;
        emitter.lifetime = 1.9f;
        emitter.colors = [Color.FromBytes(0xFF, 0xC8, 0x5A), Color.FromBytes(0xFF, 0x8A, 0x5A), Color.FromBytes(0xA0, 0xD8, 0xFF), Color.FromBytes(0xE0, 0xA0, 0xFF)];
        midi.onMidiEvent.Add(emitter, static (e, s, ev) => e.OnMidiEvent(s, ev));

        var audio = Analyser(root.Transform, "Glow", BandOption.StandardRanges, fallSpeed: 1f);
        // A wide amber haze behind the keys and the stream, lit by the low mids: added to the clear
        // colour, never laid over it, so it warms the band rather than covering it. Wide windows get
        // a taller warmth each side of the lanes.
        var warmth = LevelAt(audio.Transform, "Warmth", 0.3f);
        var glowBand = Part(warmth.Transform, "GlowBand", FramePlacement.Stretch, width: 5.4f);
        var glow = Quad(glowBand.Transform, "Glow", Color.FromBytes(0x20, 0x14, 0x06), new Vector3(0, SkyCentre + 0.1f, 2), new Vector3(5.4f, 1.7f, 1));
        glow.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = Texture.SoftDot;
        var glowColor = Driver<ColorDriver>(glow, new Vector3(0, 1, 0));
        glowColor.mainColor = Colors(Color.FromBytes(0x04, 0x02, 0x00), Color.FromBytes(0x24, 0x16, 0x08));
        var (left, right) = Sides(warmth.Transform, "Warmth", 2.4f, 0.6f, maxScale: 2f);
        foreach (var side in (ReadOnlySpan<GameObject>)[left, right])
        {
            // Soft-edged, so it reads as light on the sides and never as a shape.
            var haze = Quad(side.Transform, "Haze", Color.FromBytes(0x20, 0x14, 0x06), new Vector3(0, 0, 2), new Vector3(2.4f, 3.4f, 1));
            haze.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = Texture.SoftDot;
            Driver<ColorDriver>(haze, new Vector3(0, 1, 0)).mainColor = Colors(Color.FromBytes(0x06, 0x03, 0x00), Color.FromBytes(0x66, 0x40, 0x16));
        }

        calm.lively.Add(stream.GameObject);
        return Finish(root);
    }

    /// <summary>
    /// Driving: a ring of blocks that spin and stretch with the bands round a core kicked by the bass,
    /// a star field that speeds up, flashes on beats (of the band above the lanes in a narrow window,
    /// a glow behind each ring in a wide one, never more than three a second). Wide windows put a
    /// ring and its core each side of the lanes; a narrow one draws the ring wide and flat above them,
    /// without the core, so nothing square sits over the middle lane.
    /// </summary>
    public static GameObject StarDrive(BackgroundSong song)
    {
        var (root, templates, calm) = Root("StarDrive", Color.FromBytes(0x10, 0x04, 0x04));
        var filter = Analyser(root.Transform, "Analyser", BandOption.OneThirdOctave, fallSpeed: 2.2f, sensitivity: 0.25f);

        var block = Quad(templates, "Block", Color.FromBytes(0xFF, 0x40, 0x30), Vector3.Zero, Vector3.One);
        Driver<RotateDriver>(block, new Vector3(0, 0, 70));
        Driver<ScaleDriver>(block, new Vector3(0, 0.25f, 0));
        var blockColor = Driver<ColorDriver>(block, new Vector3(0, 1, 0));
        blockColor.mainColor = Colors(Color.FromBytes(0x50, 0x10, 0x10), Color.FromBytes(0xFF, 0x30, 0x20), Color.FromBytes(0xFF, 0xE0, 0xC0));

        void Drive(GameObject holder, bool withCore)
        {
            var ring = Builder(holder.Transform, "BlockRing", ShapeMode.Circle, 31);
            ring.levelInstance = block;
            ring.spacingMode = SpacingMode.Divided;
            ring.layoutSize = new Vector2(1.2f, 1.2f);
            ring.levelSize = new Vector3(0.08f, 0.08f, 1);
            ring.frequencyLower = 40;
            ring.frequencyUpper = 10000;
            ring.Build();

            var bass = LevelAt(holder.Transform, "Bass", 0.17f);
            if (withCore)
            {
                var core = Quad(bass.Transform, "Core", Color.FromBytes(0xFF, 0x60, 0x30), Vector3.Zero, new Vector3(0.36f, 0.36f, 0.36f));
                core.GetComponent<MeshRenderer>()!.Mesh = Mesh.Cube;
                var body = core.AddComponent<Platform.Physics.Rigidbody>();
                body.AngularDrag = 1.5f;
                var force = Driver<ForceDriver>(core, new Vector3(0.3f, 0.5f, 6f));
                force.forceType = ForceType.Torque;
                calm.lively.Add(core);
            }

            var stars = Particles(bass.Transform, "Stars", Color.FromBytes(0xFF, 0xE8, 0xD0), 0.035f, 0.12f, 1.2f, ParticleShapeKind.Sphere, rate: 40);
            var speed = stars.GameObject.AddComponent<SimulationSpeed>();
            var speeder = Driver<EventDriver>(Child(bass.Transform, "Speeder"), new Vector3(0, 2.5f, 0));
            speeder.onLevel.Add(speed, static (s, d) => s.OnLevel(d));
            calm.lively.Add(stars.GameObject);
        }

        Drive(Part(filter.Transform, "Centre", FramePlacement.Narrow, position: new Vector3(0, SkyCentre, 0), scale: new Vector3(2f, 1.05f, 1)), withCore: false);
        var (left, right) = Sides(filter.Transform, "Drive", 1.7f, 2.7f, maxScale: 2.3f);
        Drive(left, withCore: true);
        Drive(right, withCore: true);

        var flash = Quad(templates, "Flash", Color.FromBytes(0xFF, 0x50, 0x30) with { A = 0.5f }, Vector3.Zero, new Vector3(5.6f, 5f - SkyBottom, 1));
        flash.AddComponent<SelfDestruct>().timer = 0.08f;
        var glow = Quad(templates, "FlashGlow", Color.FromBytes(0xFF, 0x50, 0x30) with { A = 0.6f }, Vector3.Zero, new Vector3(2f, 2f, 1));
        glow.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = Texture.SoftDot;
        glow.AddComponent<SelfDestruct>().timer = 0.08f;
        var flashBass = LevelAt(filter.Transform, "FlashBass", 0.17f);

        void Flasher(Transform holder, GameObject template, Vector3 at)
        {
            var flasher = Child(holder, "Flasher", at);
            var emit = flasher.AddComponent<EmitObjectHandler>();
            emit.spawnObject = template;
            emit.color = Color.FromBytes(0x50, 0x10, 0x08);
            emit.minInterval = BackgroundCalm.FlashInterval;
            Driver<EventDriver>(flasher, new Vector3(0, 1, 0)).onLevel.Add(emit, static (e, d) => e.OnLevel(d));
            calm.lively.Add(flasher);
            calm.flashes.Add(flasher);
        }

        // Narrow: the flash fills the band above the lanes. Wide: a glow behind each side's ring, a
        // small part of the screen, rather than a box over the top of the lanes.
        Flasher(Part(flashBass.Transform, "FlashBand", FramePlacement.Narrow).Transform, flash, new Vector3(0, (5f + SkyBottom) / 2f, 3));
        var (glowLeft, glowRight) = Sides(flashBass.Transform, "FlashGlow", 2f, 2.7f, maxScale: 2.3f);
        Flasher(glowLeft.Transform, glow, new Vector3(0, 0, 3));
        Flasher(glowRight.Transform, glow, new Vector3(0, 0, 3));
        return Finish(root);
    }

    /// <summary>
    /// Funk: a diamond of brass-coloured cells that pulse by band from a generated picture. Wide
    /// windows put a diamond each side of the lanes, throwing flat rings away from them on the
    /// arrangement's kicks; a narrow one draws the diamond wide and flat above the lanes.
    /// </summary>
    public static GameObject PulseGrid(BackgroundSong song)
    {
        var (root, templates, calm) = Root("PulseGrid", Color.FromBytes(0x12, 0x0A, 0x04));
        var filter = Analyser(root.Transform, "Analyser", BandOption.OneSixthOctave, fallSpeed: 2.5f);
        var cell = Quad(templates, "Cell", Color.White, Vector3.Zero, Vector3.One);
        Driver<ScaleDriver>(cell, new Vector3(0.05f, 0.05f, 0));
        var cellColor = Driver<ColorDriver>(cell, new Vector3(0, 1, 0));
        cellColor.colorMode = ColorMode.Frequency;
        cellColor.mainColor = Colors(Color.FromBytes(0xE8, 0xB0, 0x38), Color.FromBytes(0xE8, 0x68, 0x2C), Color.FromBytes(0x30, 0xB8, 0xA8));
        cellColor.restingColor = Colors(Color.FromBytes(0x26, 0x18, 0x08), Color.FromBytes(0x08, 0x1C, 0x1A));
        var diamond = VisualTextures.Diamond(15);

        void Diamond(GameObject holder)
        {
            var grid = Builder(holder.Transform, "Diamond", ShapeMode.Rectangle, 0);
            grid.levelInstance = cell;
            grid.texture = diamond;
            grid.spacingMode = SpacingMode.Divided;
            grid.layoutSize = new Vector2(1.6f, 1.6f);
            grid.levelSize = new Vector3(0.08f, 0.08f, 1);
            grid.Build();
        }

        Diamond(Part(filter.Transform, "Centre", FramePlacement.Narrow, position: new Vector3(0, SkyCentre, 0), scale: new Vector3(2f, 0.9f, 1)));
        var (left, right) = Sides(filter.Transform, "Diamond", 3f, 2.7f, maxScale: 2.3f);
        Diamond(left);
        Diamond(right);

        var (_, notes) = MidiAnalyser(root.Transform, song, fallSpeed: 4f);
        // Flat, wide ovals, nothing like the lanes' notes, that run outwards from the diamond.
        var ringTemplate = Quad(templates, "Pulse", Color.White, Vector3.Zero, new Vector3(0.22f, 0.5f, 1));
        ringTemplate.GetComponent<MeshRenderer>()!.SharedMaterial = Mat(Shader.Transparent, Color.White, "Pulse");
        ringTemplate.GetComponent<MeshRenderer>()!.Mesh = Mesh.Sphere;
        ringTemplate.AddComponent<TranslateLocalMotion>().direction = new Vector3(1.6f, 0, 0);
        ringTemplate.AddComponent<SelfDestruct>().timer = 0.45f;
        var kick = Child(notes.Transform, "KickNotes");
        var level = kick.AddComponent<Level>();
        level.linearizedFrequency = 36 / 127f;
        level.frequencyMode = FrequencyBase.Midi;

        void Thrower(Transform holder, float side, float x)
        {
            var thrower = Child(holder, side < 0 ? "ThrowerLeft" : "ThrowerRight", new Vector3(side * x, 0, 1));
            // The left one turned round, so its copies run left.
            thrower.Transform.LocalRotation = side < 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) : Quaternion.Identity;
            var spawn = thrower.AddComponent<EmitNoteObjectHandler>();
            spawn.spawnObject = ringTemplate;
            spawn.colorMode = EmitNoteObjectHandler.NoteColorMode.Note;
            spawn.colors = [Color.FromBytes(0xE8, 0xB0, 0x38) with { A = 0.6f }, Color.FromBytes(0xE8, 0x68, 0x2C) with { A = 0.6f }, Color.FromBytes(0x30, 0xB8, 0xA8) with { A = 0.6f }];
            Driver<EventDriver>(thrower, new Vector3(0, 1, 0)).onLevel.Add(spawn, static (s, d) => s.OnLevel(d));
            calm.lively.Add(thrower);
        }

        // Wide windows only: above the lanes a lone ring would read as a lane's note. Each side's
        // thrower sits at its diamond's outer tip, so its rings run away from the lanes; the sides
        // are sized for the diamond and the rings' run together.
        var (throwLeft, throwRight) = Sides(kick.Transform, "Throwers", 3f, 2.7f, maxScale: 2.3f);
        Thrower(throwLeft.Transform, -1f, 0.85f);
        Thrower(throwRight.Transform, 1f, 0.85f);
        return Finish(root);
    }

    /// <summary>For songs that bring no background: a slow spectrum band above the lanes and a quiet row of bars hanging from the top.</summary>
    public static GameObject GeneralBackground(BackgroundSong song)
    {
        var (root, templates, calm) = Root("General", Color.FromBytes(0x0B, 0x0C, 0x16));
        var filter = Analyser(root.Transform, "Analyser", BandOption.OneSixthOctave, fallSpeed: 1.4f);
        var bandColor = Child(templates, "BandColor").AddComponent<ColorDriver>();
        bandColor.colorMode = ColorMode.Frequency;
        bandColor.mainColor = Colors(Color.FromBytes(0x5B, 0x8C, 0xFF), Color.FromBytes(0x9B, 0x6B, 0xFF), Color.FromBytes(0x3D, 0xD6, 0x8C));
        var bandPart = Part(filter.Transform, "BandPart", FramePlacement.Stretch, width: 5.3f);
        var band = Builder(bandPart.Transform, "Band", ShapeMode.Line, 40, new Vector3(0, SkyBottom + 0.15f, 0));
        band.segmentMode = SegmentMode.Vector;
        band.spacingMode = SpacingMode.Divided;
        band.layoutSize = new Vector2(5.2f, 1);
        band.levelSize = new Vector3(1, 0.1f, 1);
        band.travel = 0.9f;
        band.frequencyLower = 30;
        band.frequencyUpper = 14000;
        band.colorDriver = bandColor;
        band.vectorMaterial = new Material(Shader.Additive, "GeneralBand");
        band.Build();

        var bar = Quad(templates, "Bar", Color.FromBytes(0x5B, 0x8C, 0xFF) with { A = 0.35f }, Vector3.Zero, Vector3.One, Shader.Transparent);
        Driver<ScaleDriver>(bar, new Vector3(0, 0.9f, 0));
        var barsPart = Part(filter.Transform, "BarsPart", FramePlacement.Stretch, width: 5.35f);
        var bars = Builder(barsPart.Transform, "Bars", ShapeMode.Line, 24, new Vector3(0, 4.95f, 1));
        bars.levelInstance = bar;
        bars.spacingMode = SpacingMode.Divided;
        // Narrower than the view by a bar's width, so the end bars are whole.
        bars.layoutSize = new Vector2(5.2f, 1);
        bars.levelSize = new Vector3(0.12f, 0.05f, 1);
        bars.transformReverse = true;
        bars.Build();
        _ = calm;
        return Finish(root);
    }

}
