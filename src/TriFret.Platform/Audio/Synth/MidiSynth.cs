using System.Runtime.CompilerServices;
using MeltySynth;

namespace TriFret.Platform.Audio.Synth;

/// <summary>
/// Turns MIDI files into clips for the game: one SoundFont chosen per run (<see cref="SoundFontChoice"/>),
/// loaded once on first use and shared by every render, and the renders kept on disk
/// (<see cref="RenderCache"/>). <see cref="Render"/> runs on any thread; <see cref="Prepare"/>
/// runs it on an engine's worker and hands the clip to the main thread.
/// </summary>
public sealed class MidiSynth
{
    /// <summary>Stored-settings key naming a SoundFont file to use instead of the installed or the game's own.</summary>
    public const string SoundFontSetting = "SoundFont";

    /// <summary>Folder of the data folder holding everything that can be made again.</summary>
    public const string CacheFolderName = "cache";

    private static readonly ConditionalWeakTable<AppServices, MidiSynth> PerApp = [];

    private readonly Lazy<(SoundFont Font, string Identity)> loaded;

    public MidiSynth(SoundFontChoice font, RenderCache? cache)
    {
        ArgumentNullException.ThrowIfNull(font);
        Font = font;
        Cache = cache;
        loaded = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The SoundFont named by --soundfont for this run; set by the program before the first render.</summary>
    public static string? OptionSoundFont { get; set; }

    public SoundFontChoice Font { get; private set; }

    public RenderCache? Cache { get; }

    /// <summary>The loaded SoundFont (loading, and building the game's own, on first use). Any thread.</summary>
    public SoundFont SoundFont => loaded.Value.Font;

    /// <summary>
    /// The run's synthesizer for <paramref name="engine"/>'s app: --soundfont, else the stored
    /// setting, else an installed General MIDI SoundFont, else the game's own, built in the data
    /// folder's cache. Main thread (it reads the stored settings).
    /// </summary>
    public static MidiSynth For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return PerApp.GetValue(engine.App, app => ForFolder(app.DataPath, engine.Settings.GetString(SoundFontSetting, "")));
    }

    /// <summary>A synthesizer whose game SoundFont and renders live in <paramref name="dataFolder"/>'s cache.</summary>
    public static MidiSynth ForFolder(string dataFolder, string? setting = null, string? option = null)
    {
        var cache = Path.Combine(dataFolder, CacheFolderName);
        return new MidiSynth(SoundFontChoice.Choose(option ?? OptionSoundFont, setting, Path.Combine(cache, "soundfont")), new RenderCache(Path.Combine(cache, "audio")));
    }

    /// <summary>
    /// The clip of <paramref name="midiPath"/> (or of <paramref name="span"/> of it): a kept render
    /// when there is one, else rendered now and kept. Any thread.
    /// </summary>
    /// <remarks>A <paramref name="speed"/> under 1 slows the file's tempo map (<see cref="MidiTempo"/>): the span is
    /// then in the slowed file's seconds, and the pitch stays.</remarks>
    /// <exception cref="MidiRenderException">The file cannot be read or is not MIDI.</exception>
    public AudioClip Render(string midiPath, RenderSpan? span = null, Action<float>? progress = null, double speed = 1.0, CancellationToken cancel = default)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(midiPath, MidiRenderer.MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new MidiRenderException($"{midiPath} cannot be read: {ex.Message}", ex);
        }

        bytes = MidiTempo.Slow(bytes, speed);
        var name = Path.GetFileName(midiPath);
        var (font, identity) = loaded.Value;
        var key = RenderCache.KeyOf(bytes, identity, span);
        if (Cache?.TryLoad(key) is { } kept)
        {
            progress?.Invoke(1);
            return kept;
        }

        var midi = MidiRenderer.ReadMidi(bytes, midiPath);
        var clip = MidiRenderer.Render(midi, font, name, span, progress, cancel);
        Cache?.Store(key, clip);
        return clip;
    }

    /// <summary>Renders on a worker of <paramref name="engine"/>; the clip reaches its main thread (now, without an engine).</summary>
    public AudioPreparation Prepare(string midiPath, RenderSpan? span, Engine? engine, double speed = 1.0) =>
        AudioPreparation.Start(Path.GetFileName(midiPath), p => Render(midiPath, span, p, speed), engine);

    private (SoundFont, string) Load()
    {
        if (Font.Origin != SoundFontOrigin.Game && Font.Path is { } path)
        {
            try
            {
                var info = new FileInfo(path);
                return (new SoundFont(path), $"{info.FullName}|{info.Length}|{info.LastWriteTimeUtc.Ticks}");
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Warning($"The SoundFont {path} cannot be used ({ex.Message}); using the game's own.");
                var folder = Cache is null ? null : Path.Combine(Path.GetDirectoryName(Cache.Folder)!, "soundfont");
                Font = SoundFontChoice.Game(folder is null ? null : Path.Combine(folder, GameSoundFont.FileName));
            }
        }

        return (LoadGameFont(Font.Path), "game|" + GameSoundFont.Version);
    }

    private static SoundFont LoadGameFont(string? path)
    {
        if (path is not null)
        {
            try
            {
                return new SoundFont(GameSoundFont.EnsureFile(Path.GetDirectoryName(path)!));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Warning($"Could not keep the game's SoundFont in {path} ({ex.Message}); it is built for this run only.");
            }
        }

        return new SoundFont(new MemoryStream(GameSoundFont.Build()));
    }
}
