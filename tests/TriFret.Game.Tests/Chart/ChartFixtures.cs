/*
 * Loads chart bytes or a built file into a clip, failing the test with the loader's message, and
 * formats events for comparison.
 */
using TriFret.Game.Chart;
using TriFret.Testing;

namespace TriFret.Game.Tests.Chart;

internal static class ChartFixtures
{
    public static MidiClip Loaded(byte[] bytes, string name = "test.mid")
    {
        var result = MidiClip.Load(bytes, name);
        Assert.True(result.IsLoaded, result.Message);
        return result.Clip!;
    }

    public static MidiClip Loaded(MidiFileBuilder file) => Loaded(file.ToBytes());

    /// <summary>A single-track file with the given events at division 480, 120 bpm.</summary>
    public static MidiFileBuilder OneTrack(Action<TrackBuilder> events, short division = 480)
    {
        var file = new MidiFileBuilder(0, division);
        var track = file.AddTrack();
        events(track);
        return file;
    }

    /// <summary>
    /// Gives ticks, hexadecimal status and decimal data: 91 3C 64 at tick 0 becomes "0:91 60 100".
    /// </summary>
    public static string Describe(MidiEvent e) =>
        $"{e.Ticks}:{e.Status:X2} {e.Data1} {e.Data2}";
}
