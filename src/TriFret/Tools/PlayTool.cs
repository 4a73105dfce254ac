using System.Globalization;
using TriFret.Game.Chart;
using TriFret.Game.Gameplay;
using TriFret.Game.Rules;
using TriFret.Game.Practice;
using TriFret.Game.Progress;
using TriFret.Game.Songs;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Outside;
using TriFret.Platform.Window;
using TriFret.Scenes;
using TriFret.Scenes.Gameplay;

namespace TriFret.Tools;

/// <summary>
/// The "play" verb: stores the song and difficulty as the menu would and loads the gameplay scene,
/// in the window or, with --headless, as fast as frames can be stepped, printing one line at the end.
/// </summary>
internal static class PlayTool
{
    public const string Usage = "play SONG [--difficulty easy|medium|hard|extreme] [--practice 50|75|90|100 [--section N] [--loop]] [--autoplay] [--headless] [--until-results] [--data-dir DIR] [--screenshots DIR] [--window WxH | --fullscreen]";

    private const string About = "Plays a song of the catalogue (an id, an index or a MIDI chart file) as the menu would start it, in the window or with --headless as fast as frames step, and prints the result line. --screenshots DIR keeps a picture of each stage, and the shared card, in DIR. --window WxH opens a window of that size (by default a 16:9 window fitted to the monitor), --fullscreen the whole screen.";

    private const double FrameSeconds = 1.0 / 60;

    // A chart played without audio gets silence at the lowest clip rate: 30 minutes take 29 MB.
    private const int SilenceRate = 8000;

    /// <summary>
    /// Runs the verb with the words after "play"; returns the process exit code. The result line goes
    /// to <paramref name="output"/>, a problem to <paramref name="error"/> in one line.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, output, error, null);

    internal static int Run(string[] args, TextWriter output, TextWriter error, AppServices? app) =>
        CommandLine.RunTool("play", Usage, About, args ?? throw new ArgumentNullException(nameof(args)), output, error, () => Play(args, output, error, app));

    private static int Play(string[] args, TextWriter output, TextWriter error, AppServices? app)
    {
        if (!TryParse(args, out var options, out var problem))
        {
            throw new CommandLineException(problem);
        }

        if (options.Screenshots is { } shots)
        {
            CommandLine.MakeOutputFolder(shots);
        }

        ChartEngineLog.Connect();
        app ??= new AppServices(new AppServicesOptions { DataDirectory = options.DataDir });

        // A play changes the player's coins and scores: one process at a time per data folder.
        using var held = DataFolderLock.TryAcquire(app.DataPath, out var busy);
        if (held is null)
        {
            error.WriteLine($"play: {busy}");
            return 1;
        }

        var catalogue = GameplayScene.LoadCatalogue(app);
        var index = FindSong(catalogue, options.Song, out var refusal);
        if (refusal is not null)
        {
            error.WriteLine($"play: {options.Song}: {refusal}.");
            return 1;
        }

        if (index < 0)
        {
            var ids = string.Join(", ", catalogue.level_content_array.Select(s => s.id));
            error.WriteLine($"play: no song '{options.Song}': give a catalogue id ({(ids.Length == 0 ? "the catalogue is empty" : ids)}), an index or a MIDI file's path.");
            return 2;
        }

        if (options.Practice is { } practice && Problem(catalogue.level_content_array[index], options.Difficulty, practice) is { } wrong)
        {
            error.WriteLine($"play: {wrong}");
            return 2;
        }

        var engine = NewEngine(app, options.Screenshots);
        PlayLaunch.StartLikeTheMenu(engine, catalogue);
        GameplayManager.request_practice(options.Practice);
        engine.Settings.SetInt(StoredKeys.LevelManagerSelected, index);
        engine.Settings.SetString(StoredKeys.difficult, options.Difficulty.ToString());
        engine.Settings.Save();
        GameScenes.RegisterAll(engine.Scenes);
        GameplayScene.Register(engine.Scenes, new GameplaySceneOptions(catalogue, options.Autoplay));
        return options.Headless ? RunHeadless(engine, catalogue.level_content_array[index], options, output, error) : RunWindow(engine, catalogue.level_content_array[index], options, output);
    }

    /// <summary>
    /// The play's engine. With screenshots, the tour's own pictures and the card it shares stay
    /// together in the folder named, never in the user's pictures.
    /// </summary>
    internal static Engine NewEngine(AppServices app, string? screenshots)
    {
        var engine = new Engine { App = app };
        if (screenshots is not null)
        {
            engine.Sharing = new PicturesFolderSharing(screenshots);
        }

        return engine;
    }

    /// <summary>
    /// The song's catalogue index: an id, an index, or a MIDI file added to the catalogue as a song;
    /// −1 when none, with <paramref name="refusal"/> saying why when the file is a chart too long to
    /// play. A file that cannot be a chart (a FIFO, too large, not MIDI) is a <see cref="ToolFileException"/>.
    /// </summary>
    internal static int FindSong(LevelContentManager catalogue, string song, out string? refusal)
    {
        refusal = null;
        var songs = catalogue.level_content_array;
        var byId = Array.FindIndex(songs, s => s.id == song);
        if (byId >= 0)
        {
            return byId;
        }

        if (int.TryParse(song, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < songs.Length)
        {
            return i;
        }

        if (BoundedFile.KindOf(song) is FileKind.Missing or FileKind.Directory)
        {
            return -1;
        }

        var loaded = MidiClip.Load(CommandLine.ReadInput(song, ChartTool.MaxChartBytes), song, logProblems: false);
        if (loaded.Clip is not { } chart)
        {
            throw new ToolFileException(loaded.Message);
        }

        if (ChartRules.LengthProblem(chart.length) is { } tooLong)
        {
            refusal = tooLong;
            return -1;
        }

        catalogue.level_content_array = [.. songs, SongFromChart(song, chart)];
        return songs.Length;
    }

    /// <summary>A chart file played as a song: its chart on every difficulty, with the audio file of the same name beside it or silence.</summary>
    private static LevelContent SongFromChart(string path, MidiClip chart)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        AudioClip? audio = null;
        foreach (var extension in new[] { ".wav", ".ogg", ".flac", ".mp3" })
        {
            var candidate = Path.ChangeExtension(path, extension);
            if (File.Exists(candidate))
            {
                audio = ChartResources.LoadSongFile(candidate);
                break;
            }
        }

        return new LevelContent
        {
            id = "file_" + name,
            song_name = name,
            easy_midi = chart,
            medium_midi = chart,
            hard_midi = chart,
            extreme_midi = chart,
            song = audio ?? AudioClip.CreateSilent(name, (int)((chart.length + 2) * SilenceRate), 1, SilenceRate),
            leaderboard_name = "file_" + name,
        };
    }

    private static int RunWindow(Engine engine, LevelContent song, PlayOptions options, TextWriter output)
    {
        var tour = options.Screenshots is { } folder ? new PlayTour(folder) : null;

        // Frames of the song itself, from its first audible frame to the results: loading frames stay out.
        var songPeriods = new FrameStats();
        var songWork = new FrameStats();
        string? resultLine = null;
        var code = WindowHost.Run(engine, GameplayScene.Name, new WindowOptions
        {
            Title = "TriFret · " + song.song_name,
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            AfterFrame = (host, _) =>
            {
                tour?.AfterFrame(host);
                if (GameplayManager.instance is not { } gm || resultLine is not null)
                {
                    return;
                }

                if (gm.song_started && !gm.results_shown)
                {
                    songPeriods.Add(host.FramePeriods.Last);
                    songWork.Add(host.FrameWork.Last);
                }

                if (gm.results_done)
                {
                    resultLine = Line(gm);
                    if (options.UntilResults)
                    {
                        engine.App.Quit();
                    }
                }
            },
        });
        if (resultLine is not null)
        {
            output.WriteLine(resultLine);
            output.WriteLine("song frame period: " + songPeriods.Summary());
            output.WriteLine("song frame work:   " + songWork.Summary());
        }

        return code;
    }

    private static int RunHeadless(Engine engine, LevelContent song, PlayOptions options, TextWriter output, TextWriter error)
    {
        var host = new HeadlessHost(FrameSeconds, engine);

        // Frames run faster than the song renders: let the rendering finish first, in real time.
        // A practice play renders its section when the scene sets up, and the countdown waits for it.
        var preparation = options.Practice is null ? song.PrepareSong() : AudioPreparation.Done(song.id, null);
        for (var waited = 0; !preparation.IsDone && waited < 3000; waited++)
        {
            // The preparation finishes through the main-thread queue.
            preparation.Completion.Wait(TimeSpan.FromMilliseconds(100));
            engine.MainThread.RunPending();
        }

        host.LoadScene(GameplayScene.Name);
        var limit = (int)(((preparation.Completion.IsCompletedSuccessfully ? preparation.Completion.Result?.Length ?? 0 : 0) + 60) / FrameSeconds);
        if (options.Practice is { } practice)
        {
            // The section's clip is rendered while the frames run; allow for three passes of the whole chart.
            limit = (int)(((3 * (song.midi(options.Difficulty)?.length ?? 0) / practice.Speed) + 120) / FrameSeconds);
        }

        for (var frame = 0; frame < limit && !engine.App.IsQuitRequested; frame++)
        {
            host.Step();
            if (GameplayManager.instance is { preparing: true, song_audio_preparation: { } preparing })
            {
                preparing.Completion.Wait(TimeSpan.FromMilliseconds(20));
            }

            // A looping practice never ends by itself: three passes show the loop.
            if (GameplayManager.instance is { results_done: true } or { practice.Loop: true, practice_passes: >= 3 })
            {
                break;
            }
        }

        var gm = GameplayManager.instance;
        engine.Shutdown();
        if (gm is null || !(gm.results_done || gm.practice_passes >= 3))
        {
            error.WriteLine($"play: {song.id} {options.Difficulty}: the play did not reach its results (see the log above).");
            return 1;
        }

        output.WriteLine(Line(gm));
        return 0;
    }

    /// <summary>
    /// The closing line: song, difficulty, score, coins, hits and their judgements, misses, wrong taps,
    /// accuracy and grade, longest chain, power-ups, high-score place.
    /// </summary>
    internal static string Line(GameplayManager gm)
    {
        var r = gm.record;
        var k = gm.keeper;
        var place = gm.highscore_place == 0 ? "none" : gm.highscore_place.ToString(CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture, $"song={gm.song_content?.id} difficulty={gm.current_dificult} score={gm.score} coins={gm.coins_earned} hits={r.hits} perfect={k.Count(Judgement.Perfect)} great={k.Count(Judgement.Great)} good={k.Count(Judgement.Good)} poor={k.Count(Judgement.Poor)} misses={r.misses} wrong_taps={r.wrong_taps} accuracy={k.Accuracy * 100:0.0} grade={k.Grade} longest_chain={r.longest_chain} powerups={r.powerups_fired} highscore_place={place}{Practiced(gm)}");
    }

    private static string Practiced(GameplayManager gm) => gm.practice is { } p
        ? string.Create(CultureInfo.InvariantCulture, $" practice={p.Speed * 100:0}% section={p.Section + 1}({gm.practice_section.Name}) loop={(p.Loop ? "on" : "off")} passes={gm.practice_passes}")
        : "";

    // A practice section the song does not have; null when the choice can be played.
    private static string? Problem(LevelContent song, GameplayManager.dificulties difficulty, PracticeOptions practice)
    {
        var count = song.midi(difficulty) is { } chart ? PracticePlan.Sections(song.id, chart.length).Count : 0;
        return (uint)practice.Section < (uint)count ? null
            : string.Create(CultureInfo.InvariantCulture, $"'{song.id}' has practice sections 1 to {count}; there is no section {practice.Section + 1}.");
    }

    // "1280x720": both from 180 to 16384 pixels; null for anything else.
    private static (int Width, int Height)? WindowSize(string text)
    {
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 180 and <= 16384 && h is >= 180 and <= 16384 ? (w, h) : null;
    }

    internal sealed record PlayOptions(string Song, GameplayManager.dificulties Difficulty, bool Autoplay, bool Headless, string? DataDir, string? Screenshots = null, PracticeOptions? Practice = null, bool UntilResults = false, int WindowWidth = 0, int WindowHeight = 0, bool Fullscreen = false);

    private static bool TryParse(string[] args, out PlayOptions options, out string problem)
    {
        options = new PlayOptions("", GameplayManager.dificulties.easy, false, false, null);
        problem = string.Empty;
        int? sectionGiven = null;
        var loopGiven = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--difficulty" when i + 1 < args.Length:
                    if (!GameplayManager.try_parse_difficult(args[++i], out var d))
                    {
                        problem = $"Unknown difficulty '{args[i]}': easy, medium, hard or extreme.";
                        return false;
                    }

                    options = options with { Difficulty = d };
                    break;
                case "--data-dir" when i + 1 < args.Length:
                    options = options with { DataDir = args[++i] };
                    break;
                case "--screenshots" when i + 1 < args.Length:
                    options = options with { Screenshots = args[++i] };
                    break;
                case "--window" when i + 1 < args.Length:
                    if (WindowSize(args[++i]) is not { } size)
                    {
                        problem = $"The window size '{args[i]}' is not WIDTHxHEIGHT in pixels (for example 1280x720).";
                        return false;
                    }

                    options = options with { WindowWidth = size.Width, WindowHeight = size.Height };
                    break;
                case "--fullscreen":
                    options = options with { Fullscreen = true };
                    break;
                case "--practice" when i + 1 < args.Length:
                    if (PracticeOptions.ParseSpeed(args[++i]) is not { } speed)
                    {
                        problem = $"Unknown practice speed '{args[i]}': 50, 75, 90 or 100.";
                        return false;
                    }

                    options = options with { Practice = (options.Practice ?? new PracticeOptions(1, 0, false)) with { Speed = speed } };
                    break;
                case "--section" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var section) || section < 1)
                    {
                        problem = $"The section '{args[i]}' is not a number from 1.";
                        return false;
                    }

                    sectionGiven = section;
                    break;
                case "--loop":
                    loopGiven = true;
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--until-results":
                    options = options with { UntilResults = true };
                    break;
                case var a when a.StartsWith("--", StringComparison.Ordinal):
                    problem = $"Unknown or incomplete option '{a}'.";
                    return false;
                case var a when options.Song.Length == 0:
                    options = options with { Song = a };
                    break;
                default:
                    problem = $"Only one song can be played; '{args[i]}' is one too many.";
                    return false;
            }
        }

        if (options.Song.Length == 0)
        {
            problem = "No song given.";
            return false;
        }

        if ((sectionGiven is not null || loopGiven) && options.Practice is null)
        {
            problem = "--section and --loop go with --practice SPEED.";
            return false;
        }

        if (options.Practice is { } p)
        {
            options = options with { Practice = p with { Section = (sectionGiven ?? 1) - 1, Loop = loopGiven } };
        }

        return true;
    }
}
