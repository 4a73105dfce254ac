using MeltySynth;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Game.Songs.Compose;

/// <summary>
/// One stem's measured and intended share of a song's sound (dB of the sum of all stems), its
/// level alone as rendered, and as the composer foresaw it on the game's own SoundFont and on the
/// reference General MIDI one (dB of full scale), and the channel volume the composer gave it.
/// </summary>
public readonly record struct StemLevel(string Stem, double Measured, double Intended, double Rms, double Foreseen, double ForeseenReference, int Volume);

/// <summary>What <see cref="Composer.Balance"/> measures of a song on one SoundFont: its stems, its loudness and peak (dB of full scale), two bands' shares of its power (dB) and the mix as rendered.</summary>
public sealed record SongBalance(IReadOnlyList<StemLevel> Stems, double MixRms, double MixPeak, double LowBandDb, double HighBandDb, Platform.Audio.AudioClip Mix);

/// <summary>The figures a composer reads instead of listening: how a song's parts fit and how loud they sound.</summary>
public static partial class Composer
{
    /// <summary>A melody note this long or longer (in beats) is sustained: an eighth note less its release gap.</summary>
    public const double SustainedBeats = 0.4;

    /// <summary>The most key clash (<see cref="KeyClash"/>) a built-in song may have.</summary>
    public const double ClashLimit = 0.10;

    /// <summary>The stems rendered apart, in the order the sheet's levels name them.</summary>
    public static readonly string[] StemNames = ["Lead", "Harmony", "Bass", "Pad", "Drums"];

    /// <summary>
    /// The share of sustained melody notes (at least <see cref="SustainedBeats"/> long) that meet an
    /// accompaniment note a semitone away: any non-drum note of another track sounding at the melody
    /// note's onset whose pitch class is one semitone above or below. 0 when the song has no melody.
    /// </summary>
    public static double KeyClash(Arrangement arrangement)
    {
        ArgumentNullException.ThrowIfNull(arrangement);
        var lead = Charter.FindLead(arrangement);
        if (lead is null)
        {
            return 0;
        }

        var track = lead.Value.Track;
        var accompaniment = arrangement.Notes.Where(n => !n.IsDrum && n.Track != track).ToList();
        var sustained = arrangement.Notes
            .Where(n => n.Track == track && n.EndTick - n.Tick >= SustainedBeats * arrangement.Division)
            .ToList();
        if (sustained.Count == 0)
        {
            return 0;
        }

        // The notes are in onset order: a window of the accompaniment that has started.
        var clashes = 0;
        var next = 0;
        var sounding = new List<ArrangedNote>();
        foreach (var m in sustained)
        {
            while (next < accompaniment.Count && accompaniment[next].Tick <= m.Tick)
            {
                sounding.Add(accompaniment[next++]);
            }

            sounding.RemoveAll(a => a.EndTick <= m.Tick);
            if (sounding.Any(a => Semitone(m.Pitch, a.Pitch)))
            {
                clashes++;
            }
        }

        return clashes / (double)sustained.Count;
    }

    /// <summary>The lowest pitched note of the last chord (the last onset of pitched notes), or -1 for an arrangement without one.</summary>
    public static int FinalRoot(Arrangement arrangement)
    {
        ArgumentNullException.ThrowIfNull(arrangement);
        var pitched = arrangement.Notes.Where(n => !n.IsDrum).ToList();
        if (pitched.Count == 0)
        {
            return -1;
        }

        var last = pitched.Max(n => n.Tick);
        return pitched.Where(n => n.Tick == last).Min(n => n.Pitch);
    }

    /// <summary>
    /// Renders each stem of <paramref name="sheet"/> alone through <paramref name="font"/> and gives its
    /// share of the stems' summed power beside the share the sheet intends (both in dB), and the whole
    /// mix: its RMS and peak in dB of full scale, the shares of its power in the low-mid band
    /// (125–250 Hz, the body of bass and chords) and the top band (8–16 kHz, hiss and click), and the
    /// render itself. Stems the song does not play are left out.
    /// </summary>
    public static SongBalance Balance(SongSheet sheet, SoundFont font)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        ArgumentNullException.ThrowIfNull(font);
        var stems = Stems(sheet);
        var names = StemNames.Where(stems.ContainsKey).ToList();
        var jobs = names.Select(n => stems[n]).Append(Arrangement(sheet)).ToArray();
        var clips = new Platform.Audio.AudioClip[jobs.Length];
        Parallel.For(0, jobs.Length, i => clips[i] = MidiRenderer.Render(MidiRenderer.ReadMidi(jobs[i], sheet.Title), font, sheet.Title));
        var measured = clips.Select(Power).ToArray();

        var total = measured.Take(names.Count).Sum(m => m.Power);
        var intended = names.Select(n => Math.Pow(10, sheet.Levels.Of(n) / 10)).ToList();
        var plan = MixPlan(sheet).ToDictionary(p => p.Stem, StringComparer.Ordinal);
        var list = names.Select((n, i) => new StemLevel(n, Db(measured[i].Power / total), Db(intended[i] / intended.Sum()), Db(measured[i].Power), plan[n].Foreseen, plan[n].ForeseenReference, plan[n].Volume)).ToList();
        var mix = clips[^1];
        return new SongBalance(list, Db(measured[^1].Power), 2 * Db(measured[^1].Peak), Platform.Audio.AudioBands.ShareDb(mix, 125, 250), Platform.Audio.AudioBands.ShareDb(mix, 8000, 16000), mix);
    }

    /// <summary>Where each chord of the form starts (in ticks), as written: its degree (0 the tonic), whether it is lowered, and the key change.</summary>
    internal static IEnumerable<(int Tick, int Degree, bool Flat, int Lift)> ChordRoots(SongSheet sheet)
    {
        var bar = 0;
        for (var f = 0; f < sheet.Form.Length; f++)
        {
            var section = sheet.Sections[sheet.Form[f]];
            var bars = section.Chords.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries);
            for (var b = 0; b < section.Bars; b++)
            {
                var parts = bars[b % bars.Length].Split(',');
                for (var i = 0; i < parts.Length; i++)
                {
                    var match = ChordToken().Match(parts[i]);
                    yield return (((bar + b) * Bar(sheet)) + (i * Bar(sheet) / parts.Length), match.Groups[2].Value[0] - '1', match.Groups[1].Success, f >= sheet.LiftFrom ? sheet.Lift : 0);
                }
            }

            bar += section.Bars;
        }
    }

    private static bool Semitone(int a, int b) => (((a - b) % 12) + 12) % 12 is 1 or 11;

    private static double Db(double power) => 10 * Math.Log10(Math.Max(power, 1e-12));

    // Mean square over both channels, and the largest sample.
    private static (double Power, double Peak) Power(Platform.Audio.AudioClip clip)
    {
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        double sum = 0;
        var peak = 0f;
        foreach (var s in samples)
        {
            sum += s * (double)s;
            peak = Math.Max(peak, Math.Abs(s));
        }

        return (sum / Math.Max(1, samples.Length), peak);
    }
}
