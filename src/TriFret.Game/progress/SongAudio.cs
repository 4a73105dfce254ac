using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Game.Progress;

/// <summary>
/// A song's clip: either one given in code, or a file decoded when first asked for. A decoded clip
/// is held weakly, so it lives as long as a source or scene keeps it and is decoded again after
/// that; a file that fails to decode is logged once and then gives null. Main thread.
/// </summary>
internal sealed class SongAudio
{
    private readonly AudioClip? fixedClip;
    private readonly WeakReference<AudioClip>? decoded;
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

        if (failed)
        {
            return null;
        }

        try
        {
            clip = AudioDecoder.Load(Path);
            decoded.SetTarget(clip);
            return clip;
        }
        catch (AudioDecodeException ex)
        {
            failed = true;
            Log.Error($"Could not decode the song audio {Path}: {ex.Message}");
            return null;
        }
    }
}
