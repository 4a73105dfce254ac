/*
 * Tests recovery from damaged player files with repeatable random cases. The test first builds a
 * good template folder by saving twice, then for each case picks the damage and runs both
 * start-ups on separate damaged copies. Run does one start-up on a worker thread, lets a second
 * start read what is left, and compares that with the least that the undamaged copies should have
 * preserved. The engine is reached through the static Engine.Current, which NewEngine sets, so
 * start-ups must run one after the other.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using TriFret.Game.Gameplay;
using TriFret.Game.Menu;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Json;
using TriFret.Platform.Outside;
using Xunit.Abstractions;

namespace TriFret.Game.Tests.Progress;

/// <summary>
/// Feeds both start-ups (the `play` verb's and the menu's) what a player's disk can hold: every
/// player file and its backup damaged in each of several ways, one to three at a time. Counts the
/// inputs, the clean recoveries, crashes, hangs, log lines that are not one line, and progress
/// lost: coins, unlocks, scores, counters or a leaderboard best lower than what a surviving good
/// copy (the file or its backup) held. The CI run is small; set TRIFRET_DAMAGE_CASES for more.
/// </summary>
public class DamagedFilesHarness(ITestOutputHelper output)
{
    private const string CasesVariable = "TRIFRET_DAMAGE_CASES";

    /// <summary>
    /// With their backups these five names make ten targets for damage. Floor looks up hits by
    /// exact file name, so a name changed here must be changed there as well.
    /// </summary>
    private static readonly string[] Files =
        ["data.json", "score_data.json", "achmgr_data.json", StoredSettings.FileName, LocalGameServices.FileName];

    /// <summary>
    /// Pick casts a random index to this type, so the values must run from 0 without gaps, and each
    /// one needs its own case in Apply.
    /// </summary>
    private enum Damage
    {
        Truncated,
        ByteFlipped,
        WrongTypes,
        Empty,
        Folder,
        Fifo,
        DevZero,
        Huge,
    }

    private enum Way
    {
        Play,
        Menu,
    }

    /// <summary>What the earlier save (kept as the backups) and the later one (the files) hold.</summary>
    private sealed record State(int Money, string Unlocked, int Score, int Medium, long Best, int Bonus);

    /// <summary>
    /// Each value that is judged is lower here than in Later, so the result shows which copy was
    /// used: 5000 coins mean the backup, 5100 the file itself.
    /// </summary>
    private static readonly State Earlier = new(5000, "hard", 900, 1, 900, 50);
    private static readonly State Later = new(5100, "extreme", 950, 2, 950, 75);

    [Fact]
    public void DamagedPlayerFilesNeverCrashHangOrLoseWhatAGoodCopyHeld()
    {
        // NumberStyles.None accepts digits alone, so an unset variable, "-5" or "1 000" gives the
        // default of 24 cases, and so does 0.
        var cases = int.TryParse(Environment.GetEnvironmentVariable(CasesVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 24;
        // The fixed seed makes failures repeatable. Just Pick draws from this generator, so a run
        // with more cases starts with the same ones as a short run.
        var random = new Random(20270103);
        var template = Directory.CreateTempSubdirectory("trifret-damage-template-").FullName;
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var lost = new List<string>();
        var byDamage = new Dictionary<Damage, (int Inputs, int Clean)>();
        try
        {
            MakeGoodFolder(template);
            for (var c = 0; c < cases; c++)
            {
                // Picked once per case, so both start-ups face the same files with the same damage
                // and their outcomes can be compared.
                var hits = Pick(random);
                foreach (var way in new[] { Way.Play, Way.Menu })
                {
                    var outcome = Run(template, hits, way, out var detail);
                    counts[outcome] = counts.GetValueOrDefault(outcome) + 1;
                    // The prefix also lets "clean, damage still passed the checks" through; any
                    // other outcome is a failure.
                    if (!outcome.StartsWith("clean", StringComparison.Ordinal))
                    {
                        lost.Add($"{way} {string.Join(" + ", hits.Select(h => $"{h.File} {h.Damage}"))}: {outcome} ({detail})");
                    }

                    // A kind of damage that hits two files of one input counts once, but an input
                    // with two kinds counts in both rows, so the rows can add up to more than the
                    // number of inputs.
                    foreach (var damage in hits.Select(h => h.Damage).Distinct())
                    {
                        var (inputs, clean) = byDamage.GetValueOrDefault(damage);
                        byDamage[damage] = (inputs + 1, clean + (outcome.StartsWith("clean", StringComparison.Ordinal) ? 1 : 0));
                    }
                }
            }
        }
        finally
        {
            Directory.Delete(template, recursive: true);
        }

        var table = new StringBuilder();
        var summary = string.Join(", ", counts.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} {k.Value}"));
        table.AppendLine(CultureInfo.InvariantCulture, $"{cases} cases x 2 start-ups = {cases * 2} inputs: {summary}");
        foreach (var (damage, (inputs, clean)) in byDamage.OrderBy(k => k.Key))
        {
            table.AppendLine(CultureInfo.InvariantCulture, $"  {damage,-12} in {inputs,5} inputs, clean {clean,5}");
        }

        // Written before the assertion, so that the table and the first 20 failures are there when
        // the test fails.
        output.WriteLine(table.ToString());
        foreach (var line in lost.Take(20))
        {
            output.WriteLine(line);
        }

        Assert.True(lost.Count == 0, $"{lost.Count} of {cases * 2} start-ups were not clean; first: {lost.FirstOrDefault()}");
    }

    /// <summary>One to three distinct (file or backup, damage) pairs.</summary>
    private static List<(string File, Damage Damage)> Pick(Random random)
    {
        var targets = Files.SelectMany(f => new[] { f, f + AtomicFile.BackupSuffix }).ToArray();
        // The upper bound is exclusive, so this gives 1, 2 or 3.
        var count = random.Next(1, 4);
        // Sorting by random keys shuffles the targets, and taking from the front then cannot give
        // the same file twice. A file and its own backup can both be picked.
        return [.. targets.OrderBy(_ => random.Next()).Take(count).Select(t => (t, (Damage)random.Next(Enum.GetValues<Damage>().Length)))];
    }

    /// <summary>Damages a copy of the good folder, runs one start-up on it and judges what the next start sees.</summary>
    private static string Run(string template, List<(string File, Damage Damage)> hits, Way way, out string detail)
    {
        // Each run works on its own copy, so neither the damage nor the recovery can reach the
        // template.
        var folder = Directory.CreateTempSubdirectory("trifret-damage-").FullName;
        try
        {
            foreach (var file in Directory.GetFiles(template))
            {
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            }

            // The seeds depend on just the number and order of the hits: two hits use 15838 and
            // 15839. Both start-ups therefore get byte-for-byte the same damage.
            var seed = hits.Count * 7919;
            foreach (var (file, damage) in hits)
            {
                Apply(Path.Combine(folder, file), damage, new Random(seed++));
            }

            var lines = new List<string>();
            Exception? crash = null;
            // The start-up gets its own thread so that a blocked read can be told from a slow one
            // by a time limit. An exception is kept in a variable, because one that escapes a
            // thread ends the whole test process.
            var worker = new Thread(() =>
            {
                try
                {
                    using var log = Log.Capture();
                    StartUp(folder, way);
                    lines.AddRange(log.Messages);
                }
                catch (Exception ex)
                {
                    crash = ex;
                }
            });
            worker.Start();
            // The list and the exception are read only after a successful Join, when the worker
            // has finished writing to them.
            if (!worker.Join(TimeSpan.FromSeconds(30)))
            {
                detail = "no answer in 30 s";
                return "hang";
            }

            if (crash is not null)
            {
                detail = crash.GetType().Name + ": " + crash.Message;
                return "crash";
            }

            // A message that quotes damaged content could carry a line break into the log, which
            // would make one event look like several.
            if (lines.FirstOrDefault(l => l.Contains('\n', StringComparison.Ordinal)) is { } multi)
            {
                detail = multi;
                return "log line not one line";
            }

            State seen;
            using (var next = Log.Capture())
            {
                // Judges what was left on disk and not what the first start-up held in memory. The
                // messages of this start are added, so damage that is first reported now still
                // counts as noticed.
                seen = NextStart(folder);
                lines.AddRange(next.Messages);
            }

            // A damaged file that still passes every check (a flipped bit inside a name, an object of
            // unknown members) cannot be told from a good one: what it lost is the damage's, not the recovery's.
            var unnoticed = hits.Where(h => !h.File.EndsWith(AtomicFile.BackupSuffix, StringComparison.Ordinal)
                && !lines.Any(l => l.Contains(Path.Combine(folder, h.File) + " ", StringComparison.Ordinal))).ToList();
            // The match above needs the path followed by a space, so a line about the backup,
            // whose name goes on with the suffix, does not count for the file. Damage to a backup
            // alone is not required to be reported.
            var floor = Floor(hits, unnoticed.Select(h => h.File).ToHashSet(StringComparer.Ordinal));
            var shortfall = Shortfall(floor, seen);
            detail = shortfall ?? string.Join(", ", unnoticed.Select(h => $"{h.File} {h.Damage}"));
            // A loss outranks everything else. Without one, an unreported bit flip or wrong type
            // is accepted, while an unreported cut, empty file, folder, FIFO, link or oversized
            // file fails even if no progress went missing.
            return shortfall is not null ? "progress lost"
                : unnoticed.Count == 0 ? "clean"
                : unnoticed.All(h => h.Damage is Damage.ByteFlipped or Damage.WrongTypes) ? "clean, damage still passed the checks"
                : "damage not noticed";
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The start-up of <paramref name="way"/> on <paramref name="folder"/>, in a fresh engine.</summary>
    private static void StartUp(string folder, Way way)
    {
        var engine = NewEngine(folder);
        if (way == Way.Play)
        {
            // One call covers this whole start-up, while the menu's is put together from its steps
            // in the other branch.
            PlayLaunch.start_like_the_menu(engine, Catalogues.TwoSongs());
        }
        else
        {
            var settings = engine.Settings;
            settings.SetInt(StoredKeys.ON_MENU, 0);
            settings.SetInt(StoredKeys.INTERSTITIAL_AD_COUNT, 3);
            settings.SetInt(StoredKeys.LevelManagerSelected, -1);
            // The settings are saved before check_data runs, so writing them over a damaged
            // settings file is part of what is tested.
            settings.Save();
            engine.GameServices.Initialize();
            var menu = new GameObject("MainManager").AddComponent<MainManager>();
            menu.level_manager = Catalogues.TwoSongs();
            menu.check_data();
            AchievementManager.init_achievement_manager();
        }

        // Runs the work queued for the main thread while the log capture and the catch of the
        // worker are still in place, so its messages and exceptions are counted too.
        engine.MainThread.RunPending();
        Engine.Current = null;
    }

    /// <summary>What the player would see at the next start: the documents the menu reads, and the profile.</summary>
    private static State NextStart(string folder)
    {
        var engine = NewEngine(folder);
        try
        {
            var start = PlayerStartUp.check_data(engine, Catalogues.TwoSongs().level_content_array);
            // If neither copy can be used, a new document takes its place, and a lost purchase
            // count then shows as a value below the floor.
            var achievements = PlayerFiles.of(engine).read(PlayerFiles.achmgr_data_file, () => PlayerDocuments.new_achievements("x"));
            var services = (LocalGameServices)engine.GameServices;
            services.Initialize();
            engine.MainThread.RunPending();
            var flags = start.data["unlocked_songs"]["first_song"];
            // Tested from the top down, since a player with "extreme" has the lower flags too.
            // "medium" is also the answer when no flag is set, which matches the lowest rank in
            // Shortfall.
            var unlocked = flags["extreme"].AsBool ? "extreme" : flags["hard"].AsBool ? "hard" : "medium";
            return new State(start.data["money"].AsInt, unlocked, start.score_data["first_song"][1]["score"].AsInt,
                achievements["unlocked_levels"]["medium"].AsInt, services.BestScore("first_song") ?? 0, engine.Settings.GetInt(StoredKeys.DB_AMOUNT));
        }
        finally
        {
            Engine.Current = null;
        }
    }

    /// <summary>
    /// For each file, the better of the later version (if the file was not damaged) and the
    /// earlier one (if its backup was not): what a recovery must keep at least. A file whose copies
    /// were both damaged, or whose damage left it passing every check, has no floor. The settings have none either: deleting or breaking them
    /// resets the settings by design, and the daily bonus amount is a setting.
    /// </summary>
    private static State Floor(List<(string File, Damage Damage)> hits, HashSet<string> unnoticed)
    {
        // With data.json damaged and its backup whole the floor is Earlier, 5000 coins; with just
        // the backup damaged it is Later, 5100; with both damaged it is null and the defaults
        // below apply.
        State? Of(string file) => unnoticed.Contains(file) ? null
            : !hits.Any(h => h.File == file) ? Later
            : !hits.Any(h => h.File == file + AtomicFile.BackupSuffix) ? Earlier
            : null;
        var data = Of("data.json");
        var scores = Of("score_data.json");
        var achievements = Of("achmgr_data.json");
        var profile = Of(LocalGameServices.FileName);
        // The defaults are the lowest values that NextStart can be expected to report, so a file
        // without a floor cannot cause a shortfall.
        return new State(data?.Money ?? 0, data?.Unlocked ?? "medium", scores?.Score ?? 0, achievements?.Medium ?? 0, profile?.Best ?? 0, 0);
    }

    /// <summary>
    /// Returns null when nothing is below the floor. Higher values pass: if the floor is 5000
    /// coins, 5100 is fine and 0 gives "coins 0 &lt; 5000".
    /// </summary>
    private static string? Shortfall(State floor, State seen)
    {
        // The names need a rank because their alphabetical order, extreme, hard, medium, runs the
        // opposite way.
        static int Rank(string unlocked) => unlocked switch { "extreme" => 3, "hard" => 2, _ => 1 };
        var problems = new List<string>();
        if (seen.Money < floor.Money)
        {
            problems.Add($"coins {seen.Money} < {floor.Money}");
        }

        if (Rank(seen.Unlocked) < Rank(floor.Unlocked))
        {
            problems.Add($"unlocked up to {seen.Unlocked}, not {floor.Unlocked}");
        }

        if (seen.Score < floor.Score)
        {
            problems.Add($"best score {seen.Score} < {floor.Score}");
        }

        if (seen.Medium < floor.Medium)
        {
            problems.Add($"purchase count {seen.Medium} < {floor.Medium}");
        }

        if (seen.Best < floor.Best)
        {
            problems.Add($"leaderboard best {seen.Best} < {floor.Best}");
        }

        return problems.Count == 0 ? null : string.Join(", ", problems);
    }

    /// <summary>Saves the earlier state, then the later one, through the game's own writes: the files hold the later, the backups the earlier.</summary>
    private static void MakeGoodFolder(string folder)
    {
        // The order matters: the second save moves the first one's content into the backups. Each
        // round starts a new engine on the same folder, so the later state builds on what the
        // earlier one wrote.
        foreach (var state in new[] { Earlier, Later })
        {
            var engine = NewEngine(folder);
            var menu = new GameObject("MainManager").AddComponent<MainManager>();
            menu.level_manager = Catalogues.TwoSongs();
            menu.check_data();
            AchievementManager.init_achievement_manager();
            engine.GameServices.Initialize();
            engine.MainThread.RunPending();
            menu.data["money"] = state.Money;
            menu.data["unlocked_songs"]["first_song"]["medium"] = true;
            menu.data["unlocked_songs"]["first_song"][state.Unlocked] = true;
            menu.score_data["first_song"][1]["score"] = state.Score;
            menu.score_data["first_song"][1]["name"] = "Ann";
            engine.Settings.SetInt(StoredKeys.DB_AMOUNT, state.Bonus);
            // The count comes from calling this once per round, 1 and then 2, and not from the
            // state's Medium. Those two numbers must therefore agree with the number of rounds.
            var counted = AchievementManager.count_unlocked(GameplayManager.dificulties.medium)!;
            Assert.True(menu.save_data(menu.data, menu.score_data, AchievementManager.record_of(counted)));
            // The leaderboard best goes through the game services and is not part of the save
            // above. 950 follows 900, so the later report is also the better one.
            engine.GameServices.ReportScore("first_song", state.Best);
            Engine.Current = null;
        }

        // Floor credits the backup with the earlier state whenever the file is damaged, which
        // holds only if all five backups exist.
        Assert.All(Files, f => Assert.True(File.Exists(Path.Combine(folder, f + AtomicFile.BackupSuffix)), f + " has no backup"));
    }

    private static Engine NewEngine(string folder)
    {
        var engine = new Engine
        {
            App = new AppServices(new AppServicesOptions
            {
                DataDirectory = folder,
                AssetsDirectory = Path.Combine(folder, "no-assets"),
                Version = "1.2.3",
                Launcher = new RecordingUrlLauncher(),
            }),
        };
        // Replaces the current engine for the whole process. Callers set it back to null when they
        // are done, so that no later code works on a folder that has been deleted.
        Engine.Current = engine;
        return engine;
    }

    private static void Apply(string path, Damage damage, Random random)
    {
        // Read before the path is turned into something else. Hits are distinct, so this still
        // sees the good copy, and the "{}" for an absent file keeps the array from being empty.
        var bytes = File.Exists(path) ? File.ReadAllBytes(path) : "{}"u8.ToArray();
        switch (damage)
        {
            case Damage.Truncated:
                // Keeps from 0 to length - 2 bytes: of 100 bytes at most 98 stay. At least two
                // bytes go, so the cut is never just a final line break.
                File.WriteAllBytes(path, bytes[..random.Next(0, Math.Max(1, bytes.Length - 1))]);
                break;
            case Damage.ByteFlipped:
                // Flips a single bit of a single byte, which may leave the text valid JSON with a
                // slightly different name or number.
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                File.WriteAllBytes(path, bytes);
                break;
            case Damage.WrongTypes:
                // All four texts follow JSON's grammar, so they get past the parsing stage and
                // test the checks on types and ranges. 1.5e400 is beyond the largest double, about
                // 1.8e308.
                File.WriteAllText(path, random.Next(4) switch
                {
                    0 => """{"money":"lots","unlocked_songs":[],"int":7,"first_song":{"score":"x"},"unlocked_levels":true,"leaderboards":1}""",
                    1 => "[1,2,3]",
                    2 => """{"money":-5,"int":{"Init":"one"},"first_song":[{"score":1.5e400}],"extreme_levels_completed":"many"}""",
                    _ => "\"just text\"",
                });
                break;
            case Damage.Empty:
                File.WriteAllBytes(path, []);
                break;
            case Damage.Folder:
                File.Delete(path);
                // The inner folder makes the directory non-empty, so a plain, non-recursive delete
                // of the path fails.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case Damage.Fifo:
                // mkfifo refuses a path that already exists, so the file has to go first.
                File.Delete(path);
                MakeFifo(path);
                break;
            case Damage.DevZero:
                File.Delete(path);
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Damage.Huge:
                using (var stream = new FileStream(path, FileMode.Create))
                {
                    stream.Write(bytes);
                    // Extends the file with zero bytes to 4096 past the size limit, behind content
                    // that starts out as the good file.
                    stream.SetLength(AtomicFile.DefaultMaxBytes + 4096);
                }

                break;
        }
    }

    /// <summary>
    /// Waits for the command to finish, so the FIFO is in place before the start-up opens the path.
    /// </summary>
    private static void MakeFifo(string path)
    {
        var info = new ProcessStartInfo("mkfifo") { UseShellExecute = false };
        info.ArgumentList.Add(path);
        using var process = Process.Start(info)!;
        process.WaitForExit();
    }
}
