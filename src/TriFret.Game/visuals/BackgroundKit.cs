using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Game.Common;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Visuals;

/// <summary>
/// Turns a background down to its calm form when the "high_performance" preference is on. It reads
/// the stored key itself when it starts: the preference component fires at scene load, before the
/// background copy exists.
/// </summary>
public sealed class BackgroundCalm : Behaviour
{
    /// <summary>Least time between two beat flashes: never more than three in any second.</summary>
    public const float FlashInterval = 0.34f;

    /// <summary>Objects that only the full form shows (particles, shakes, spawners).</summary>
    public List<GameObject> lively = [];

    /// <summary>Objects that flash a large part of the screen on beats; the "reduce_flashing" preference turns them off.</summary>
    public List<GameObject> flashes = [];

    /// <summary>True while the beat flashes are off.</summary>
    public bool flashesOff;

    /// <summary>Turns the beat flashes off (or on again), whatever the form.</summary>
    public void SetFlashesOff(bool off)
    {
        flashesOff = off;
        foreach (var o in flashes)
        {
            o.SetActive(!off && !calm);
        }
    }

    /// <summary>Gain of every spectrum filter in the calm form.</summary>
    public float calmScale = 0.45f;
    public bool calm;

    /// <summary>Applies the calm form now (also for scenes that switch it without the stored key).</summary>
    public void MakeCalm()
    {
        if (calm)
        {
            return;
        }

        calm = true;
        foreach (var o in lively)
        {
            o.SetActive(false);
        }

        foreach (var filter in GameObject.GetComponentsInChildren<SpectrumFilter>(includeInactive: true))
        {
            filter.scale *= calmScale;
            filter.fallSpeed *= 0.5f;
        }
    }

    /// <summary>Undoes <see cref="MakeCalm"/> (a scene whose preference switch is turned off while it runs).</summary>
    public void MakeLively()
    {
        if (!calm)
        {
            return;
        }

        calm = false;
        foreach (var o in lively)
        {
            o.SetActive(!(flashesOff && flashes.Contains(o)));
        }

        foreach (var filter in GameObject.GetComponentsInChildren<SpectrumFilter>(includeInactive: true))
        {
            filter.scale /= calmScale;
            filter.fallSpeed *= 2f;
        }
    }

    protected override void Start()
    {
        var settings = (Engine ?? Platform.Engine.Current)?.Settings;
        if (settings?.GetInt(StoredKeys.high_performance) == 1)
        {
            MakeCalm();
        }

        if (settings?.GetInt(StoredKeys.reduce_flashing) == 1)
        {
            SetFlashesOff(true);
        }
    }
}

/// <summary>
/// Gives the background's own MIDI source the song's arrangement when it has none: the chart of
/// that built-in resource name, or of that file when the name is a full path. The source waits,
/// not playing, for the "Background" object's delayed event, which the gameplay scene fires when
/// the song becomes audible.
/// </summary>
internal sealed class ArrangementLoader : Behaviour
{
    public string resource = string.Empty;
    public MidiSource? midiSource;

    protected override void Awake()
    {
        if (midiSource is null || midiSource.clip is not null || resource.Length == 0 || (Engine ?? Platform.Engine.Current) is not { } engine)
        {
            return;
        }

        midiSource.clip = Path.IsPathFullyQualified(resource) ? ChartResources.LoadChartFile(resource) : ChartResources.LoadChart(engine.App, resource);
    }
}

/// <summary>
/// Keeps a background's camera framing its background wherever the copy is placed, over the whole
/// window: <see cref="height"/> units of the background where the canvas is 960 units tall (more when
/// a window narrower than the canvas letterboxes it top and bottom), whatever the scale of the holder above.
/// </summary>
internal sealed class BackgroundCamera : Behaviour
{
    public float height = 10f;
    public Camera? view;

    protected override void LateUpdate()
    {
        view ??= GameObject.GetComponent<Camera>();
        if (view is not null)
        {
            var (w, h) = (Engine ?? Platform.Engine.Current)?.GetSystem<CameraRenderSystem>()?.Backend.ScreenSize ?? (540, 960);
            var tallness = BackgroundFrame.ViewOf(w, h).HalfHeight / 5f;
            view.OrthographicSize = height / 2f * tallness * MathF.Max(MathF.Abs(Transform.LossyScale.Y), 1e-6f);
        }
    }
}

/// <summary>Small builders shared by the background looks.</summary>
public static class BackgroundKit
{
    public static readonly PeaksProfile Profile = new();

    /// <summary>
    /// Lowest height, in background units (the view is 10 tall, centred on 0), of the band above the
    /// lanes: the gameplay lanes, spawn points and buttons (raised or not) fill the view from
    /// <see cref="FloorTop"/> up to here, so whatever moves with the music lives above it or below that.
    /// </summary>
    public const float SkyBottom = 3.2f;

    /// <summary>Middle of the band above the lanes, where the looks centre their moving parts.</summary>
    public const float SkyCentre = 4.1f;

    /// <summary>Top of the strip under the lanes' lower ends.</summary>
    public const float FloorTop = -4.5f;

    public static GameObject Child(Transform parent, string name, Vector3 position = default, Vector3? scale = null)
    {
        var o = new GameObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale ?? Vector3.One;
        return o;
    }

    public static Material Mat(Shader shader, Color color, string name)
    {
        var m = new Material(shader, name);
        m.SetColor(Material.ColorId, color);
        return m;
    }

    /// <summary>A holder that the background's frame places for the window's shape (see <see cref="BackgroundFrame"/>).</summary>
    public static GameObject Part(Transform parent, string name, FramePlacement placement, float width = 1f, float side = 1f, float y = 0f, float maxScale = 1.5f, Vector3 position = default, Vector3? scale = null)
    {
        var o = Child(parent, name, position, scale);
        var part = o.AddComponent<FramePart>();
        part.placement = placement;
        part.width = width;
        part.side = side;
        part.y = y;
        part.maxScale = maxScale;
        return o;
    }

    /// <summary>Both sides' holders of one side piece: left first.</summary>
    public static (GameObject Left, GameObject Right) Sides(Transform parent, string name, float width, float y, float maxScale = 1.5f) =>
        (Part(parent, name + "Left", FramePlacement.Side, width, -1f, y, maxScale), Part(parent, name + "Right", FramePlacement.Side, width, 1f, y, maxScale));

    /// <summary>A quad of a colour (additive unless said otherwise).</summary>
    public static GameObject Quad(Transform parent, string name, Color color, Vector3 position, Vector3 scale, Shader? shader = null)
    {
        var o = Child(parent, name, position, scale);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Quad;
        r.SharedMaterial = Mat(shader ?? Shader.Additive, color, name);
        return o;
    }

    /// <summary>The camera of the background: orthographic, 10 units tall, over the whole window, behind everything else.</summary>
    public static void Camera(Transform root, Color clear)
    {
        var eye = Child(root, "BackgroundCamera", new Vector3(0, 0, -10));
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.Depth = -100;
        camera.BackgroundColor = clear;
        camera.CullingMask = 1 << Backgrounds.Layer;
        eye.AddComponent<BackgroundCamera>().view = camera;
    }

    /// <summary>A spectrum source reading the whole output (the template holds no audio source) with a filter on it.</summary>
    public static SpectrumFilter Analyser(Transform parent, string name, BandOption bands, float fallSpeed = 2f, float sensitivity = 0.2f, Vector3 position = default)
    {
        var o = Child(parent, name, position);
        var source = o.AddComponent<SpectrumSource>();
        source.peaksProfile = Profile;
        source.normalizeMode = NormalizeMode.Adaptive;
        // Half the divisor is the overall peak: a band's own peak alone, falling in 6 s, read a steady
        // part full however soft the song was (loudness and level correlated 0.32–0.79 on five songs).
        source.overallShare = 0.5f;
        // Half of every level is the whole song's loudness: a band's share alone followed how full the
        // band was, and a steady part (a piano's low mids) read the same in a verse and a chorus
        // (loudness and level correlated 0.41–0.93 over the ten songs; with the share 0.81–0.98).
        source.loudnessShare = 0.5f;
        source.bandOption = bands;
        source.globalFallback = true;
        var filter = o.AddComponent<SpectrumFilter>();
        filter.fallSpeed = fallSpeed;
        filter.beatSensitivity = sensitivity;
        return filter;
    }

    /// <summary>
    /// The background's own MIDI source with the arrangement (not playing on start), the
    /// "Background"-tagged object whose delayed event starts it, and a spectrum source in MIDI mode.
    /// </summary>
    public static (MidiSource Midi, SpectrumFilter Filter) MidiAnalyser(Transform parent, BackgroundSong song, float fallSpeed = 3f)
    {
        var o = Child(parent, "BackgroundMidi");
        o.Tag = "Background";
        var midi = o.AddComponent<MidiSource>();
        midi.playOnAwake = false;
        midi.loop = false;
        midi.clip = song.Arrangement;
        var loader = o.AddComponent<ArrangementLoader>();
        loader.resource = song.ArrangementResource ?? string.Empty;
        loader.midiSource = midi;
        var start = o.AddComponent<DelayEvent>();
        start.needToActivate = true;
        start.delay_event.Add(midi, static m => m.Play());
        var source = o.AddComponent<SpectrumSource>();
        source.peaksProfile = Profile;
        source.sourceMode = FrequencyBase.Midi;
        source.midiSource = midi;
        var filter = o.AddComponent<SpectrumFilter>();
        filter.fallSpeed = fallSpeed;
        return (midi, filter);
    }

    /// <summary>A builder under <paramref name="parent"/> with the given layout.</summary>
    public static SpectrumBuilder Builder(Transform parent, string name, ShapeMode shape, int columns, Vector3 position = default)
    {
        var o = Child(parent, name, position);
        var b = o.AddComponent<SpectrumBuilder>();
        b.shape = shape;
        b.numColumns = columns;
        return b;
    }

    /// <summary>A stand-alone level (for event drivers) at a linearized frequency under a filter.</summary>
    public static Level LevelAt(Transform filter, string name, float position)
    {
        var level = Child(filter, name).AddComponent<Level>();
        level.linearizedFrequency = position;
        return level;
    }

    public static T Driver<T>(GameObject o, Vector3 travel, float strength = 1f, float clipping = 1f, bool onBeat = false)
        where T : PropertyDriver, new()
    {
        var d = o.AddComponent<T>();
        d.travel = travel;
        d.strength = strength;
        d.clipping = clipping;
        d.onBeat = onBeat;
        return d;
    }

    public static Gradient Colors(params Color[] colors) => ColorDriver.FromColors(colors);

    /// <summary>Soft additive particles, not playing by themselves.</summary>
    public static ParticleSystem Particles(Transform parent, string name, Color color, float size, float speed, float lifetime, ParticleShapeKind shape, float rate = 0f, Vector3 position = default)
    {
        var o = Child(parent, name, position);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.StartColor = color;
        ps.Main.StartSize = size;
        ps.Main.StartSpeed = speed;
        ps.Main.StartLifetime = lifetime;
        ps.Main.MaxParticles = 400;
        ps.Emission.RateOverTime = rate;
        ps.Shape.Shape = shape;
        ps.Shape.Radius = 0.3f;
        ps.SharedMaterial = new Material(Shader.Additive, name);
        return ps;
    }

    public static void SetLayer(GameObject o)
    {
        o.Layer = Backgrounds.Layer;
        foreach (var c in o.Transform.Children)
        {
            SetLayer(c.GameObject);
        }
    }
}
