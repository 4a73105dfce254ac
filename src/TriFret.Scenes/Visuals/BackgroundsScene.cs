using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Game.Common;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Visuals;

/// <summary>
/// Every named background over the song made in code, behind three stand-in lanes: up and down
/// arrows cycle through them (a <see cref="SceneCycler"/> over one additive scene per background).
/// Each background scene restarts the song and fires its background's "Background" delayed event,
/// as the gameplay scene does when the song becomes audible.
/// </summary>
public static class BackgroundsScene
{
    public const string Name = "Backgrounds";
    public const string Prefix = "Background:";

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var demo = new Lazy<DemoSong>(DemoSong.Create);
        scenes.Register(Name, scene => Build(demo.Value, 0));
        for (var i = 0; i < Backgrounds.Names.Count; i++)
        {
            var name = Backgrounds.Names[i];
            var index = i;
            scenes.Register(Prefix + name, scene => BuildOne(demo.Value, name));

            // "Backgrounds/NeonRings": the host opening at that background.
            scenes.Register(Name + "/" + name, scene => Build(demo.Value, index));
        }
    }

    /// <summary>The host: the song, the stand-in lanes and (unless <paramref name="cycle"/> is off) the cycler, starting at <paramref name="startIndex"/>.</summary>
    public static SceneCycler Build(DemoSong demo, int startIndex, bool cycle = true)
    {
        ArgumentNullException.ThrowIfNull(demo);
        var songObject = new GameObject("DemoSong") { Tag = "Theme" };
        var song = songObject.AddComponent<AudioSource>();
        song.Clip = demo.Audio;
        song.Loop = true;
        song.PlayOnAwake = false;

        // Stand-ins where the gameplay draws its lanes and buttons: a 540-unit column in the middle of a
        // canvas that grows with the window, as the backgrounds compose around it.
        var canvas = Ui.Canvas();
        canvas.GrowsWide = true;
        var root = canvas.Transform;
        for (var lane = 0; lane < 3; lane++)
        {
            var x = -180 + (lane * 180);
            var strip = Ui.Panel(root, "Lane" + lane, Color.FromBytes(0xFF, 0xFF, 0xFF) with { A = 0.06f }, 18).Place(0.5f, 0, x, 50, 156, 650);
            strip.RaycastTarget = false;
            var button = Ui.Panel(root, "Button" + lane, UiTheme.Accent, 48).Place(0.5f, 0, x, 150, 100, 100);
            button.RaycastTarget = false;
            var note = Ui.Panel(root, "Note" + lane, UiTheme.Warning, 20).Place(0.5f, 0, x, 340 + (lane * 110), 76, 40);
            note.RaycastTarget = false;
        }

        Ui.Label(root, "Hint", "↑ ↓ next background", 16, UiTheme.TextMuted, TextAnchor.MiddleLeft).Place(0, 0, 120, 24, 220, 24);
        var cycler = canvas.GameObject.AddComponent<SceneCycler>();
        cycler.sceneNames = cycle ? [.. Backgrounds.Names.Select(n => Prefix + n)] : [];
        cycler.startIndex = startIndex;
        return cycler;
    }

    /// <summary>One background's scene: its template copied in, with a label of its name.</summary>
    public static GameObject BuildOne(DemoSong demo, string name)
    {
        ArgumentNullException.ThrowIfNull(demo);
        return BuildOne(demo.Arrangement, name);
    }

    /// <summary>One background's scene over <paramref name="arrangement"/>, for a song that some other object plays as "Theme".</summary>
    public static GameObject BuildOne(MidiClip? arrangement, string name)
    {
        var template = Backgrounds.Create(name, new BackgroundSong(arrangement))!;
        var holder = new GameObject("background_content");
        var copy = GameObject.Instantiate(template, holder.Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
        var canvas = Ui.Canvas(sortOrder: 5);
        Ui.Label(canvas.Transform, "Name", name, 22, UiTheme.Text, TextAnchor.MiddleLeft, bold: true).Place(0, 1, 20, -24, 400, 30);
        holder.AddComponent<BackgroundStarter>();
        return copy;
    }
}

/// <summary>Restarts the song and fires the background's delayed event in the first frame, as the gameplay scene does.</summary>
public sealed class BackgroundStarter : Behaviour
{
    protected override void Start()
    {
        if (GameObject.FindWithTag("Theme")?.GetComponent<AudioSource>() is { } song)
        {
            song.Stop();
            song.Play();
        }

        if (GameObject.FindWithTag("Background")?.GetComponent<DelayEvent>() is { } start)
        {
            start.activate_delay_event();
        }
    }
}
