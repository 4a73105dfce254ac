/*
 * Checks that slowing a MIDI file stretches its playing time by one over the speed, measuring each
 * result by reading the bytes back through MidiRenderer. The inputs are the shared band from
 * SynthFixtures and a hand-built track without a tempo event. One case goes on to render a section
 * of the slowed band to audio.
 */
using TriFret.Platform.Audio.Synth;
using TriFret.Testing;

namespace TriFret.Platform.Tests.Audio.Synth;

public class MidiTempoTests
{
    private static double Seconds(byte[] midi) => MidiRenderer.ReadMidi(midi, "test").Length.TotalSeconds;

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(0.9)]
    public void A_slowed_band_lasts_its_length_over_the_speed(double speed)
    {
        var band = SynthFixtures.Band(4);
        Assert.Equal(Seconds(band) / speed, Seconds(MidiTempo.Slow(band, speed)), 3);
    }

    [Fact]
    public void A_file_without_a_tempo_is_slowed_from_the_default_tempo()
    {
        // Running status and a program change (one data byte) between the notes: the walk must keep its place.
        var file = new MidiFileBuilder(0, 480);
        // At 480 ticks a beat the notes end at tick 1920, four beats, which is 2.0 s at MIDI's
        // default 120 BPM.
        file.AddTrack().Channel(0, 0xC0, 5).NoteOn(0, 60, 100).NoteOff(960, 60).NoteOn(0, 62, 100).NoteOff(960, 62);
        var plain = file.ToBytes();
        Assert.Equal(2.0, Seconds(plain), 3);
        Assert.Equal(4.0, Seconds(MidiTempo.Slow(plain, 0.5)), 3);
    }

    [Fact]
    public void A_section_rendered_at_three_quarters_lasts_four_thirds_of_it()
    {
        var midi = MidiRenderer.ReadMidi(MidiTempo.Slow(SynthFixtures.Band(4), 0.75), "band");
        // Span times are in slowed seconds, so 4 s and 2 s of the original are divided by 0.75
        // too.
        var clip = MidiRenderer.Render(midi, SynthFixtures.GameFont, "band", new RenderSpan(4 / 0.75, 2 / 0.75));
        Assert.Equal(2 * 4 / 3.0, clip.Samples / (double)clip.Frequency, 4);
        var (peak, _) = SynthFixtures.Level(clip.Data);
        Assert.True(peak > 0.1, $"peak {peak}");
    }

    [Fact]
    public void Bytes_that_are_not_midi_are_refused() =>
        Assert.Throws<MidiRenderException>(() => MidiTempo.Slow([0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 99], 0.5));
}
