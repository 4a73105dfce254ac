using TriFret.Platform;
using TriFret.Platform.Json;

namespace TriFret.Game.Progress;

/// <summary>The two main documents as the start-up left them.</summary>
/// <param name="existed">False when they were created as on a first run.</param>
internal sealed record PlayerStart(JsonObject data, JsonObject score_data, bool existed);

/// <summary>
/// Reading or creating the two main player files when the game starts: the one path the menu
/// (<c>MainManager.check_data</c>) and every command that plays a song take, so that no way in
/// can reset a player the menu would have kept. Main thread; the caller holds the data folder.
/// </summary>
internal static class PlayerStartUp
{
    /// <summary>
    /// When the stored marker "Init" exists, reads both files. When it is missing but either main
    /// file or its backup still reads (the settings deleted or broken), keeps the files, sets the
    /// marker again and logs one warning. Only when no main file or backup reads are both created
    /// as on a first run. A save that a kill cut off is finished first.
    /// </summary>
    public static PlayerStart check_data(Engine engine, IEnumerable<LevelContent> songs)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(songs);
        var files = PlayerFiles.of(engine);
        files.finish_leftover_save();
        var settings = engine.Settings;
        if (settings.HasKey(StoredKeys.Init))
        {
            return read_data(engine, songs, existed: true);
        }

        if (files.any_readable(PlayerFiles.data_file) || files.any_readable(PlayerFiles.score_data_file))
        {
            settings.SetInt(StoredKeys.Init, 1);
            settings.Save();
            Log.Warning($"The stored setting \"{StoredKeys.Init}\" was missing but the player files in {files.data_folder} still read; kept them and set it again.");
            return read_data(engine, songs, existed: true);
        }

        create_data(engine, songs);
        return read_data(engine, songs, existed: false);
    }

    /// <summary>
    /// First run: fresh documents from the catalogue and the first-run stored settings, saved
    /// together (both files and the settings, or none). Returns the documents.
    /// </summary>
    public static PlayerStart create_data(Engine engine, IEnumerable<LevelContent> songs)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(songs);
        var settings = engine.Settings;
        var data = PlayerDocuments.seed();
        settings.SetInt(StoredKeys.Init, 1);
        settings.SetInt(StoredKeys.logged, 0);
        settings.SetInt(StoredKeys.vip, 0);
        settings.SetInt(StoredKeys.ON_MENU, 0);
        PlayerDocuments.add_data_members(data, engine.App.Version);
        var score_data = PlayerDocuments.seed();
        PlayerDocuments.add_songs(data, score_data, songs);
        save(engine, data, score_data);
        return new PlayerStart(data, score_data, existed: false);
    }

    /// <summary>
    /// Parses both files; one that is missing or broken is restored from its backup, or else made
    /// afresh as on a first run (the broken file kept aside, the recovery logged). Songs the
    /// catalogue gained since get their free difficulties unlocked, and the file is saved.
    /// </summary>
    public static PlayerStart read_data(Engine engine, IEnumerable<LevelContent> songs, bool existed = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(songs);
        var files = PlayerFiles.of(engine);
        var data = files.read(PlayerFiles.data_file, () => PlayerDocuments.new_data(songs, engine.App.Version));
        var score_data = files.read(PlayerFiles.score_data_file, () => PlayerDocuments.new_score_data(songs));

        // A song added since the first run would otherwise open with even its free difficulties locked.
        if (PlayerDocuments.unlock_new_songs(data, songs))
        {
            files.write(PlayerFiles.data_file, data);
        }

        return new PlayerStart(data, score_data, existed);
    }

    /// <summary>
    /// Writes both main documents and the stored settings as one save (<see cref="PlayerFiles.save"/>),
    /// with <paramref name="more"/> records of the same action (an achievement counter). False when
    /// nothing could be saved.
    /// </summary>
    public static bool save(Engine engine, JsonNode data, JsonNode score_data, params SaveRecord?[] more)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(more);
        var files = PlayerFiles.of(engine);
        SaveRecord?[] records = [files.record_of(PlayerFiles.data_file, data), files.record_of(PlayerFiles.score_data_file, score_data), engine.Settings.PendingRecord(), .. more];
        return files.save(records);
    }
}
