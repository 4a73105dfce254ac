using System.Globalization;
using System.Text;
using MeltySynth;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Bench.Audio;

/// <summary>
/// The "soundfont-fit" verb: searches the per-program settings (level, fall in the first second,
/// cut-off at C2, C4 and C6) and the drum levels that bring the game's own sounds to a stored table
/// of a reference font's figures, and writes them as GameSoundFont.Fits.cs.
/// </summary>
internal static class SoundFontFitTool
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    // Extra attenuation of the piano at C2, C4, C6 and of the kick: room for the rest to be louder.
    private static readonly double[] PianoDb = [24, 18, 30];
    private const double KickDb = 10;

    // Programs set louder than the reference, within the target: the vibraphone leads a song and
    // would otherwise need more than full volume.
    private static readonly Dictionary<int, double> Lift = new() { [11] = 3.5 };

    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: soundfont-fit TABLE.csv OUT.cs [--rounds N] [--only P,P,...|-] [--drums] [--resume]");
            return 2;
        }

        var rows = File.ReadAllLines(args[0]).Where(l => !l.StartsWith('#') && !l.StartsWith("kind", StringComparison.Ordinal)).Select(l => l.Split(',')).ToList();
        var notes = rows.Where(r => r[0] == "note").ToDictionary(r => (int.Parse(r[1], C), int.Parse(r[2], C)), r => (Ratio: double.Parse(r[3], C), Level: double.Parse(r[4], C), Centroid: double.Parse(r[5], C)));
        var drums = rows.Where(r => r[0] == "drum").ToDictionary(r => int.Parse(r[1], C), r => double.Parse(r[4], C));
        var rounds = Option(args, "--rounds") is { } n ? int.Parse(n, C) : 6;

        // --only refits the programs named ("-" none) and keeps every other program's fitted settings
        // as they are, and the drums' unless --drums is given.
        var only = Option(args, "--only")?.Split(',', StringSplitOptions.RemoveEmptyEntries).Where(p => p != "-").Select(p => int.Parse(p, C)).ToHashSet();
        // --resume starts the programs refitted from their fitted settings instead of from their designs.
        var resume = args.Contains("--resume");
        var fits = Enumerable.Range(0, 128).Select(p => !resume && (only is null || only.Contains(p)) ? GameSoundFont.DesignFitOf(p) : GameSoundFont.FittedOf(p)).ToArray();
        var dies = Enumerable.Range(0, 128).Select(GameSoundFont.DiesAway).ToArray();
        var drumFit = GameSoundFont.DrumKeys.ToDictionary(k => k, k => only is null ? 0.0 : GameSoundFont.DrumFitOf(k, null));
        var fitDrums = only is null || args.Contains("--drums");
        var steps = new Dictionary<(int, int), (double Step, double Error)>();

        // One more measuring pass than steps: the last only reports what is still missed.
        for (var round = 0; round <= rounds; round++)
        {
            var last = round == rounds;
            var font = new SoundFont(new MemoryStream(GameSoundFont.Build(p => fits[p], k => drumFit[k])));
            var own = notes.Keys.AsParallel().Select(c => SoundFontMeasures.Note(font, c.Item1, c.Item2)).ToDictionary(n => (n.Program, n.Key));
            var ownDrums = drumFit.Keys.AsParallel().Select(k => SoundFontMeasures.Drum(font, k)).ToDictionary(d => d.Key);
            var misses = 0;
            for (var p = 0; p < 128; p++)
            {
                if (only is not null && !only.Contains(p))
                {
                    continue;
                }

                for (var i = 0; i < Fit.Keys.Length; i++)
                {
                    var key = Fit.Keys[i];
                    var (o, r) = (own[(p, key)], notes[(p, key)]);
                    var f = fits[p][i];
                    var levelError = (o.LevelDb - own[(0, key)].LevelDb) - (r.Level - notes[(0, key)].Level) - Lift.GetValueOrDefault(p);
                    // The piano sits below the rest, so that every other program can reach its level.
                    var db = p == 0 ? PianoDb[i] : Math.Clamp(f.Db + levelError, -60, 60);
                    if (r.Level - notes[(0, key)].Level < SoundFontTargets.Unplayed)
                    {
                        continue;
                    }

                    var drop = f.Drop;
                    if (o.SustainDb > -90 && r.Ratio < 60)
                    {
                        // The step halves each time the error changes sign: the attack's shape jumps where the fall crosses zero.
                        // Short of level at full volume, it aims a little inside the target, on the side that is louder.
                        var full = GameSoundFont.AttenOf(p) + (10 * db) <= 0 && levelError < -2;
                        var error = r.Ratio + (full ? (drop < 0 ? 2.5 : -2.5) : 0) - o.AttackOverSustain;
                        var (step, before) = steps.GetValueOrDefault((p, key), (1.0, 0.0));
                        step = error * before < 0 ? step / 2 : step;
                        steps[(p, key)] = (step, error);
                        drop = Math.Clamp(drop + (error * step * (dies[p] ? 1.2 : 1)), dies[p] ? 0 : -60, 400);
                    }

                    var filter = f.FilterHz;
                    var bright = o.CentroidHz / Math.Max(1, r.Centroid);
                    if (levelError < -2 && GameSoundFont.AttenOf(p) + (10 * db) <= 0 && bright < 1.2)
                    {
                        // Short of level at full volume: a cut-off that takes the note's own harmonics opens up.
                        filter = Math.Min(20000, filter * 1.5);
                    }

                    if (bright is > 1.15 or < 0.87)
                    {
                        // Never below the note's second harmonic: the note itself would go.
                        filter = Math.Clamp(Math.Min(filter, 20000) * Math.Pow(1 / bright, 1.3), 2 * 440 * Math.Pow(2, (key + (12 * GameSoundFont.OctaveOf(p)) - 69) / 12.0), 20000);
                    }

                    var missed = SoundFontTargets.Note(o, own[(0, key)].LevelDb, r.Ratio, r.Centroid, r.Level - notes[(0, key)].Level);
                    misses += missed.Count;
                    if (last)
                    {
                        missed.ForEach(m => Console.WriteLine($"  {p}@{key}: {m}"));
                    }
                    else
                    {
                        fits[p][i] = new Fit(db, drop, filter);
                    }
                }
            }

            foreach (var k in drumFit.Keys.ToList())
            {
                var target = k is 38 or 40 ? 0 : drums[k] - drums[36];
                if (fitDrums && !last)
                {
                    drumFit[k] = k == 36 ? KickDb : Math.Clamp(drumFit[k] + (ownDrums[k].LevelDb - ownDrums[36].LevelDb) - target, -40, 60);
                }

                var missed = SoundFontTargets.Drum(ownDrums[k], ownDrums[36].LevelDb, drums[k] - drums[36]);
                misses += missed.Count;
                if (last)
                {
                    missed.ForEach(m => Console.WriteLine($"  drum {k}: {m}"));
                }
            }

            Console.WriteLine(last ? $"after {rounds} rounds: {misses} targets missed" : $"round {round + 1}: {misses} targets missed before this round's step");
        }

        var s = new StringBuilder();
        s.AppendLine("namespace TriFret.Platform.Audio.Synth;").AppendLine();
        s.AppendLine("// Written by the bench tool soundfont-fit: each program's level, fall and cut-off at C2, C4, C6,");
        s.AppendLine("// and each drum key's extra attenuation, fitted to a reference font's figures.");
        s.AppendLine("internal static partial class GameSoundFont").AppendLine("{");
        s.AppendLine("    private static readonly Fit[][] Fits =").AppendLine("    [");
        for (var p = 0; p < 128; p++)
        {
            s.AppendLine("        [" + string.Join(", ", fits[p].Select(f => string.Create(C, $"new({Math.Round(f.Db, 1)}, {Math.Round(f.Drop, 1)}, {Math.Round(f.FilterHz)})"))) + $"], // {p}");
        }

        s.AppendLine("    ];").AppendLine();
        s.AppendLine("    private static readonly Dictionary<int, double> DrumFits = new()").AppendLine("    {");
        foreach (var (k, v) in drumFit.OrderBy(d => d.Key))
        {
            s.AppendLine(string.Create(C, $"        [{k}] = {Math.Round(v, 1)},"));
        }

        s.AppendLine("    };").AppendLine("}");
        File.WriteAllText(args[1], s.ToString());
        Console.WriteLine($"wrote {args[1]}");
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
