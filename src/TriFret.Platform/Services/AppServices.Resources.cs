namespace TriFret.Platform;

/// <summary>
/// Built-in resources: files under the assets folder, named by their path relative to it with '/'
/// between folders and the file's extension included ("charts/song.mid"). A name can only reach
/// inside the folder: empty names, absolute paths, "." and ".." steps, backslashes, ':' and control
/// characters are refused with a logged reason. Safe from any thread.
/// </summary>
public sealed partial class AppServices
{
    /// <summary>True when <paramref name="name"/> is an allowed name of an existing resource.</summary>
    public bool ResourceExists(string name) => ResolveResource(name) is { } path && File.Exists(path);

    /// <summary>
    /// The file path of a resource, for loaders that need one (decoders choose by extension); null
    /// when the name is refused or no such resource exists.
    /// </summary>
    public string? ResourcePath(string name) => ResolveResource(name) is { } path && File.Exists(path) ? path : null;

    /// <summary>Largest resource read: a song's audio file is the largest kind (see the song folders' caps).</summary>
    public const long MaxResourceBytes = 384L << 20;

    /// <summary>The bytes of a resource; null when the name is refused, absent, not a regular file, too large or unreadable (logged).</summary>
    public byte[]? ReadResourceBytes(string name)
    {
        if (ResourcePath(name) is not { } path)
        {
            return null;
        }

        try
        {
            // Song folders name resources too: only a regular file, never more than any resource needs.
            return BoundedFile.ReadAllBytes(path, MaxResourceBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read the resource \"{name}\": {ex.Message}");
            return null;
        }
    }

    /// <summary>The UTF-8 text of a resource; null when the name is refused, absent, unreadable or not UTF-8 (logged).</summary>
    public string? ReadResourceText(string name)
    {
        if (ResourcePath(name) is not { } path)
        {
            return null;
        }

        try
        {
            return AtomicFile.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Could not read the resource \"{name}\": {ex.Message}");
            return null;
        }
    }

    /// <summary>Null when <paramref name="name"/> may name a resource; otherwise why not.</summary>
    internal static string? WhyResourceNameRefused(string? name) =>
        RelativeName.WhyRefused(name, "the assets folder") is { } why ? "the name " + why : null;

    private static string ResolveAssetsPath(string? overridePath)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(overridePath));
        }

        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside))
        {
            return beside;
        }

        // Run from a build folder inside the repository: use the repository's assets.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "TriFret.slnx")))
            {
                return candidate;
            }
        }

        Log.Warning($"No assets folder beside the program ({beside}) or in the repository; built-in resources are unavailable.");
        return beside;
    }

    private string? ResolveResource(string name)
    {
        var refusal = WhyResourceNameRefused(name);
        if (refusal is null)
        {
            // Belt and braces: whatever the checks above missed must still land inside the folder.
            if (RelativeName.Inside(AssetsPath, name) is { } full)
            {
                return full;
            }

            refusal = "the name leads out of the assets folder";
        }

        Log.Warning($"Refused the resource name \"{Printable(name)}\": {refusal}.");
        return null;
    }

    internal static string Printable(string? text) => RelativeName.Printable(text);
}
