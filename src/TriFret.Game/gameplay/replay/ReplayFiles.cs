using System.Text;
using TriFret.Platform;

namespace TriFret.Game.Gameplay;

/// <summary>
/// The replays beside the player files: the folder "replays" in the data folder, two files per song and
/// difficulty, the last play's and the best play's (by score), each written whole through
/// <see cref="AtomicFile"/>. A replay that cannot be read is refused in one line, never half played.
/// </summary>
public static class ReplayFiles
{
    public const string folder = "replays";

    /// <summary>Largest replay file read: a long song played with a mouse is well under it.</summary>
    public const long max_bytes = 4 << 20;

    /// <summary>The file of the last or best play (<paramref name="which"/> "last" or "best") of a song and difficulty.</summary>
    public static string path_of(string dataPath, string song, GameplayManager.dificulties difficulty, string which) =>
        Path.Combine(dataPath, folder, $"{safe_name(song)}.{difficulty}.{which}.replay");

    /// <summary>
    /// Keeps a finished play: always as the last play, and as the best when it outscores the best kept
    /// (or none can be read). Returns false, with one logged line, when the folder cannot be written.
    /// </summary>
    public static bool keep(string dataPath, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var text = replay.write();
        try
        {
            Directory.CreateDirectory(Path.Combine(dataPath, folder));
            AtomicFile.WriteAllText(path_of(dataPath, replay.song, replay.difficulty, "last"), text);
            var best = path_of(dataPath, replay.song, replay.difficulty, "best");
            if (try_read(best) is not { } kept || replay.result.score > kept.result.score)
            {
                AtomicFile.WriteAllText(best, text);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The replay of {replay.song} {replay.difficulty} could not be kept in {Path.Combine(dataPath, folder)}: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads a replay file; anything that is not a whole replay throws <see cref="ReplayException"/> with one line.</summary>
    public static Replay read(string path)
    {
        string text;
        try
        {
            text = Encoding.UTF8.GetString(BoundedFile.ReadAllBytes(path, max_bytes));
        }
        catch (FileNotFoundException)
        {
            throw new ReplayException($"The replay {path} does not exist.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"The replay {path} cannot be read: {e.Message}.");
        }

        return Replay.parse(text, path);
    }

    /// <summary>The replay at <paramref name="path"/>, or null when there is none that reads.</summary>
    public static Replay? try_read(string path)
    {
        try
        {
            return read(path);
        }
        catch (ReplayException)
        {
            return null;
        }
    }

    // Song ids of players' own files may hold anything; a file name keeps letters, digits, '_' and '-'.
    private static string safe_name(string song)
    {
        var s = new StringBuilder(song.Length);
        foreach (var ch in song)
        {
            s.Append(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' ? ch : '_');
        }

        return s.Length == 0 ? "_" : s.ToString();
    }
}
