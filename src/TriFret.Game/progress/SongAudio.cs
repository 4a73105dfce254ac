using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Game.Progress;

/// <summary>
/// A song's clip: given in code, decoded from a file, or rendered from the song's arrangement
/// (whole, or an excerpt for the preview). Made once on a worker and handed over on the main
/// thread (<see cref="AudioPreparation"/>), never in a frame. A released clip is held weakly, so
/// it is made again only when nothing kept it; a failure is logged once and then gives null. Main thread.
/// </summary>
internal sealed class SongAudio
{
    private readonly AudioClip? fixedClip;
    private readonly WeakReference<AudioClip?> released = new(null);
    private AudioPreparation? preparation;

    private SongAudio(string? path, string? arrangement, RenderSpan? span, AudioClip? fixedClip)
    {
        Path = path;
        Arrangement = arrangement;
        Span = span;
        this.fixedClip = fixedClip;
    }

    public static SongAudio None { get; } = new(null, null, null, null);

    /// <summary>The file decoded, when the clip comes from one.</summary>
    public string? Path { get; }

    /// <summary>The MIDI arrangement rendered, when the clip comes from one.</summary>
    public string? Arrangement { get; }

    /// <summary>The excerpt of the arrangement; null for all of it.</summary>
    public RenderSpan? Span { get; }

    public static SongAudio Fixed(AudioClip? clip) => clip is null ? None : new(null, null, null, clip);

    public static SongAudio FromFile(string path) => new(path, null, null, null);

    public static SongAudio Rendered(string arrangement, RenderSpan? span) => new(null, arrangement, span, null);

    /// <summary>The clip when it is ready; otherwise null, and its preparation is started.</summary>
    public AudioClip? Get() => Prepare().Clip;

    /// <summary>Starts making the clip (once) on a worker and returns the preparation to poll or await.</summary>
    public AudioPreparation Prepare()
    {
        if (preparation is not null)
        {
            return preparation;
        }

        var source = Path ?? Arrangement;
        if (source is null)
        {
            return preparation = AudioPreparation.Done("", fixedClip);
        }

        var name = System.IO.Path.GetFileName(source);
        if (released.TryGetTarget(out var kept) && kept is not null)
        {
            return preparation = AudioPreparation.Done(name, kept);
        }

        var engine = Engine.Current;
        var queue = engine?.MainThread;
        if (Path is { } file)
        {
            preparation = AudioPreparation.Start(name, _ => AudioDecoder.Load(file), queue);
        }
        else
        {
            var synth = engine is null ? MidiSynth.ForFolder(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "TriFret")) : MidiSynth.For(engine);
            preparation = synth.Prepare(Arrangement!, Span, queue);
        }

        preparation.WhenDone(p =>
        {
            if (p.Error is { } error)
            {
                Log.Error($"Could not {(Path is null ? "render" : "decode")} the song audio {source}: {error}");
            }
        });
        return preparation;
    }

    /// <summary>Lets go of a made clip: it stays reachable only while someone else holds it.</summary>
    public void Release()
    {
        if (preparation is { IsDone: true, Clip: { } clip } && (Path ?? Arrangement) is not null)
        {
            released.SetTarget(clip);
            preparation = null;
        }
    }
}
