using System.Security.Cryptography;
using System.Text;

namespace TriFret.Platform.Audio.Synth;

/// <summary>
/// Rendered clips kept on disk as WAV files, named by a hash of everything that shapes the sound
/// (MIDI bytes, SoundFont, span, renderer), so a stale file is never found. The folder stays under
/// <see cref="BudgetBytes"/>: after each store, full songs go first, oldest first, then previews.
/// Anything here can be deleted at any time; it is rendered again when needed. Any thread.
/// </summary>
public sealed class RenderCache(string folder, long budgetBytes = RenderCache.DefaultBudget)
{
    /// <summary>Renders kept on disk stay below this many bytes (80 MiB: with the game's SoundFont beside them the cache stays under 100 MB).</summary>
    public const long DefaultBudget = 80L << 20;

    // Bumped when a render of the same input would sound different.
    private const string RendererVersion = "r2";

    private static readonly Lock TrimLock = new();

    public string Folder { get; } = folder;

    public long BudgetBytes { get; } = budgetBytes;

    /// <summary>The file name a render of these inputs is kept under.</summary>
    public static string KeyOf(ReadOnlySpan<byte> midi, string fontIdentity, RenderSpan? span)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(midi);
        hash.AppendData(Encoding.UTF8.GetBytes($"|{fontIdentity}|{RendererVersion}|{MidiRenderer.SampleRate}|{span?.Start:R}|{span?.Length:R}"));
        var name = Convert.ToHexStringLower(hash.GetHashAndReset())[..32];
        return (span is null ? "s-" : "p-") + name + ".wav";
    }

    /// <summary>The kept clip, or null when there is none or it cannot be read (it is then removed).</summary>
    public AudioClip? TryLoad(string key)
    {
        var path = Path.Combine(Folder, key);
        if (!File.Exists(path))
        {
            return null;
        }

        AudioClip clip;
        try
        {
            clip = AudioDecoder.Load(path);
        }
        catch (Exception ex) when (ex is AudioDecodeException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The kept render {path} cannot be read ({ex.Message}); rendering it again.");
            TryDelete(path);
            return null;
        }

        try
        {
            // Recently used renders are the last to go when the cache is trimmed.
            File.SetLastWriteTimeUtc(path, TimeProvider.System.GetUtcNow().UtcDateTime);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        return clip;
    }

    /// <summary>Keeps <paramref name="clip"/> under <paramref name="key"/>; a failure is logged and loses nothing.</summary>
    public void Store(string key, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if ((long)clip.Samples * clip.Channels * 2 > BudgetBytes / 2)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Folder);
            WavFile.Write(Path.Combine(Folder, key), clip);
            Trim(key);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep a render in {Folder}: {ex.Message}");
        }
    }

    /// <summary>Bytes the kept renders take now.</summary>
    public long SizeBytes() => Files().Sum(f => f.Length);

    /// <summary>Deletes every kept render.</summary>
    public void Clear()
    {
        foreach (var file in Files())
        {
            TryDelete(file.FullName);
        }
    }

    private void Trim(string keep)
    {
        lock (TrimLock)
        {
            var files = Files().Where(f => f.Name != keep)
                .OrderBy(f => f.Name.StartsWith("p-", StringComparison.Ordinal))
                .ThenBy(f => f.LastWriteTimeUtc)
                .ToList();
            var total = SizeBytes();
            foreach (var file in files)
            {
                if (total <= BudgetBytes)
                {
                    break;
                }

                total -= file.Length;
                TryDelete(file.FullName);
            }
        }
    }

    private List<FileInfo> Files()
    {
        try
        {
            return Directory.Exists(Folder) ? new DirectoryInfo(Folder).GetFiles("*.wav").ToList() : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
