using System.Diagnostics;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Json;
using Xunit.Abstractions;

namespace TriFret.Game.Tests.Progress;

public class CrashSafetyTests(ITestOutputHelper output)
{
    private const int Kills = 12;

    /// <summary>
    /// A child process saves the three files and the settings over and over and is killed at a
    /// random moment, twelve times in a row on the same folder. After every kill each file (and its
    /// backup) must parse and be exactly a version the child wrote, never older than after the kill before.
    /// </summary>
    [Fact]
    public void AfterAKillDuringABurstOfSavesEveryFileHoldsAWholeVersion()
    {
        using var dir = new TempDir();
        var random = new Random(7);
        var last = new Dictionary<string, int>();
        var interrupted = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            using var child = StartChild(SaveBurst.Verb, dir.Path);
            try
            {
                // Let it get going, then kill it somewhere in the middle of its saves.
                var start = last.GetValueOrDefault(PlayerFiles.data_file);
                if (!WaitFor(() => Counter(dir.Path, PlayerFiles.data_file) > start + 2, child))
                {
                    child.Kill(entireProcessTree: true);
                    Assert.Fail("The child made no saves: " + child.StandardError.ReadToEnd());
                }

                Thread.Sleep(random.Next(0, 40));
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }

            interrupted += Directory.GetFiles(dir.Path, "*" + AtomicFile.TempSuffix).Length > 0 ? 1 : 0;
            foreach (var name in SaveBurst.FileNames)
            {
                var path = Path.Combine(dir.Path, name[1..]);
                var counter = AssertWholeVersion(path, name);
                Assert.True(counter >= last.GetValueOrDefault(name), $"{name} went back from {last.GetValueOrDefault(name)} to {counter}");
                last[name] = counter;
                if (File.Exists(AtomicFile.BackupPathFor(path)))
                {
                    Assert.True(AssertWholeVersion(AtomicFile.BackupPathFor(path), name) <= counter);
                }
            }

            using var log = Log.Capture();
            var settings = StoredSettings.InFolder(dir.Path);
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.True(settings.GetInt(SaveBurst.CounterKey) >= last.GetValueOrDefault("settings"));
            last["settings"] = settings.GetInt(SaveBurst.CounterKey);
        }

        output.WriteLine($"{Kills} kills, {interrupted} left a write unfinished; last counters: {string.Join(", ", last)}");
    }

    /// <summary>
    /// Each round saves the three files and the settings as one save (as a purchase or the end of
    /// a song does), and the child is killed at a random moment. Saved one after the other, a kill
    /// between two files kept one round's coins with the round before's counters; now the next
    /// start finishes the cut-off save from its journal, so all four always hold the same round.
    /// </summary>
    [Fact]
    public void AfterAKillDuringSavesOfSeveralFilesTheNextStartSeesOneWholeRound()
    {
        using var dir = new TempDir();
        var random = new Random(11);
        var last = 0;
        var finished = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            using var child = StartChild(SaveBurst.TogetherVerb, dir.Path);
            try
            {
                if (!WaitFor(() => Counter(dir.Path, PlayerFiles.data_file) > last + 2, child))
                {
                    child.Kill(entireProcessTree: true);
                    Assert.Fail("The child made no saves: " + child.StandardError.ReadToEnd());
                }

                Thread.Sleep(random.Next(0, 40));
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }

            // The next start: the settings are read first, and every player file after them.
            finished += File.Exists(SaveJournal.PathIn(dir.Path)) ? 1 : 0;
            using var log = Log.Capture();
            var settings = StoredSettings.InFolder(dir.Path);
            var files = new PlayerFiles(dir.Path);
            var counters = SaveBurst.FileNames.Select(name => SaveBurst.CounterOf(name, files.read(name, () => throw new InvalidOperationException(name + " was lost")))).ToArray();
            var round = settings.GetInt(SaveBurst.CounterKey);
            Assert.True(counters.All(c => c == round), $"after kill {kill}: settings at round {round}, files at {string.Join(", ", counters)}");
            Assert.True(round >= last, $"went back from round {last} to {round}");
            Assert.False(File.Exists(SaveJournal.PathIn(dir.Path)));
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
            last = round;
        }

        output.WriteLine($"{Kills} kills, {finished} left a save between its files that the next start finished; last round {last}");
    }

    private static int AssertWholeVersion(string path, string name)
    {
        var text = AtomicFile.ReadAllText(path);
        var counter = SaveBurst.CounterOf(name, JsonNode.Parse(text, path));
        Assert.Equal(SaveBurst.Expected(name, counter), text);
        return counter;
    }

    private static int Counter(string folder, string name)
    {
        try
        {
            return SaveBurst.CounterOf(name, JsonNode.Parse(File.ReadAllText(Path.Combine(folder, name[1..]))));
        }
        catch (Exception ex) when (ex is IOException or JsonParseException)
        {
            return -1;
        }
    }

    private static bool WaitFor(Func<bool> condition, Process child)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (condition())
            {
                return true;
            }

            if (child.HasExited)
            {
                return false;
            }

            Thread.Sleep(5);
        }

        return false;
    }

    internal static Process StartChild(string verb, string folder)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host))
        {
            host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        }

        var info = new ProcessStartInfo(host)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", typeof(SaveBurst).Assembly.Location, verb, folder })
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info)!;
    }
}
