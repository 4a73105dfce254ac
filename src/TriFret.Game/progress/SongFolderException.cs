namespace TriFret.Game.Progress;

/// <summary>A song folder that cannot join the catalogue: which folder, which case, which member of song.json.</summary>
internal sealed class SongFolderException : Exception
{
    public SongFolderException(string folder, SongFolderError error, string? member, string reason)
        : base(member is null ? reason : $"\"{member}\": {reason}")
    {
        this.folder = folder;
        this.error = error;
        this.member = member;
        this.reason = reason;
    }

    public string folder { get; }

    public SongFolderError error { get; }

    /// <summary>The song.json member at fault, or null when the fault is the file itself.</summary>
    public string? member { get; }

    /// <summary>The reason without the member's name.</summary>
    public string reason { get; }
}
