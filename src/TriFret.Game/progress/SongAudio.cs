using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Game.Progress;

/// <summary>
/// A song's clip: either one given in code, or a file decoded when first asked for or prepared on a
/// worker (<see cref="Prepare"/>). The last <see cref="HeldClips"/> clips decoded are held, so a clip
/// prepared for a scene is still there when the scene is built and is never decoded twice in a row;
/// older ones are held weakly, living as long as a source or scene keeps them. A file that fails to
/// decode is logged once and then gives null. Main thread.
/// </summary>
internal sealed class SongAudio
{
    /// <summary>Decoded clips held however little else uses them (a 3-minute song is about 32 MB).</summary>
    public const int HeldClips = 2;

    // Per thread, like the engine: engines on separate threads keep their own.
    [ThreadStatic]
    private static Queue<AudioClip>? held;

    private readonly AudioClip? fixedClip;
    private readonly WeakReference<AudioClip>? decoded;
    private Preparation<AudioClip?>? pending;
    private bool failed;

    private SongAudio(string? path, AudioClip? fixedClip)
    {
        Path = path;
        this.fixedClip = fixedClip;
        decoded = path is null ? null : new WeakReference<AudioClip>(null!);
    }

    public static SongAudio None { get; } = new(null, null);

    /// <summary>The file, when the clip comes from one.</summary>
    public string? Path { get; }

    public static SongAudio Fixed(AudioClip? clip) => clip is null ? None : new(null, clip);

    public static SongAudio FromFile(string path) => new(path, null);

    /// <summary>
    /// Decodes the file on a worker of <paramref name="engine"/> (once: a decode under way is shared);
    /// a clip already at hand is handed over the same way, so callers treat both alike.
    /// </summary>
    public Preparation<AudioClip?> Prepare(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (pending is not null)
        {
            return pending;
        }

        if (Path is null || failed || decoded!.TryGetTarget(out _))
        {
            var ready = Path is null ? fixedClip : Get();
            return engine.Prepare(Path ?? "song", () => ready);
        }

        var path = Path;
        string? problem = null;
        var preparation = engine.Prepare(path, () =>
        {
            try
            {
                return AudioDecoder.Load(path);
            }
            catch (AudioDecodeException ex)
            {
                problem = ex.Message;
                return null;
            }
        });
        pending = preparation;
        preparation.Then(p =>
        {
            pending = null;
            Take(p.Result, problem);
        });
        return preparation;
    }

    public AudioClip? Get()
    {
        if (Path is null)
        {
            return fixedClip;
        }

        if (decoded!.TryGetTarget(out var clip))
        {
            return clip;
        }

        if (pending is not null)
        {
            // Asked for before the worker finished: wait for that decode rather than start another.
            return pending.Wait();
        }

        if (failed)
        {
            return null;
        }

        try
        {
            clip = AudioDecoder.Load(Path);
            Take(clip, null);
            return clip;
        }
        catch (AudioDecodeException ex)
        {
            Take(null, ex.Message);
            return null;
        }
    }

    private void Take(AudioClip? clip, string? problem)
    {
        if (clip is null)
        {
            failed = true;
            Log.Error($"Could not decode the song audio {Path}: {problem ?? "no clip"}");
            return;
        }

        decoded!.SetTarget(clip);
        var queue = held ??= new Queue<AudioClip>(HeldClips + 1);
        queue.Enqueue(clip);
        while (queue.Count > HeldClips)
        {
            queue.Dequeue();
        }
    }
}
