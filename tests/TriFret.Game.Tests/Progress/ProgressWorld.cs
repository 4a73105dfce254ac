using TriFret.Game.Menu;
using TriFret.Game.Progress;
using TriFret.Platform;

namespace TriFret.Game.Tests.Progress;

/// <summary>
/// An engine on the test's thread with its own temporary data folder, version "1.2.3" and fake game
/// services. <see cref="Restart"/> starts a new engine on the same folder, as an app restart would
/// (the stored settings are read again from disk).
/// </summary>
internal sealed class ProgressWorld : IDisposable
{
    public const string Version = "1.2.3";

    private readonly Engine? previous = Engine.Current;

    public ProgressWorld()
    {
        DataPath = Directory.CreateTempSubdirectory("trifret-progress-").FullName;
        Engine = StartEngine();
    }

    public string DataPath { get; }

    public Engine Engine { get; private set; }

    public FakeGameServices Services { get; } = new();

    public StoredSettings Settings => Engine.Settings;

    public PlayerFiles Files => PlayerFiles.of(Engine);

    public string PathOf(string fileName) => Files.path_of(fileName);

    public string Text(string fileName) => File.ReadAllText(PathOf(fileName));

    public byte[] Bytes(string fileName) => File.ReadAllBytes(PathOf(fileName));

    /// <summary>A menu controller with <paramref name="catalogue"/> as its editor setting.</summary>
    public MainManager Menu(LevelContentManager catalogue)
    {
        var menu = new GameObject("MainManager").AddComponent<MainManager>();
        menu.level_manager = catalogue;
        return menu;
    }

    public void Restart() => Engine = StartEngine();

    public void Dispose()
    {
        Engine.Current = previous;
        Directory.Delete(DataPath, recursive: true);
    }

    private Engine StartEngine()
    {
        var engine = new Engine
        {
            App = new AppServices(new AppServicesOptions
            {
                DataDirectory = DataPath,
                AssetsDirectory = Path.Combine(DataPath, "no-assets"),
                Version = Version,
                Launcher = new RecordingUrlLauncher(),
            }),
            GameServices = Services,
        };
        Engine.Current = engine;
        return engine;
    }
}
