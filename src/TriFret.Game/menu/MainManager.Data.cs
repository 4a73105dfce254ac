using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Json;

namespace TriFret.Game.Menu;

/// <summary>
/// The menu controller. This part owns the player's two main documents while the menu scene
/// lives: it creates them on the first run, reads them at every menu start and saves them.
/// </summary>
public sealed partial class MainManager : Behaviour
{
    /// <summary>The song catalogue (editor setting).</summary>
    public LevelContentManager? level_manager;

    /// <summary>The contents of "/data.json"; lent to the level settings panel, which changes it in place.</summary>
    public JsonNode data = new JsonObject();

    /// <summary>The contents of "/score_data.json"; lent like <see cref="data"/>.</summary>
    public JsonNode score_data = new JsonObject();

    private static Engine CurrentEngine => Engine.Current ?? throw new InvalidOperationException("MainManager needs the engine of the main thread.");

    private IEnumerable<LevelContent> Songs => level_manager?.level_content_array ?? [];

    /// <summary>
    /// Reads the player files when the stored marker "Init" exists and returns true; otherwise
    /// creates them first and returns false. Called once when the menu starts, before anything
    /// else reads the documents. A missing marker alone never resets the player: when either main
    /// file or its backup still reads, the marker is rebuilt (logged once) and the files are read.
    /// </summary>
    public bool check_data()
    {
        var engine = CurrentEngine;
        if (engine.Settings.HasKey(StoredKeys.Init))
        {
            read_data();
            return true;
        }

        var files = PlayerFiles.Of(engine);
        if (files.AnyReadable(PlayerFiles.data_file) || files.AnyReadable(PlayerFiles.score_data_file))
        {
            engine.Settings.SetInt(StoredKeys.Init, 1);
            engine.Settings.Save();
            Log.Warning($"The stored setting \"{StoredKeys.Init}\" was missing but the player files in {files.DataFolder} still read; kept them and set it again.");
            read_data();
            return true;
        }

        create_data();
        read_data();
        return false;
    }

    /// <summary>First run: fresh documents from the catalogue, the first-run stored settings, then <see cref="save_data()"/>.</summary>
    public void create_data()
    {
        var engine = CurrentEngine;
        var settings = engine.Settings;
        data = PlayerDocuments.Seed();
        settings.SetInt(StoredKeys.Init, 1);
        settings.SetInt(StoredKeys.logged, 0);
        settings.SetInt(StoredKeys.vip, 0);
        settings.SetInt(StoredKeys.ON_MENU, 0);
        PlayerDocuments.AddDataMembers(data, engine.App.Version);
        score_data = PlayerDocuments.Seed();
        PlayerDocuments.AddSongs(data, score_data, Songs);
        save_data();
    }

    /// <summary>
    /// Parses "/data.json" into <see cref="data"/> and "/score_data.json" into <see cref="score_data"/>.
    /// A file that is missing or broken is restored from its backup, or else made afresh from the
    /// catalogue as on a first run (the broken file is kept aside and the recovery logged). Songs
    /// the catalogue gained since get their free difficulties unlocked, and the file is saved.
    /// </summary>
    public void read_data()
    {
        var engine = CurrentEngine;
        var files = PlayerFiles.Of(engine);
        data = files.Read(PlayerFiles.data_file, () => PlayerDocuments.NewData(Songs, engine.App.Version));
        score_data = files.Read(PlayerFiles.score_data_file, () => PlayerDocuments.NewScoreData(Songs));

        // A song added since the first run would otherwise open with even its free difficulties locked.
        if (PlayerDocuments.UnlockNewSongs(data, Songs))
        {
            files.Write(PlayerFiles.data_file, data);
        }
    }

    /// <summary>
    /// Writes <see cref="data"/>, then <see cref="score_data"/>, then flushes the stored settings.
    /// Returns false when any of the three failed (each failure is logged); a caller that changed
    /// coins or unlocks must then not show the change as done.
    /// </summary>
    public bool save_data()
    {
        var engine = CurrentEngine;
        var files = PlayerFiles.Of(engine);
        var saved = files.Write(PlayerFiles.data_file, data);
        saved &= files.Write(PlayerFiles.score_data_file, score_data);
        saved &= engine.Settings.Save();
        return saved;
    }

    /// <summary>Makes the given documents the controller's own (the level settings panel hands them back), then <see cref="save_data()"/>; returns its result.</summary>
    public bool save_data(JsonNode data, JsonNode score_data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(score_data);
        this.data = data;
        this.score_data = score_data;
        return save_data();
    }
}
