using System.Globalization;
using TriFret.Game.Chart;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;
using TriFret.Platform.UI;
using TriFret.Platform.Window;
using TriFret.Scenes.Visuals;

namespace TriFret.Bench.Visuals;

/// <summary>
/// The "background-shots" verb: each built-in song behind its background in a window (run it under
/// xvfb-run), with stand-ins of the gameplay's veil, lanes, buttons and HUD cards over it, pictured at
/// three moments: the intro (3 s), a verse (a second of about the song's median loudness) and the
/// chorus (its loudest second). Each moment is reached by seeking the song 5 s before it, with the
/// song's recorded peaks, as the game records them before it plays.
/// </summary>
internal static class BackgroundShotsTool
{
    private const double Lead = 5.0;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || !args[1].Contains('x', StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: background-shots OUTDIR WxH [SONG_FOLDER...]");
            return 2;
        }

        var outDir = args[0];
        var size = args[1].Split('x');
        var (w, h) = (int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture));
        var songs = args.Length > 2 ? args[2..] : Directory.GetDirectories(Path.Combine(BackgroundLevelsTool.RepoRoot(), "assets", "songs")).Order(StringComparer.Ordinal).ToArray();
        var font = new MeltySynth.SoundFont(new MemoryStream(GameSoundFont.Build()));
        Directory.CreateDirectory(outDir);
        foreach (var folder in songs)
        {
            var name = Path.GetFileName(folder);
            var midiPath = Path.Combine(folder, "arrangement.mid");
            var json = File.ReadAllText(Path.Combine(folder, "song.json"));
            var background = Backgrounds.Names.FirstOrDefault(n => json.Contains($"\"{n}\"", StringComparison.Ordinal)) ?? Backgrounds.General;
            var clip = MidiRenderer.Render(MidiRenderer.ReadMidi(midiPath), font, name);
            var arrangement = MidiClip.Load(File.ReadAllBytes(midiPath), midiPath, logProblems: false).Clip;
            var moments = Moments(VisualLevelsTool.SecondLoudness(clip));
            Shoot(clip, arrangement, background, moments, w, h, Path.Combine(outDir, name));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} | {background} | intro {moments[0].Seconds:0} s, verse {moments[1].Seconds:0} s, chorus {moments[2].Seconds:0} s"));
        }

        return 0;
    }

    /// <summary>Intro at 3 s; the chorus the loudest second after 8 s (the last 8 s left out); the verse the second nearest the median loudness before it.</summary>
    private static (string Name, double Seconds)[] Moments(double[] loudness)
    {
        var n = loudness.Length;
        var from = Math.Min(8, n - 1);
        var to = Math.Max(from + 1, n - 8);
        var chorus = Enumerable.Range(from, to - from).MaxBy(i => loudness[i]);
        var median = loudness[from..to].Order().ElementAt((to - from) / 2);
        var verse = Enumerable.Range(from, Math.Max(1, chorus - from)).MinBy(i => Math.Abs(loudness[i] - median));
        return [("1-intro", 3.0), ("2-verse", verse + 0.5), ("3-chorus", chorus + 0.5)];
    }

    private static void Shoot(AudioClip clip, MidiClip? arrangement, string background, (string Name, double Seconds)[] moments, int w, int h, string prefix)
    {
        var engine = new TriFret.Platform.Engine { ScratchDataAllowed = true };
        var peaks = PeaksRecorder.Record(clip, BackgroundKit.Profile);
        AudioSource? song = null;
        engine.Scenes.Register("Shot", _ =>
        {
            var o = new GameObject("Song") { Tag = "Theme" };
            song = o.AddComponent<AudioSource>();
            song.Clip = clip;
            song.PlayOnAwake = false;
            var copy = BackgroundsScene.BuildOne(arrangement, background);
            copy.AddComponent<RecordedPeaks>().Apply(peaks);
            StandIns();
        });

        var frames = (int)(Lead * 60) + 2;
        var moment = 0;
        var startFrame = 3;
        WindowHost.Run(engine, "Shot", new WindowOptions
        {
            Width = w,
            Height = h,
            // A slow machine draws fewer frames a second than the song plays: room to spare.
            MaxFrames = 4 + (frames * moments.Length * 2),
            AfterFrame = (host, frame) =>
            {
                if (moment >= moments.Length || song is null)
                {
                    return;
                }

                if (frame == startFrame)
                {
                    song.Time = (float)Math.Max(0, moments[moment].Seconds - Math.Min(Lead, moments[moment].Seconds));
                }

                // The picture once the song has played up to the moment (a real-time window: the heard position, not the frame count).
                if (frame > startFrame && song.Time >= moments[moment].Seconds)
                {
                    File.WriteAllBytes(prefix + "-" + moments[moment].Name + ".png", host.CaptureScreenPng());
                    moment++;
                    startFrame = frame + 1;
                }
            },
        });
    }

    /// <summary>The gameplay's layers over the background: its veil, three lanes and buttons, the score bar, and in wide windows the side cards.</summary>
    private static void StandIns()
    {
        var canvas = Ui.Canvas("StandIns", null, 3);
        canvas.GrowsWide = true;
        var root = canvas.Transform;
        var veil = Ui.Panel(root, "Veil", UiTheme.Background with { A = 0.55f }, 0);
        veil.Rect().Stretch();
        Color[] lanes = [Color.FromBytes(0x3D, 0xD6, 0x8C), Color.FromBytes(0xFF, 0x5D, 0x6C), Color.FromBytes(0xFF, 0xB5, 0x47)];
        for (var lane = 0; lane < 3; lane++)
        {
            var x = -180 + (lane * 180);
            Ui.Panel(root, "Lane" + lane, lanes[lane] with { A = 0.08f }, 18).Place(0.5f, 0, x, 50, 156, 650);
            var button = Ui.Panel(root, "Button" + lane, Color.FromBytes(0x28, 0x2C, 0x3C), 55).Place(0.5f, 0, x, 145, 110, 110);
            button.Shape = ShapeKind.Ellipse;
            Ui.Panel(root, "Note" + lane, lanes[lane], 20).Place(0.5f, 0, x, 330 + (lane * 110), 68, 30);
        }

        Ui.Panel(root, "ScoreBar", Color.FromBytes(0x1B, 0x1F, 0x2C), 12).Place(0.5f, 1, -37, -16, 430, 88);
        canvas.GameObject.AddComponent<SideCards>();
    }

    /// <summary>Shows the side cards (song panel left, power-up right) only where the gameplay's wide layout has them.</summary>
    private sealed class SideCards : Behaviour
    {
        private Image? left;
        private Image? right;

        protected internal override void LateUpdate()
        {
            var canvas = GameObject.GetComponent<Canvas>()!;
            left ??= Ui.Panel(Transform, "SideInfo", Color.FromBytes(0x1B, 0x1F, 0x2C), 12).Place(0.5f, 0, -(270 + 20 + 116), 255, 232, 330);
            right ??= Ui.Panel(Transform, "Powerup", Color.FromBytes(0x1B, 0x1F, 0x2C), 12).Place(0.5f, 0, 270 + 20 + 110, 328, 220, 92);
            var wide = canvas.Size.X >= 540 + 520;
            left.GameObject.SetActive(wide);
            right.GameObject.SetActive(wide);
        }
    }
}
