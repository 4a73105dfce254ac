using System.Runtime.CompilerServices;
using MeltySynth;

namespace TriFret.Platform.Audio.Synth;

/// <summary>
/// Turns MIDI files into clips for the game: one SoundFont per run, loaded once on first use and
/// shared by every render, and the renders kept on disk (<see cref="RenderCache"/>). The SoundFont is
/// the first of <see cref="SoundFontChoice.Candidates"/> that loads and passes
/// <see cref="SoundFontProbe"/> (a verdict kept per file in <see cref="SoundFontVerdicts"/>, so each
/// file is probed once); one that fails is passed over with one warning, and a stored setting naming
/// it is cleared. A font that fails later, in the middle of a render, is marked bad the same way and
/// the render is made again with the next one. The first render does the loading and probing, so
/// it happens on whichever worker renders first, never when the synthesizer is made.
/// <see cref="Render"/> runs on any thread; <see cref="Prepare"/> runs it on an engine's worker and
/// hands the clip to the main thread.
/// </summary>
public sealed class MidiSynth
{
    /// <summary>Stored-settings key naming a SoundFont file to use instead of the installed or the game's own.</summary>
    public const string SoundFontSetting = "SoundFont";

    /// <summary>Folder of the data folder holding everything that can be made again.</summary>
    public const string CacheFolderName = "cache";

    private static readonly ConditionalWeakTable<AppServices, MidiSynth> PerApp = [];

    private readonly Lock gate = new();
    private readonly List<SoundFontChoice> candidates;
    private readonly SoundFontVerdicts? verdicts;
    private readonly Action<SoundFontChoice>? rejected;
    private Loaded? current;
    private int next;
    private bool gameFontFromFile = true;

    public MidiSynth(SoundFontChoice font, RenderCache? cache)
        : this([font], cache, verdicts: null, rejected: null)
    {
    }

    /// <param name="candidates">SoundFonts to try in order; the game's own is tried last whether listed or not.</param>
    /// <param name="cache">Where renders are kept; null keeps none.</param>
    /// <param name="verdicts">Where probe verdicts are kept; null probes each font once per instance.</param>
    /// <param name="rejected">Told (on the thread that found out) of each font passed over because it cannot be used.</param>
    internal MidiSynth(IReadOnlyList<SoundFontChoice> candidates, RenderCache? cache, SoundFontVerdicts? verdicts, Action<SoundFontChoice>? rejected)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        this.candidates = [.. candidates];
        if (this.candidates.Count == 0 || this.candidates[^1].Origin != SoundFontOrigin.Game)
        {
            var folder = cache is null ? null : Path.Combine(Path.GetDirectoryName(cache.Folder)!, "soundfont");
            this.candidates.Add(SoundFontChoice.Game(folder is null ? null : Path.Combine(folder, GameSoundFont.FileName)));
        }

        Cache = cache;
        this.verdicts = verdicts;
        this.rejected = rejected;
    }

    /// <summary>The SoundFont named by --soundfont for this run; set by the program before the first render.</summary>
    public static string? OptionSoundFont { get; set; }

    /// <summary>The SoundFont in use: before the first render, the first to be tried. Never waits for a load or probe under way.</summary>
    public SoundFontChoice Font => Volatile.Read(ref current)?.Choice ?? candidates[Math.Min(Volatile.Read(ref next), candidates.Count - 1)];

    public RenderCache? Cache { get; }

    /// <summary>Full songs longer than this stream (see <see cref="StreamAboveSeconds"/>): a minute.</summary>
    public const double DefaultStreamAboveSeconds = 60;

    /// <summary>
    /// Full-song renders longer than this many seconds are written to the cache as they are rendered
    /// and streamed from there (<see cref="AudioClip.IsStreamed"/>), never held whole; shorter ones,
    /// spans and renders without a cache are held in memory. A cache that cannot be written falls
    /// back to memory.
    /// </summary>
    public double StreamAboveSeconds { get; set; } = DefaultStreamAboveSeconds;

    /// <summary>
    /// Raised, on the rendering thread, each time a SoundFont is about to be read into memory (a
    /// render that finds its clip kept reads none). For diagnostics and tests.
    /// </summary>
    public event Action<SoundFontChoice>? FontLoading;

    /// <summary>The loaded SoundFont (loading and probing it, or building the game's own, on first use). Any thread.</summary>
    public SoundFont SoundFont => Load().Font;

    /// <summary>
    /// The run's synthesizer for <paramref name="engine"/>'s app: --soundfont, else the stored
    /// setting, else an installed General MIDI SoundFont, else the game's own, built in the data
    /// folder's cache. A setting whose font turns out unusable is deleted on the main thread.
    /// Main thread (it reads the stored settings); nothing is loaded until the first render.
    /// </summary>
    public static MidiSynth For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return PerApp.GetValue(engine.App, app => InFolder(app.DataPath, engine.Settings.GetString(SoundFontSetting, ""), option: null, rejected: font =>
        {
            if (font.Origin == SoundFontOrigin.Setting)
            {
                engine.MainThread.Post(() => ForgetSetting(engine.Settings, font));
            }
        }));
    }

    /// <summary>A synthesizer whose game SoundFont, verdicts and renders live in <paramref name="dataFolder"/>'s cache.</summary>
    public static MidiSynth ForFolder(string dataFolder, string? setting = null, string? option = null) =>
        InFolder(dataFolder, setting, option, rejected: null);

    /// <summary>
    /// The clip of <paramref name="midiPath"/> (or of <paramref name="span"/> of it): a kept render
    /// when there is one, else rendered now and kept. Any thread.
    /// </summary>
    /// <remarks>A <paramref name="speed"/> under 1 slows the file's tempo map (<see cref="MidiTempo"/>): the span is
    /// then in the slowed file's seconds, and the pitch stays.</remarks>
    /// <exception cref="MidiRenderException">The file cannot be read or is not MIDI, or even the game's own SoundFont failed on it.</exception>
    public AudioClip Render(string midiPath, RenderSpan? span = null, Action<float>? progress = null, double speed = 1.0, CancellationToken cancel = default)
    {
        var bytes = MidiTempo.Slow(MidiRenderer.ReadBytes(midiPath), speed);
        var name = Path.GetFileName(midiPath);
        var midi = (MidiFile?)null;
        while (true)
        {
            // A kept render of the font that would be used needs no font: look before loading one.
            var expected = ExpectedIdentity();
            if (expected is not null && Cache?.TryLoad(RenderCache.KeyOf(bytes, expected, span), StreamAboveSeconds) is { } early)
            {
                progress?.Invoke(1);
                return Ended(early, midi ??= MidiRenderer.ReadMidi(bytes, midiPath), span);
            }

            var loaded = Load();
            var key = RenderCache.KeyOf(bytes, loaded.Identity, span);
            midi ??= MidiRenderer.ReadMidi(bytes, midiPath);
            if (loaded.Identity != expected && Cache?.TryLoad(key, StreamAboveSeconds) is { } kept)
            {
                progress?.Invoke(1);
                return Ended(kept, midi, span);
            }

            try
            {
                if (span is null && Cache is { } cache && MidiRenderer.RenderedSeconds(midi, null) > StreamAboveSeconds
                    && Streamed(cache, key, midi, loaded.Font, name, progress, cancel) is { } streamed)
                {
                    return Ended(streamed, midi, span);
                }

                var clip = MidiRenderer.Render(midi, loaded.Font, name, span, progress, cancel);
                Cache?.Store(key, clip);
                return clip;
            }
            catch (SoundFontRenderException ex)
            {
                if (!PassOver(loaded, ex))
                {
                    throw;
                }

                // Made again with the next SoundFont.
            }
        }
    }

    // A long song rendered into the cache and streamed from it; null (logged) when the cache cannot take it, and it is held in memory instead.
    private static AudioClip? Streamed(RenderCache cache, string key, MidiFile midi, SoundFont font, string name, Action<float>? progress, CancellationToken cancel)
    {
        try
        {
            return cache.RenderStreamed(key, path => MidiRenderer.RenderToFile(midi, font, name, path, progress, cancel));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or AudioDecodeException)
        {
            Log.Warning($"Could not stream {name} from {cache.Folder} ({ex.Message}); it is held in memory.");
            return null;
        }
    }

    // A kept WAV holds no end of its music: it is the file's, read again.
    private static AudioClip Ended(AudioClip clip, MidiFile midi, RenderSpan? span)
    {
        clip.MusicEnd = MidiRenderer.MusicEnd(midi, span);
        return clip;
    }

    /// <summary>Renders on a worker of <paramref name="engine"/>; the clip reaches its main thread (now, without an engine).</summary>
    public AudioPreparation Prepare(string midiPath, RenderSpan? span, Engine? engine, double speed = 1.0) =>
        AudioPreparation.Start(Path.GetFileName(midiPath), p => Render(midiPath, span, p, speed), engine);

    private static MidiSynth InFolder(string dataFolder, string? setting, string? option, Action<SoundFontChoice>? rejected)
    {
        var cache = Path.Combine(dataFolder, CacheFolderName);
        var candidates = SoundFontChoice.Candidates(option ?? OptionSoundFont, setting, Path.Combine(cache, "soundfont"));
        return new MidiSynth(candidates, new RenderCache(Path.Combine(cache, "audio")), new SoundFontVerdicts(Path.Combine(cache, SoundFontVerdicts.FileName)), rejected);
    }

    /// <summary>Deletes the stored SoundFont setting when it still names <paramref name="font"/>. Main thread.</summary>
    private static void ForgetSetting(StoredSettings settings, SoundFontChoice font)
    {
        var named = settings.GetString(SoundFontSetting, "");
        string full;
        try
        {
            full = string.IsNullOrWhiteSpace(named) ? "" : Path.GetFullPath(named);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return;
        }

        if (full == font.Path)
        {
            settings.DeleteKey(SoundFontSetting);
            settings.Save();
        }
    }

    /// <summary>
    /// The identity of the font a render would use now, found without loading one: the loaded font,
    /// else the first candidate not known to be bad. Takes no lock, so kept renders are found while
    /// another thread loads. Null when a candidate cannot be looked at (loading decides).
    /// </summary>
    private string? ExpectedIdentity()
    {
        if (Volatile.Read(ref current) is { } loaded)
        {
            return loaded.Identity;
        }

        for (var i = Volatile.Read(ref next); i < candidates.Count; i++)
        {
            var choice = candidates[i];
            if (choice.Origin == SoundFontOrigin.Game)
            {
                return GameIdentity;
            }

            if (SoundFontVerdicts.KeyOf(choice.Path!) is not { } key)
            {
                return null;
            }

            if (verdicts?.Find(key) is not { Good: false })
            {
                return key;
            }
        }

        return null;
    }

    private Loaded Load()
    {
        lock (gate)
        {
            if (current is not null)
            {
                return current;
            }

            while (candidates[next].Origin != SoundFontOrigin.Game)
            {
                if (TryLoad(candidates[next]) is { } loaded)
                {
                    return current = loaded;
                }

                next++;
            }

            return current = LoadGameFont(candidates[next]);
        }
    }

    /// <summary>The font of <paramref name="choice"/>, probed unless a verdict is kept; null (logged, reported) when it cannot be used.</summary>
    private Loaded? TryLoad(SoundFontChoice choice)
    {
        var path = choice.Path!;
        var key = SoundFontVerdicts.KeyOf(path);
        var verdict = key is null ? null : verdicts?.Find(key);
        if (verdict is { Good: false } bad)
        {
            Reject(choice, bad.Reason ?? "it failed when tried before");
            return null;
        }

        SoundFont font;
        try
        {
            FontLoading?.Invoke(choice);
            font = SoundFontProbe.Load(path);
        }
        catch (SoundFontException ex)
        {
            Keep(key, new SoundFontVerdict(false, ex.Message));
            Reject(choice, ex.Message);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not kept: a file that cannot be opened now may open later.
            var reason = ex.Message.TrimEnd().TrimEnd('.');
            Reject(choice, reason.StartsWith(path + " ", StringComparison.Ordinal) ? reason[(path.Length + 1)..] : reason);
            return null;
        }

        if (verdict is null)
        {
            var fault = SoundFontProbe.Check(font);
            Keep(key, new SoundFontVerdict(fault is null, fault));
            if (fault is not null)
            {
                Reject(choice, fault);
                return null;
            }
        }

        return new Loaded(font, key ?? path, choice);
    }

    private Loaded LoadGameFont(SoundFontChoice choice)
    {
        FontLoading?.Invoke(choice);
        if (gameFontFromFile && choice.Path is { } path)
        {
            var folder = Path.GetDirectoryName(path)!;
            try
            {
                // Read as carefully as a player's font: the kept file may have been damaged, or replaced by something that is no file.
                return new Loaded(LoadKept(folder), GameIdentity, choice);
            }
            catch (SoundFontException ex)
            {
                Log.Warning($"The game's SoundFont {path} was damaged ({ex.Message}); it is built again.");
                TryDelete(path);
                try
                {
                    return new Loaded(LoadKept(folder), GameIdentity, choice);
                }
                catch (Exception again) when (again is not OutOfMemoryException)
                {
                    Log.Warning($"Could not keep the game's SoundFont in {path} ({again.Message}); it is built for this run only.");
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Warning($"Could not keep the game's SoundFont in {path} ({ex.Message}); it is built for this run only.");
            }
        }

        return new Loaded(new SoundFont(new MemoryStream(GameSoundFont.Build())), GameIdentity, choice with { Path = null });
    }

    private static SoundFont LoadKept(string folder) => SoundFontProbe.Load(GameSoundFont.EnsureFile(folder));

    /// <summary>
    /// After <paramref name="loaded"/> failed in a render: true when the render is to be made again
    /// with the next SoundFont (this one is marked bad and passed over, one warning); false when the
    /// game's own failed, and the render fails (its caller reports it). A kept file of the game's own
    /// that failed is deleted and the font built afresh for the next render, in case the file was damaged.
    /// </summary>
    private bool PassOver(Loaded loaded, SoundFontRenderException ex)
    {
        lock (gate)
        {
            var choice = loaded.Choice;
            var stillCurrent = ReferenceEquals(current, loaded);
            if (choice.Origin == SoundFontOrigin.Game)
            {
                if (choice.Path is { } path && stillCurrent)
                {
                    TryDelete(path);
                    gameFontFromFile = false;
                    current = null;
                }

                return false;
            }

            if (stillCurrent)
            {
                var reason = char.ToLowerInvariant(ex.Message[0]) + ex.Message[1..];
                Keep(loaded.Identity, new SoundFontVerdict(false, reason));
                Reject(choice, reason);
                current = null;
                next++;
            }

            return true;
        }
    }

    private void Keep(string? key, SoundFontVerdict verdict)
    {
        if (key is not null)
        {
            verdicts?.Keep(key, verdict);
        }
    }

    private void Reject(SoundFontChoice choice, string reason)
    {
        Log.Warning($"The SoundFont {choice.Path} ({Describe(choice.Origin)}) cannot be used: {reason}; using another.");
        rejected?.Invoke(choice);
    }

    private static string Describe(SoundFontOrigin origin) => origin switch
    {
        SoundFontOrigin.Option => "named by --soundfont",
        SoundFontOrigin.Setting => "named by the stored SoundFont setting",
        _ => "installed",
    };

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"Could not remove {path}: {ex.Message}");
        }
    }

    private const string GameIdentity = "game|" + GameSoundFont.Version;

    private sealed record Loaded(SoundFont Font, string Identity, SoundFontChoice Choice);
}
