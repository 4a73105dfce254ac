using System.Security.Cryptography;
using System.Text;

namespace TriFret.Platform.Audio.Synth;

/// <summary>
/// Rendered clips kept on disk as WAV files, named by a hash of everything that shapes the sound
/// (MIDI bytes, SoundFont, span, renderer), so a stale file is never found and a song's preview is
/// rendered once per version of the song. Full songs and previews have budgets of their own, so
/// songs never push previews out: full songs stay under <see cref="BudgetBytes"/>, previews under
/// <see cref="PreviewBudgetBytes"/>, which the catalogue raises to fit every song's preview
/// (<see cref="FitPreviews"/>); over a budget the least recently used of that kind go first. A long
/// song streamed from here (<see cref="RenderStreamed"/>) stays even when it alone is over its budget.
/// Anything here can be deleted at any time; it is rendered again when needed. Any thread.
/// </summary>
public sealed class RenderCache(string folder, long budgetBytes = RenderCache.DefaultBudget, long previewBudgetBytes = RenderCache.DefaultPreviewBudget)
{
    /// <summary>Full songs kept on disk stay below this many bytes (80 MiB: a few recent songs).</summary>
    public const long DefaultBudget = 80L << 20;

    /// <summary>Previews kept on disk stay below this many bytes unless the library needs more (256 MiB: 44 of the longest previews).</summary>
    public const long DefaultPreviewBudget = 256L << 20;

    /// <summary>What the longest preview takes on disk: 30 s of 16-bit stereo at the render rate.</summary>
    public const long LongestPreviewBytes = 30L * MidiRenderer.SampleRate * 2 * 2;

    // What the catalogue's previews need, for every cache of the process (one library per process).
    private static long libraryPreviewBytes;

    private readonly long previewBudget = previewBudgetBytes;

    // Bumped when a render of the same input would sound different.
    private const string RendererVersion = "r3";

    private static readonly Lock TrimLock = new();

    public string Folder { get; } = folder;

    /// <summary>The budget of full songs.</summary>
    public long BudgetBytes { get; } = budgetBytes;

    /// <summary>The budget of previews: the one given, or what the library needs when that is more (see <see cref="FitPreviews"/>).</summary>
    public long PreviewBudgetBytes => Math.Max(previewBudget, Interlocked.Read(ref libraryPreviewBytes));

    /// <summary>
    /// Raises the preview budget of every render cache of the process so that
    /// <paramref name="previews"/> of the longest previews fit (never lowers it): with the library's
    /// every preview kept, an unchanged song's preview is never rendered again. The catalogue calls
    /// it once it knows its size. Any thread.
    /// </summary>
    public static void FitPreviews(int previews)
    {
        var wanted = Math.Max(0, previews) * LongestPreviewBytes;
        long current;
        while ((current = Interlocked.Read(ref libraryPreviewBytes)) < wanted && Interlocked.CompareExchange(ref libraryPreviewBytes, wanted, current) != current)
        {
        }
    }

    /// <summary>The file name a render of these inputs is kept under.</summary>
    public static string KeyOf(ReadOnlySpan<byte> midi, string fontIdentity, RenderSpan? span)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(midi);
        hash.AppendData(Encoding.UTF8.GetBytes($"|{fontIdentity}|{RendererVersion}|{MidiRenderer.SampleRate}|{span?.Start:R}|{span?.Length:R}"));
        var name = Convert.ToHexStringLower(hash.GetHashAndReset())[..32];
        return (span is null ? "s-" : "p-") + name + ".wav";
    }

    /// <summary>
    /// The kept clip, or null when there is none or it cannot be read (it is then removed). A full
    /// song longer than <paramref name="streamAboveSeconds"/> is streamed from its file rather than read whole.
    /// </summary>
    public AudioClip? TryLoad(string key, double streamAboveSeconds = double.PositiveInfinity)
    {
        var path = Path.Combine(Folder, key);
        if (!File.Exists(path))
        {
            return null;
        }

        AudioClip clip;
        try
        {
            clip = !IsPreview(key) && new FileInfo(path).Length > BytesOf(streamAboveSeconds) ? AudioClip.OpenStreamed(path) : AudioDecoder.Load(path);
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
        if ((long)clip.Samples * clip.Channels * 2 > BudgetOf(key) / 2)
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

    /// <summary>
    /// Renders a full song straight into the cache (<paramref name="render"/> writes the WAV file at
    /// the path it is given, atomically) and streams it from there. It is kept even when larger than
    /// half the budget (older songs go first), as the file is what plays.
    /// </summary>
    /// <exception cref="IOException">The folder or the file cannot be written.</exception>
    public AudioClip RenderStreamed(string key, Action<string> render)
    {
        ArgumentNullException.ThrowIfNull(render);
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, key);
        render(path);
        var clip = AudioClip.OpenStreamed(path);
        Trim(key);
        return clip;
    }

    // The file size of a render that lasts this long (header aside): 16-bit stereo at the render rate.
    private static double BytesOf(double seconds) => (seconds * MidiRenderer.SampleRate * 4) + 44;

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

    private static bool IsPreview(string name) => name.StartsWith("p-", StringComparison.Ordinal);

    private long BudgetOf(string name) => IsPreview(name) ? PreviewBudgetBytes : BudgetBytes;

    /// <summary>Brings the kind of <paramref name="keep"/> within its budget, least recently used first, never removing <paramref name="keep"/>.</summary>
    private void Trim(string keep)
    {
        lock (TrimLock)
        {
            var preview = IsPreview(keep);
            var files = Files().Where(f => IsPreview(f.Name) == preview).ToList();
            var total = files.Sum(f => f.Length);
            var budget = BudgetOf(keep);
            foreach (var file in files.Where(f => f.Name != keep).OrderBy(f => f.LastWriteTimeUtc))
            {
                if (total <= budget)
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
