namespace TriFret.Platform.Outside;

/// <summary>Sharing an image with a message. Main thread.</summary>
public interface ISharing
{
    /// <summary>
    /// Shares a PNG image under <paramref name="fileName"/> (without extension) with a message and a
    /// subject (either may be empty). Returns where it went (a file path) for the game to tell the
    /// player, or null when it could not be shared (logged). Never throws for bad input.
    /// </summary>
    string? ShareImage(byte[] png, string fileName, string message, string subject);
}
