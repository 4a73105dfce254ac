/*
 * Builds five rows of captioned cells, from y 880 at the top down to about 110, that put spectrum
 * builders, level drivers and event handlers on show. A row typically makes a template quad, hangs
 * drivers on it, hands it to a SpectrumBuilder, calls Build and then gathers the resulting levels;
 * cells without a builder make a single Level by hand. Audio cells hang under one transform and
 * MIDI cells under another, while captions go to a third. The rows do not read each other's
 * results, but they share the inactive template holder and append to the same levels list, so
 * their call order sets the order of that list.
 */
using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Physics;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;
using static TriFret.Game.Visuals.BackgroundKit;

namespace TriFret.Scenes.Visuals;

public static partial class VisualsScene
{
    /// <summary>Builds the labelled cells; world positions are canvas units.</summary>
    private sealed class Showcase(Transform audio, Transform notes, Transform labels, List<Level> levels, MidiSource midi)
    {
        private static readonly Color Cyan = Color.FromBytes(0x00, 0xE5, 0xFF);
        private static readonly Color Pink = Color.FromBytes(0xFF, 0x2E, 0xC4);
        private static readonly Color Amber = Color.FromBytes(0xFF, 0xB0, 0x40);
        /// <summary>
        /// Made by the field initializer, so it exists before a row method can run; templates for
        /// all rows are parented here.
        /// </summary>
        private readonly Transform holder = MakeHolder(audio);

        /// <summary>
        /// Shows the two sources side by side, then beat flags below them. In each block the
        /// template and settings come before Build, and Collect comes after it, because Collect
        /// walks the children the builder then has.
        /// </summary>
        public void SourceRow()
        {
            Label(20, 880, "SpectrumSource · audio, 7 of 60 bands", 262);
            var bar = Quad(holder, "Bar", Cyan, Vector3.Zero, Vector3.One);
            Driver<ScaleDriver>(bar, new Vector3(0, 40, 0));
            var bars = Builder(audio, "AudioBands", ShapeMode.Line, 7, new Vector3(130, 830, 0));
            bars.levelInstance = bar;
            bars.levelSize = new Vector3(22, 4, 1);
            bars.levelSpacing = new Vector2(10, 0);
            bars.Build();
            Collect(bars);

            Label(290, 880, "SpectrumSource · MIDI, notes 36–84", 240);
            var key = Quad(holder, "Key", Pink, Vector3.Zero, Vector3.One);
            Driver<ScaleDriver>(key, new Vector3(0, 40, 0));
            // The count, the limits and the caption belong together: notes 36 to 84 inclusive are
            // 84 - 36 + 1 = 49 levels, one per semitone.
            var keys = Builder(notes, "NoteBands", ShapeMode.Line, 49, new Vector3(400, 830, 0));
            keys.levelInstance = key;
            keys.frequencyMode = FrequencyBase.Midi;
            // The limits are the pitches of the end notes at A4 = 440 Hz: note 36 is 440 ×
            // 2^(-33/12) ≈ 65.406 Hz and note 84 is 440 × 2^(15/12) ≈ 1046.502 Hz. They stay in
            // hertz although the mode is Midi.
            keys.frequencyLower = 65.40639f;
            keys.frequencyUpper = 1046.502f;
            keys.levelSize = new Vector3(3.4f, 4, 1);
            keys.levelSpacing = new Vector2(1, 0);
            keys.Build();
            Collect(keys);

            Label(20, 800, "Level · beat flags (one frame each)", 500);
            var flag = Quad(holder, "Flag", Amber, Vector3.Zero, Vector3.One);
            // Both drivers on this template are made with onBeat, so colour and size react to the
            // same beat flag instead of the running level.
            var flash = Driver<ColorDriver>(flag, new Vector3(0, 1, 0), onBeat: true);
            flash.mainColor = Colors(Color.FromBytes(0x30, 0x20, 0x10), Amber, Color.White);
            Driver<ScaleDriver>(flag, new Vector3(10, 10, 0), onBeat: true);
            var flags = Builder(audio, "BeatFlags", ShapeMode.Line, 12, new Vector3(270, 770, 0));
            flags.levelInstance = flag;
            flags.levelSize = new Vector3(18, 18, 1);
            flags.levelSpacing = new Vector2(22, 0);
            flags.Build();
            Collect(flags);
        }

        /// <summary>
        /// Gives each driver its own Level and a quad beneath it. The index ties three things
        /// together: the caption in names, the band passed to LevelAt and the case in the switch,
        /// so a new driver needs both a name and a case; otherwise it lands in the default branch.
        /// </summary>
        public void DriverRow()
        {
            // The drivers by their first word (ColorDriver, ScaleDriver …): the columns are 77 wide.
            string[] names = ["Color", "Scale", "Position", "Rotate", "Force", "Particles", "Event→shake"];
            for (var i = 0; i < names.Length; i++)
            {
                // Column centres run from 39 to 39 + 6 × 77 = 501. A caption starts 38 to the left
                // and is 75 wide, so the first spans 1 to 76 and the next begins at 78.
                var x = 39 + (i * 77);
                Label(x - 38, 720, names[i], 75, 11);
                var level = LevelAt(audio, "Drive" + i, 0.17f + (i * 0.06f));
                level.Transform.LocalPosition = new Vector3(x, 660, 0);
                // These levels come from no builder, so Collect would not find them and they are
                // added by hand.
                levels.Add(level);
                var q = Quad(level.Transform, "Driven", Cyan, Vector3.Zero, new Vector3(26, 26, 1));
                switch (i)
                {
                    case 0:
                        Driver<ColorDriver>(q, Vector3.UnitY).SetColorSpectrum();
                        break;
                    case 1:
                        Driver<ScaleDriver>(q, new Vector3(24, 24, 0));
                        break;
                    case 2:
                        Driver<PositionDriver>(q, new Vector3(0, 26, 0));
                        break;
                    case 3:
                        Driver<RotateDriver>(q, new Vector3(0, 0, 90));
                        break;
                    case 4:
                        // The driver below pushes with torque, which needs a body to act on; the
                        // angular drag wears the spin down between pushes.
                        q.AddComponent<Rigidbody>().AngularDrag = 2f;
                        Driver<ForceDriver>(q, new Vector3(0, 0, 30)).forceType = ForceType.Torque;
                        break;
                    case 5:
                        // Sparks stand in for the quad in this column, so only its renderer goes.
                        // The particle system is a child of the level, not of the quad, and
                        // carries the driver itself.
                        GameObject.Destroy(q.GetComponent<MeshRenderer>());
                        var ps = Particles(level.Transform, "Sparks", Pink, 4, 60, 0.6f, ParticleShapeKind.Circle);
                        ps.Shape.Radius = 4;
                        Driver<ParticleEmitterDriver>(ps.GameObject, Vector3.UnitY, strength: 6, clipping: 1);
                        break;
                    default:
                        var quake = q.AddComponent<Earthquake>();
                        // The handler is passed along as the listener's first argument, so the
                        // lambda can be static and captures nothing. The other onLevel and
                        // onMidiEvent subscriptions follow the same pattern.
                        Driver<EventDriver>(q, new Vector3(40, 50, 10)).onLevel.Add(quake, static (e, d) => e.OnLevel(d));
                        break;
                }
            }
        }

        /// <summary>
        /// Shows the four layout shapes on top, with the piano and the two vector shapes below. The
        /// top four go through Layout and the vector shapes through Vector; the piano is set up
        /// inline because it takes a set of keys instead of one template.
        /// </summary>
        public void BuilderRows()
        {
            // One template serves Line, Circle and Picture, so a change to its drivers or colours
            // shows in all three cells.
            var cell = Quad(holder, "Cell", Cyan, Vector3.Zero, Vector3.One);
            Driver<ScaleDriver>(cell, new Vector3(0, 1.2f, 0));
            var tint = Driver<ColorDriver>(cell, Vector3.UnitY);
            tint.colorMode = ColorMode.Frequency;
            tint.mainColor = Colors(Pink, Cyan, Amber);
            tint.restingColor = Colors(Color.FromBytes(0x20, 0x10, 0x30));

            Label(5, 585, "Builder · Line", 130);
            Layout(Builder(audio, "Line", ShapeMode.Line, 9, new Vector3(68, 530, 0)), cell, new Vector3(10, 10, 1), b => b.levelSpacing = new Vector2(4, 0));
            Label(140, 585, "Builder · Circle", 130);
            Layout(Builder(audio, "Ring", ShapeMode.Circle, 13, new Vector3(203, 528, 0)), cell, new Vector3(8, 8, 1), b =>
            {
                // Divided spacing goes with an overall layoutSize, where the neighbouring layouts
                // give a levelSpacing instead.
                b.spacingMode = SpacingMode.Divided;
                b.layoutSize = new Vector2(70, 70);
            });
            Label(275, 585, "Builder · Segmented", 130);
            // Has a template of its own because segments change in colour only; the shared cell
            // would also stretch them through its ScaleDriver.
            var segment = Quad(holder, "Segment", Cyan, Vector3.Zero, Vector3.One);
            var lit = Driver<ColorDriver>(segment, Vector3.UnitY);
            lit.stationaryToggle = true;
            lit.mainColor = Colors(Color.FromBytes(0x3D, 0xD6, 0x8C), Amber, Pink);
            lit.restingColor = Colors(Color.FromBytes(0x10, 0x18, 0x14));
            Layout(Builder(audio, "Segments", ShapeMode.SegmentedLevels, 8, new Vector3(338, 528, 0)), segment, new Vector3(12, 6, 1), b =>
            {
                b.numRows = 8;
                b.levelSpacing = new Vector2(3, 2);
            });
            Label(410, 585, "Builder · Picture", 125);
            // The level count is 0 because this layout is given a texture to work from. The
            // texture is set in the tuning step, which Layout runs before Build.
            Layout(Builder(audio, "Picture", ShapeMode.Rectangle, 0, new Vector3(473, 528, 0)), cell, new Vector3(6, 6, 1), b =>
            {
                b.texture = VisualTextures.Diamond(11);
                b.levelSpacing = new Vector2(1, 1);
            });

            Label(5, 450, "Builder · Piano (MIDI)", 175);
            var keys = PianoKeys();
            var piano = Builder(notes, "Piano", ShapeMode.Line, 25, new Vector3(90, 410, 0));
            piano.segmentMode = SegmentMode.Piano;
            piano.pianoKeys = keys.GameObject;
            piano.frequencyMode = FrequencyBase.Midi;
            // Writes both limits straight into the builder through out arguments, so these two
            // must remain fields; C# does not allow a property there. The Key25 preset matches the
            // 25 levels asked for above, so change them together.
            Frequency.GetRangePreset(out piano.frequencyLower, out piano.frequencyUpper, (int)MidiRangeOption.Key25, FrequencyBase.Midi);
            piano.levelSize = new Vector3(6, 40, 1);
            piano.levelSpacing = new Vector2(0.6f, 0);
            piano.Build();
            Collect(piano);

            // Not a level template: this driver is handed to both vector shapes as their
            // colorDriver, so the line and the ring share one gradient.
            var band = Child(holder, "BandColor").AddComponent<ColorDriver>();
            band.colorMode = ColorMode.Frequency;
            band.mainColor = Colors(Pink, Color.FromBytes(0x7B, 0x5C, 0xFF), Cyan);
            Label(185, 450, "VectorShape · line", 180);
            var vline = Builder(audio, "VectorLine", ShapeMode.Line, 24, new Vector3(270, 400, 0));
            Vector(vline, band, new Vector2(160, 1), 6, 40);
            Label(370, 450, "VectorShape · ring", 165);
            var vring = Builder(audio, "VectorRing", ShapeMode.Circle, 32, new Vector3(455, 395, 0));
            Vector(vring, band, new Vector2(60, 60), 5, 24);
        }

        /// <summary>
        /// Shows a line drawn through spectrum levels, and particles fired by MIDI events.
        /// </summary>
        public void RendererRow()
        {
            Label(5, 335, "SpectrumLineRenderer", 270);
            // The point has a Level but nothing to draw. The visible line comes from the
            // LineRenderer on the builder's own object, and both line components are added there
            // before Build.
            var point = Child(holder, "Point");
            point.AddComponent<Level>();
            var lineBuilder = Builder(audio, "LineRenderer", ShapeMode.Line, 16, new Vector3(135, 270, 0));
            lineBuilder.levelInstance = point;
            lineBuilder.spacingMode = SpacingMode.Divided;
            lineBuilder.layoutSize = new Vector2(240, 1);
            var line = lineBuilder.GameObject.AddComponent<LineRenderer>();
            line.StartWidth = line.EndWidth = 3;
            line.ColorGradient = Colors(Cyan, Pink);
            line.SharedMaterial = new Material(Shader.Additive, "ShowcaseLine");
            lineBuilder.GameObject.AddComponent<SpectrumLineRenderer>().travel = 50;
            lineBuilder.Build();
            Collect(lineBuilder);

            Label(280, 335, "EmitNoteParticlesHandler", 255);
            var stream = Particles(audio, "NoteParticles", Color.White, 4, 0, 1.6f, ParticleShapeKind.Point, position: new Vector3(405, 232, 0));
            // A turn of -90 degrees about X takes the local +Z axis to +Y, so the system's forward
            // axis points up the canvas.
            stream.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
            var emitter = stream.GameObject.AddComponent<EmitNoteParticlesHandler>();
            emitter.noteOffset = -60;
            emitter.keys = 1;
            emitter.spacing = 5;
            // Speed times lifetime sets the reach: 50 × 1.6 = 80 units. Starting at y 232 that
            // ends near 312, short of the caption at 335; raise either value and the notes may run
            // into it.
            emitter.moveSpeed = 50;
            emitter.lifetime = 1.6f;
            emitter.colors = [Amber, Cyan, Pink];
            // Listens to the MIDI source directly rather than through a Level, so this cell adds
            // nothing to levels.
            midi.onMidiEvent.Add(emitter, static (e, s, ev) => e.OnMidiEvent(s, ev));
        }

        /// <summary>
        /// Shows six small behaviours, each in a 90-wide column under its own Level. As in
        /// DriverRow, the index links the caption, the level and the switch case.
        /// </summary>
        public void BehaviourRow()
        {
            string[] names = ["EmissionHandler", "EmitNoteObject", "EmitObject", "SimulationSpeed", "LookAt", "SelfDestruct"];
            for (var i = 0; i < names.Length; i++)
            {
                var x = 45 + (i * 90);
                Label(x - 44, 180, names[i], 88, 11);
                var isNote = i == 1;
                // Only the note emitter listens to the MIDI side; the other columns take audio
                // bands from 0.17 up to 0.17 + 5 × 0.05 = 0.42.
                var level = isNote ? NoteLevel(x) : LevelAt(audio, "Small" + i, 0.17f + (i * 0.05f));
                level.Transform.LocalPosition = new Vector3(x, 110, 0);
                levels.Add(level);
                var o = Child(level.Transform, names[i]);
                var driver = Driver<EventDriver>(o, new Vector3(0, 1, 0));
                // A template for the emitters below. Under the inactive holder it neither moves
                // nor counts down; a spawned copy rises at 60 for 0.7 seconds, about 42 units, so
                // from y 110 it is gone near 152, before it reaches the caption at 180.
                var spawn = Quad(holder, "Spawn" + i, Color.White, Vector3.Zero, new Vector3(10, 10, 1));
                spawn.AddComponent<TranslateLocalMotion>().direction = new Vector3(0, 60, 0);
                spawn.AddComponent<SelfDestruct>().timer = 0.7f;
                switch (i)
                {
                    case 0:
                        var glow = Quad(o.Transform, "Glow", Color.FromBytes(0x20, 0x20, 0x40), Vector3.Zero, new Vector3(40, 40, 1));
                        var emission = glow.AddComponent<EmissionHandler>();
                        emission.emissionColor = Amber;
                        driver.onLevel.Add(emission, static (h, d) => h.OnLevel(d));
                        break;
                    case 1:
                        var notesOut = o.AddComponent<EmitNoteObjectHandler>();
                        notesOut.spawnObject = spawn;
                        notesOut.colorMode = EmitNoteObjectHandler.NoteColorMode.Track;
                        driver.onLevel.Add(notesOut, static (h, d) => h.OnLevel(d));
                        break;
                    case 2:
                        var objects = o.AddComponent<EmitObjectHandler>();
                        objects.spawnObject = spawn;
                        objects.color = Cyan;
                        driver.onLevel.Add(objects, static (h, d) => h.OnLevel(d));
                        break;
                    case 3:
                        var ps = Particles(o.Transform, "Swirl", Pink, 3, 25, 1.2f, ParticleShapeKind.Circle, rate: 30);
                        ps.Shape.Radius = 6;
                        var speed = ps.GameObject.AddComponent<SimulationSpeed>();
                        // Replaces the travel of 1 that the other columns keep, so the simulation
                        // speed swings over a wider range.
                        driver.travel = new Vector3(0, 3, 0);
                        driver.onLevel.Add(speed, static (h, d) => h.OnLevel(d));
                        break;
                    case 4:
                        var target = Quad(o.Transform, "Target", Amber, new Vector3(0, 0, 0), new Vector3(8, 8, 1));
                        // The target slides sideways, across the arrow's line of sight, so the arrow turns to follow.
                        Driver<PositionDriver>(target, new Vector3(36, 0, 0));
                        var arrow = Quad(o.Transform, "Arrow", Cyan, new Vector3(0, -30, 0), new Vector3(6, 6, 30));
                        // The arrow is scaled 30 long on Z, where a flat quad has no thickness, so
                        // it needs a cube mesh for its length to show.
                        arrow.GetComponent<MeshRenderer>()!.Mesh = Mesh.Cube;
                        // The target rests 30 above the arrow; when it is 36 to the side, the
                        // arrow has to turn by atan(36 / 30), about 50 degrees.
                        arrow.AddComponent<LookAt>().target = target.Transform;
                        break;
                    default:
                        // Uses the same handler as the EmitObject column: the behaviour named in
                        // the caption sits on the spawned copies, which remove themselves after
                        // 0.7 seconds.
                        var dropper = o.AddComponent<EmitObjectHandler>();
                        dropper.spawnObject = spawn;
                        dropper.color = Pink;
                        driver.onLevel.Add(dropper, static (h, d) => h.OnLevel(d));
                        break;
                }
            }
        }

        /// <summary>
        /// Static because a field initializer calls it, and C# lets no instance method be called
        /// there. Deactivating the parent keeps the templates below it from being drawn or updated
        /// while they wait to be copied.
        /// </summary>
        private static Transform MakeHolder(Transform parent)
        {
            var o = Child(parent, "Templates");
            o.SetActive(false);
            return o.Transform;
        }

        private Level NoteLevel(float x)
        {
            var level = Child(notes, "KickNotes", new Vector3(x, 110, 0)).AddComponent<Level>();
            level.frequencyMode = FrequencyBase.Midi;
            // Scales a note number from 0–127 to 0–1; note 36, for instance, would give about
            // 0.283. The float divisor keeps an integer note from being rounded down to 0.
            level.linearizedFrequency = DemoSong.Kick / 127f;
            return level;
        }

        private Transform PianoKeys()
        {
            var keys = Child(holder, "PianoKeys");
            // Distinct keeps a name that occurs in more than one of the three lists from getting
            // two key objects.
            foreach (var name in SpectrumBuilder.NoteNames.Concat(SpectrumBuilder.FirstKeyNames).Concat(SpectrumBuilder.LastKeyNames).Distinct())
            {
                // A two-character name ending in S is a black key: "CS" is black, "C" is white,
                // and a longer name counts as white. This only picks the resting colour.
                var black = name.Length == 2 && name[1] == 'S';
                var key = Quad(keys.Transform, name, Color.White, Vector3.Zero, Vector3.One, Shader.Unlit);
                var color = Driver<MidiTrackColorDriver>(key, Vector3.UnitY);
                color.restingColor = Colors(black ? Color.FromBytes(0x20, 0x20, 0x24) : Color.FromBytes(0xD0, 0xD0, 0xD8));
            }

            return keys.Transform;
        }

        /// <summary>
        /// Runs tune after the template and size are set but before Build, so a caller can add
        /// settings or override the size; anything changed after Build would come too late for this
        /// layout.
        /// </summary>
        private void Layout(SpectrumBuilder b, GameObject template, Vector3 size, Action<SpectrumBuilder> tune)
        {
            b.levelInstance = template;
            b.levelSize = size;
            tune(b);
            b.Build();
            Collect(b);
        }

        /// <summary>
        /// Sets no levelInstance, since the shape is drawn with a material instead of copied quads.
        /// The line's width travels in the Y of levelSize, and each call makes its own material,
        /// named after the builder's object.
        /// </summary>
        private void Vector(SpectrumBuilder b, ColorDriver color, Vector2 layout, float width, float travel)
        {
            b.segmentMode = SegmentMode.Vector;
            b.spacingMode = SpacingMode.Divided;
            b.layoutSize = layout;
            b.levelSize = new Vector3(1, width, 1);
            b.travel = travel;
            b.colorDriver = color;
            b.vectorMaterial = new Material(Shader.Additive, b.GameObject.Name);
            b.Build();
            Collect(b);
        }

        /// <summary>
        /// Looks at direct children only and skips those without a Level. It does not check for
        /// duplicates, so call it once per builder, after Build.
        /// </summary>
        private void Collect(SpectrumBuilder b)
        {
            foreach (var c in b.Transform.Children)
            {
                if (c.GameObject.GetComponent<Level>() is { } l)
                {
                    levels.Add(l);
                }
            }
        }

        /// <summary>A one-line caption <paramref name="width"/> wide, its size lowered (to 9 at least) until the text fits.</summary>
        private void Label(float x, float y, string text, float width, int size = 13)
        {
            var label = Ui.Label(labels, text, text, size, UiTheme.TextMuted, TextAnchor.MiddleLeft, bold: true);
            // Must be off before the loop measures, so that PreferredSize gives the width of the
            // whole text on one line.
            label.WordWrap = false;
            label.Place(0, 0, x, y, width, 18);
            // The default size of 13 allows at most four steps down and 11 allows two. At 9 the
            // loop ends even if the text is still too wide, so a long caption can run past its
            // width.
            while (label.FontSize > 9 && label.PreferredSize.Width > width)
            {
                label.FontSize--;
            }
        }
    }
}
