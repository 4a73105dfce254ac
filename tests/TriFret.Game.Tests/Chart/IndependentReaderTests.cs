/*
 * Builds random charts from a seed, reads the same bytes with MidiClip and with NAudio, and
 * compares division, track count and events. Both Describe overloads turn an event into the same
 * text form, so the two event types can be compared as lists of strings and a mismatch shows the
 * tick and bytes.
 */
using TriFret.Game.Chart;
using TriFret.Testing;
using NAudioEvent = NAudio.Midi.MidiEvent;

namespace TriFret.Game.Tests.Chart;

/// <summary>Our reading of generated files, event for event against an independent MIDI reader.</summary>
public class IndependentReaderTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Generated_files_read_the_same_as_an_independent_reader(int seed)
    {
        var random = new Random(seed);
        for (var round = 0; round < 40; round++)
        {
            var bytes = RandomCharts.Chart(random).ToBytes();
            var clip = ChartFixtures.Loaded(bytes);
            // The false turns off NAudio's strict checking, which would otherwise throw on note
            // events that have no partner.
            var other = new NAudio.Midi.MidiFile(new MemoryStream(bytes), false);

            Assert.Equal(other.DeltaTicksPerQuarterNote, clip.divisions);
            Assert.Equal(other.Tracks, clip.numTracks);
            for (var t = 0; t < clip.numTracks; t++)
            {
                var ours = clip.tracks![t].midiEvents.Select(e => Describe(clip, e)).ToList();
                // Sysex events are left out because our tracks do not store them.
                var theirs = other.Events[t].Where(e => e is not NAudio.Midi.SysexEvent).Select(Describe).ToList();
                Assert.Equal(theirs, ours);
            }
        }
    }

    /// <summary>
    /// Meta events are compared by tick and type only, not by payload.
    /// </summary>
    private static string Describe(MidiClip clip, MidiEvent e) => e.IsMetaMessage
        ? $"{e.Ticks} meta {(int)clip.metaMessages![e.MetaMessageIndex].MetaType}"
        : $"{e.Ticks} {e.Status:X2} {e.Data1} {e.Data2}";

    private static string Describe(NAudioEvent e)
    {
        if (e is NAudio.Midi.MetaEvent meta)
        {
            return $"{e.AbsoluteTime} meta {(int)meta.MetaEventType}";
        }

        // The short message packs the status in the lowest byte, then the first and second data
        // bytes above it.
        var message = e.GetAsShortMessage();
        return $"{e.AbsoluteTime} {message & 0xFF:X2} {(message >> 8) & 0xFF} {(message >> 16) & 0xFF}";
    }
}
