using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Visuals;

/// <summary>Scales a material's emission colour by the level.</summary>
public sealed class EmissionHandler : Behaviour
{
    public Color emissionColor = Color.White;
    public Material? material;
    public int emissionColorID = Material.EmissionColorId;

    public void OnLevel(PropertyDriver driver)
    {
        ArgumentNullException.ThrowIfNull(driver);
        material?.SetColor(emissionColorID, emissionColor * driver.LevelScalar());
    }

    protected override void Start() => material ??= GameObject.GetComponent<MeshRenderer>()?.Material;
}

/// <summary>On each beat, a copy of a template under this object, coloured by the note's track or number.</summary>
public sealed class EmitNoteObjectHandler : Behaviour
{
    public GameObject? spawnObject;
    public NoteColorMode colorMode = NoteColorMode.Track;
    public Color[] colors = [new Color(1, 0.92156863f, 0.015686275f), new Color(0, 0, 1), new Color(1, 0, 1)];

    /// <summary>Which number of the note picks the colour.</summary>
    public enum NoteColorMode
    {
        Track = 0,
        Note = 1,
    }

    /// <summary>The colour for a note of <paramref name="track"/> and number <paramref name="note"/>.</summary>
    public Color ColorFor(int track, int note) => colors.Length == 0 ? Color.White : colors[(colorMode == NoteColorMode.Note ? note : track) % colors.Length];

    public void OnLevel(PropertyDriver driver)
    {
        ArgumentNullException.ThrowIfNull(driver);
        if (spawnObject is null || !driver.isBeat)
        {
            return;
        }

        var copy = GameObject.Instantiate(spawnObject, Transform.Position, Transform.Rotation, Transform);
        var note = driver.GetMidiNote();
        Tint(copy, ColorFor(note.TrackIndex, note.NoteIndex));
    }

    /// <summary>Gives the copy's renderer material a colour as "_Color" and "_EmissionColor".</summary>
    internal static void Tint(GameObject copy, Color color)
    {
        if (copy.GetComponent<Renderer>() is { } renderer and not ParticleSystem)
        {
            renderer.Material.SetColor(Material.ColorId, color);
            renderer.Material.SetColor(Material.EmissionColorId, color);
        }
    }
}

/// <summary>On each beat, a copy of a template under this object in one colour.</summary>
public sealed class EmitObjectHandler : Behaviour
{
    public GameObject? spawnObject;
    public Color color = new(0, 0, 1, 1);

    /// <summary>
    /// Least time between two copies, in seconds of the game's clock (0: one on every beat). A copy
    /// that covers much of the screen is a flash, and flashes faster than three a second are a
    /// seizure risk: such a spawner keeps more than a third of a second between them.
    /// </summary>
    public float minInterval;

    /// <summary>Game time of the last copy; −∞ before the first.</summary>
    public double lastSpawn = double.NegativeInfinity;

    public void OnLevel(PropertyDriver driver)
    {
        ArgumentNullException.ThrowIfNull(driver);
        if (spawnObject is null || !driver.isBeat)
        {
            return;
        }

        var now = Time.GameTime;
        if (now - lastSpawn < minInterval)
        {
            return;
        }

        lastSpawn = now;

        EmitNoteObjectHandler.Tint(GameObject.Instantiate(spawnObject, Transform.Position, Transform.Rotation, Transform), color);
    }
}

/// <summary>Particles run faster with the level: simulation speed = level + 1.</summary>
public sealed class SimulationSpeed : Behaviour
{
    public ParticleSystem? ps;

    public void OnLevel(PropertyDriver driver)
    {
        ArgumentNullException.ThrowIfNull(driver);
        if (ps is not null)
        {
            ps.Main.SimulationSpeed = driver.LevelScalar() + 1f;
        }
    }

    protected override void Start() => ps ??= GameObject.GetComponent<ParticleSystem>();
}
