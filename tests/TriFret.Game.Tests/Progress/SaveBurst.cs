using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Json;

namespace TriFret.Game.Tests.Progress;

/// <summary>
/// The child process of the crash tests: saves the three player files and the stored settings in
/// an endless loop, each round with the next counter value, until it is killed. Every version it
/// writes is <see cref="Expected"/> of its counter, so a reader can tell a whole version from a torn one.
/// With <see cref="TogetherVerb"/> each round is one save of all four (as a purchase or the end of a
/// song saves), else four saves one after the other.
/// </summary>
internal static class SaveBurst
{
    public const string Verb = "save-burst";

    public const string TogetherVerb = "save-burst-together";

    public const string Version = "burst";

    public const string CounterKey = "burst";

    private static readonly LevelContent[] Songs = Catalogues.TwoSongs().level_content_array;

    public static string[] FileNames => [PlayerFiles.data_file, PlayerFiles.score_data_file, PlayerFiles.achmgr_data_file];

    /// <summary>The whole text of <paramref name="fileName"/> as the burst writes it for <paramref name="counter"/>.</summary>
    public static string Expected(string fileName, int counter) => Document(fileName, counter).ToString();

    /// <summary>The counter a version of <paramref name="fileName"/> holds.</summary>
    public static int CounterOf(string fileName, JsonNode document) => fileName switch
    {
        PlayerFiles.data_file => document["money"].AsInt,
        PlayerFiles.score_data_file => document["first_song"][2]["score"].AsInt,
        _ => document["extreme_levels_completed"].AsInt,
    };

    public static int Run(string dataFolder, bool together)
    {
        var engine = new Engine
        {
            App = new AppServices(new AppServicesOptions
            {
                DataDirectory = dataFolder,
                AssetsDirectory = dataFolder,
                Version = Version,
                Launcher = new RecordingUrlLauncher(),
            }),
        };
        Engine.Current = engine;
        var files = PlayerFiles.of(engine);
        var docs = FileNames.Select(name => files.read(name, () => Document(name, 0))).ToArray();
        for (var counter = CounterOf(FileNames[0], docs[0]) + 1; ; counter++)
        {
            for (var f = 0; f < FileNames.Length; f++)
            {
                docs[f] = Document(FileNames[f], counter);
                if (!together)
                {
                    files.write(FileNames[f], docs[f]);
                }
            }

            engine.Settings.SetInt(CounterKey, counter);
            if (together)
            {
                files.save([.. FileNames.Select((name, f) => files.record_of(name, docs[f])), engine.Settings.PendingRecord()]);
            }
            else
            {
                engine.Settings.Save();
            }
        }
    }

    private static JsonObject Document(string fileName, int counter)
    {
        JsonObject doc;
        switch (fileName)
        {
            case PlayerFiles.data_file:
                doc = PlayerDocuments.new_data(Songs, Version);
                doc["money"] = counter;
                break;
            case PlayerFiles.score_data_file:
                doc = PlayerDocuments.new_score_data(Songs);
                doc["first_song"][2]["score"] = counter;
                doc["first_song"][2]["name"] = $"Run \"{counter}\" \\";
                break;
            default:
                doc = PlayerDocuments.new_achievements(Version);
                doc["extreme_levels_completed"] = counter;
                break;
        }

        return doc;
    }
}
