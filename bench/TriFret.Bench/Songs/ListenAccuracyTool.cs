/*
 * Scores the game's audio analysis against MIDI files, where the true onsets, beats and tempi are
 * known. Run draws sources one at a time from Sources, and for each one renders the audio,
 * analyses it, derives the truth from the same MIDI bytes and prints a Row; the collected rows
 * then feed the closing summary. TempoCheck judges the beats of the game and of aubio by the same
 * rule, while RepeatedBars looks only at the game's own charts. A measurement that was not made
 * travels as NaN or null, which Mean, Print and the summary rely on to leave it out.
 */
using TriFret.Game.Rules;
using System.Diagnostics;
using System.Globalization;
using MeltySynth;
using TriFret.Game.Songs;
using TriFret.Game.Songs.Listen;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;
using TriFret.Testing;

namespace TriFret.Bench.Songs;

/// <summary>
/// `listen-accuracy [--no-aubio] [--only NAME] [--runs N]`: renders MIDI files with the game's own SoundFont
/// (the built-in songs' arrangements and generated band files with known tempo maps, some with
/// tempo changes), analyses the audio and compares with the MIDI: onsets with the note-ons (merged
/// within 30 ms; F-measure at ±50 ms), beats with the quarter notes of the tempo map (F at ±70 ms),
/// the tempo at the middle of each tempo stretch (within 2 %), and for the built-in songs the share
/// of repeated bars whose chart notes repeat. aubio (`aubio onset`, `aubio beat`), when installed, is
/// measured on the same renders. Analysis time is one thread, wall clock, best of three (or of N runs).
/// With LISTEN_TRACE set it also prints, per file, what the tempo decision saw, where the beats fall
/// against the true ones (in eighths of a beat, by quarter of the song) and the onsets missed and extra.
/// </summary>
internal static class ListenAccuracyTool
{
    private sealed record Source(string Name, byte[] Midi);

    /// <summary>
    /// Without aubio its two F-measures are NaN and AubioTempo is null. Repeats is null for
    /// generated band files, and NaN for a built-in song in which no repeated bar could be
    /// compared.
    /// </summary>
    private sealed record Row(string Name, double Minutes, double Seconds, double OnsetF, double BeatF, bool Tempo, string TempoText,
        double AubioOnsetF, double AubioBeatF, bool? AubioTempo, double? Repeats);

    /// <summary>
    /// Poor scores do not change the exit code: the result is 0 whenever the run gets to its end,
    /// so the figures have to be read.
    /// </summary>
    public static int Run(string[] args)
    {
        // Print and the summary format with the current culture, so this keeps the decimal point
        // the same on every machine.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var useAubio = !args.Contains("--no-aubio") && Which("aubio");
        // Skips up to the flag and then the flag itself, leaving its value first; without the flag
        // this is null and no source is filtered out.
        var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
        var runs = int.Parse(args.SkipWhile(a => a != "--runs").Skip(1).FirstOrDefault() ?? "3", CultureInfo.InvariantCulture);
        using var fontStream = new MemoryStream(GameSoundFont.Build());
        var font = new SoundFont(fontStream);
        var folder = Directory.CreateTempSubdirectory("trifret-listen-").FullName;
        var rows = new List<Row>();
        if (Environment.GetEnvironmentVariable("LISTEN_TRACE") is not null)
        {
            // Trace does double duty: the analyser reports through it, and its being set is what
            // turns on the diagnostic blocks in the loop below.
            AudioAnalyser.Trace = t => Console.WriteLine("   " + t);
        }

        try
        {
            foreach (var source in Sources().Where(s => only is null || s.Name.Contains(only, StringComparison.Ordinal)))
            {
                var clip = MidiRenderer.Render(MidiRenderer.ReadMidi(source.Midi, source.Name), font, source.Name);
                var arrangement = Arrangement.Read(source.Midi, source.Name, out _)!;
                // Notes of a chord share a time or nearly so, and the ear hears one attack;
                // merging stops them counting as several onsets to find. The times are sorted
                // first.
                var truthOnsets = ListenMidi.Merge(arrangement.Notes.Select(n => n.Time).Order().ToArray(), 0.03);
                var truthBeats = ListenMidi.QuarterNotes(arrangement);

                AudioAnalysis analysis = null!;
                var best = double.MaxValue;
                // Only the shortest time is kept, as the run least disturbed by other load, while
                // the scores come from the last run's analysis. At least one run is needed, since
                // this loop is what assigns the analysis.
                for (var run = 0; run < runs; run++)
                {
                    var watch = Stopwatch.StartNew();
                    analysis = AudioAnalyser.Analyse(clip);
                    best = Math.Min(best, watch.Elapsed.TotalSeconds);
                }

                if (AudioAnalyser.Trace is not null)
                {
                    // Where the beats found fall against the true beats, in eighths of a beat, by quarter of the song.
                    var quarters = new int[4, 8];
                    foreach (var b in analysis.Beats)
                    {
                        // A miss returns the complement of the index of the first larger element,
                        // so after the next line k is the first true beat at or after b. Beats
                        // before the first true beat, or past the last, have no interval to be
                        // placed in and are skipped.
                        var k = Array.BinarySearch(truthBeats, b);
                        k = k < 0 ? ~k : k;
                        if (k == 0 || k >= truthBeats.Length)
                        {
                            continue;
                        }

                        // With true beats at 10.0 and 10.5 s, a beat found at 10.25 has phase 0.5
                        // and falls in column 4, the off-beat. One at 10.48 has phase 0.96, which
                        // rounds to 8 and wraps to column 0, on the beat.
                        var phase = (b - truthBeats[k - 1]) / (truthBeats[k] - truthBeats[k - 1]);
                        quarters[(int)(4 * b / clip.Length), (int)Math.Round(phase * 8) % 8]++;
                    }

                    for (var q = 0; q < 4; q++)
                    {
                        Console.WriteLine($"   phases q{q}: " + string.Join(" ", Enumerable.Range(0, 8).Select(i => quarters[q, i].ToString(CultureInfo.InvariantCulture).PadLeft(3))));
                    }
                }

                if (AudioAnalyser.Trace is not null)
                {
                    var found = analysis.Onsets.Select(o => o.Time).ToArray();
                    // Matching here is not one to one: a single found onset can account for two
                    // played ones close together, so heard can exceed the number of distinct
                    // matches.
                    var hit = truthOnsets.Count(t => found.Any(f => Math.Abs(f - t) <= 0.05));
                    var extra = found.Where(f => !truthOnsets.Any(t => Math.Abs(f - t) <= 0.05)).ToArray();
                    var missed = truthOnsets.Where(t => !found.Any(f => Math.Abs(f - t) <= 0.05)).ToArray();
                    Console.WriteLine($"   onsets found {found.Length}, played {truthOnsets.Length}, heard {hit}; extra at {string.Join(" ", extra.Take(12).Select(t => t.ToString("0.00", CultureInfo.InvariantCulture)))}; missed at {string.Join(" ", missed.Take(12).Select(t => t.ToString("0.00", CultureInfo.InvariantCulture)))}");
                    // Turns a time into sixteenths since the start, then into a place in the bar
                    // counted from 0. With 480 ticks a quarter and 4 beats a bar, tick 2640 is
                    // sixteenth 22, so place 6.
                    var sixteenths = missed.Select(t => arrangement.TickOf(t) * 4 / arrangement.Division % (4 * arrangement.BarBeats)).GroupBy(p => p).OrderBy(g => g.Key);
                    Console.WriteLine("   missed by sixteenth of the bar: " + string.Join(" ", sixteenths.Select(g => $"{g.Key}:{g.Count()}")));
                }

                var onsetF = ListenMidi.FMeasure(analysis.Onsets.Select(o => o.Time).ToArray(), truthOnsets, 0.05);
                var beatF = ListenMidi.FMeasure([.. analysis.Beats], truthBeats, 0.07);
                var (tempoOk, tempoText) = TempoCheck(arrangement, [.. analysis.Beats]);
                // Null, not zero, for generated files, so that they stay out of the summary's
                // mean.
                double? repeats = source.Name.StartsWith("song:", StringComparison.Ordinal) ? RepeatedBars(arrangement, analysis) : null;

                double aubioOnset = double.NaN, aubioBeat = double.NaN;
                bool? aubioTempo = null;
                if (useAubio)
                {
                    // The same file is overwritten for each source and goes with the folder at the
                    // end.
                    var wav = Path.Combine(folder, "render.wav");
                    WavFile.Write(wav, clip);
                    aubioOnset = ListenMidi.FMeasure(Times(Aubio("onset", wav)), truthOnsets, 0.05);
                    var aubioBeats = Times(Aubio("beat", wav));
                    aubioBeat = ListenMidi.FMeasure(aubioBeats, truthBeats, 0.07);
                    aubioTempo = TempoCheck(arrangement, aubioBeats).Ok;
                }

                var row = new Row(source.Name, clip.Length / 60.0, best, onsetF, beatF, tempoOk, tempoText, aubioOnset, aubioBeat, aubioTempo, repeats);
                rows.Add(row);
                // Printed as soon as it is known, so a long run shows its progress and keeps its
                // results if a later source throws.
                Print(row);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        // F-measures are plain means over files, but analysis cost is total seconds over total
        // minutes, so longer files weigh more: 0.6 s for 2 min and 0.2 s for 1 min give 0.267, not
        // the 0.25 of averaged rates. The aubio tempo count is out of the files it was run on.
        Console.WriteLine(
            $"overall: onset F {rows.Average(r => r.OnsetF):0.000} (aubio {Mean(rows.Select(r => r.AubioOnsetF)):0.000}), " +
            $"beat F {rows.Average(r => r.BeatF):0.000} (aubio {Mean(rows.Select(r => r.AubioBeatF)):0.000}), " +
            $"tempo within 2 % on {rows.Count(r => r.Tempo)}/{rows.Count} (aubio {rows.Count(r => r.AubioTempo == true)}/{rows.Count(r => r.AubioTempo is not null)}), " +
            $"analysis {rows.Sum(r => r.Seconds) / rows.Sum(r => r.Minutes):0.000} s per minute of audio, " +
            $"repeated bars alike {Mean(rows.Where(r => r.Repeats is not null).Select(r => r.Repeats!.Value)):0.0%}");
        return 0;
    }

    /// <summary>
    /// One NaN would turn the whole average into NaN, so unmeasured values are dropped first. With
    /// nothing left the result is NaN, where Average would throw on an empty list.
    /// </summary>
    private static double Mean(IEnumerable<double> values)
    {
        var list = values.Where(v => !double.IsNaN(v)).ToList();
        return list.Count == 0 ? double.NaN : list.Average();
    }

    private static void Print(Row r) => Console.WriteLine(
        $"{r.Name,-28} {r.Minutes,5:0.00} min  {r.Seconds,6:0.000} s  onsetF {r.OnsetF:0.000} (aubio {r.AubioOnsetF:0.000})  " +
        $"beatF {r.BeatF:0.000} (aubio {r.AubioBeatF:0.000})  tempo {(r.Tempo ? "ok" : "NO")} {r.TempoText} (aubio {(r.AubioTempo is null ? "-" : r.AubioTempo.Value ? "ok" : "NO")})" +
        (r.Repeats is { } rep ? $"  repeats {rep:0.0%}" : ""));

    /// <summary>
    /// Being an iterator, it reads or generates each file only when Run asks for the next, and a
    /// missing assets folder surfaces at the first request. Ordinal sorting keeps the report's
    /// order the same between runs.
    /// </summary>
    private static IEnumerable<Source> Sources()
    {
        var root = FindAssets();
        foreach (var dir in Directory.GetDirectories(Path.Combine(root, "songs")).Order(StringComparer.Ordinal))
        {
            var file = Path.Combine(dir, "arrangement.mid");
            if (File.Exists(file))
            {
                yield return new Source("song:" + Path.GetFileName(dir), File.ReadAllBytes(file));
            }
        }

        // (name, tempo stretches as (bars, bpm), seed)
        (string, (int Bars, double Bpm)[], int)[] made =
        [
            ("band 84", [(24, 84)], 1),
            ("band 96", [(24, 96)], 2),
            ("band 110", [(28, 110)], 3),
            ("band 120", [(32, 120)], 4),
            ("band 128", [(32, 128)], 5),
            ("band 140", [(36, 140)], 6),
            ("band 150", [(36, 150)], 7),
            ("band 165", [(40, 165)], 8),
            ("change 100-130", [(16, 100), (20, 130)], 9),
            ("change 140-105", [(20, 140), (16, 105)], 10),
            ("steps 90-100-115", [(12, 90), (12, 100), (14, 115)], 11),
            ("change 120-150-120", [(12, 120), (14, 150), (12, 120)], 12),
        ];
        foreach (var (name, stretches, seed) in made)
        {
            yield return new Source(name, ListenMidi.Band(stretches, seed));
        }
    }

    /// <summary>
    /// Climbs from the working directory to the root first, and only then from the program's own
    /// folder, so the checkout one stands in wins.
    /// </summary>
    private static string FindAssets()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var assets = Path.Combine(dir.FullName, "assets");
                // Testing for the songs folder inside lets the climb pass an unrelated folder
                // named assets.
                if (Directory.Exists(Path.Combine(assets, "songs")))
                {
                    return assets;
                }
            }
        }

        throw new DirectoryNotFoundException("assets/songs not found above " + AppContext.BaseDirectory);
    }

    // The tempo in the middle of each tempo stretch of at least 8 beats, from the beats found
    // within 4 s of it (median interval), against the stretch's tempo.
    internal static (bool Ok, string Text) TempoCheck(Arrangement arrangement, double[] beats)
    {
        var tempi = arrangement.Tempi.ToList();
        // No tempo event closes the last stretch, so it ends where the last note starts. The
        // arrangement must hold at least one note.
        var end = arrangement.Notes.Max(n => n.Tick);
        var ok = true;
        var text = new List<string>();
        for (var i = 0; i < tempi.Count; i++)
        {
            var from = tempi[i].Tick;
            var to = i + 1 < tempi.Count ? tempi[i + 1].Tick : end;
            // A stretch this short neither passes nor fails and adds no text; if all are short,
            // the check passes with an empty text.
            if (to - from < 8 * arrangement.Division)
            {
                continue;
            }

            // Tempo is constant within a stretch, so the middle in ticks is also the middle in
            // time.
            var mid = arrangement.TimeOf((from + to) / 2);
            // Micros is the length of a quarter note in microseconds: 500,000 gives 120 bpm.
            var bpm = 60_000_000.0 / tempi[i].Micros;
            var near = beats.Where(b => Math.Abs(b - mid) <= 4).ToArray();
            // Pairs each beat with the next, so the beats must come in ascending order.
            var intervals = near.Zip(near.Skip(1), (a, b) => b - a).Order().ToArray();
            // The median shrugs off a skipped beat: intervals 0.50, 0.50, 0.51 and 1.00 s give the
            // one at index 2, 0.51 s, or 117.6 bpm. Fewer than two beats nearby give NaN.
            var found = intervals.Length == 0 ? double.NaN : 60 / intervals[intervals.Length / 2];
            var error = (found / bpm) - 1;
            // NaN compares false, so a stretch without beats fails. Half or double tempo fails
            // too: 60 found for 120 is an error of -0.5, while 122 is 0.017 and passes.
            ok &= Math.Abs(error) <= 0.02;
            text.Add(string.Create(CultureInfo.InvariantCulture, $"{bpm:0}->{found:0.0}"));
        }

        return (ok, string.Join(",", text));
    }

    // Bars (of the MIDI file's time signature) whose notes repeat an earlier bar exactly: the share of them
    // whose hard and extreme chart notes (position in the bar, lane, kind) repeat that bar's too.
    private static double RepeatedBars(Arrangement arrangement, AudioAnalysis analysis)
    {
        var bar = arrangement.Division * arrangement.BarBeats;
        // Describes each bar by its notes' place, pitch and channel, sorted so that file order
        // does not matter; velocity and length are ignored. With 1920 ticks a bar, pitch 60 on
        // channel 1 at tick 2400 is "480:60:1" in bar 1. Bars where no note starts get no entry.
        var content = arrangement.Notes.GroupBy(n => n.Tick / bar)
            .ToDictionary(g => g.Key, g => string.Join(";", g.Select(n => $"{n.Tick % bar}:{n.Pitch}:{n.Channel}").Order(StringComparer.Ordinal)));
        var alike = 0;
        var total = 0;
        foreach (var d in new[] { Game.Gameplay.GameplayManager.dificulties.hard, Game.Gameplay.GameplayManager.dificulties.extreme })
        {
            // The cast goes by number, so the two enums must agree on the values of hard and
            // extreme.
            var notes = AudioCharter.Plan(analysis, (Difficulty)d);
            string Chart(int b)
            {
                var from = arrangement.TimeOf(b * bar);
                var to = arrangement.TimeOf((b + 1) * bar);
                // The window opens and closes 30 ms early, so a downbeat detected slightly ahead
                // belongs to its own bar. For a bar from 10 to 12 s, a note at 9.98 is taken and
                // rounds to place 0, while one at 11.98 is left to the next bar. Rounding to
                // sixteenths of the bar hides small timing differences.
                return string.Join(";", notes.Where(n => n.Time >= from - 0.03 && n.Time < to - 0.03)
                    .Select(n => $"{(int)Math.Round((n.Time - from) / (to - from) * 16)}:{n.Lane}:{n.Kind}"));
            }

            var first = new Dictionary<string, int>();
            foreach (var (b, key) in content.OrderBy(kv => kv.Key))
            {
                // Each repeat is measured against the earliest bar with that content, not the
                // latest; the ordering by bar number ensures this. If bars 0, 1 and 3 are equal, 1
                // and 3 are both compared with 0.
                if (!first.TryGetValue(key, out var earlier))
                {
                    first[key] = b;
                    continue;
                }

                var mine = Chart(b);
                var theirs = Chart(earlier);
                if (Environment.GetEnvironmentVariable("LISTEN_DEBUG") is not null && mine != theirs)
                {
                    Console.WriteLine($"   bar {earlier} [{theirs}] vs bar {b} [{mine}]");
                    foreach (var bb in new[] { earlier, b })
                    {
                        var f0 = arrangement.TimeOf(bb * bar);
                        var f1 = arrangement.TimeOf((bb + 1) * bar);
                        // Each onset prints as its place in sixteenths of the bar, height and
                        // strength, to show whether differing charts come from differing onsets.
                        Console.WriteLine("     " + string.Join(" ", analysis.Onsets.Where(o => o.Time >= f0 - 0.03 && o.Time < f1 - 0.03).Select(o => $"{(o.Time - f0) / (f1 - f0) * 16:0.0}/{o.Height:0.00}/{o.Strength:0}")));
                    }
                }
                // Two empty charts would agree trivially and inflate the share. If just one is
                // empty, the pair counts as different.
                if (mine.Length == 0 && theirs.Length == 0)
                {
                    continue;
                }

                total++;
                alike += mine == theirs ? 1 : 0;
            }
        }

        return total == 0 ? double.NaN : alike / (double)total;
    }

    /// <summary>
    /// Only looks for the file in the PATH entries and does not start it; when it is absent the
    /// aubio columns stay unmeasured.
    /// </summary>
    private static bool Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => File.Exists(Path.Combine(p, tool)));

    private static string Aubio(string verb, string wav)
    {
        using var process = Process.Start(new ProcessStartInfo("aubio", [verb, "-i", wav])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Output is read to its end before waiting: a child blocked on a full pipe would never
        // exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    /// <summary>
    /// Takes the first column of each line as seconds and drops lines that do not start with a
    /// number. The result is sorted, as TempoCheck's intervals require.
    /// </summary>
    private static double[] Times(string output) => [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => double.TryParse(l.Trim().Split(' ', '\t')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : double.NaN)
        .Where(t => !double.IsNaN(t)).Order()];
}
