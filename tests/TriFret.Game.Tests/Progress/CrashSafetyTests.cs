/*
 * Runs a child process that saves versions numbered by a counter, kills it, and checks what is
 * left in the folder. The parent polls the data file until the counter has moved on, waits a
 * random few milliseconds, kills the child and reads the files back. The rounds share one folder
 * and the `last` table, so each child carries on from the numbers its predecessor left.
 */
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
        // The seed fixes the sequence of delays, but the point a kill hits still depends on how
        // the two processes are scheduled.
        var random = new Random(7);
        // Counter seen after the previous kill, by file name and under "settings". A missing key
        // reads as 0, which suits the first round.
        var last = new Dictionary<string, int>();
        var interrupted = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            using var child = StartChild(dir.Path);
            try
            {
                // Let it get going, then kill it somewhere in the middle of its saves.
                var start = last.GetValueOrDefault(PlayerFiles.data_file);
                // Waiting for more than two steps past the old value proves this child is saving,
                // not just that old files exist. With 10 left by the last round, the data file
                // must reach 13.
                if (!WaitFor(() => Counter(dir.Path, PlayerFiles.data_file) > start + 2, child))
                {
                    // The kill comes first because ReadToEnd returns only when the child's error
                    // stream closes.
                    child.Kill(entireProcessTree: true);
                    Assert.Fail("The child made no saves: " + child.StandardError.ReadToEnd());
                }

                Thread.Sleep(random.Next(0, 40));
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                // The checks below must not start while the child can still be writing.
                child.WaitForExit();
            }

            // A leftover temporary file shows that the kill landed inside a write. The count is
            // only reported, since no particular number can be guaranteed.
            interrupted += Directory.GetFiles(dir.Path, "*" + AtomicFile.TempSuffix).Length > 0 ? 1 : 0;
            foreach (var name in SaveBurst.FileNames)
            {
                var path = Path.Combine(dir.Path, name[1..]);
                var counter = AssertWholeVersion(path, name);
                Assert.True(counter >= last.GetValueOrDefault(name), $"{name} went back from {last.GetValueOrDefault(name)} to {counter}");
                last[name] = counter;
                if (File.Exists(AtomicFile.BackupPathFor(path)))
                {
                    // The backup is the version before the current one, so its counter may not be
                    // ahead.
                    Assert.True(AssertWholeVersion(AtomicFile.BackupPathFor(path), name) <= counter);
                }
            }

            using var log = Log.Capture();
            var settings = StoredSettings.InFolder(dir.Path);
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
            // The settings are saved last in a round, so they can be one step behind the files and
            // are compared only with their own earlier value.
            Assert.True(settings.GetInt(SaveBurst.CounterKey) >= last.GetValueOrDefault("settings"));
            last["settings"] = settings.GetInt(SaveBurst.CounterKey);
        }

        output.WriteLine($"{Kills} kills, {interrupted} left a write unfinished; last counters: {string.Join(", ", last)}");
    }

    /// <summary>
    /// Takes the counter out of the parsed text, rebuilds the document for that counter and
    /// compares the full text. A file that parses but mixes parts of versions 7 and 8 therefore
    /// still fails.
    /// </summary>
    private static int AssertWholeVersion(string path, string name)
    {
        var text = AtomicFile.ReadAllText(path);
        var counter = SaveBurst.CounterOf(name, JsonNode.Parse(text, path));
        Assert.Equal(SaveBurst.Expected(name, counter), text);
        return counter;
    }

    /// <summary>
    /// Polls while the child may be replacing the file, so a missing, locked or half-read file
    /// gives -1, which is below any awaited value, and the caller simply tries again.
    /// </summary>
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

            // A dead child cannot make the condition true later, so this ends the wait without
            // using up the 60 seconds.
            if (child.HasExited)
            {
                return false;
            }

            Thread.Sleep(5);
        }

        return false;
    }

    /// <summary>
    /// Starts this test assembly again through the dotnet host, with the verb and the folder as
    /// arguments. The host is the one named in the environment, else the current process if that is
    /// dotnet, else whatever "dotnet" the search path gives.
    /// </summary>
    private static Process StartChild(string folder)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host))
        {
            host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        }

        var info = new ProcessStartInfo(host)
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each item itself, so a folder with spaces stays one argument.
        foreach (var arg in new[] { "exec", typeof(SaveBurst).Assembly.Location, SaveBurst.Verb, folder })
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info)!;
    }
}
