namespace TriFret.Game.Progress;

/// <summary>Why a song folder was left out of the catalogue. Each case skips that folder only.</summary>
internal enum SongFolderError
{
    /// <summary>The folder has no song.json.</summary>
    NoSongFile,

    /// <summary>song.json cannot be read or is not UTF-8 text.</summary>
    Unreadable,

    /// <summary>song.json does not parse as JSON or does not hold an object.</summary>
    BadJson,

    /// <summary>A required member is absent.</summary>
    MissingMember,

    /// <summary>A member holds the wrong kind of value (text where a number belongs …).</summary>
    WrongType,

    /// <summary>The id is empty.</summary>
    EmptyId,

    /// <summary>An earlier folder already has this id (ids are keys of the player files).</summary>
    DuplicateId,

    /// <summary>The id is "Init", the name of the score file's own first member.</summary>
    ReservedId,

    /// <summary>An unlock cost is negative or between 1 and 9 (the purchase count-down steps by a tenth of it).</summary>
    BadCost,

    /// <summary>A play cost is negative.</summary>
    BadPlayCost,

    /// <summary>A file name is absolute, has '..' or other refused steps, or passes through a symbolic link.</summary>
    PathOutsideFolder,

    /// <summary>A named file does not exist in the folder.</summary>
    MissingFile,

    /// <summary>song.json or a named file is a folder, FIFO, device or socket (refused without being opened), or song.json is too large.</summary>
    NotAFile,

    /// <summary>The song folder itself, or its song.json, is a symbolic link (it could point anywhere).</summary>
    LinkedFolder,

    /// <summary>A chart is not a MIDI file of format 0 or 1, or its data is broken.</summary>
    BadChart,

    /// <summary>The arrangement cannot be read as MIDI of format 0 or 1, or has no notes.</summary>
    BadArrangement,

    /// <summary>A text member is longer than it may be (see <see cref="SongFolder.max_title_length"/>).</summary>
    TooLong,

    /// <summary>The song's audio or preview file is larger than such a file may be (see <see cref="SongFolder.max_audio_bytes"/>).</summary>
    TooLarge,

    /// <summary>The preview excerpt of the arrangement starts before 0 s or is not 15 to 30 s long.</summary>
    BadPreview,
}
