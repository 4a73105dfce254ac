/*
 * Builds a random MIDI file for tests that need many different charts. Chart draws everything from
 * the Random it is given, so a seed fixes the result, and adding or reordering a single draw
 * changes this chart and whatever the caller draws afterwards. A tempo track comes first, then one
 * to four note tracks filled by a weighted choice of events.
 */
using TriFret.Testing;

namespace TriFret.Game.Tests.Chart;

internal static class RandomCharts
{
    // A format 1 chart: a tempo map on the first track, then note tracks with running status,
    // system exclusive data, controllers, pitch bends and assorted meta events.
    public static MidiFileBuilder Chart(Random random)
    {
        // The division runs from 24 to 1919 ticks, never 0 or negative, since the loader refuses
        // those.
        var file = new MidiFileBuilder(1, (short)random.Next(24, 1920));
        var conductor = file.AddTrack().TrackName(0, "Tempo").TimeSignature(0, 4, 2);
        for (var i = random.Next(1, 30); i > 0; i--)
        {
            conductor.Tempo(random.Next(0, 4000), random.Next(200_000, 1_500_000));
        }

        conductor.EndOfTrack(random.Next(100));
        for (var t = random.Next(1, 5); t > 0; t--)
        {
            var track = file.AddTrack();
            track.RunningStatus = true;
            track.RunningStatusAcrossMeta = random.Next(2) == 0;
            track.TrackName(0, $"Part {t}");
            // This note comes before the loop because the loop may run zero times; each note track
            // thus has at least one note.
            track.NoteOn(random.Next(100), 60, 100);
            for (var i = random.Next(0, 600); i > 0; i--)
            {
                // About a quarter of the events get delta 0 and share a tick with the event
                // before.
                var delta = random.Next(4) == 0 ? 0 : random.Next(1, 1000);
                var channel = random.Next(3);
                switch (random.Next(12))
                {
                    case < 5:
                        // About one in three has velocity 0, which MIDI treats as a note-off.
                        track.NoteOn(delta, random.Next(56, 70), random.Next(3) == 0 ? 0 : random.Next(1, 128), channel);
                        break;
                    case < 7:
                        track.NoteOff(delta, random.Next(56, 70), random.Next(128), channel);
                        break;
                    case 7:
                        // Controllers stop at 119, as 120 to 127 are channel mode messages.
                        track.Channel(delta, 0xB0 | channel, (byte)random.Next(120), (byte)random.Next(128));
                        break;
                    case 8:
                        track.Channel(delta, 0xE0 | channel, (byte)random.Next(128), (byte)random.Next(128));
                        break;
                    case 9:
                        track.Channel(delta, random.Next(2) == 0 ? 0xC0 | channel : 0xD0 | channel, (byte)random.Next(128));
                        break;
                    case 10:
                        // With the closing 0xF7 the payload is 2 to 300 bytes, so its length takes
                        // one or two quantity bytes.
                        track.Sysex(delta, [.. Enumerable.Range(0, random.Next(1, 300)).Select(_ => (byte)random.Next(128)), 0xF7]);
                        break;
                    default:
                        switch (random.Next(4))
                        {
                            case 0:
                                track.Text(delta, 5, "la la");
                                break;
                            case 1:
                                track.Text(delta, 6, $"Marker {i}");
                                break;
                            case 2:
                                // Keys within -7..7: the independent reader drops others.
                                track.Meta(delta, 0x59, unchecked((byte)(sbyte)random.Next(-7, 8)), (byte)random.Next(2));
                                break;
                            default:
                                track.Text(delta, 1, new string('x', random.Next(200)));
                                break;
                        }

                        break;
                }
            }

            track.EndOfTrack(random.Next(500));
        }

        return file;
    }
}
