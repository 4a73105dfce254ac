using System.Numerics;
using TriFret.Game.Menu;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.Outside;
using TriFret.Platform.UI;
using TriFret.Scenes.Main;

namespace TriFret.Scenes.Tests.Menu;

/// <summary>A settable local clock for the day texts.</summary>
internal sealed class FixedCalendar(DateTime now) : TimeProvider
{
    public DateTime Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(Now, TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>
/// The menu scene on a headless host with its own data folder, a catalogue, a settable calendar and
/// a stand-in gameplay scene. <see cref="Restart"/> starts a new engine on the same folder, as the
/// next start of the program would.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public const string Version = "1.0.0";

    private readonly Engine? previous = Engine.Current;

    public MenuRig(LevelContentManager? catalogue = null, DateTime? today = null, bool acceptTerms = true, bool builtInSongs = false)
    {
        AcceptTerms = acceptTerms;
        BuiltInSongs = builtInSongs;
        DataPath = Directory.CreateTempSubdirectory("trifret-menu-").FullName;
        Catalogue = catalogue ?? Songs();
        Calendar = new FixedCalendar(today ?? new DateTime(2026, 3, 10, 15, 0, 0));
        Host = Start();
    }

    public string DataPath { get; }

    /// <summary>The game's own songs from the assets folder, and the real gameplay scene with its autoplay, in place of the stand-ins.</summary>
    public bool BuiltInSongs { get; }

    /// <summary>The terms count as accepted (the prompt would take the keys otherwise).</summary>
    public bool AcceptTerms { get; }

    public LevelContentManager Catalogue { get; set; }

    public FixedCalendar Calendar { get; }

    public HeadlessHost Host { get; private set; }

    public Engine Engine => Host.Engine;

    public RecordingUrlLauncher Links { get; private set; } = new();

    /// <summary>Times the stand-in gameplay scene was loaded.</summary>
    public int GameplayLoads { get; private set; }

    /// <summary>When set, the stand-in gameplay scene returns to the menu at once, as the real one does at its end.</summary>
    public bool GameplayReturns { get; set; }

    public MainManager Menu => MainManager.instance ?? throw new InvalidOperationException("no menu");

    public LevelSettings Settings => LevelSettings.instance ?? throw new InvalidOperationException("no level settings");

    public int Coins => Menu.data["money"].AsInt;

    public JsonFile DataOnDisk => new(Path.Combine(DataPath, "data.json"));

    /// <summary>Three songs: index 0 (shown last) has everything priced; index 1 a free easy at 5 coins a play; index 2 (the starter, shown first) a free easy played for nothing.</summary>
    public static LevelContentManager Songs() => new()
    {
        level_content_array =
        [
            Song("gamma", "Gamma", 50, 100, 200, 300, 5, 10, 20, 30),
            Song("beta", "Beta", 0, 150, 250, 400, 5, 15, 25, 40),
            Song("alpha", "Alpha", 0, 100, 200, 300, 0, 10, 20, 30),
        ],
    };

    public static LevelContent Song(string id, string title, int e, int m, int h, int x, int pe, int pm, int ph, int px) => new()
    {
        id = id,
        song_name = title,
        easy_cost = e,
        medium_cost = m,
        hard_cost = h,
        extreme_cost = x,
        easy_play_cost = pe,
        medium_play_cost = pm,
        hard_play_cost = ph,
        extreme_play_cost = px,
        leaderboard_name = id + "_board",
        youtube_link = "https://video.example.com/" + id,
    };

    /// <summary>Loads "Main" and steps until it takes taps.</summary>
    public MainManager OpenMenu()
    {
        Host.LoadScene(MainScene.Name);
        Menu.calendar = Calendar;
        Assert.True(StepUntilReal(() => MainManager.instance is { canTap: true } m && m.Engine == Engine), "the menu never took taps");
        return Menu;
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, for at least 600 frames and, since a remote
    /// fetch from a file completes on a worker, for up to 10 s of real time.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition)
    {
        if (Host.StepUntil(condition, 600))
        {
            return true;
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(2);
            if (Host.StepUntil(condition, 1))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Opens the carousel and steps until it takes taps.</summary>
    public void OpenCarousel()
    {
        Menu.open_song_selection();
        Settle();
    }

    /// <summary>From the carousel at position <paramref name="position"/>, opens the level settings.</summary>
    public LevelSettings OpenLevelSettings(int position = 0)
    {
        OpenCarousel();
        for (var i = 0; i < position; i++)
        {
            Menu.next_song();
            Settle();
        }

        Menu.play_song_pressed();
        Settle();
        return Settings;
    }

    /// <summary>Gives the player <paramref name="coins"/>, in memory and on disk.</summary>
    public void SetCoins(int coins)
    {
        Menu.data["money"] = coins;
        Assert.True(Menu.save_data());
    }

    /// <summary>Makes the next writes of "/data.json" fail: a folder takes the file's place.</summary>
    public void BreakDataFile()
    {
        var path = Path.Combine(DataPath, "data.json");
        File.Delete(path);
        Directory.CreateDirectory(path);
    }

    /// <summary>Steps until the menu takes taps again (a sequence ended).</summary>
    public void Settle() => Assert.True(Host.StepUntil(() => Menu.canTap && !TriFret.Game.Common.FaderGate.covering() && Settings.canTap, 900), "the menu never settled");

    public GameObject Find(string name) =>
        Engine.Objects.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy) ?? throw new InvalidOperationException($"no active object '{name}'");

    public bool IsShown(string name) => Engine.Objects.Any(o => o.Name == name && o.ActiveInHierarchy);

    public string Text(string name) => Find(name).GetComponentInChildren<Label>()!.Text;

    /// <summary>A tap on the middle of the named element, through the input system.</summary>
    public void Tap(string name)
    {
        var at = Centre(Find(name));
        Host.Input.PointerDown(at.X, at.Y);
        Host.Step();
        Host.Input.PointerUp(at.X, at.Y);
        Host.Step();
    }

    /// <summary>Two taps on the element within one frame.</summary>
    public void DoubleTapInOneFrame(string name)
    {
        var at = Centre(Find(name));
        Host.Input.PointerDown(at.X, at.Y);
        Host.Input.PointerUp(at.X, at.Y);
        Host.Input.PointerDown(at.X, at.Y);
        Host.Input.PointerUp(at.X, at.Y);
        Host.Step();
    }

    public void Key(Key key)
    {
        Host.Input.KeyDown(key);
        Host.Step();
        Host.Input.KeyUp(key);
        Host.Step();
    }

    public static Vector2 Centre(GameObject o)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)o.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>A new engine on the same data folder, as the next program start.</summary>
    public void Restart() => Host = Start();

    public void Dispose()
    {
        Engine.Current = previous;
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private HeadlessHost Start()
    {
        var host = new HeadlessHost();
        Links = new RecordingUrlLauncher();
        host.Engine.App = new AppServices(new AppServicesOptions
        {
            DataDirectory = DataPath,
            AssetsDirectory = BuiltInSongs ? null : Path.Combine(DataPath, "no-assets"),
            Version = Version,
            Launcher = Links,
            Environment = _ => null,
            Calendar = Calendar,
        });
        Engine.Current = host.Engine;
        if (AcceptTerms)
        {
            host.Engine.Settings.SetInt(StoredKeys.TERMS_ACCEPTED, 1);
        }

        if (host.Engine.Ads is LocalAdvertising ads)
        {
            ads.LoadSeconds = 0.5f;
            ads.RewardedSeconds = 2f;
        }

        GameScenes.RegisterAll(host.Engine.Scenes);
        if (BuiltInSongs)
        {
            Catalogue = TriFret.Scenes.Gameplay.GameplayScene.LoadCatalogue(host.Engine.App);
            MenuCatalogue.Set(host.Engine, Catalogue);
            var catalogue = Catalogue;
            host.Engine.Scenes.Register(MainManager.gameplay_scene, scene =>
            {
                GameplayLoads++;
                TriFret.Scenes.Gameplay.GameplayScene.Build(scene, new TriFret.Scenes.Gameplay.GameplaySceneOptions(catalogue, Autoplay: true));
            });
            return host;
        }

        MenuCatalogue.Set(host.Engine, Catalogue);
        host.Engine.Scenes.Register(MainManager.gameplay_scene, _ =>
        {
            GameplayLoads++;
            if (GameplayReturns)
            {
                var back = new GameObject("GameplayStandIn").AddComponent<ReturnToMenu>();
                back.Enabled = true;
            }
        });
        return host;
    }

    /// <summary>Does what the gameplay scene does at its end: "ON_MENU" = 1, then the menu again.</summary>
    private sealed class ReturnToMenu : Behaviour
    {
        protected override void Start()
        {
            Engine!.Settings.SetInt(StoredKeys.ON_MENU, 1);
            Engine.Settings.Save();
            Engine.Scenes.LoadScene(MainScene.Name);
        }
    }
}

/// <summary>A player file on disk, parsed fresh at each read.</summary>
internal sealed class JsonFile(string path)
{
    public Platform.Json.JsonNode Node => Platform.Json.JsonNode.Parse(File.ReadAllText(path));

    public int Coins => Node["money"].AsInt;
}
