using System.Diagnostics;
using System.Globalization;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Bench.Audio;

/// <summary>
/// The "soundfont-probe" verb: for each SoundFont file (the game's own when none is given), the time
/// to open and parse it, the time of the probe that decides whether it may be used, its verdict, and
/// the process's peak resident memory after each (read from /proc, so a fresh process per file gives
/// that file's peak). Each runs once, as the game does it, cold.
/// </summary>
internal static class SoundFontProbeTool
{
    public static int Run(string[] args)
    {
        var files = args.ToList();
        string? scratch = null;
        if (files.Count == 0)
        {
            scratch = Directory.CreateTempSubdirectory("trifret-probe-").FullName;
            files.Add(GameSoundFont.EnsureFile(scratch));
        }

        var c = CultureInfo.InvariantCulture;
        foreach (var file in files)
        {
            var watch = Stopwatch.StartNew();
            var font = SoundFontProbe.Load(file);
            var load = watch.Elapsed.TotalSeconds;
            watch.Restart();
            var fault = SoundFontProbe.Check(font);
            var probe = watch.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(c, $"{Path.GetFileName(file)}: {new FileInfo(file).Length / 1e6:0.0} MB, {font.Presets.Count} presets; loaded in {load:0.00} s, probed in {probe:0.00} s: {fault ?? "good"}; peak resident {PeakMegabytes()} MB"));
        }

        if (scratch is not null)
        {
            Directory.Delete(scratch, recursive: true);
        }

        return 0;
    }

    private static long PeakMegabytes()
    {
        var line = File.ReadAllLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return line is null ? Process.GetCurrentProcess().PeakWorkingSet64 >> 20 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) >> 10;
    }
}
