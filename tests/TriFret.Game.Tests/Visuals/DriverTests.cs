/*
 * Checks the property drivers, which turn a Level into a scalar or vector and apply it to a pose,
 * particles or a colour. The arithmetic tests use DriverOn, which sets the Level's fields directly
 * on a template, so no frame interferes. The others step a HeadlessHost and look at the result on
 * the object. Driver values are cached until MarkStale, so a test that changes an input and reads
 * again without a new frame must call it first.
 */
using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Tests.Visuals;

public class DriverTests
{
    /// <summary>
    /// The Level is added before the driver because InheritDependencies has to find it. The
    /// defaults, no beat and an open gate, leave the level as the only influence on a driver that
    /// is not tied to the beat.
    /// </summary>
    private static T DriverOn<T>(float level, float beat = 0, float gate = 1)
        where T : PropertyDriver, new()
    {
        var o = GameObject.CreateTemplate("driven");
        var l = o.AddComponent<Level>();
        l._fallingLevel = level;
        l._beatScalar = beat;
        l._levelScalar = gate;
        var d = o.AddComponent<T>();
        Assert.True(d.InheritDependencies());
        return d;
    }

    /// <summary>
    /// The level times strength is capped by clipping, then multiplied by travel and the gate, and
    /// by the beat if onBeat is set. First row: 0.6 × 2 = 1.2, capped to 1, × 3 = 3. Third row: 0.6
    /// capped to 0.5, × 2 = 1, so travel may exceed the cap.
    /// </summary>
    [Theory]
    // level, strength, clipping, travel y, beat, onBeat, gate → scalar, vector y
    [InlineData(0.6f, 2f, 1f, 3f, 0f, false, 1f, 3f, 3f)]
    [InlineData(0.6f, 1f, 1f, 1f, 0f, false, 1f, 0.6f, 0.6f)]
    [InlineData(0.6f, 1f, 0.5f, 2f, 0f, false, 1f, 1f, 1f)]
    [InlineData(0.6f, 1f, 1f, 1f, 0f, true, 1f, 0f, 0f)]
    [InlineData(0.6f, 1f, 1f, 1f, 1f, true, 1f, 0.6f, 0.6f)]
    [InlineData(0.6f, 1f, 1f, 1f, 1f, false, 0f, 0f, 0f)]
    public void TheLevelBecomesAClippedScalarAndAVector(float level, float strength, float clipping, float travelY, float beat, bool onBeat, float gate, float scalar, float vectorY)
    {
        var d = DriverOn<ScaleDriver>(level, beat, gate);
        d.strength = strength;
        d.clipping = clipping;
        d.travel = new Vector3(0, travelY, 0);
        d.onBeat = onBeat;
        Assert.Equal(new Vector3(0, vectorY, 0), d.LevelVector());
        // Forces the scalar to be computed afresh instead of reusing work done for the vector.
        d.MarkStale();
        Assert.Equal(scalar, d.LevelScalar(), 5);
    }

    [Fact]
    public void EachValueIsComputedOnceAFrame()
    {
        var d = DriverOn<ScaleDriver>(0.5f);
        Assert.Equal(0.5f, d.LevelScalar());
        d.level!._fallingLevel = 0.9f;
        // Still the old value: the cache hides a changed level until it is marked stale.
        Assert.Equal(0.5f, d.LevelScalar());
        d.MarkStale();
        Assert.Equal(0.9f, d.LevelScalar());
    }

    /// <summary>
    /// Travel and strength are read from the shared driver, while each driver keeps its own level:
    /// 0.5 × 2 = 1 and 0.25 × 2 = 0.5. Doubling the shared strength then gives 0.5 × 2 × 2 = 2.
    /// </summary>
    [Fact]
    public void ASharedDriverRetunesEveryDriverThatPointsToIt()
    {
        var shared = GameObject.CreateTemplate("template").AddComponent<PositionDriver>();
        shared.travel = new Vector3(2, 0, 0);
        var a = DriverOn<PositionDriver>(0.5f);
        var b = DriverOn<PositionDriver>(0.25f);
        a.sharedDriver = b.sharedDriver = shared;
        Assert.Equal(new Vector3(1, 0, 0), a.LevelVector());
        Assert.Equal(new Vector3(0.5f, 0, 0), b.LevelVector());
        shared.strength = 2;
        a.MarkStale();
        Assert.Equal(new Vector3(2, 0, 0), a.LevelVector());
    }

    /// <summary>
    /// The search starts at the driver's own object and goes up. A Level marked as not inheritable
    /// is passed over on a parent but accepted on the driver's own object. With no Level found the
    /// result is false.
    /// </summary>
    [Fact]
    public void ADriverSkipsLevelsAboveThatAreNotInheritable()
    {
        var top = GameObject.CreateTemplate("top");
        var wanted = top.AddComponent<Level>();
        var middle = new GameObject("middle", top.Transform);
        middle.AddComponent<Level>().inheritable = false;
        var driver = new GameObject("driver", middle.Transform).AddComponent<ScaleDriver>();
        Assert.True(driver.InheritDependencies());
        Assert.Same(wanted, driver.level);

        var own = new GameObject("own", middle.Transform);
        var ownLevel = own.AddComponent<Level>();
        ownLevel.inheritable = false;
        var ownDriver = own.AddComponent<ScaleDriver>();
        Assert.True(ownDriver.InheritDependencies());
        Assert.Same(ownLevel, ownDriver.level);
        Assert.False(GameObject.CreateTemplate("none").AddComponent<ScaleDriver>().InheritDependencies());
    }

    [Fact]
    public void PoseDriversAddTheLevelToTheRememberedPose()
    {
        var host = new HeadlessHost();
        var o = new GameObject("pose");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var level = o.AddComponent<Level>();
        var move = o.AddComponent<PositionDriver>();
        move.travel = new Vector3(0, 4, 0);
        var scale = o.AddComponent<ScaleDriver>();
        scale.travel = new Vector3(1, 0, 0);
        var turn = o.AddComponent<RotateDriver>();
        turn.travel = new Vector3(0, 0, 90);
        // The first frame runs with the level at rest, so the drivers remember the pose before
        // anything moves it.
        host.Step();
        level._fallingLevel = 0.5f;
        host.Step();
        // Level 0.5 is added to the remembered pose: y = 2 + 0.5 × 4, scale x = 2 + 0.5 × 1, and
        // the turn is 0.5 × 90°.
        Assert.Equal(new Vector3(1, 4, 3), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(2.5f, 2, 2), o.Transform.LocalScale);
        Assert.Equal(45f, o.Transform.LocalEulerAngles.Z, 3);
    }

    /// <summary>
    /// Halves go to the even neighbour, as in .NET's default rounding: 2.5 emits 2 but 3.5 emits 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.4f, 0)]
    public void TheEmitterDriverEmitsTheNearestWholeNumber(float scalar, int particles)
    {
        var host = new HeadlessHost();
        var o = new GameObject("sparks");
        var ps = o.AddComponent<ParticleSystem>();
        // The system's own emission is switched off, so the count holds only what the driver
        // emitted.
        ps.Main.PlayOnAwake = false;
        ps.Emission.RateOverTime = 0;
        var level = o.AddComponent<Level>();
        var d = o.AddComponent<ParticleEmitterDriver>();
        d.clipping = 10;
        d.travel = new Vector3(0, scalar, 0);
        host.Step();
        level._fallingLevel = 1;
        // The frame above cached a value for level 0; without this Drive would emit nothing.
        d.MarkStale();
        d.Drive();
        Assert.Equal(particles, ps.ParticleCount);
    }

    /// <summary>
    /// All four drivers mark themselves as lacking their component, but only two log it. The count
    /// of two after two frames shows that the warning is not repeated per frame.
    /// </summary>
    [Fact]
    public void ADriverWithoutItsComponentSaysSoAndStaysIdle()
    {
        using var log = Log.Capture();
        var host = new HeadlessHost();
        var o = new GameObject("bare");
        o.AddComponent<Level>()._fallingLevel = 1;
        var force = o.AddComponent<ForceDriver>();
        var emit = o.AddComponent<ParticleEmitterDriver>();
        var color = o.AddComponent<ColorDriver>();
        var track = o.AddComponent<MidiTrackColorDriver>();
        host.StepFrames(2);
        Assert.Contains("ForceDriver can't find a RigidBody.", log.Messages);
        Assert.Contains("ParticleEmitterDriver can't find a ParticleSystem.", log.Messages);
        Assert.All(new PropertyDriver[] { force, emit, color, track }, d => Assert.True(d.componentMissing, d.GetType().Name));
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// With the default gradient a full level gives its orange end and silence its dark grey end.
    /// </summary>
    [Fact]
    public void TheColourDriverPaintsTheMaterialByTheLevel()
    {
        var host = new HeadlessHost();
        var o = new GameObject("painted");
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Quad;
        r.SharedMaterial = new Material(Shader.Unlit);
        var level = o.AddComponent<Level>();
        var d = o.AddComponent<ColorDriver>();
        host.Step();
        level._fallingLevel = 1;
        host.Step();
        Assert.Equal(new Color(1, 0.5f, 0), r.Material.GetColor(Material.ColorId));
        level._fallingLevel = 0;
        host.Step();
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f), r.Material.GetColor(Material.ColorId));
        d.SetColorSpectrum();
        Assert.Equal(7, d.mainColor.ColorKeys.Length);
    }

    /// <summary>
    /// There are seven gradients, so track 9 uses number 2 and track 7 starts again at number 0.
    /// Velocity 0 adds no note 60 at all, which leaves the key at its resting colour.
    /// </summary>
    [Theory]
    // track of the note, velocity → colour: the track's gradient (track mod 7), or resting below 0.005
    [InlineData(9, 127, 0, 50, 195)]
    [InlineData(1, 127, 245, 0, 170)]
    [InlineData(7, 127, 255, 0, 0)]
    [InlineData(9, 0, 10, 10, 10)]
    public void TheTrackColourDriverColoursByTheNotesTrack(int track, int velocity, int r, int g, int b)
    {
        var host = new HeadlessHost();
        var file = new Testing.MidiFileBuilder();
        // Tracks are written up to the wanted one, so the index of the last track is the number
        // under test.
        for (var i = 0; i <= track; i++)
        {
            // Every track holds a note (far from 60), so none is dropped as empty.
            var t = file.AddTrack().NoteOn(0, 100 + i, 1).NoteOff(10, 100 + i);
            if (i == track && velocity > 0)
            {
                t.NoteOn(0, 60, velocity).NoteOff(950, 60);
            }

            t.Meta(0, 0x2F);
        }

        var o = new GameObject("keys");
        var midi = o.AddComponent<MidiSource>();
        midi.clip = MidiClip.Load(file.ToBytes(), "tracks").Clip;
        var source = o.AddComponent<SpectrumSource>();
        source.peaksProfile = new PeaksProfile();
        source.sourceMode = FrequencyBase.Midi;
        source.midiSource = midi;
        o.AddComponent<SpectrumFilter>();
        var key = new GameObject("key", o.Transform);
        var renderer = key.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Quad;
        renderer.SharedMaterial = new Material(Shader.Unlit);
        // Position 60 / 127 makes this key listen to note 60 only; the filler notes from 100 up do
        // not reach it.
        key.AddComponent<Level>().linearizedFrequency = 60f / 127;
        var d = key.AddComponent<MidiTrackColorDriver>();
        d.restingColor = ColorDriver.FromColors([Color.FromBytes(10, 10, 10)]);
        host.StepFrames(4);
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b), renderer.Material.GetColor(Material.ColorId));
    }
}
