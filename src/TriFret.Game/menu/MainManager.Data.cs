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

    private static Engine current_engine => Engine.Current ?? throw new InvalidOperationException("MainManager needs the engine of the main thread.");

    private IEnumerable<LevelContent> songs => level_manager?.level_content_array ?? [];

    /// <summary>
    /// Reads the player files when the stored marker "Init" exists and returns true; otherwise
    /// creates them first and returns false. Called once when the menu starts, before anything
    /// else reads the documents. A missing marker alone never resets the player: when either main
    /// file or its backup still reads, the marker is rebuilt (logged once) and the files are read.
    /// The same path serves every command that plays (<see cref="PlayerStartUp.check_data"/>).
    /// </summary>
    public bool check_data()
    {
        var start = PlayerStartUp.check_data(current_engine, songs);
        data = start.data;
        score_data = start.score_data;
        return start.existed;
    }

    /// <summary>First run: fresh documents from the catalogue and the first-run stored settings, saved together.</summary>
    public void create_data()
    {
        var start = PlayerStartUp.create_data(current_engine, songs);
        data = start.data;
        score_data = start.score_data;
    }

    /// <summary>
    /// Parses "/data.json" into <see cref="data"/> and "/score_data.json" into <see cref="score_data"/>.
    /// A file that is missing or broken is restored from its backup, or else made afresh from the
    /// catalogue as on a first run (the broken file is kept aside and the recovery logged). Songs
    /// the catalogue gained since get their free difficulties unlocked, and the file is saved.
    /// </summary>
    public void read_data()
    {
        var start = PlayerStartUp.read_data(current_engine, songs);
        data = start.data;
        score_data = start.score_data;
    }

    /// <summary>
    /// Writes <see cref="data"/>, <see cref="score_data"/> and the stored settings as one save: all
    /// three land or none does. Returns false when nothing could be saved (logged); a caller that
    /// changed coins or unlocks must then not show the change as done.
    /// </summary>
    public bool save_data() => PlayerStartUp.save(current_engine, data, score_data);

    /// <summary>Makes the given documents the controller's own (the level settings panel hands them back), then <see cref="save_data()"/>; returns its result.</summary>
    public bool save_data(JsonNode data, JsonNode score_data) => save_data(data, score_data, null);

    /// <summary>As <see cref="save_data(JsonNode, JsonNode)"/>, with a record of the same action (a purchase's achievement counter) in the same save.</summary>
    public bool save_data(JsonNode data, JsonNode score_data, SaveRecord? more)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(score_data);
        this.data = data;
        this.score_data = score_data;
        return PlayerStartUp.save(current_engine, data, score_data, more);
    }
}
