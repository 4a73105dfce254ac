using TriFret.Game.Chart;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;
using TriFret.Platform.Rendering;
using TriFret.Scenes.Visuals;
using Xunit.Abstractions;

namespace TriFret.Scenes.Tests.Visuals;

/// <summary>
/// Every built-in song behind its own background (and the general background behind one of them),
/// the song heard through the game's own SoundFont with its peaks recorded as the game records them,
/// measured by the flash meter for the whole song in a portrait and a landscape window.
/// </summary>
[Collection(FrequencyBaseCollection.Name)]
public class BackgroundSongFlashTests(ITestOutputHelper output)
{
    // The game's own SoundFont, whatever is installed: built in a scratch folder, read, and the folder removed.
    private static readonly Lazy<MeltySynth.SoundFont> Font = new(() =>
    {
        var scratch = Path.Combine(Path.GetTempPath(), "trifret-flash-" + Guid.NewGuid().ToString("N"));
        try
        {
            SoundFontChoice.SearchOnlyInThisFlow([]);
            return MidiSynth.ForFolder(scratch).SoundFont;
        }
        finally
        {
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }
    });

    // Every song's audio, rendered side by side on first use: rendering is most of this test's time.
    private static readonly Lazy<Dictionary<string, AudioClip>> Clips = new(() =>
    {
        var folders = Directory.GetDirectories(SongsFolder).Order(StringComparer.Ordinal).ToArray();
        var clips = new AudioClip[folders.Length];
        Parallel.For(0, folders.Length, i => clips[i] = MidiRenderer.Render(MidiRenderer.ReadMidi(Path.Combine(folders[i], "arrangement.mid")), Font.Value, Path.GetFileName(folders[i])));
        return folders.Select((f, i) => (Path.GetFileName(f), clips[i])).ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);
    });

    private static string SongsFolder => Path.Combine(new AppServices(new AppServicesOptions { Environment = _ => null }).AssetsPath, "songs");

    public static TheoryData<string, string> Songs()
    {
        var data = new TheoryData<string, string>();
        foreach (var folder in Directory.GetDirectories(SongsFolder).Order(StringComparer.Ordinal))
        {
            var json = File.ReadAllText(Path.Combine(folder, "song.json"));
            data.Add(Path.GetFileName(folder), Backgrounds.Names.FirstOrDefault(n => json.Contains($"\"{n}\"", StringComparison.Ordinal)) ?? Backgrounds.General);
        }

        data.Add("10-first-light", Backgrounds.General);
        return data;
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void NoMoreThanThreeFlashesInAnySecondOfTheSong(string song, string background)
    {
        var midiPath = Path.Combine(SongsFolder, song, "arrangement.mid");
        var clip = Clips.Value[song];
        var arrangement = MidiClip.Load(File.ReadAllBytes(midiPath), midiPath, logProblems: false).Clip;
        var peaks = PeaksRecorder.Record(clip, BackgroundKit.Profile);
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
        {
            var meter = new FlashMeter(w, h, 30);
            var engine = new Engine();
            RenderingSystems.AddTo(engine, meter);
            var host = new HeadlessHost(1.0 / 30, engine);
            host.Engine.Scenes.Register("One", _ =>
            {
                var theme = new GameObject("Song") { Tag = "Theme" };
                var source = theme.AddComponent<AudioSource>();
                source.Clip = clip;
                source.PlayOnAwake = false;
                BackgroundsScene.BuildOne(arrangement, background).AddComponent<RecordedPeaks>().Apply(peaks);
            });
            host.LoadScene("One");
            for (var frame = 0; frame < clip.Length * 30; frame++)
            {
                host.Step();
                meter.EndFrame(host.Engine.Time.GameTime);
            }

            output.WriteLine($"{song} behind {background}, {w}x{h}: {meter.Flashes.Count} flashes, at most {meter.MostInOneSecond()} in a second");
            Assert.InRange(meter.MostInOneSecond(), 0, 3);
        }
    }
}
