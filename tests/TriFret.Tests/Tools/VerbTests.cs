/*
 * Holds the verbs to common rules: how they print help, report a wrong argument, refuse a FIFO and
 * protect their input files. Tests name a verb and its arguments, and Run passes them to that
 * verb's tool in the same process and captures the exit code and both streams. Input files are
 * small and built in code by Chart, Music and Wav inside a temporary folder. The refusal tests
 * also compare the bytes left on disk or look for files made too early, since a check that comes
 * after the writing has begun would be too late.
 */
using System.Diagnostics;
using TriFret.Platform;
using TriFret.Testing;
using TriFret.Tools;

namespace TriFret.Tests.Tools;

/// <summary>What every verb does alike: its help, its mistakes, the files it will not open or overwrite.</summary>
public sealed class VerbTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("trifret-verbs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each name needs an arm in the switch in Run, which throws for a verb it does not know. A
    /// verb added here gets the help and wrong-argument tests.
    /// </summary>
    public static TheoryData<string> Verbs() => ["audio-test", "chart", "compose", "import", "levels", "play", "play-chart", "render"];

    [Theory]
    [MemberData(nameof(Verbs))]
    public void Help_prints_the_verbs_usage_on_standard_output(string verb)
    {
        foreach (var help in new[] { "--help", "-h" })
        {
            // x.mid is never created here, so help must be answered before the other arguments are
            // looked at.
            var (code, output, error) = Run(verb, "x.mid", help);
            Assert.True(code == 0, $"{verb} {help}: exit {code}, {error}");
            Assert.Equal("", error);
            Assert.StartsWith($"Usage: TriFret {verb} ", output, StringComparison.Ordinal);
            Assert.Equal(2, output.TrimEnd().Split('\n').Length);
        }
    }

    [Theory]
    [MemberData(nameof(Verbs))]
    public void A_wrong_argument_is_one_line_with_the_usage_said_once_and_exit_code_2(string verb)
    {
        var (code, output, error) = Run(verb, "--bogus");
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.StartsWith($"{verb}: ", error, StringComparison.Ordinal);
        Assert.Contains($" Usage: {verb} ", error, StringComparison.Ordinal);
        // The match ignores case and must occur once, so a message that had the usage added twice
        // on its way out would fail.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(error, "usage", System.Text.RegularExpressions.RegexOptions.IgnoreCase));
    }

    // A FIFO blocks whoever opens it until a writer comes: each verb must ask what it is first.
    [Theory]
    [InlineData("chart", "{fifo}")]
    [InlineData("render", "{fifo}", "{folder}/out.wav")]
    [InlineData("render", "{chart}", "{folder}/out.wav", "--soundfont", "{fifo}")]
    [InlineData("play", "{fifo}", "--headless")]
    [InlineData("play-chart", "{fifo}", "--headless")]
    [InlineData("play-chart", "{chart}", "--audio", "{fifo}", "--headless")]
    [InlineData("play-chart", "{chart}", "--soundfont", "{fifo}", "--headless")]
    [InlineData("levels", "{fifo}", "{folder}/out.png")]
    [InlineData("import", "{fifo}", "--data-dir", "{folder}/data")]
    public async Task A_fifo_given_as_input_is_refused_unopened_in_one_line(string verb, params string[] args)
    {
        // The test needs the mkfifo program and Linux file kinds; elsewhere it returns at once and
        // counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var fifo = Path.Combine(folder, "pipe.mid");
        using (var mkfifo = Process.Start("mkfifo", fifo))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        File.WriteAllBytes(Path.Combine(folder, "chart.mid"), Chart());
        // Fills in the real paths: "{folder}/out.wav" becomes a file in this test's folder, and
        // {chart} the readable MIDI file written above, so that in those rows the FIFO is the only
        // bad input.
        var words = args.Select(a => a.Replace("{fifo}", fifo, StringComparison.Ordinal).Replace("{chart}", Path.Combine(folder, "chart.mid"), StringComparison.Ordinal).Replace("{folder}", folder, StringComparison.Ordinal)).ToArray();
        // Runs on another thread, because a verb that opens the FIFO would block and the test
        // could never report it.
        var run = Task.Run(() => Run(verb, words));
        if (await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) != run)
        {
            // Let the blocked open go, so the test run can end.
            using var writer = new FileStream(fifo, FileMode.Open, FileAccess.Write);
            // The writer above is opened first: it releases the blocked reader, and only then does
            // the test fail.
            Assert.Fail($"{verb} opened the FIFO and blocked");
        }

        var (code, output, error) = await run;
        Assert.True(code == 1, $"exit {code}: {error}");
        // Standard output need not be empty here, but the refusal itself belongs on standard
        // error.
        Assert.DoesNotContain("refused", output, StringComparison.Ordinal);
        Assert.Contains(fifo, error, StringComparison.Ordinal);
        Assert.Contains("FIFO", error, StringComparison.Ordinal);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    // The output named as the input under another name: same spelling, a detour, a symbolic or a hard link.
    [Theory]
    [InlineData("render", "same")]
    [InlineData("render", "spelling")]
    [InlineData("render", "symlink")]
    [InlineData("render", "hardlink")]
    [InlineData("levels", "same")]
    [InlineData("levels", "symlink")]
    [InlineData("levels", "hardlink")]
    public void An_output_that_is_the_input_is_refused_and_the_input_kept(string verb, string alias)
    {
        var input = Path.Combine(folder, verb == "render" ? "song.mid" : "song.wav");
        var bytes = verb == "render" ? Chart() : Wav();
        File.WriteAllBytes(input, bytes);
        // The "spelling" case goes through this folder and back out with "..", so it has to exist
        // for the path to resolve.
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        // Used by the two link cases; the extension follows the input so that the name gives no
        // other cause for a refusal.
        var output = Path.Combine(folder, "out" + Path.GetExtension(input));
        switch (alias)
        {
            case "same":
                output = input;
                break;
            case "spelling":
                // Path.Combine does not shorten "sub/../.", so the two strings differ while the
                // file is the same.
                output = Path.Combine(folder, "sub", "..", ".", Path.GetFileName(input));
                break;
            case "symlink":
                File.CreateSymbolicLink(output, input);
                break;
            default:
                // The default arm is the hard link, which is made with the ln program and so tried
                // on Linux only.
                if (!OperatingSystem.IsLinux())
                {
                    return;
                }

                // A hard link has its own full path and no target to follow, so comparing paths
                // cannot reveal it; the tool must recognise the file itself.
                using (var ln = Process.Start("ln", [input, output]))
                {
                    ln.WaitForExit();
                    Assert.Equal(0, ln.ExitCode);
                }

                break;
        }

        var (code, text, error) = Run(verb, input, verb == "levels" ? output : output);
        Assert.Equal(2, code);
        Assert.Equal("", text);
        // The message quotes the output path as it was given, not a resolved form.
        Assert.Contains($"{output} is the input file {input}; writing it would destroy it.", error, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(input));
    }

    [Fact]
    public void A_render_may_not_replace_the_soundfont_it_plays_with()
    {
        var midi = Path.Combine(folder, "song.mid");
        File.WriteAllBytes(midi, Chart());
        var font = Path.Combine(folder, "font.sf2");
        // This text is no real SoundFont, so the expected message can appear only if the output is
        // compared with the font before the font is parsed.
        File.WriteAllText(font, "a SoundFont");
        var (code, _, error) = Run("render", midi, font, "--soundfont", font);
        Assert.Equal(2, code);
        Assert.Contains($"{font} is the input file {font}", error, StringComparison.Ordinal);
        Assert.Equal("a SoundFont", File.ReadAllText(font));
    }

    [Fact]
    public void The_charts_written_may_not_replace_the_file_they_are_made_from()
    {
        var charts = Directory.CreateDirectory(Path.Combine(folder, "charts")).FullName;
        // The input lies in the folder the charts go to, under a name that one of them would take.
        var input = Path.Combine(charts, "hard.mid");
        var bytes = Music();
        File.WriteAllBytes(input, bytes);
        var (code, _, error) = Run("chart", input, "--write-charts", charts);
        Assert.Equal(2, code);
        Assert.Contains("is the input file", error, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(input));
        // The input is still the only file, so the check comes before the first chart is written,
        // not when its own name is reached.
        Assert.Equal([input], Directory.GetFiles(charts));
    }

    [Theory]
    [InlineData("render")]
    [InlineData("levels")]
    public void An_output_in_a_missing_folder_is_refused_before_the_work_naming_the_real_path(string verb)
    {
        var input = Path.Combine(folder, verb == "render" ? "song.mid" : "song.wav");
        File.WriteAllBytes(input, verb == "render" ? Chart() : Wav());
        // The "missing" folder is never created. Exit code 1 is expected here, unlike the 2 for an
        // output that is the input.
        var output = Path.Combine(folder, "missing", verb == "render" ? "out.wav" : "out.png");
        var (code, text, error) = Run(verb, input, output);
        Assert.Equal(1, code);
        Assert.Equal("", text);
        // The whole line is compared: it must give the full output path and name the folder that
        // is absent.
        Assert.Equal($"{verb}: {output}: cannot be written: the folder {Path.Combine(folder, "missing")} does not exist", error.TrimEnd());

        // Nothing was rendered: the SoundFont was never even made.
        Assert.False(Directory.Exists(Path.Combine(folder, "data", "cache")));
    }

    /// <summary>
    /// Each call builds new services on the same data folder. Only play, play-chart and render are
    /// handed them; import gets its data folder through --data-dir in the arguments.
    /// </summary>
    private (int Code, string Output, string Error) Run(string verb, params string[] args)
    {
        var (output, error) = (new StringWriter { NewLine = "\n" }, new StringWriter { NewLine = "\n" });
        var app = new AppServices(new AppServicesOptions { DataDirectory = Path.Combine(folder, "data"), AssetsDirectory = Path.Combine(folder, "no-assets") });
        var code = verb switch
        {
            "audio-test" => AudioTestTool.Run(args, output, error),
            "chart" => ChartTool.Run(args, output, error),
            "compose" => ComposeTool.Run(args, output, error),
            "import" => ImportTool.Run(args, output, error),
            "levels" => LevelsTool.Run(args, output, error),
            "play" => PlayTool.Run(args, output, error, app),
            "play-chart" => PlayChartTool.Run(args, output, error, app),
            "render" => RenderTool.Run(args, output, error, app),
            _ => throw new ArgumentException(verb),
        };
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The smallest song the tests need: one track with two notes, used both as a MIDI input and as
    /// a chart.
    /// </summary>
    private static byte[] Chart()
    {
        var file = new MidiFileBuilder(0, 480);
        file.AddTrack().Tempo(0, 500_000).NoteOn(0, 60, 100).NoteOff(480, 60).NoteOn(0, 62, 100).NoteOff(480, 62).EndOfTrack();
        return file.ToBytes();
    }

    private static byte[] Music() => BandMidi.Build(2);

    // A quarter of a second of a quiet tone, 16-bit mono at 8 kHz.
    private static byte[] Wav()
    {
        // 2000 samples at 8000 a second are 0.25 s. The peak of 3000 is under a tenth of the
        // 16-bit range, and 0.3 radians a sample makes about 382 Hz.
        var samples = Enumerable.Range(0, 2000).Select(i => (short)(3000 * Math.Sin(i * 0.3))).ToArray();
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // A u8 literal is written as bare bytes; a string would get a length prefix from
        // BinaryWriter and spoil the header.
        w.Write("RIFF"u8);
        // The RIFF size counts everything after its own 8 bytes: 36 of header and 4000 of samples
        // give 4036, in a file of 4044 bytes.
        w.Write(36 + (samples.Length * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // Format 1 is plain PCM, and the next value is the single channel.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        // Bytes per second: 8000 samples of 2 bytes. It has to agree with the rate before it and
        // the 2-byte block after it.
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples)
        {
            w.Write(s);
        }

        // Flushed before the copy is taken, so that nothing still held by the writer is missing
        // from the array.
        w.Flush();
        return stream.ToArray();
    }
}
