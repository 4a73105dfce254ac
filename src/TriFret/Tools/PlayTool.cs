using System.Globalization;
using TriFret.Game.Chart;
using TriFret.Game.Gameplay;
using TriFret.Game.Rules;
using TriFret.Game.Progress;
using TriFret.Game.Songs;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;
using TriFret.Platform.Input;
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
    public const string Usage = "play SONG [--difficulty easy|medium|hard|extreme] [--practice 50|75|90|100 [--section N] [--loop]] [--autoplay] [--replay FILE] [--headless [--fps N]] [--until-results] [--data-dir DIR] [--screenshots DIR] [--shots-at T1,T2,...|auto DIR] [--window WxH | --fullscreen] [--soundfont FILE]";

    private const string About = "Plays a song of the catalogue (an id, an index or a MIDI file: a chart as it is, music charted and rendered as an import would, without keeping it) as the menu would start it, in the window or with --headless as fast as frames step, and prints the result line. --screenshots DIR keeps a picture of each stage, and the shared card, in DIR. --shots-at T1,T2,... DIR saves the window at those song times (seconds) into DIR and ends after the last; auto picks the chart's densest second, its longest hold while held and its first lyric line. --replay FILE plays a recorded play back (the song's replays are kept in the data folder's replays/; watching pays and saves nothing) and says whether it came out as recorded. --fps N steps a headless run at N frames a second (60). --window WxH opens a window of that size (by default a 16:9 window fitted to the monitor), --fullscreen the whole screen. --soundfont FILE renders MIDI songs with that SoundFont, above the stored setting and the installed one.";

    private const double DefaultFps = 60;

    private static readonly string[] AudioExtensions = [".wav", ".ogg", ".flac", ".mp3"];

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

        if (options.SoundFont is { } font && CommandLine.FileProblem(font) is { } fontProblem)
        {
            throw new CommandLineException($"The SoundFont {font}: {fontProblem}.");
        }

        // The option stands above the stored setting for this run only, as the game's own --soundfont does.
        var fontBefore = MidiSynth.OptionSoundFont;
        MidiSynth.OptionSoundFont = options.SoundFont ?? fontBefore;
        try
        {
            return Play(options, output, error, app);
        }
        finally
        {
            MidiSynth.OptionSoundFont = fontBefore;
        }
    }

    private static int Play(PlayOptions options, TextWriter output, TextWriter error, AppServices? app)
    {
        if (options.Screenshots is { } shots)
        {
            CommandLine.MakeOutputFolder(shots);
        }

        if (options.ShotsFolder is { } shotsAt)
        {
            if (options.Headless)
            {
                throw new CommandLineException("--shots-at takes pictures of the window: it goes without --headless.");
            }

            CommandLine.MakeOutputFolder(shotsAt);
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

        Replay? replay = null;
        if (options.ReplayFile is { } file)
        {
            try
            {
                replay = ReplayFiles.read(file);
            }
            catch (ReplayException e)
            {
                error.WriteLine($"play: {e.Message}");
                return 1;
            }

            if (Refusal(catalogue.level_content_array[index], replay, options) is { } refused)
            {
                error.WriteLine($"play: {refused}");
                return 1;
            }

            options = options with { Difficulty = replay.difficulty, Practice = replay.practice, Autoplay = false };
        }

        if (options.Practice is { } practice && Problem(catalogue.level_content_array[index], options.Difficulty, practice) is { } wrong)
        {
            error.WriteLine($"play: {wrong}");
            return 2;
        }

        var engine = NewEngine(app, options.Screenshots);
        GameplayManager.request_practice(options.Practice);
        GameplayManager.request_replay(replay);
        if (replay is null)
        {
            PlayLaunch.start_like_the_menu(engine, catalogue);
            engine.Settings.SetInt(StoredKeys.LevelManagerSelected, index);
            engine.Settings.SetString(StoredKeys.difficult, options.Difficulty.ToString());
            engine.Settings.Save();
        }

        // Watching a replay touches no stored setting: the scene takes its song and difficulty from the replay.
        GameScenes.RegisterAll(engine.Scenes);
        GameplayScene.Register(engine.Scenes, new GameplaySceneOptions(catalogue, options.Autoplay));
        try
        {
            return options.Headless ? RunHeadless(engine, catalogue.level_content_array[index], options, output, error) : RunWindow(engine, catalogue.level_content_array[index], options, output);
        }
        finally
        {
            GameplayManager.request_replay(null);
            if (options.Headless)
            {
                engine.Shutdown();
            }
        }
    }

    // A replay of another song, or of another version of its chart; null when it can be played back.
    private static string? Refusal(LevelContent song, Replay replay, PlayOptions options)
    {
        if (replay.song != song.id)
        {
            return $"the replay {options.ReplayFile} is of the song {replay.song}, not of {song.id}.";
        }

        if (options.DifficultyGiven && options.Difficulty != replay.difficulty)
        {
            return $"the replay {options.ReplayFile} is of {replay.difficulty}, not of {options.Difficulty}.";
        }

        return song.midi(replay.difficulty) is { } chart && Replay.hash_of(chart) == replay.chart_hash ? null : GameplayManager.chart_changed(replay);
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
    /// The song's catalogue index: an id, an index, or a MIDI file added to the catalogue as a song
    /// (a chart as it is; music without an audio file beside it charted and rendered as an import
    /// would, without being kept); −1 when none, with <paramref name="refusal"/> saying why when the
    /// file is too long to play or music the game cannot chart. A file that cannot be a chart (a FIFO, too large, not MIDI) is a <see cref="ToolFileException"/>.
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

        var data = CommandLine.ReadInput(song, ChartTool.MaxChartBytes);
        var loaded = MidiClip.Load(data, song, logProblems: false);
        if (loaded.Clip is not { } chart)
        {
            throw new ToolFileException(loaded.Message);
        }

        if (ChartRules.LengthProblem(chart.length) is { } tooLong)
        {
            refusal = tooLong;
            return -1;
        }

        // Music with no audio of its own plays as an import would make it (charted, its audio
        // rendered from it), but nothing is copied into the songs folder.
        if (ChartCheck.IsMusic(chart) && AudioBeside(song) is null)
        {
            var music = PlayerSongs.from_data(data, song, null, out refusal, out _);
            if (music is null)
            {
                return -1;
            }

            var known = Array.FindIndex(songs, s => s.id == music.id);
            if (known >= 0)
            {
                return known;
            }

            catalogue.level_content_array = [.. songs, music];
            return songs.Length;
        }

        catalogue.level_content_array = [.. songs, SongFromChart(song, chart)];
        return songs.Length;
    }

    // The audio file of the same name beside a chart, or null.
    private static string? AudioBeside(string path) =>
        AudioExtensions.Select(e => Path.ChangeExtension(path, e)).FirstOrDefault(File.Exists);

    /// <summary>A chart file (or music with its audio beside it) played as a song: the file on every difficulty, with the audio file of the same name beside it or silence.</summary>
    private static LevelContent SongFromChart(string path, MidiClip chart)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var audio = AudioBeside(path) is { } file ? ChartResources.LoadSongFile(file) : null;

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
        PlayShots? shots = null;
        if (options.ShotsAt is { } at)
        {
            var moments = PlayShots.Parse(at, song, options.Difficulty, out var problem) ?? throw new CommandLineException(problem!);
            if (moments.Count == 0)
            {
                output.WriteLine($"{song.id} {options.Difficulty}: no moment to shoot (no notes and no lyrics).");
                return 0;
            }

            shots = new PlayShots(options.ShotsFolder!, moments, $"{song.id}-{options.Difficulty}", output);
        }

        // Frames of the song itself, from its first audible frame to the results: loading frames stay out.
        var songPeriods = new FrameStats();
        var songWork = new FrameStats();

        // From the title panel (shown in the frame the song is chosen) to the results, with the font loads in between.
        var titlePeriods = new FrameStats();
        var loadsAtTitle = -1;
        var titleFontLoads = 0;
        var loadsAtSong = -1;
        var fontLoads = 0;
        string? resultLine = null;

        // A run to the results (or a tour) reads each page and presses Enter, as a player would; a
        // plain window run leaves the pages to the person at the keys.
        WindowHost? driven = null;
        var reader = options.UntilResults || tour is not null ? new ResultsReader(() => driven?.PressKey(Key.Enter)) { ReadingSeconds = tour is null ? 1.0 : 3.0 } : null;
        var code = WindowHost.Run(engine, GameplayScene.Name, new WindowOptions
        {
            Title = "TriFret · " + song.song_name,
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            AfterFrame = (host, _) =>
            {
                driven = host;
                reader?.Frame(GameplayManager.instance, host.Engine.Time.UnscaledTime);
                tour?.AfterFrame(host);
                if (shots is not null && GameplayManager.instance is { } shooting)
                {
                    shots.AfterFrame(host, shooting);
                    if (shots.Done)
                    {
                        engine.App.Quit();
                    }
                }

                fontLoads = host.FontLoads;
                if (GameplayManager.instance is not { } gm || resultLine is not null)
                {
                    return;
                }

                if (gm.song_content is not null && !gm.results_shown)
                {
                    loadsAtTitle = loadsAtTitle < 0 ? host.FontLoads : loadsAtTitle;
                    titleFontLoads = host.FontLoads - loadsAtTitle;
                    titlePeriods.Add(host.FramePeriods.Last);
                }

                if (gm.song_started && !gm.results_shown)
                {
                    loadsAtSong = loadsAtSong < 0 ? host.FontLoads : loadsAtSong;
                    songPeriods.Add(host.FramePeriods.Last);
                    songWork.Add(host.FrameWork.Last);
                }

                if (gm.results_done)
                {
                    resultLine = gm.watching is { } watched ? Line(gm) + "\n" + Compared(gm, watched) : Line(gm);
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
            output.WriteLine("title to results frame period: " + titlePeriods.Summary() + string.Create(CultureInfo.InvariantCulture, $" font_loads={titleFontLoads} (before the song: {(loadsAtSong < 0 ? titleFontLoads : loadsAtSong - loadsAtTitle)}; all run: {fontLoads})"));
        }

        return code;
    }

    private static int RunHeadless(Engine engine, LevelContent song, PlayOptions options, TextWriter output, TextWriter error)
    {
        var frameSeconds = 1.0 / options.Fps;
        var host = new HeadlessHost(frameSeconds, engine);

        // Nobody reads the pages: each is moved on by an Enter through the run's input.
        var reader = new ResultsReader(() =>
        {
            host.Input.KeyDown(Key.Enter);
            host.Input.KeyUp(Key.Enter);
        });
        host.BeforeFrame += _ => reader.Frame(GameplayManager.instance, engine.Time.UnscaledTime);

        // Frames run faster than the song renders: let the rendering finish first, in real time.
        // A practice play renders its section when the scene sets up, and the countdown waits for it.
        var preparation = options.Practice is null ? song.prepare_song() : AudioPreparation.Done(song.id, null);
        for (var waited = 0; !preparation.IsDone && waited < 3000; waited++)
        {
            // The preparation finishes through the main-thread queue.
            preparation.Completion.Wait(TimeSpan.FromMilliseconds(100));
            engine.MainThread.RunPending();
        }

        host.LoadScene(GameplayScene.Name);
        var limit = (int)(((preparation.Completion.IsCompletedSuccessfully ? preparation.Completion.Result?.Length ?? 0 : 0) + 60) / frameSeconds);
        if (options.Practice is { } practice)
        {
            // The section's clip is rendered while the frames run; allow for three passes of the whole chart.
            limit = (int)(((3 * (song.midi(options.Difficulty)?.length ?? 0) / practice.speed) + 120) / frameSeconds);
        }

        for (var frame = 0; frame < limit && !engine.App.IsQuitRequested; frame++)
        {
            host.Step();
            if (GameplayManager.instance is { preparing: true, song_audio_preparation: { } preparing })
            {
                preparing.Completion.Wait(TimeSpan.FromMilliseconds(20));
            }

            // A looping practice never ends by itself: three passes show the loop.
            if (GameplayManager.instance is { results_done: true } or { practice.loop: true, practice_passes: >= 3 })
            {
                break;
            }
        }

        var gm = GameplayManager.instance;
        if (gm is null || !(gm.results_done || gm.practice_passes >= 3))
        {
            error.WriteLine($"play: {song.id} {options.Difficulty}: the play did not reach its results (see the log above).");
            return 1;
        }

        output.WriteLine(Line(gm));
        if (gm.watching is { } replay)
        {
            output.WriteLine(Compared(gm, replay));
        }

        return 0;
    }

    /// <summary>
    /// How a replay came out against its recording: the same result, or the same hits and misses only
    /// (another frame rate), or different; and whether the synchroniser corrected the chart as it did then.
    /// </summary>
    internal static string Compared(GameplayManager gm, Replay replay)
    {
        var now = gm.result_of_play();
        var was = replay.result;
        var verdict = now == was ? "same result" : now.outcomes == was.outcomes ? "same hits and misses, other judgements" : "different";
        var recorded = replay.corrections.Select(e => e.value).ToList();
        var seen = gm.watched_corrections.Select(e => e.value).ToList();
        var clock = recorded.SequenceEqual(seen) ? $"same {seen.Count} clock corrections" : $"clock corrections {recorded.Count} recorded, {seen.Count} now";
        return string.Create(CultureInfo.InvariantCulture, $"replay: {verdict} (recorded at {replay.fps:0.###} fps: {was}); {clock}");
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
        ? string.Create(CultureInfo.InvariantCulture, $" practice={p.speed * 100:0}% section={p.section + 1}({gm.practice_section.name}) loop={(p.loop ? "on" : "off")} passes={gm.practice_passes}")
        : "";

    // A practice section the song does not have; null when the choice can be played.
    private static string? Problem(LevelContent song, GameplayManager.dificulties difficulty, PracticeOptions practice)
    {
        var count = song.midi(difficulty) is { } chart ? PracticePlan.sections(song.id, chart.length).Count : 0;
        return (uint)practice.section < (uint)count ? null
            : string.Create(CultureInfo.InvariantCulture, $"'{song.id}' has practice sections 1 to {count}; there is no section {practice.section + 1}.");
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

    internal sealed record PlayOptions(string Song, GameplayManager.dificulties Difficulty, bool Autoplay, bool Headless, string? DataDir, string? Screenshots = null, PracticeOptions? Practice = null, bool UntilResults = false, string? ReplayFile = null, double Fps = DefaultFps, bool DifficultyGiven = false, int WindowWidth = 0, int WindowHeight = 0, bool Fullscreen = false, string? SoundFont = null, string? ShotsAt = null, string? ShotsFolder = null);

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

                    options = options with { Difficulty = d, DifficultyGiven = true };
                    break;
                case "--replay" when i + 1 < args.Length:
                    options = options with { ReplayFile = args[++i] };
                    break;
                case "--fps" when i + 1 < args.Length:
                    if (!double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var fps) || !(fps >= 10 && fps <= 1000))
                    {
                        problem = $"The frame rate '{args[i]}' is not a number from 10 to 1000.";
                        return false;
                    }

                    options = options with { Fps = fps };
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
                case "--shots-at" when i + 2 < args.Length:
                    options = options with { ShotsAt = args[++i], ShotsFolder = args[++i] };
                    break;
                case "--fullscreen":
                    options = options with { Fullscreen = true };
                    break;
                case "--soundfont" when i + 1 < args.Length:
                    options = options with { SoundFont = args[++i] };
                    break;
                case "--practice" when i + 1 < args.Length:
                    if (PracticeOptions.parse_speed(args[++i]) is not { } speed)
                    {
                        problem = $"Unknown practice speed '{args[i]}': 50, 75, 90 or 100.";
                        return false;
                    }

                    options = options with { Practice = (options.Practice ?? new PracticeOptions(1, 0, false)) with { speed = speed } };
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

        if (options.ReplayFile is not null && (options.Practice is not null || options.Autoplay))
        {
            problem = "--replay plays what was recorded: it takes no --practice or --autoplay.";
            return false;
        }

        if (options.Practice is { } p)
        {
            options = options with { Practice = p with { section = (sectionGiven ?? 1) - 1, loop = loopGiven } };
        }

        return true;
    }
}
