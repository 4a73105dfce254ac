/*
 * Exercises the components that react to beats, levels, time and keys: spawners, speed and
 * emission handlers, self-destruction, aiming, the scene cycler and the microphone device. Tests
 * that run frames create a HeadlessHost before their live objects and then advance it by steps.
 * Handlers that follow the level are called directly with the EventDriver from BeatDriver, whose
 * Level holds values written by hand, so no audio is involved. Spawn supplies the template, and an
 * emission is recognised by the child count of the spawner.
 */
using System.Numerics;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Tests.Visuals;

public class BehaviourTests
{
    /// <summary>
    /// Writes the falling level and beat scalar straight into the fields. The Level goes on before
    /// the driver so that InheritDependencies, asserted here, can pick it up from the same object;
    /// a test can later change the beat through driver.level.
    /// </summary>
    private static EventDriver BeatDriver(GameObject o, float level, bool beat)
    {
        var l = o.AddComponent<Level>();
        l._fallingLevel = level;
        l._beatScalar = beat ? 1 : 0;
        var d = o.AddComponent<EventDriver>();
        Assert.True(d.InheritDependencies());
        return d;
    }

    /// <summary>
    /// The template needs a renderer with a shared material because the tests read the tint back
    /// from the material of each copy.
    /// </summary>
    private static GameObject Spawn()
    {
        var t = GameObject.CreateTemplate("spawn");
        var r = t.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Quad;
        r.SharedMaterial = new Material(Shader.Unlit);
        return t;
    }

    /// <summary>
    /// The first two rows differ only in mode: note 61 on track 5 is blue by note and magenta by
    /// track. The third changes only the track. The comparison is exact, so the yellow is written
    /// as the full floats for 235/255 and 4/255.
    /// </summary>
    [Theory]
    [InlineData(EmitNoteObjectHandler.NoteColorMode.Note, 5, 61, 0, 0, 1)]
    [InlineData(EmitNoteObjectHandler.NoteColorMode.Track, 5, 61, 1, 0, 1)]
    [InlineData(EmitNoteObjectHandler.NoteColorMode.Track, 0, 61, 1, 0.92156863f, 0.015686275f)]
    public void NoteObjectsTakeTheirColourByNoteOrTrack(EmitNoteObjectHandler.NoteColorMode mode, int track, int note, float r, float g, float b)
    {
        var handler = GameObject.CreateTemplate("h").AddComponent<EmitNoteObjectHandler>();
        handler.colorMode = mode;
        Assert.Equal(new Color(r, g, b), handler.ColorFor(track, note));
    }

    [Fact]
    public void SpawnersCopyOnlyInBeatFramesAndTintTheCopy()
    {
        var host = new HeadlessHost();
        var o = new GameObject("spawner");
        o.Transform.LocalPosition = new Vector3(1, 2, 0);
        // The level is at its full 1 while the beat is off, so the zero count below shows that
        // loudness alone does not spawn.
        var driver = BeatDriver(o, 1, beat: false);
        var objects = o.AddComponent<EmitObjectHandler>();
        objects.spawnObject = Spawn();
        var notes = o.AddComponent<EmitNoteObjectHandler>();
        notes.spawnObject = Spawn();
        objects.OnLevel(driver);
        notes.OnLevel(driver);
        Assert.Equal(0, o.Transform.ChildCount);

        // Only the beat changes between the two rounds. Each spawner then adds one child in call
        // order, so child 0 comes from objects and child 1 from notes.
        driver.level!._beatScalar = 1;
        objects.OnLevel(driver);
        notes.OnLevel(driver);
        Assert.Equal(2, o.Transform.ChildCount);
        var copy = o.Transform.GetChild(0);
        Assert.Equal(new Vector3(1, 2, 0), copy.Position);
        Assert.Equal(Color.Blue, copy.GameObject.GetComponent<MeshRenderer>()!.Material.GetColor(Material.EmissionColorId));
        // Without a MIDI source the note is the empty one: track 0, the first colour.
        Assert.Equal(notes.colors[0], o.Transform.GetChild(1).GameObject.GetComponent<MeshRenderer>()!.Material.GetColor(Material.ColorId));
        // Runs the fresh copies through one frame; nothing is asserted after it, so the test only
        // needs it not to throw.
        host.Step();
    }

    [Fact]
    public void AFlashingSpawnerNeverFlashesMoreThanThreeTimesInAnySecond()
    {
        var host = new HeadlessHost();
        var o = new GameObject("flasher");
        var driver = BeatDriver(o, 1, beat: true);
        var flashes = o.AddComponent<EmitObjectHandler>();
        flashes.spawnObject = Spawn();
        flashes.minInterval = BackgroundCalm.FlashInterval;
        var times = new List<double>();
        for (var frame = 0; frame < 300; frame++)
        {
            // One call adds at most what this frame emitted, so comparing the count before and
            // after dates each flash by the frame in which it happened.
            var before = o.Transform.ChildCount;
            flashes.OnLevel(driver);
            if (o.Transform.ChildCount > before)
            {
                times.Add(host.Engine.Time.GameTime);
            }

            host.Step();
        }

        // A beat in every frame for five seconds.
        Assert.InRange(times.Count, 14, 15);
        // Counts the flashes in the half-open second from t for each flash t. A window that starts
        // between flashes can be moved forward to the next one without losing any, so windows that
        // start on a flash are enough to find the worst.
        var worst = times.Max(t => times.Count(u => u >= t && u < t + 1));
        Assert.True(worst <= 3, $"{worst} flashes in one second");
    }

    /// <summary>
    /// Both rows fit a speed of 1 + level: 0 gives 1 and 0.5 gives 1.5. The emission colour is
    /// scaled by the level itself, so silence multiplies it by 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1.5f)]
    public void TheSimulationRunsFasterWithTheLevel(float level, float speed)
    {
        var host = new HeadlessHost();
        var o = new GameObject("swirl");
        var ps = o.AddComponent<ParticleSystem>();
        var handler = o.AddComponent<SimulationSpeed>();
        var emission = o.AddComponent<EmissionHandler>();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Unlit);
        emission.emissionColor = new Color(1, 0.5f, 0, 1);
        host.Step();
        var driver = BeatDriver(o, level, beat: false);
        handler.OnLevel(driver);
        emission.OnLevel(driver);
        Assert.Equal(speed, ps.Main.SimulationSpeed);
        Assert.Equal(new Color(1, 0.5f, 0, 1) * level, emission.material!.GetColor(Material.EmissionColorId));
    }

    /// <summary>
    /// The drift doubles as a clock: 0.5 units at 6 a second is 5/60 s, or 0.083, still under the
    /// timer of 0.09. The sixth frame reaches 0.1 and ends the object. The holder sits at the
    /// origin, so an X of 5 shows that the follow-up appears where the object was.
    /// </summary>
    [Fact]
    public void SelfDestructEndsInTheFirstFramePastItsTimerAndLeavesItsFollowUp()
    {
        var host = new HeadlessHost();
        var holder = new GameObject("holder");
        var o = new GameObject("short lived");
        o.Transform.LocalPosition = new Vector3(5, 0, 0);
        var timer = o.AddComponent<SelfDestruct>();
        timer.timer = 0.09f;
        timer.spawnObject = Spawn();
        timer.spawnParent = holder.Transform;
        var drift = o.AddComponent<TranslateLocalMotion>();
        drift.direction = new Vector3(0, 6, 0);
        host.StepFrames(5);
        Assert.False(o.IsDestroyed);
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.Equal(0.5f, o.Transform.LocalPosition.Y, 4);
        host.Step();
        Assert.True(o.IsDestroyed);
        Assert.Equal(1, holder.Transform.ChildCount);
        Assert.Equal(5f, holder.Transform.GetChild(0).Position.X, 4);
    }

    /// <summary>
    /// From the origin to (3, 0, 3) the unit direction is about (0.707, 0, 0.707). The check on Up
    /// rules out a roll, which the forward axis alone would not reveal.
    /// </summary>
    [Fact]
    public void LookAtTurnsTheForwardAxisToTheTarget()
    {
        var host = new HeadlessHost();
        var target = new GameObject("target");
        target.Transform.LocalPosition = new Vector3(3, 0, 3);
        var o = new GameObject("looker");
        o.AddComponent<LookAt>().target = target.Transform;
        host.Step();
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), o.Transform.Forward) < 1e-4f);
        Assert.True(o.Transform.Up.Y > 0.999f);
    }

    [Theory]
    // start index, keys pressed → loaded scenes after each press
    [InlineData(0, "up", "1")]
    [InlineData(0, "down", "2")]
    [InlineData(0, "up up up", "1 2 0")]
    [InlineData(1, "up", "2")]
    public void TheCyclerLoadsTheNextSceneAndUnloadsTheLast(int start, string keys, string shown)
    {
        using var log = Log.Capture();
        var host = new HeadlessHost();
        string[] names = ["A", "B", "C"];
        foreach (var n in names)
        {
            host.Engine.Scenes.Register(n, _ => new GameObject("in " + n).Tag = n);
        }

        host.Engine.Scenes.Register("Host", _ => new GameObject("cycler").AddComponent<SceneCycler>().sceneNames = [.. names]);
        host.LoadScene("Host");
        // Set after the scene is loaded but before the first frame, because the scene asserted
        // after the next two frames is the one at this index.
        host.Engine.Objects.Single(o => o.Name == "cycler").GetComponent<SceneCycler>()!.startIndex = start;
        host.StepFrames(2);
        Assert.Equal([names[start]], Loaded(host, names));
        var expected = shown.Split(' ').Select(int.Parse).ToArray();
        var pressed = keys.Split(' ');
        for (var i = 0; i < pressed.Length; i++)
        {
            // The key is down for a single frame, so one press moves one scene; the two frames
            // after release let the load and unload finish. From index 0, three presses of up give
            // 1, 2 and then wrap to 0, while down wraps straight to 2.
            host.Input.KeyDown(pressed[i] == "up" ? Key.Up : Key.Down);
            host.Step();
            host.Input.KeyUp(pressed[i] == "up" ? Key.Up : Key.Down);
            host.StepFrames(2);
            Assert.Equal([names[expected[i]]], Loaded(host, names));
        }

        Assert.Contains(expected[^1].ToString(System.Globalization.CultureInfo.InvariantCulture), log.Messages);
    }

    [Fact]
    public void WithoutAnAudioSourceTheMicrophoneIsNotOpened()
    {
        var host = new HeadlessHost();
        var device = new GameObject("mic").AddComponent<InputDevice>();
        Assert.False(device.Listen());
        host.Step();
    }

    /// <summary>
    /// Filters the names in their given order, not in load order. Comparing the result with a
    /// single name therefore also proves that the previous scene is gone.
    /// </summary>
    private static List<string> Loaded(HeadlessHost host, string[] names) =>
        [.. names.Where(n => host.Engine.Scenes.GetScene(n) is not null)];
}
