using BenchmarkDotNet.Attributes;
using TriFret.Game.Menu;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Scenes.Main;
using TriFret.Scenes.Visuals;

namespace TriFret.Bench.UI;

/// <summary>
/// One whole frame of the menu scene on the headless host: the carousel with a preview playing and
/// its backdrop moving with it (spectrum source, levels, drivers on the glows and bars), or the
/// home panel in silence.
/// </summary>
[MemoryDiagnoser]
public class MenuFrameBenchmarks
{
    private HeadlessHost host = null!;

    [Params("carousel", "home")]
    public string Panel { get; set; } = "carousel";

    [GlobalSetup]
    public void Setup()
    {
        var demo = DemoSong.Create();
        host = new HeadlessHost();
        host.Engine.App = TriFret.Platform.Engine.CreateScratchServices();
        host.Engine.Settings.SetInt(StoredKeys.TERMS_ACCEPTED, 1);
        var song = new LevelContent { id = "bench", song_name = "Bench", leaderboard_name = "bench" };
        song.song_preview = Panel == "carousel" ? demo.Audio : null;
        MenuCatalogue.Set(host.Engine, new LevelContentManager { level_content_array = [song] });
        MainScene.Register(host.Engine.Scenes);
        host.LoadScene(MainScene.Name);
        host.StepUntil(() => MainManager.instance is { canTap: true }, 2000);
        if (Panel == "carousel")
        {
            MainManager.instance!.open_song_selection();
            host.StepUntil(() => MainManager.instance!.canTap, 2000);
        }

        // Past the fades and the first peaks: the steady state.
        host.StepFrames(240);
    }

    [Benchmark]
    public void Frame() => host.Step();
}
