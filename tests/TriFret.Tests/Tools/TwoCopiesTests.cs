using System.Diagnostics;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.UI;
using TriFret.Testing;

namespace TriFret.Tests.Tools;

/// <summary>Two copies of the game on one data folder: the second says so and stops, so no save of the first is lost.</summary>
public class TwoCopiesTests
{
    /// <summary>
    /// The menu holds the folder with 5,000 coins in memory. A `play` started beside it (a real
    /// process) used to save its own coins, which the menu's next grant then wrote over from its
    /// stale 5,000. Now the play stops at once with one line and exit code 1, leaving every file as it was.
    /// </summary>
    [Fact]
    public void A_play_beside_a_running_menu_says_so_in_one_line_and_loses_none_of_the_menus_coins()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trifret-two-" + Guid.NewGuid().ToString("N"));
        var midi = PlayToolTests.FourNotes(dir, notes: 8);
        var data = Path.Combine(dir, "data");
        var files = new PlayerFiles(data);
        try
        {
            using (var menu = DataFolderLock.TryAcquire(data, out var problem))
            {
                Assert.Null(problem);
                var doc = PlayerDocuments.new_data([], "1.0.0");
                doc["money"] = 5000;
                Assert.True(files.write(PlayerFiles.data_file, doc));
                var before = File.ReadAllBytes(files.path_of(PlayerFiles.data_file));

                var (code, stderr) = RunProgram("play", midi, "--autoplay", "--headless", "--data-dir", data);

                Assert.Equal(1, code);
                var line = Assert.Single(stderr.Trim().Split('\n'));
                Assert.Contains($"TriFret is already running with the data folder {Path.GetFullPath(data)}", line, StringComparison.Ordinal);
                Assert.Equal(before, File.ReadAllBytes(files.path_of(PlayerFiles.data_file)));
                Assert.False(File.Exists(files.path_of(PlayerFiles.score_data_file)));

                // The menu's next grant, from the coins it holds.
                doc["money"] = PlayerDocuments.money_after(doc["money"].AsInt, 700);
                Assert.True(files.write(PlayerFiles.data_file, doc));
            }

            Assert.Equal(5700, files.read(PlayerFiles.data_file, () => throw new InvalidOperationException())["money"].AsInt);

            // Once the menu has gone, the same play runs and adds its coin.
            var (after, log) = RunProgram("play", midi, "--autoplay", "--headless", "--data-dir", data);
            Assert.True(after == 0, log);
            Assert.Equal(5701, files.read(PlayerFiles.data_file, () => throw new InvalidOperationException())["money"].AsInt);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Runs the built program in its own process; returns the exit code and what it wrote (stderr, then stdout).</summary>
    internal static (int Code, string Output) RunProgram(params string[] args) => RunProgram(null, args);

    internal static (int Code, string Output) RunProgram(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host))
        {
            host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        }

        var info = new ProcessStartInfo(host) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }

        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish in 120 s");
        }

        return (process.ExitCode, stderr.Result + stdout.Result);
    }

    /// <summary>The window of a second copy shows why it cannot start, with a Quit button, and ends with exit code 1.</summary>
    [WindowFact]
    [Trait("Category", "Device")]
    [DeviceLock]
    public void A_second_window_on_a_held_folder_shows_the_message_and_quits()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trifret-two-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        var shots = Path.Combine(dir, "shots");
        try
        {
            using var first = DataFolderLock.TryAcquire(data, out _);
            Assert.NotNull(first);
            var (code, log) = RunProgram(new Dictionary<string, string> { [WindowRun.BusyScreenshotVariable] = shots }, "--frames", "10", "--data-dir", data);
            Assert.Equal(1, code);
            Assert.Contains($"TriFret is already running with the data folder {Path.GetFullPath(data)}", log, StringComparison.Ordinal);
            var png = Assert.Single(Directory.GetFiles(shots, "*.png"));
            using var shot = new Screenshot(File.ReadAllBytes(png));
            // The title's light text and the accent-coloured Quit button are on the screen.
            var light = 0;
            var accent = 0;
            for (var y = 0; y < shot.Height; y += 2)
            {
                for (var x = 0; x < shot.Width; x += 2)
                {
                    var c = shot.At(x, y);
                    light += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
                    accent += shot.IsNear(x, y, UiTheme.Accent) ? 1 : 0;
                }
            }

            Assert.True(light > 200, $"{light} light pixels: no title drawn");
            Assert.True(accent > 1000, $"{accent} accent pixels: no Quit button drawn");
            Assert.False(File.Exists(Path.Combine(data, "data.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
