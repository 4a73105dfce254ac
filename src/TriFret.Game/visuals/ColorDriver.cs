/*
 * Turns levels into colours, by loudness or frequency in ColorDriver and by MIDI track in
 * MidiTrackColorDriver. In both, Start looks up what the object can show colour with and sets
 * componentMissing if there is nothing; DoLevel then evaluates gradients and passes a main and a
 * resting colour to the shared ColorDriver.Output. Gradients, modes and the material index are
 * read from Settings when that is a driver of the same type, else from the driver itself. The
 * targets and colorID always come from the driver's own fields.
 */
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Visuals;

/// <summary>
/// Colours its object by the level: a particle system's start colour, else a material's "_Color",
/// else the two colours of a vector shape's vertex (<see cref="VertexElementColor"/>).
/// </summary>
public class ColorDriver : PropertyDriver
{
    /// <summary>
    /// Filled by FindColorTargets, and left as it was if the object has neither a mesh nor a sprite
    /// renderer.
    /// </summary>
    public Material[]? materials;
    public int colorID = Material.ColorId;
    public ParticleSystem? ps;
    public VertexElementColor? vertexColor;
    public ColorMode colorMode = ColorMode.Magnitude;
    /// <summary>
    /// Keeps the hue fixed and lets the level only light it up. It has no effect on an object with
    /// a VertexElementColor, which takes the ordinary path in DoLevel.
    /// </summary>
    public bool stationaryToggle;
    public Gradient mainColor = new();
    public Gradient restingColor = new();
    public int materialIndex;

    /// <summary>
    /// Only mainColor gets a default here; restingColor stays a plain new Gradient until someone
    /// sets it.
    /// </summary>
    public ColorDriver() => SetColorDefault();

    /// <summary>Dark grey to orange.</summary>
    public void SetColorDefault() => mainColor = FromColors([new Color(0.1f, 0.1f, 0.1f), new Color(1, 0.5f, 0)]);

    /// <summary>Red, orange, yellow, green, cyan, blue, magenta, evenly spaced.</summary>
    public void SetColorSpectrum() => mainColor = FromColors(
    [
        new Color(1, 0, 0), new Color(1, 0.5f, 0), new Color(1, 0.92156863f, 0.015686275f), new Color(0, 1, 0),
        new Color(0, 1, 1), new Color(0, 0, 1), new Color(1, 0, 1),
    ]);

    /// <summary>A gradient with colour key i (and its alpha) at i / (n − 1); one colour throughout for one.</summary>
    public static Gradient FromColors(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var n = colors.Length;
        var keys = new GradientColorKey[n];
        var alphas = new GradientAlphaKey[n];
        for (var i = 0; i < n; i++)
        {
            // For three colours the keys fall at 0, 0.5 and 1. A single colour needs its own case
            // because 0 / 0f would give NaN.
            var at = n == 1 ? 0f : i / (float)(n - 1);
            // The colour key is made opaque because alpha travels separately, in the alpha key at
            // the same position.
            keys[i] = new GradientColorKey(colors[i] with { A = 1 }, at);
            alphas[i] = new GradientAlphaKey(colors[i].A, at);
        }

        return new Gradient(keys, alphas);
    }

    /// <summary>Finds what it colours; with nothing at all to colour the driver goes idle.</summary>
    internal void FindColorTargets()
    {
        if (GameObject.GetComponent<MeshRenderer>() is { } mesh)
        {
            materials = mesh.Materials;
        }

        // Checked after the mesh, so a sprite renderer's materials win when the object has both.
        if (GameObject.GetComponent<SpriteRenderer>() is { } sprite)
        {
            materials = sprite.Materials;
        }

        ps = GameObject.GetComponent<ParticleSystem>();
        vertexColor = GameObject.GetComponent<VertexElementColor>();
        if (ps is null && vertexColor is null && (materials is null || materials.Length == 0))
        {
            componentMissing = true;
        }
    }

    /// <summary>Puts the chosen colours where an object shows them: particles, else a material, else a vertex.</summary>
    internal static void Output(ParticleSystem? ps, VertexElementColor? vertexColor, Material[]? materials, int colorID, Color main, Color resting, int index)
    {
        // The order matters: particles come first, and a material is coloured only when there is
        // no vertex. Only the vertex takes the resting colour; the other two show main alone, so
        // callers must already have blended resting into it.
        if (ps is not null)
        {
            ps.Main.StartColor = main;
        }
        else if (vertexColor is null && materials is { Length: > 0 })
        {
            // An index past the end falls back to the last material: 5 with two materials colours
            // number 1.
            materials[Math.Min(index, materials.Length - 1)].SetColor(colorID, main);
        }
        else if (vertexColor is not null)
        {
            vertexColor.mainColor = main;
            vertexColor.restingColor = resting;
        }
    }

    protected override void Start() => FindColorTargets();

    protected override void DoLevel()
    {
        // Copies can share one settings driver, so a change to its gradients reaches them all,
        // while each still colours its own targets.
        var d = Settings as ColorDriver ?? this;
        var t = LevelScalar();
        var main = Color.White;
        var resting = Color.Black;
        var f = level!.linearizedFrequency;
        if (!d.stationaryToggle || vertexColor is not null)
        {
            if (d.colorMode == ColorMode.Magnitude)
            {
                // Magnitude reads both gradients at the level, so the hue itself moves as the
                // sound gets louder.
                main = d.mainColor.Evaluate(t);
                resting = d.restingColor.Evaluate(t);
            }
            else if (vertexColor is not null)
            {
                // A vertex receives both colours unblended, each picked by frequency; the level t
                // plays no part here.
                main = d.mainColor.Evaluate(f);
                resting = d.restingColor.Evaluate(f);
            }
            else
            {
                // With one colour to show, the level does the blending: at t = 0 the resting
                // colour of this frequency, at 0.5 halfway, at 1 the main colour.
                main = Color.Lerp(d.restingColor.Evaluate(f), d.mainColor.Evaluate(f), t);
            }
        }
        else
        {
            // k is fixed by the level's place, not its loudness: its frequency in Frequency mode,
            // otherwise its normalizedLevel.
            var k = d.colorMode == ColorMode.Frequency ? f : level.normalizedLevel;
            main = d.restingColor.Evaluate(k);
            // The threshold is normalizedLevel in both modes. Below it the resting colour stays;
            // on reaching it the colour jumps to a mix of weight t, so one with a threshold of 0.8
            // lights up at 80% main colour.
            if (t >= level.normalizedLevel)
            {
                main = Color.Lerp(main, d.mainColor.Evaluate(k), t);
            }
        }

        Output(ps, vertexColor, materials, colorID, main, resting, d.materialIndex);
    }
}

/// <summary>Colours its object by the MIDI track of the note its level stands for.</summary>
public sealed class MidiTrackColorDriver : PropertyDriver
{
    public Gradient restingColor = new();
    /// <summary>
    /// Tracks beyond the list wrap round: with the seven defaults, track 9 uses index 2, the blue.
    /// Each default holds a single colour, so loudness doesn't change its shade.
    /// </summary>
    public List<Gradient> trackColors = [];
    public int materialIndex;
    public Material[]? materials;
    public int colorID = Material.ColorId;
    public ParticleSystem? ps;
    public VertexElementColor? vertexColor;

    public MidiTrackColorDriver() => SetColorSpectrum();

    /// <summary>Seven one-colour gradients in track order.</summary>
    public void SetColorSpectrum() => trackColors =
    [
        ColorDriver.FromColors([Color.FromBytes(255, 0, 0)]),
        ColorDriver.FromColors([Color.FromBytes(245, 0, 170)]),
        ColorDriver.FromColors([Color.FromBytes(0, 50, 195)]),
        ColorDriver.FromColors([Color.FromBytes(0, 195, 250)]),
        ColorDriver.FromColors([Color.FromBytes(0, 255, 65)]),
        ColorDriver.FromColors([Color.FromBytes(230, 255, 0)]),
        ColorDriver.FromColors([Color.FromBytes(255, 79, 0)]),
    ];

    /// <summary>The gradient index of a note on <paramref name="track"/>.</summary>
    public int TrackGradientIndex(int track) => track % Math.Max(1, (Settings as MidiTrackColorDriver ?? this).trackColors.Count);

    protected override void Start()
    {
        // A sprite's materials are preferred to a mesh's, as in ColorDriver.
        materials = GameObject.GetComponent<SpriteRenderer>()?.Materials ?? GameObject.GetComponent<MeshRenderer>()?.Materials;
        ps = GameObject.GetComponent<ParticleSystem>();
        vertexColor = GameObject.GetComponent<VertexElementColor>();
        if (ps is null && vertexColor is null && (materials is null || materials.Length == 0))
        {
            componentMissing = true;
        }
    }

    protected override void DoLevel()
    {
        var d = Settings as MidiTrackColorDriver ?? this;
        var t = LevelScalar();
        var note = GetMidiNote();
        var resting = d.restingColor.Evaluate(t);
        // Below 0.005 the note counts as silent and the track gradients aren't consulted, so a
        // resting object doesn't keep its track's colour.
        var main = t < 0.005f ? resting : d.trackColors[TrackGradientIndex(note.TrackIndex)].Evaluate(t);
        ColorDriver.Output(ps, vertexColor, materials, colorID, main, resting, d.materialIndex);
    }
}
