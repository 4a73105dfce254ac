/*
 * Decides from the first argument what the process does: a word without a leading dash names a
 * tool, which gets the remaining arguments, and anything else is parsed as options for the game.
 * Main sets up logging, calls Run and turns a CommandLineException that reaches it into one line
 * and exit code 2. RunGame answers --help and --version first, then checks the SoundFont, takes
 * the data folder's lock and starts a headless or windowed run, whose result becomes the exit
 * code.
 */
using TriFret.Platform;

namespace TriFret;

/// <summary>The program: opens the game, or runs one of the command-line tools.</summary>
internal static class Program
{
    /// <summary>
    /// Kept by hand beside the switch in Run: a verb added there needs its line here too.
    /// </summary>
    private const string Usage = """
        TriFret — a three-lane rhythm game.

        Usage:
          TriFret [--data-dir DIR] [--scene NAME] [--soundfont FILE]
                                                            play: the splash, then the menu (--scene Sandbox for the widget sandbox)
          TriFret --startup-report [--data-dir DIR]         start, print when the first frame and the menu came, and quit
          TriFret --headless [--frames N] [--scene NAME]    run N frames without a window and print frame statistics
          TriFret --frames N [--scene NAME]                 open the window for N frames, then print frame statistics
          TriFret chart FILE.mid [--events]                 describe a chart (or list its events as CSV)
          TriFret compose SONGS-FOLDER                      write the built-in songs' arrangements and lyrics
          TriFret import FILE.mid|mp3|ogg|flac|wav... [--data-dir DIR]
                                                            add MIDI or audio files as songs and print their charts' verdicts
          TriFret levels SONG.wav PICTURE.png               level, clipping and silence of a song, and its waveform and spectrum
          TriFret play-chart FILE.mid [--audio SONG | --silent] [--soundfont FILE] [--delay SECONDS] [--headless]
                                                            play a chart against its song (without one, the chart
                                                            itself rendered as music) and show the inspector
          TriFret play SONG [--difficulty easy|medium|hard|extreme] [--autoplay] [--headless] [--until-results] [--soundfont FILE]
                                                            play a song of the catalogue (id, index or MIDI file)
          TriFret render FILE.mid OUT.wav [--soundfont FILE]
                                                            render a MIDI file to a 16-bit stereo WAV file
          TriFret audio-test [--seconds N]                  play a tone through the sound device and report timing
          TriFret --help | --version
        """;

    private static int Main(string[] args)
    {
        // These log lines go to standard error, so a report or CSV redirected from standard output
        // does not get them mixed in.
        using var sink = Log.AddSink(e => Console.Error.WriteLine(Log.Format(e)));
        Game.Chart.ChartLog.Sink = Log.Warning;
        try
        {
            return Run(args);
        }
        catch (CommandLineException ex)
        {
            Console.Error.WriteLine($"TriFret: {ex.Message} Run 'TriFret --help' for the usage.");
            return 2;
        }
    }

    internal static int Run(string[] args)
    {
        // "chart a.mid" gives the verb "chart" and the rest "a.mid"; "--headless", or no
        // arguments, gives a null verb and leaves the arguments whole. An empty first word counts
        // as a verb and ends as an unknown command.
        var verb = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : null;
        var rest = verb is null ? args : args[1..];
        return verb switch
        {
            null => RunGame(CommandLine.Parse(rest)),
            "audio-test" => Tools.AudioTestTool.Run(rest, Console.Out, Console.Error),
            "chart" => Tools.ChartTool.Run(rest, Console.Out, Console.Error),
            "compose" => Tools.ComposeTool.Run(rest, Console.Out, Console.Error),
            "import" => Tools.ImportTool.Run(rest, Console.Out, Console.Error),
            "levels" => Tools.LevelsTool.Run(rest, Console.Out, Console.Error),
            "play-chart" => Tools.PlayChartTool.Run(rest, Console.Out, Console.Error),
            "play" => Tools.PlayTool.Run(rest, Console.Out, Console.Error),
            "render" => Tools.RenderTool.Run(rest, Console.Out, Console.Error),
            _ => throw new CommandLineException($"Unknown command '{verb}'."),
        };
    }

    private static int RunGame(CommandLine options)
    {
        if (options.Help)
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }

        if (options.Version)
        {
            Console.Out.WriteLine(typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0");
            return 0;
        }

        // A missing file or a folder stops the start here, before the services are built or the
        // lock is taken.
        if (options.SoundFont is { } font && CommandLine.FileProblem(font) is { } problem)
        {
            throw new CommandLineException($"The SoundFont {font}: {problem}.");
        }

        Platform.Audio.Synth.MidiSynth.OptionSoundFont = options.SoundFont;

        // The game keeps the player's documents in memory and saves them whole: a second copy on
        // the same folder would write over the first one's progress, so it stops instead.
        var app = new AppServices(new AppServicesOptions { DataDirectory = options.DataDir });
        // Stays in scope until the method returns, so the lock covers the whole run and is
        // released only after it.
        using var held = DataFolderLock.TryAcquire(app.DataPath, out var busy);
        if (held is null)
        {
            Console.Error.WriteLine(busy);
            // Headless and startup-report runs end with the console line and code 1; otherwise
            // ShowBusy gets the same message and supplies the exit code.
            return options.Headless || options.StartupReport ? 1 : WindowRun.ShowBusy(busy!, app, options);
        }

        return options.Headless ? HeadlessRun.Run(options, app, Console.Out) : WindowRun.Run(options, app, Console.Out);
    }
}
