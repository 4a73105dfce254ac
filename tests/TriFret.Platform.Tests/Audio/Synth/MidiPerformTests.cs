using TriFret.Platform.Audio.Synth;
using TriFret.Testing;

namespace TriFret.Platform.Tests.Audio.Synth;

/// <summary>What the synthesizer ignores, played by rewriting the file: each case renders as the file written out by hand.</summary>
public class MidiPerformTests
{
    [Fact]
    public void ChannelPressureIsVibratoDepthAddedToTheModulationWheel()
    {
        // A flute held 2 s: pressure 100 on a wheel at 20 sounds as a wheel at 120.
        var pressed = Flute(t => t.Channel(0, 0xB0, 1, 20).NoteOn(0, 72, 100).Channel(240, 0xD0, 100));
        var wheel = Flute(t => t.Channel(0, 0xB0, 1, 20).NoteOn(0, 72, 100).Channel(240, 0xB0, 1, 120));
        var plain = Flute(t => t.Channel(0, 0xB0, 1, 20).NoteOn(0, 72, 100).Channel(240, 0xB0, 1, 20));

        Assert.Equal(Render(wheel), Render(pressed));
        Assert.NotEqual(Render(plain), Render(pressed));
    }

    [Fact]
    public void SostenutoHoldsTheNotesDownAtItsPressUntilItsRelease()
    {
        // 60 is down when the pedal goes down and let go under it: it sounds until the release at
        // 2 s. 64 is pressed under the pedal: the pedal does not hold it.
        var pedal = Organ(t => t.NoteOn(0, 60, 100).Channel(240, 0xB0, 66, 127)
            .NoteOff(240, 60).NoteOn(0, 64, 100).NoteOff(240, 64).Channel(1200, 0xB0, 66, 0));
        var byHand = Organ(t => t.NoteOn(0, 60, 100).Channel(240, 0xB0, 66, 127)
            .NoteOn(240, 64, 100).NoteOff(240, 64).NoteOff(1200, 60).Channel(0, 0xB0, 66, 0));
        var unheld = Organ(t => t.NoteOn(0, 60, 100).Channel(240, 0xB0, 66, 0)
            .NoteOff(240, 60).NoteOn(0, 64, 100).NoteOff(240, 64).Channel(1200, 0xB0, 66, 0));

        Assert.Equal(Render(byHand), Render(pedal));
        Assert.NotEqual(Render(unheld), Render(pedal));
    }

    [Fact]
    public void AFileWithNeitherOrThatCannotBeWalkedIsLeftAsItIs()
    {
        var band = SynthFixtures.Band(2);
        Assert.Same(band, MidiPerform.Prepare(band));
        byte[] cut = [.. Organ(t => t.Channel(0, 0xD0, 10))[..^3]];
        Assert.Same(cut, MidiPerform.Prepare(cut));
    }

    private static byte[] Flute(Action<TrackBuilder> notes) => Song(73, notes);

    private static byte[] Organ(Action<TrackBuilder> notes) => Song(19, notes);

    private static byte[] Song(byte program, Action<TrackBuilder> notes)
    {
        var song = new MidiFileBuilder(0, 480);
        var track = song.AddTrack().Channel(0, 0xC0, program);
        notes(track);
        track.NoteOff(960, 72).EndOfTrack();
        return song.ToBytes();
    }

    private static short[] Render(byte[] bytes) =>
        MidiRenderer.Render(MidiRenderer.ReadMidi(bytes, "test"), SynthFixtures.GameFont, "test").Data;
}
