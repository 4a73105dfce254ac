using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Game.Progress;

/// <summary>
/// A song's clip: given in code, decoded from a file, or rendered from the song's arrangement
/// (whole, or an excerpt for the preview). Made once on a worker and handed over on the main
/// thread (<see cref="AudioPreparation"/>), never in a frame. The last <see cref="held_clips"/>
/// full songs made are held, so a clip prepared for a scene is still there when the scene is built;
/// older ones are held weakly, living as long as a source or scene keeps them. Previews are held for
/// the run (the carousel hands them out whenever the menu starts). A failure is logged once and
/// then gives null. Main thread.
/// </summary>
internal sealed class SongAudio
{
    /// <summary>Full songs held however little else uses them (a 3-minute song decoded is about 32 MB; a long rendered one streams and holds under 1 MB).</summary>
    public const int held_clips = 2;

    // Per thread, like the engine: engines on separate threads keep their own.
    [ThreadStatic]
    private static Queue<AudioClip>? held;

    private readonly AudioClip? fixed_clip;
    private readonly WeakReference<AudioClip?> made = new(null);
    private AudioPreparation? preparation;

    private readonly long max_file_bytes;
    private readonly double? max_seconds;

    private SongAudio(string? path, string? arrangement, RenderSpan? span, AudioClip? fixedClip, long maxFileBytes = DecodeLimits.MaxFileBytes, double? maxSeconds = null)
    {
        this.max_file_bytes = maxFileBytes;
        this.max_seconds = maxSeconds;
        this.path = path;
        this.arrangement = arrangement;
        this.span = span;
        this.fixed_clip = fixedClip;
    }

    public static SongAudio none { get; } = new(null, null, null, null);

    /// <summary>Why an arrangement is not rendered without an engine.</summary>
    public const string no_engine = "nothing is rendered without the engine's synthesizer";

    /// <summary>The file decoded, when the clip comes from one.</summary>
    public string? path { get; }

    /// <summary>The MIDI arrangement rendered, when the clip comes from one.</summary>
    public string? arrangement { get; }

    /// <summary>The excerpt of the arrangement; null for all of it.</summary>
    public RenderSpan? span { get; }

    /// <summary>Previews are kept for the run; full songs only while recent or in use.</summary>
    public bool keep_for_run { get; set; }

    /// <summary>
    /// Waiting its turn (the catalogue makes previews a few at a time): <see cref="get"/> then gives
    /// null without starting the work; <see cref="prepare"/> still starts it at once.
    /// </summary>
    public bool queued { get; set; }

    /// <summary>True once the work has been started (or the clip is there).</summary>
    public bool started => preparation is not null || (made.TryGetTarget(out var clip) && clip is not null);

    /// <summary>True once the clip is made or has failed (or there is nothing to make); starts nothing.</summary>
    public bool is_done => (path is null && arrangement is null) || preparation is { IsDone: true } || (made.TryGetTarget(out var clip) && clip is not null);

    public static SongAudio of_clip(AudioClip? clip) => clip is null ? none : new(null, null, null, clip);

    /// <summary>
    /// A clip decoded from the file at <paramref name="path"/>, which is read only up to
    /// <paramref name="maxFileBytes"/>; a clip longer than <paramref name="maxSeconds"/> keeps only
    /// its beginning, with one warning (a preview is held for the run).
    /// </summary>
    public static SongAudio from_file(string path, long maxFileBytes = DecodeLimits.MaxFileBytes, bool keepForRun = false, double? maxSeconds = null) =>
        new(path, null, null, null, maxFileBytes, maxSeconds) { keep_for_run = keepForRun };

    public static SongAudio rendered(string arrangement, RenderSpan? span, bool keepForRun = false) => new(null, arrangement, span, null) { keep_for_run = keepForRun };

    /// <summary>The clip when it is ready; otherwise null, and its preparation is started. Allocates nothing once made.</summary>
    public AudioClip? get()
    {
        if (path is null && arrangement is null)
        {
            return fixed_clip;
        }

        return made.TryGetTarget(out var clip) && clip is not null ? clip
            : queued && preparation is null ? null
            : prepare(Engine.Current).Clip;
    }

    /// <summary>
    /// Starts making the clip on a worker of <paramref name="engine"/> (once: work under way or a
    /// clip still alive is shared) and returns the preparation to poll, await or wait for. Without an
    /// engine the clip is made now.
    /// </summary>
    public AudioPreparation prepare(Engine? engine)
    {
        queued = false;
        if (preparation is { } current && (!current.IsDone || current.Clip is null || keep_for_run || (path ?? arrangement) is null))
        {
            return current;
        }

        var source = path ?? arrangement;
        if (source is null)
        {
            return preparation ??= AudioPreparation.Done("", fixed_clip);
        }

        var name = System.IO.Path.GetFileName(source);
        if (made.TryGetTarget(out var alive) && alive is not null)
        {
            return AudioPreparation.Done(name, alive);
        }

        AudioPreparation started;
        if (path is { } file)
        {
            var (cap, longest) = (max_file_bytes, max_seconds);
            // A long 16-bit WAV file plays from the file as a long render does; other formats are decoded whole.
            var streamAbove = longest is null ? MidiSynth.DefaultStreamAboveSeconds : double.PositiveInfinity;
            started = AudioPreparation.Start(name, _ => Streamed(file, cap, streamAbove) ?? shortened(AudioDecoder.Load(file, cap), file, longest), engine);
        }
        else if (engine is null)
        {
            // Renders go through the engine's synthesizer, whose SoundFont and kept renders live in the
            // data folder. Nothing is started or remembered, so the first call with an engine renders.
            return AudioPreparation.Done(name, null, no_engine);
        }
        else
        {
            started = engine.Synth.Prepare(arrangement!, span, engine);
        }

        preparation = started;
        started.Then(take);
        return started;
    }

    private static AudioClip? Streamed(string file, long maxFileBytes, double aboveSeconds) =>
        double.IsFinite(aboveSeconds) && new FileInfo(file) is { Exists: true } info && info.Length <= maxFileBytes ? AudioClip.TryOpenStreamed(file, aboveSeconds) : null;

    private static AudioClip shortened(AudioClip clip, string file, double? maxSeconds)
    {
        if (maxSeconds is not { } longest || clip.Length <= longest)
        {
            return clip;
        }

        var frames = (int)(longest * clip.Frequency);
        var samples = new float[frames * clip.Channels];
        clip.GetData(samples, 0);
        Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The audio {file} lasts {clip.Length:0} s; only its first {longest:0} s are kept."));
        return AudioClip.Create(clip.Name, samples, clip.Channels, clip.Frequency);
    }

    private void take(AudioPreparation done)
    {
        if (done.Clip is not { } clip)
        {
            Log.Error($"Could not {(path is null ? "render" : "decode")} the song audio {path ?? arrangement}: {done.Error}");
            return;
        }

        made.SetTarget(clip);
        if (keep_for_run)
        {
            return;
        }

        // The preparation no longer holds the clip; the queue keeps the latest few alive.
        preparation = null;
        var queue = held ??= new Queue<AudioClip>(held_clips + 1);
        queue.Enqueue(clip);
        while (queue.Count > held_clips)
        {
            queue.Dequeue();
        }
    }
}
