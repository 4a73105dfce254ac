using System.Collections.Concurrent;
using System.Globalization;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;
using TriFret.Platform.Tests.Services;
using TriFret.Testing;
using Xunit.Abstractions;

namespace TriFret.Platform.Tests.Audio.Synth;

/// <summary>
/// Seeded damage to the game's own SoundFont (<see cref="Sf2Mutator"/>), each mutant taken down the
/// two roads a player's font takes: named for the render verb (the synthesizer's choice and probe,
/// then <see cref="MidiRenderer"/> as the verb calls it), and stored as the "SoundFont" setting of a
/// scratch data folder (the game's synthesizer for that folder renders the start of a built-in song).
/// Every mutant must end in a clip or a clean, typed error, within the time bound and without a
/// crash; a font that is passed over must leave one warning line, and a setting naming it must be
/// gone. The count here is small; set TRIFRET_SF2_MUTANTS for a larger run, for example
/// <c>TRIFRET_SF2_MUTANTS=1000 dotnet test tests/TriFret.Platform.Tests -c Release --filter SoundFontMutant --logger "console;verbosity=detailed"</c>.
/// </summary>
public class SoundFontMutantTests(ITestOutputHelper output)
{
    public const string CountVariable = "TRIFRET_SF2_MUTANTS";

    private const int CiMutants = 50;

    // Only guards against a render that never returns; speed is the benchmarks' business.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(60);

    // A short run renders the song's first seconds; a long one (more than the CI count) all of it.
    private static readonly RenderSpan SongStart = new(0, 3);

    private static int Count => int.TryParse(Environment.GetEnvironmentVariable(CountVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : CiMutants;

    private enum Outcome
    {
        Accepted,
        PassedOver,
        CleanError,
        Crash,
        Hang,
    }

    [Fact]
    public async Task EveryMutantRendersOrIsPassedOverCleanlyOnBothRoads()
    {
        SoundFontChoice.SearchOnlyInThisFlow([]);
        using var dir = new TempFolder();
        var gameFolder = dir.File("game");
        var gameFont = GameSoundFont.EnsureFile(gameFolder);
        var mutator = new Sf2Mutator(File.ReadAllBytes(gameFont));
        var band = dir.File("band.mid");
        File.WriteAllBytes(band, SynthFixtures.Band(2));
        var song = Path.Combine(new AppServices(new AppServicesOptions { DataDirectory = dir.File("probe-data") }).AssetsPath, "songs", "10-first-light", "arrangement.mid");
        Assert.True(File.Exists(song), song);

        var kinds = Enum.GetValues<Sf2Damage>();
        var results = new ConcurrentBag<(Sf2Damage Damage, string Road, Outcome Outcome, long Allocated, string Detail)>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 3, 1, 4) };
        await Parallel.ForEachAsync(Enumerable.Range(0, Count), options, async (i, _) =>
        {
            var damage = kinds[i % kinds.Length];
            var bytes = mutator.Mutate(damage, new Random(7919 * (i + 1)), out var how);
            var folder = dir.File($"m{i}");
            Directory.CreateDirectory(folder);
            var font = Path.Combine(folder, "mutant.sf2");
            File.WriteAllBytes(font, bytes);
            var label = $"mutant {i} ({damage}: {how})";

            if (Count > CiMutants)
            {
                // For the report only: what MeltySynth alone, unguarded, makes of the mutant.
                var raw = await Bounded(() => Unguarded(bytes, song), TimeSpan.FromSeconds(20));
                results.Add((damage, "unguarded", raw.Outcome, raw.Allocated, $"{label}: {raw.Detail}"));
            }

            var verb = await Bounded(() => ThroughTheRenderVerb(font, gameFont, band));
            results.Add((damage, "render", verb.Outcome, verb.Allocated, $"{label}: {verb.Detail}"));

            var setting = await Bounded(() => ThroughTheSetting(font, gameFont, song, Path.Combine(folder, "data")));
            results.Add((damage, "setting", setting.Outcome, setting.Allocated, $"{label}: {setting.Detail}"));
            if (verb.Outcome != Outcome.Hang && setting.Outcome != Outcome.Hang)
            {
                Directory.Delete(folder, recursive: true);
            }
        });

        output.WriteLine($"{Count} mutants of the game's SoundFont ({new FileInfo(gameFont).Length / 1024} KB); process peak {PeakMegabytes()} MB");
        output.WriteLine("damage       road     inputs  accepted  passed-over  clean-error  crash  hang  most-allocated");
        foreach (var group in results.GroupBy(r => (r.Damage, r.Road)).OrderBy(g => g.Key.Damage).ThenBy(g => g.Key.Road))
        {
            int Of(Outcome o) => group.Count(r => r.Outcome == o);
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{group.Key.Damage,-12} {group.Key.Road,-8} {group.Count(),6}  {Of(Outcome.Accepted),8}  {Of(Outcome.PassedOver),11}  {Of(Outcome.CleanError),11}  {Of(Outcome.Crash),5}  {Of(Outcome.Hang),4}  {group.Max(r => r.Allocated) >> 20,10} MB"));
        }

        output.WriteLine("(unguarded: MeltySynth alone on the mutant's bytes and the whole song; passed-over there means it refused to load)");
        var bad = results.Where(r => r.Road != "unguarded" && r.Outcome is Outcome.Crash or Outcome.Hang).Select(r => $"{r.Road}: {r.Outcome}: {r.Detail}").ToList();
        foreach (var line in bad.Take(20))
        {
            output.WriteLine(line);
        }

        Assert.Empty(bad);
    }

    /// <summary>As the render verb does it: the synthesizer picks and probes the named font, then the file is rendered afresh.</summary>
    private static (Outcome, string) ThroughTheRenderVerb(string font, string gameFont, string band)
    {
        using var log = Log.Capture();
        var synth = new MidiSynth([new SoundFontChoice(font, SoundFontOrigin.Option), SoundFontChoice.Game(gameFont)], cache: null, verdicts: null, rejected: null);
        try
        {
            var clip = MidiRenderer.Render(MidiRenderer.ReadMidi(band), synth.SoundFont, "band.mid");
            var passedOver = synth.Font.Origin == SoundFontOrigin.Game;
            if (clip.Samples == 0 || (passedOver ? log.Entries.Count != 1 : log.Entries.Count != 0))
            {
                return (Outcome.Crash, $"{clip.Samples} frames with {synth.Font}; log: {string.Join(" | ", log.Messages)}");
            }

            return (passedOver ? Outcome.PassedOver : Outcome.Accepted, synth.Font.ToString());
        }
        catch (SoundFontRenderException ex)
        {
            return (Outcome.CleanError, ex.Message);
        }
    }

    /// <summary>As the game does it: the font named by the stored setting of a data folder, and the start of a built-in song rendered.</summary>
    private static (Outcome, string) ThroughTheSetting(string font, string gameFont, string song, string data)
    {
        // The game's own font made once for the whole run, not once per folder.
        var gameCopy = Path.Combine(data, MidiSynth.CacheFolderName, "soundfont", GameSoundFont.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(gameCopy)!);
        File.Copy(gameFont, gameCopy);
        var stored = StoredSettings.InFolder(data);
        stored.SetString(MidiSynth.SoundFontSetting, font);
        stored.Save();

        using var log = Log.Capture();
        var engine = new Engine { App = new AppServices(new AppServicesOptions { DataDirectory = data }) };
        var synth = MidiSynth.For(engine);
        var clip = synth.Render(song, Count > CiMutants ? null : SongStart);
        engine.MainThread.RunPending();
        var kept = StoredSettings.InFolder(data).HasKey(MidiSynth.SoundFontSetting);
        var passedOver = synth.Font.Origin != SoundFontOrigin.Setting;
        var warnings = log.Entries.Count(e => e.Level >= LogLevel.Warning);
        if (clip.Samples == 0 || passedOver == kept || warnings != (passedOver ? 1 : 0))
        {
            return (Outcome.Crash, $"{clip.Samples} frames with {synth.Font}, setting {(kept ? "kept" : "gone")}; log: {string.Join(" | ", log.Messages)}");
        }

        return (passedOver ? Outcome.PassedOver : Outcome.Accepted, passedOver ? log.Entries[0].Message : synth.Font.ToString());
    }

    /// <summary>The mutant loaded and the whole song rendered by MeltySynth with nothing in front of it.</summary>
    private static (Outcome, string) Unguarded(byte[] bytes, string song)
    {
        MeltySynth.SoundFont font;
        try
        {
            font = new MeltySynth.SoundFont(new MemoryStream(bytes));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return (Outcome.PassedOver, $"{ex.GetType().Name}: {ex.Message}");
        }

        var synth = new MeltySynth.Synthesizer(font, MidiRenderer.SampleRate);
        var sequencer = new MeltySynth.MidiFileSequencer(synth);
        sequencer.Play(new MeltySynth.MidiFile(song), false);
        var (left, right) = (new float[4800], new float[4800]);
        for (var blocks = 0; !sequencer.EndOfSequence && blocks < 4000; blocks++)
        {
            sequencer.Render(left, right);
        }

        return (Outcome.Accepted, "rendered");
    }

    private static async Task<(Outcome Outcome, long Allocated, string Detail)> Bounded(Func<(Outcome, string)> road, TimeSpan? bound = null)
    {
        var run = Task.Run(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var (outcome, detail) = road();
                return (outcome, GC.GetAllocatedBytesForCurrentThread() - before, detail);
            }
            catch (Exception ex)
            {
                return (Outcome.Crash, GC.GetAllocatedBytesForCurrentThread() - before, $"{ex.GetType().Name}: {ex.Message}");
            }
        });
        var limit = bound ?? HangGuard;
        return await Task.WhenAny(run, Task.Delay(limit)) == run ? await run : (Outcome.Hang, 0, $"not done after {limit.TotalSeconds} s");
    }

    private static long PeakMegabytes()
    {
        var status = File.Exists("/proc/self/status") ? File.ReadAllLines("/proc/self/status") : [];
        var line = status.FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return line is null ? Environment.WorkingSet >> 20 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) >> 10;
    }
}
