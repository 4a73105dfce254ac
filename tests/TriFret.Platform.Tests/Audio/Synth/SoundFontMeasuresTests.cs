/*
 * Holds the game's SoundFont to figures read from a CSV table of a reference font. Two tests each
 * take their own kind of row from the shared lazy table, measure the same keys in parallel and
 * collect the misses before asserting, so one run reports them together. The third test uses no
 * table: it checks that the measures themselves tell held sounds from dying ones and dark from
 * bright.
 */
using System.Globalization;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Platform.Tests.Audio.Synth;

/// <summary>
/// The game's own SoundFont against a reference General MIDI font's figures, measured once with the
/// bench verb soundfont-measures and kept in fluidr3-reference.csv, so no test needs that font.
/// </summary>
public class SoundFontMeasuresTests
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>
    /// Drops "#" lines and the header, which starts with "kind". The split is plain, so a field
    /// must not contain a comma, even in quotes.
    /// </summary>
    private static readonly Lazy<string[][]> Table = new(() => [.. File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Audio", "Synth", "fluidr3-reference.csv"))
        .Where(l => !l.StartsWith('#') && !l.StartsWith("kind", StringComparison.Ordinal))
        .Select(l => l.Split(','))]);

    [Fact]
    public void EveryProgramAtC2C4AndC6MeetsTheReferenceFigures()
    {
        // Keyed by program and key; a duplicate row throws here.
        var reference = Table.Value.Where(r => r[0] == "note").ToDictionary(
            r => (int.Parse(r[1], C), int.Parse(r[2], C)),
            r => (Ratio: double.Parse(r[3], C), Level: double.Parse(r[4], C), Centroid: double.Parse(r[5], C)));
        // 384 rows, so a table cut short fails instead of quietly checking fewer notes.
        Assert.Equal(128 * 3, reference.Count);
        var own = reference.Keys.AsParallel().Select(k => SoundFontMeasures.Note(SynthFixtures.GameFont, k.Item1, k.Item2)).ToDictionary(n => (n.Program, n.Key));

        var misses = new List<string>();
        foreach (var ((program, key), r) in reference.OrderBy(r => r.Key))
        {
            var o = own[(program, key)];
            // Levels count relative to program 0 at the same key, which cancels overall gain: a
            // reference of -20 dB against -23 dB for program 0 asks for +3.
            foreach (var miss in SoundFontTargets.Note(o, own[(0, key)].LevelDb, r.Ratio, r.Centroid, r.Level - reference[(0, key)].Level))
            {
                misses.Add($"{program}@{key}: {miss}");
            }
        }

        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    [Fact]
    public void TheKickIsShortTheSnareSitsBesideItAndEveryOtherPieceNearTheReference()
    {
        var reference = Table.Value.Where(r => r[0] == "drum").ToDictionary(r => int.Parse(r[1], C), r => double.Parse(r[4], C));
        // Compared in sequence, so DrumKeys must be ascending.
        Assert.Equal(GameSoundFont.DrumKeys, reference.Keys.Order());
        var own = reference.Keys.AsParallel().Select(k => SoundFontMeasures.Drum(SynthFixtures.GameFont, k)).ToDictionary(d => d.Key);
        var misses = new List<string>();
        foreach (var key in reference.Keys.Order())
        {
            // Drum levels are relative to the kick, key 36, whose own expected difference is
            // therefore 0.
            foreach (var miss in SoundFontTargets.Drum(own[key], own[36].LevelDb, reference[key] - reference[36]))
            {
                misses.Add($"drum {key}: {miss}");
            }
        }

        Assert.True(own[36].FallSeconds <= SoundFontTargets.KickFallSeconds, $"the kick falls 20 dB in {own[36].FallSeconds:0.000} s");
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    [Fact]
    public void TheMeasuresReadAHeldNoteAndAStruckOne()
    {
        // An organ holds: no attack over its sustain, and a level near its sustain. A piano dies away.
        var organ = SoundFontMeasures.Note(SynthFixtures.GameFont, 16, 60);
        var piano = SoundFontMeasures.Note(SynthFixtures.GameFont, 0, 60);
        Assert.InRange(organ.AttackOverSustain, -1, 6);
        Assert.True(piano.AttackOverSustain > organ.AttackOverSustain + 3, $"piano {piano.AttackOverSustain:0.0} dB, organ {organ.AttackOverSustain:0.0}");
        // Key 60 sounds at about 261.6 Hz, so the lower bound is its fundamental.
        Assert.InRange(organ.CentroidHz, 262, 8000);
        var kick = SoundFontMeasures.Drum(SynthFixtures.GameFont, 36);
        var hat = SoundFontMeasures.Drum(SynthFixtures.GameFont, 42);
        Assert.True(hat.CentroidHz > 4 * kick.CentroidHz, $"hat {hat.CentroidHz:0} Hz, kick {kick.CentroidHz:0}");
    }
}
