namespace TriFret.Platform.Outside;

/// <summary>
/// Sharing on a desktop: the image is saved as a PNG in the user's pictures folder, with the message
/// and subject written into the picture's own text fields ("Description", "Title"), and the path is
/// logged and returned. An existing picture is never replaced: "screenshot.png", then "screenshot-2.png" …
/// The file name is reduced to a plain name, so it cannot lead out of the folder. Main thread.
/// </summary>
public sealed class PicturesFolderSharing : ISharing
{
    private const string FallbackName = "screenshot";

    /// <param name="folder">The folder to save into in place of the user's pictures folder (tests give their own).</param>
    /// <param name="environment">Reads HOME and XDG_CONFIG_HOME; the process environment when left out.</param>
    public PicturesFolderSharing(string? folder = null, Func<string, string?>? environment = null)
    {
        Folder = Path.GetFullPath(folder ?? UserDirectories.Pictures(environment ?? Environment.GetEnvironmentVariable));
    }

    /// <summary>Where pictures are saved.</summary>
    public string Folder { get; }

    /// <summary>The path of the last picture saved, or null.</summary>
    public string? LastSavedPath { get; private set; }

    public string? ShareImage(byte[] png, string fileName, string message, string subject)
    {
        ArgumentNullException.ThrowIfNull(png);
        byte[] tagged;
        try
        {
            tagged = PngText.WithText(png, [("Title", subject ?? string.Empty), ("Description", message ?? string.Empty)]);
        }
        catch (InvalidDataException ex)
        {
            Log.Error($"Sharing: the picture was not saved: {ex.Message}");
            return null;
        }

        var name = PlainName(fileName);
        try
        {
            Directory.CreateDirectory(Folder);
            var path = SaveUnderFreeName(tagged, name);
            LastSavedPath = path;
            Log.Info($"Saved the shared picture to {path}");
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Sharing: could not save the picture in {Folder}: {ex.Message}");
            return null;
        }
    }

    internal static string PlainName(string? fileName)
    {
        var name = Path.GetFileName((fileName ?? string.Empty).Replace('\\', '/'));
        if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            name = name[..^4];
        }

        var invalid = Path.GetInvalidFileNameChars();
        name = new string([.. name.Where(c => !char.IsControl(c) && Array.IndexOf(invalid, c) < 0)]).Trim().TrimStart('.');
        return name.Length == 0 ? FallbackName : name;
    }

    private string SaveUnderFreeName(byte[] bytes, string name)
    {
        var temp = Path.Combine(Folder, $".{name}-{Guid.NewGuid():N}.tmp");
        using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }

        try
        {
            for (var n = 1; ; n++)
            {
                var target = Path.Combine(Folder, n == 1 ? $"{name}.png" : $"{name}-{n}.png");
                if (File.Exists(target))
                {
                    continue;
                }

                try
                {
                    File.Move(temp, target, overwrite: false);
                    return target;
                }
                catch (IOException) when (File.Exists(target) && n < 10_000)
                {
                    // Taken between the check and the move: the next number is tried.
                    continue;
                }
            }
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
