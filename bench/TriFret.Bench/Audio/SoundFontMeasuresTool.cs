/*
 * Renders single notes for programs 0 to 127 and single drum hits through two SoundFonts, one
 * built in memory and one read from disk, and checks the first's figures against the second's. Run
 * measures both fonts over the same case arrays, so own and reference results pair up by index.
 * Levels are judged relative to the piano or the kick of the same font, which cancels overall
 * loudness differences between the fonts. Misses add up across notes, drums and optional songs,
 * and decide the exit code. With an envelope request, Run prints one note's details and returns
 * before any of that.
 */
using System.Diagnostics;
using System.Globalization;
using MeltySynth;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Bench.Audio;

/// <summary>
/// The "soundfont-measures" verb: every program at C2, C4 and C6 and every drum key, rendered by the
/// game through its own SoundFont and through a reference one (--reference FILE.sf2, else FluidR3_GM
/// where installed), with the pass or fail of each target; --songs DIR adds the full mixes' bands;
/// --write-table FILE writes the reference's figures as the table the tests keep; --envelope
/// PROGRAM@KEY prints one note's course and spectrum on both fonts instead.
/// </summary>
internal static class SoundFontMeasuresTool
{
    /// <summary>
    /// Numbers are parsed and printed with a decimal point whatever the machine's locale; a decimal
    /// comma would split one table field into two.
    /// </summary>
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 2 when the reference file is missing, 1 when any target is missed, and 0 otherwise,
    /// including after an envelope printout, which judges nothing.
    /// </summary>
    public static int Run(string[] args)
    {
        var reference = Option(args, "--reference") ?? "/usr/share/sounds/sf2/FluidR3_GM.sf2";
        if (!File.Exists(reference))
        {
            Console.Error.WriteLine($"usage: soundfont-measures [--reference FILE.sf2] [--songs DIR] [--write-table FILE] [--envelope PROGRAM@KEY]; {reference} is missing");
            return 2;
        }

        if (Option(args, "--envelope") is { } which)
        {
            Envelope(which, reference);
            return 0;
        }

        var watch = Stopwatch.StartNew();
        var bytes = GameSoundFont.Build();
        Console.WriteLine(string.Create(C, $"game's own SoundFont: {bytes.Length / 1e6:0.0} MB, built in {watch.Elapsed.TotalSeconds:0.00} s"));
        var own = new SoundFont(new MemoryStream(bytes));
        var refFont = new SoundFont(reference);

        // Programs form the outer loop and keys the inner one, so the notes of a program stay
        // adjacent in the printout.
        var cases = Enumerable.Range(0, 128).SelectMany(p => SoundFontMeasures.Keys.Select(k => (p, k))).ToArray();
        var ownNotes = Measure(cases, c => SoundFontMeasures.Note(own, c.p, c.k));
        var refNotes = Measure(cases, c => SoundFontMeasures.Note(refFont, c.p, c.k));
        var drumKeys = GameSoundFont.DrumKeys.ToArray();
        var ownDrums = Measure(drumKeys, k => SoundFontMeasures.Drum(own, k));
        var refDrums = Measure(drumKeys, k => SoundFontMeasures.Drum(refFont, k));

        // Written before any verdict, so missed targets do not stop the table from being saved.
        if (Option(args, "--write-table") is { } table)
        {
            var lines = new List<string> { "# measured once with: soundfont-measures --reference " + Path.GetFileName(reference), "kind,program_or_key,key,attack_over_sustain_db,level_db,centroid_hz,fall_s" };
            lines.AddRange(refNotes.Select(n => string.Create(C, $"note,{n.Program},{n.Key},{n.AttackOverSustain:0.00},{n.LevelDb:0.00},{n.CentroidHz:0}")));
            // The two empty fields keep a drum's level in the fifth column, where note rows have
            // theirs; SoundFontFitTool reads index 4 for both kinds.
            lines.AddRange(refDrums.Select(d => string.Create(C, $"drum,{d.Key},,,{d.LevelDb:0.00},{d.CentroidHz:0},{d.FallSeconds:0.000}")));
            File.WriteAllLines(table, lines);
            Console.WriteLine($"wrote {table}");
        }

        var failures = 0;
        // Keyed by note so that each program is compared with the piano at the same pitch; program
        // 0 therefore always shows 0.0.
        var pianoOwn = ownNotes.Where(n => n.Program == 0).ToDictionary(n => n.Key);
        var pianoRef = refNotes.Where(n => n.Program == 0).ToDictionary(n => n.Key);
        Console.WriteLine("program key: attack/sustain own ref | centroid own ref | level vs piano own ref | verdict");
        for (var i = 0; i < ownNotes.Length; i++)
        {
            var (o, r) = (ownNotes[i], refNotes[i]);
            // The own level goes in absolute beside its piano level, while the reference goes in
            // as a difference already: reference levels of -25 and -20 dB pass -5.
            var verdict = SoundFontTargets.Note(o, pianoOwn[o.Key].LevelDb, r.AttackOverSustain, r.CentroidHz, r.LevelDb - pianoRef[r.Key].LevelDb);
            // One note can miss several targets, and each counts.
            failures += verdict.Count;
            Console.WriteLine(string.Create(C, $"{o.Program,3} {o.Key}: {o.AttackOverSustain,6:0.0} {r.AttackOverSustain,6:0.0} | {o.CentroidHz,6:0} {r.CentroidHz,6:0} | {o.LevelDb - pianoOwn[o.Key].LevelDb,6:0.0} {r.LevelDb - pianoRef[r.Key].LevelDb,6:0.0} | {(verdict.Count == 0 ? "ok" : string.Join("; ", verdict))}"));
        }

        // Single throws unless key 36 occurs exactly once among the drum keys.
        var kickOwn = ownDrums.Single(d => d.Key == 36);
        var kickRef = refDrums.Single(d => d.Key == 36);
        Console.WriteLine("drum key: level vs kick own ref | centroid own ref | fall 20 dB own ref | verdict");
        for (var i = 0; i < ownDrums.Length; i++)
        {
            var (o, r) = (ownDrums[i], refDrums[i]);
            var verdict = SoundFontTargets.Drum(o, kickOwn.LevelDb, r.LevelDb - kickRef.LevelDb);
            failures += verdict.Count;
            Console.WriteLine(string.Create(C, $"{o.Key,3}: {o.LevelDb - kickOwn.LevelDb,6:0.0} {r.LevelDb - kickRef.LevelDb,6:0.0} | {o.CentroidHz,6:0} {r.CentroidHz,6:0} | {o.FallSeconds * 1000,5:0} {r.FallSeconds * 1000,5:0} ms | {(verdict.Count == 0 ? "ok" : string.Join("; ", verdict))}"));
        }

        if (Option(args, "--songs") is { } songs)
        {
            Console.WriteLine("song: 125-250 Hz share own ref | 8-16 kHz share own ref | verdict");
            foreach (var file in Directory.GetFiles(songs, "*.mid", SearchOption.AllDirectories).Order())
            {
                var midi = MidiRenderer.ReadMidi(file);
                // AsOrdered keeps index 0 for the own font and 1 for the reference, which the
                // comparison below relies on.
                var bands = new[] { own, refFont }.AsParallel().AsOrdered().Select(f =>
                {
                    var clip = MidiRenderer.Render(midi, f, file);
                    return (Low: SoundFontMeasures.BandShareDb(clip, 125, 250), High: SoundFontMeasures.BandShareDb(clip, 8000, 16000));
                }).ToArray();
                var ok = Math.Abs(bands[0].Low - bands[1].Low) <= SoundFontTargets.BandDb && Math.Abs(bands[0].High - bands[1].High) <= SoundFontTargets.BandDb;
                // A song adds at most one failure, even when both bands are off.
                failures += ok ? 0 : 1;
                Console.WriteLine(string.Create(C, $"{Path.GetFileName(Path.GetDirectoryName(file))}: {bands[0].Low,6:0.0} {bands[1].Low,6:0.0} | {bands[0].High,6:0.0} {bands[1].High,6:0.0} | {(ok ? "ok" : "off")}"));
            }
        }

        Console.WriteLine($"{failures} targets missed");
        return failures == 0 ? 0 : 1;
    }

    // One note's course, to see what limits it: PROGRAM@KEY on both fonts, RMS and peak per 50 ms,
    // its measures, and where the centroid's weight lies.
    private static void Envelope(string which, string reference)
    {
        // "11@60" gives program 11 and key 60; text without an @ or with non-numeric parts throws.
        var (program, key) = (int.Parse(which.Split('@')[0], C), int.Parse(which.Split('@')[1], C));
        foreach (var font in new[] { new SoundFont(new MemoryStream(GameSoundFont.Build())), new SoundFont(reference) })
        {
            var clip = MidiRenderer.Render(MidiRenderer.ReadMidi(SoundFontMeasures.OneNote(0, program, key, 2.0), "note"), font, "note");
            var line = new System.Text.StringBuilder();
            for (var i = 0; i < 40; i++)
            {
                // The 40 slices need at least 176,400 values in the clip, or AsSpan throws.
                var part = clip.Data.AsSpan(i * 4410, 4410);
                double sum = 0, peak = 0;
                foreach (var v in part)
                {
                    sum += (v / 32768.0) * (v / 32768.0);
                    // Dividing first turns a sample of -32768 into -1.0; Math.Abs on that value as
                    // a 16-bit integer would overflow.
                    peak = Math.Max(peak, Math.Abs(v / 32768.0));
                }

                // Mean square takes 10 log and peak amplitude 20 log, so both read in dB. The
                // small addends keep silence finite, at -150 and -180 dB.
                line.Append(string.Create(C, $"{10 * Math.Log10((sum / part.Length) + 1e-15),4:0}/{20 * Math.Log10(peak + 1e-9),3:0} "));
            }

            Console.WriteLine(line);
            Console.WriteLine(SoundFontMeasures.Note(font, program, key));
            Console.WriteLine("  magnitude share by octave from 16 Hz: " + string.Join(" ", SoundFontMeasures.OctaveShares(clip).Select(v => v.ToString("0.00", C))));
        }
    }

    /// <summary>
    /// AsOrdered returns results in the order of the cases, which index pairing needs. Two
    /// processors are left free, so 8 give 6 workers; the floor of 1 matters on one or two, since a
    /// degree of 0 is rejected.
    /// </summary>
    private static TOut[] Measure<TIn, TOut>(TIn[] cases, Func<TIn, TOut> measure) =>
        cases.AsParallel().AsOrdered().WithDegreeOfParallelism(Math.Max(1, Environment.ProcessorCount - 2)).Select(measure).ToArray();

    /// <summary>
    /// Takes the argument after the first occurrence of the name, without checking whether it is
    /// itself an option. A name that is absent or comes last gives null, so a trailing --reference
    /// falls back to the default path.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
