/*
 * Checks the rhythm game from the beat to the score. A beat reaches an emitter, which launches the
 * next note of a fixed pool; the note counts time and watches its key, and reports hits and misses
 * to a shared interface that keeps the counters. The last test covers a separate handler that
 * turns note-on events into moving strips. The helpers at the top build the interface and a note
 * template bound to it, and the interface has to exist first.
 */
using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Game.Common;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;
using TriFret.Testing;

namespace TriFret.Game.Tests.Common;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class never runs beside
/// others that name the same collection.
/// </summary>
[Collection(Visuals.FrequencyBaseCollection.Name)]
public class RhythmTests
{
    /// <summary>
    /// The interface gets its lead time from the sync component: the audioDelay set here is the one
    /// read back from the interface.
    /// </summary>
    private static (RhythmInterface Ui, AudioMidiSync Sync) Interface(float audioDelay)
    {
        var o = new GameObject("rhythm");
        o.AddComponent<MidiSource>();
        var sync = o.AddComponent<AudioMidiSync>();
        sync.audioDelay = audioDelay;
        sync.midiSource = o.GetComponent<MidiSource>();
        var ui = o.AddComponent<RhythmInterface>();
        ui.audioMidiSync = sync;
        return (ui, sync);
    }

    private static GameObject NoteTemplate(RhythmInterface ui)
    {
        var t = GameObject.CreateTemplate("note");
        var r = t.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Quad;
        r.SharedMaterial = new Material(Shader.Unlit);
        t.AddComponent<Platform.Animation.Animator>();
        var note = t.AddComponent<RhythmNote>();
        // The interface lies outside the template, so the copies made from it report to this same
        // one.
        note.rhythmInterface = ui;
        note.alive = true;
        return t;
    }

    [Theory]
    // Frames of 1/64 s, delay 1, offset 0.25, half width 0.125: the window is (1.125, 1.375) s.
    [InlineData(72, false)]
    [InlineData(73, true)]
    [InlineData(87, true)]
    [InlineData(88, false)]
    public void ANoteTakesItsKeyOnlyStrictlyInsideItsWindow(int pressFrame, bool hit)
    {
        // 1/64 s has an exact binary form, so frames 72 and 88 land exactly on the edges, 1.125
        // and 1.375 s, and count as outside. Frames 73 and 87 are the first and last inside.
        var host = new HeadlessHost(1.0 / 64);
        var (ui, _) = Interface(1);
        ui.timingOffset = 0.25f;
        ui.timingThreshold = 0.125f;
        var note = GameObject.Instantiate(NoteTemplate(ui)).GetComponent<RhythmNote>()!;
        // Index 1 is the note that listens to the Down key.
        note.noteIndex = 1;
        host.Step();
        // Sets the timer back to 0 after the starting frame, so that frame n of the loop ends with
        // the timer at n / 64.
        note.Reset();
        for (var frame = 1; frame <= 100; frame++)
        {
            if (frame == pressFrame)
            {
                host.Input.KeyDown(Key.Down);
            }
            else
            {
                // Released in the other frames, so the key is down for a single frame.
                host.Input.KeyUp(Key.Down);
            }

            host.Step();
            if (frame == pressFrame)
            {
                Assert.Equal(frame / 64f, note.timer, 5);
            }
        }

        Assert.Equal(hit ? 1 : 0, ui.hitCounter);
        // By frame 100 the window is over, and one miss is counted and the streak is 0 in the rows
        // with a hit as well.
        Assert.Equal(1, ui.missedCounter);
        Assert.Equal(0, ui.consecutiveCounter);
        // A one-second travel animation lasts 1.5 × the lead time.
        Assert.Equal(1f / 1.5f, note.GetComponent<Platform.Animation.Animator>()!.Speed, 5);
    }

    [Fact]
    public void CountersCountHitsMissesAndTheStreak()
    {
        var host = new HeadlessHost();
        var (ui, _) = Interface(1);
        ui.hitCounterText = Ui.Label(Ui.Canvas().Transform, "hits", "");
        host.Step();
        ui.IncrementHit();
        ui.IncrementHit();
        ui.IncrementMissed();
        ui.IncrementHit();
        // The label is checked only after a frame has run, while the counters change at once.
        host.Step();
        // Three hits and one miss; the miss ended a streak of two, and the hit after it began a
        // new one.
        Assert.Equal((3, 1, 1), (ui.hitCounter, ui.missedCounter, ui.consecutiveCounter));
        Assert.Equal("3", ui.hitCounterText.Text);
        ui.Reset();
        Assert.Equal((0, 0, 0), (ui.hitCounter, ui.missedCounter, ui.consecutiveCounter));
        // Reset clears the counters but leaves the lead time alone.
        Assert.Equal(1f, ui.audioDelay);
    }

    [Fact]
    public void ABeatLaunchesTheNextPoolNoteOnTheKeyOfItsNote()
    {
        var host = new HeadlessHost();
        var (ui, _) = Interface(1);
        var file = new MidiFileBuilder();
        file.AddTrack().NoteOn(0, 64, 127).NoteOff(960, 64).Meta(0, 0x2F);
        var o = new GameObject("notes");
        var midi = o.AddComponent<MidiSource>();
        midi.clip = MidiClip.Load(file.ToBytes(), "e4").Clip;
        var source = o.AddComponent<SpectrumSource>();
        source.peaksProfile = new PeaksProfile();
        source.sourceMode = FrequencyBase.Midi;
        source.midiSource = midi;
        o.AddComponent<SpectrumFilter>();
        var levelObject = new GameObject("e4", o.Transform);
        // Ties the level to MIDI note 64, the one the file plays, on a scale where 127 is 1.
        levelObject.AddComponent<Level>().linearizedFrequency = 64f / 127;
        var emitter = levelObject.AddComponent<RhythmEmitter>();
        emitter.rhythmNote = NoteTemplate(ui);
        levelObject.AddComponent<EventDriver>().onLevel.Add(emitter, static (e, d) => e.OnLevel(d));
        // Nothing calls the emitter directly: the note has to travel from the MIDI source through
        // spectrum, level and event driver within these frames.
        host.StepFrames(4);
        Assert.Equal(10, emitter.rhythmNoteCache.Length);
        // The index points to the slot to use next, so after one beat it is 1 and the launched
        // note is in slot 0.
        Assert.Equal(1, emitter.rhythmNoteCacheIndex);
        var launched = emitter.rhythmNoteCache[0];
        Assert.Equal(1, launched.GetComponent<RhythmNote>()!.noteIndex);
        Assert.Equal(Color.Green, launched.GetComponent<MeshRenderer>()!.Material.GetColor(Material.ColorId));
        Assert.Equal(Vector3.Zero, launched.Transform.LocalPosition);
    }

    [Fact]
    public void TheEleventhBeatRelaunchesTheFirstPoolNote()
    {
        var host = new HeadlessHost();
        var (ui, _) = Interface(1);
        var emitter = new GameObject("emitter").AddComponent<RhythmEmitter>();
        emitter.rhythmNote = NoteTemplate(ui);
        host.Step();
        var beat = GameObject.CreateTemplate("beat");
        // Makes the level report a beat, without which the emitter would have no reason to launch.
        beat.AddComponent<Level>()._beatScalar = 1;
        var driver = beat.AddComponent<EventDriver>();
        // Called by hand because no frame is stepped after the driver is made.
        driver.InheritDependencies();
        for (var i = 0; i < 10; i++)
        {
            emitter.OnLevel(driver);
        }

        // A mark that only a relaunch removes: with ten slots the index is back at 0, so the
        // eleventh beat takes this note, sets its timer to 0 and leaves the index at 1.
        emitter.rhythmNoteCache[0].GetComponent<RhythmNote>()!.timer = 3;
        emitter.OnLevel(driver);
        Assert.Equal(1, emitter.rhythmNoteCacheIndex);
        Assert.Equal(0f, emitter.rhythmNoteCache[0].GetComponent<RhythmNote>()!.timer);
    }

    [Fact]
    public void AnEmitterWithoutANoteSaysSoAndSwitchesItselfOff()
    {
        using var log = Log.Capture();
        var host = new HeadlessHost();
        var emitter = new GameObject("no note").AddComponent<RhythmEmitter>();
        // The missing note is noticed when the emitter starts, so it takes a frame.
        host.Step();
        Assert.False(emitter.GameObject.ActiveSelf);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("RhythmNote not set. Disabling RhythmEmitter.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only a note-on with a velocity above 0 makes a strip. In MIDI a note-on with velocity 0
    /// means note-off, and status 0xFF in a file marks a meta event, not a note.
    /// </summary>
    [Theory]
    // status, note, velocity, hold → strips made
    [InlineData(0x90, 60, 100, 2f, 1)]
    [InlineData(0x90, 60, 0, 2f, 0)]
    [InlineData(0x80, 60, 64, 2f, 0)]
    [InlineData(0xFF, 0x51, 3, 0f, 0)]
    public void NoteOnsBecomeStripsLaidOutLikeAKeyboard(int status, int note, int velocity, float hold, int strips)
    {
        var host = new HeadlessHost();
        var handler = new GameObject("strips").AddComponent<EmitNoteStripsHandler>();
        var strip = GameObject.CreateTemplate("strip");
        strip.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit);
        strip.AddComponent<NoteStrip>();
        handler.noteStrip = strip;
        host.Step();
        var file = new MidiFileBuilder();
        file.AddTrack().NoteOn(0, 60, 100).NoteOff(480, 60).Meta(0, 0x2F);
        // Serves only as the sender; the event under test is made by hand below and is not in this
        // clip.
        var sequencer = new Sequencer(MidiClip.Load(file.ToBytes(), "one").Clip!) { PlaybackSpeed = 1 };
        handler.OnMidiEvent(sequencer, new MidiEvent { Status = (byte)status, Data1 = (byte)note, Data2 = (byte)velocity, HoldTime = hold });
        Assert.Equal(strips, handler.Transform.ChildCount);
        if (strips == 1)
        {
            var made = handler.Transform.GetChild(0);
            Assert.Equal(new Vector3(1.5f, 0, 0), made.LocalPosition);
            // The strip moves 5 units a second, as checked below, so a hold of 2 s gives a depth
            // of 10.
            Assert.Equal(new Vector3(1, 1, -10), made.LocalScale);
            Assert.Equal(7f, made.GameObject.GetComponent<NoteStrip>()!.lifeCounter);
            host.StepSeconds(1);
            Assert.Equal(5f, made.LocalPosition.Z, 1);
            // Together with the second above this makes 7.1 s, just past the strip's life of 7 s.
            host.StepSeconds(6.1);
            Assert.True(made.GameObject.IsDestroyed);
        }
    }
}
