using System.Diagnostics;
using System.Globalization;
using TriFret.Game.Chart;
using TriFret.Game.Progress;
using TriFret.Game.Songs;
using TriFret.Testing;

namespace TriFret.Bench.Songs;

/// <summary>
/// `midi-intake`: how the paths a player's MIDI file takes grow with its size. Writes dense charts
/// (lane notes over 25 minutes) and dense music (one high melody over 15 minutes) of 1, 2, 4 and 16 MB
/// into a temporary folder and times, per file: the chart tool's work (load and check; for music the
/// four charts made and checked), import's check (<see cref="PlayerSongs.from_data"/> and the four
/// verdicts, music up to the 4 MB a song file may have) and a catalogue load of a songs folder
/// holding it. Each figure is the best of three runs; time per MB that stays level is linear.
/// </summary>
internal static class MidiIntakeTool
{
    public static int Run()
    {
        var folder = Directory.CreateTempSubdirectory("trifret-intake-").FullName;
        try
        {
            Console.WriteLine("file         MB   notes      chart s  s/MB   import s  s/MB   catalogue s  s/MB");
            foreach (var music in new[] { false, true })
            {
                foreach (var mb in new[] { 1, 2, 4, 16 })
                {
                    var (bytes, notes) = Dense((mb << 20) - 4096, music ? 15 : 25, music);
                    var name = $"{(music ? "music" : "chart")}{mb}.mid";
                    var path = Path.Combine(folder, name);
                    File.WriteAllBytes(path, bytes);
                    var chart = Best(() => ChartWork(path));
                    var song = music && bytes.Length <= PlayerSongs.max_file_bytes;
                    var import = song ? Best(() => ImportWork(bytes, path)) : double.NaN;
                    var catalogue = song ? Best(() => CatalogueWork(folder, name, bytes)) : double.NaN;
                    Console.WriteLine(string.Create(
                        CultureInfo.InvariantCulture,
                        $"{name,-12} {mb,2} {notes,7}  {Figure(chart, mb, 9)}  {Figure(import, mb, 8)}  {Figure(catalogue, mb, 11)}"));
                }
            }

            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // What the chart verb does with the file: load, then check it, or make and check the four charts of music.
    private static void ChartWork(string path)
    {
        var clip = MidiClip.Load(path, logProblems: false).Clip ?? throw new InvalidOperationException(path + " does not load");
        if (!ChartCheck.IsMusic(clip))
        {
            _ = ChartCheck.Check(clip);
            return;
        }

        var made = SongCharts.Make(Arrangement.From(clip), path, out var reason) ?? throw new InvalidOperationException(reason);
        for (var i = 0; i < made.Length; i++)
        {
            _ = ChartCheck.Check(made[i], ChartRules.Difficulties[i]);
        }
    }

    private static void ImportWork(byte[] bytes, string path)
    {
        var song = PlayerSongs.from_data(bytes, path, null, out var reason, out _) ?? throw new InvalidOperationException(reason);
        _ = PlayerSongs.verdicts(song).ToList();
    }

    private static void CatalogueWork(string folder, string name, byte[] bytes)
    {
        var songs = Directory.CreateDirectory(Path.Combine(folder, "songs-" + Guid.NewGuid().ToString("N"))).FullName;
        File.WriteAllBytes(Path.Combine(songs, name), bytes);
        var catalogue = LevelContentManager.load([songs]);
        if (catalogue.level_content_array.Length != 1)
        {
            throw new InvalidOperationException(name + " is not a song");
        }

        Directory.Delete(songs, recursive: true);
    }

    // Seconds and seconds per MB, or dashes where the path does not take the file.
    private static string Figure(double seconds, int mb, int width) => double.IsNaN(seconds)
        ? new string(' ', width - 1) + "- " + "    -"
        : string.Create(CultureInfo.InvariantCulture, $"{seconds.ToString("F3", CultureInfo.InvariantCulture).PadLeft(width)} {seconds / mb,5:F3}");

    private static double Best(Action work)
    {
        var best = double.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var watch = Stopwatch.StartNew();
            work();
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
        }

        return best;
    }

    // One track at 480 ticks a quarter, 120 bpm: note pairs spread evenly over the minutes given,
    // lane notes for a chart, a high melody for music, until the size is reached.
    private static (byte[] Bytes, int Notes) Dense(int size, double minutes, bool music)
    {
        var file = new MidiFileBuilder(0, 480);
        var track = file.AddTrack();
        track.RunningStatus = true;
        track.Tempo(0, 500_000);
        var notes = size / 7;
        var step = minutes * 60 * 960 / notes;
        var last = 0;
        var count = 0;
        while (track.Length < size - 16)
        {
            var tick = (int)(count * step);
            var note = music ? 72 + (count * 5 % 12) : 60 + (count % 6);
            track.NoteOn(tick - last, note, 100).NoteOn(0, note, 0);
            last = tick;
            count++;
        }

        track.EndOfTrack();
        return (file.ToBytes(), count);
    }
}
