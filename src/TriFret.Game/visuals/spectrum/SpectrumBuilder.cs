using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Visuals;

/// <summary>
/// Lays out a visualiser: fills its object with children that each carry a <see cref="Level"/>, as
/// a line, a ring, segmented bars, a picture or piano keys. Building is an editing operation (the
/// scene builders call it while assembling a template); while the game runs the builder only draws
/// its vector shape, after each camera that sees its layer, when it is in vector mode.
/// </summary>
public sealed partial class SpectrumBuilder : SerializeableObject
{
    public static readonly string[] NoteNames = ["C", "CS", "D", "DS", "E", "F", "FS", "G", "GS", "A", "AS", "B"];
    public static readonly string[] FirstKeyNames = ["C", "CS", "D_Start", "DS", "E_Start", "F", "FS", "G_Start", "GS", "A_Start", "AS", "B_Start"];
    public static readonly string[] LastKeyNames = ["C_End", "CS", "D_End", "DS", "E", "F_End", "FS", "G_End", "GS", "A_End", "AS", "B"];

    public ShapeMode shape = ShapeMode.Line;
    public SegmentMode segmentMode = SegmentMode.Object;
    public int numColumns = 7;
    public int numRows = 10;
    public Texture? texture;
    public SpacingMode spacingMode = SpacingMode.Spaced;
    public bool fit;
    public GameObject? levelInstance;
    public List<GameObject?> levelInstanceList = [];
    public BuilderNote startNote = BuilderNote.C;
    public GameObject? pianoKeys;
    public bool shareDriver = true;
    public Vector2 layoutSize = new(10, 10);
    public Vector3 levelSize = Vector3.One;
    public Vector2 levelSpacing = new(0.1f, 0.1f);
    public float travel = 1f;
    public FrequencyBase frequencyMode = FrequencyBase.Audio;
    public FrequencyRangeOption frequencyRangeOption = FrequencyRangeOption.FullRange;
    public MidiRangeOption midiRangeOption = MidiRangeOption.Key88;
    public float frequencyLower = 20f;
    public float frequencyUpper = 20000f;
    public float transformRepeat = 1f;
    public bool transformAlternate;
    public bool transformReverse;
    public bool transformFlipLevel;
    public bool clamp = true;
    // Built over this builder's own children: a copy builds its own at its first drawing.
    [NotCopied]
    public VectorShape? vectorShape;
    public bool vectorAnchored;
    public float vectorAnchoredDiameter;
    public bool closeCurve;
    public ColorDriver? colorDriver;
    public Material? vectorMaterial;
    public bool autoBuild;

    /// <summary>Raised after every build, with the builder.</summary>
    public event Action<SpectrumBuilder>? OnBuildSpectrum;

    /// <summary>Deletes and rebuilds the children, then raises <see cref="OnBuildSpectrum"/>.</summary>
    public void Build()
    {
        if (segmentMode == SegmentMode.Object)
        {
            if (levelInstanceList.Count == 0 && levelInstance is not null)
            {
                levelInstanceList.Add(levelInstance);
            }

            if (levelInstanceList.Count == 0 || levelInstanceList.Exists(t => t is null))
            {
                Log.Info("Cannot build spectrum: Missing Level(s)");
                return;
            }
        }

        switch (shape)
        {
            case ShapeMode.Line when segmentMode == SegmentMode.Object:
                BuildObjectLine();
                break;
            case ShapeMode.Line when segmentMode == SegmentMode.Piano:
                BuildPianoLine();
                break;
            case ShapeMode.Line:
                BuildVectorLine();
                break;
            case ShapeMode.Circle when segmentMode == SegmentMode.Object:
                BuildObjectCircle();
                break;
            case ShapeMode.Circle when segmentMode == SegmentMode.Piano:
                BuildPianoCircle();
                break;
            case ShapeMode.Circle:
                BuildVectorCircle();
                break;
            case ShapeMode.Rectangle:
                BuildObjectRectangle();
                break;
            default:
                BuildObjectSegmentedLevels();
                break;
        }

        OnBuildSpectrum?.Invoke(this);
    }

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/> at local zero, unit scale and no rotation.</summary>
    public static GameObject CopyTemplate(GameObject template, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = GameObject.Instantiate(template, parent);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalRotation = Quaternion.Identity;
        return copy;
    }

    protected override void Awake()
    {
        if (segmentMode == SegmentMode.Object && levelInstanceList.Count == 0 && levelInstance is not null)
        {
            levelInstanceList.Add(levelInstance);
        }
    }

    protected override void Start() => vectorShape = null;

    protected override void OnPostRender(Camera camera)
    {
        if (segmentMode != SegmentMode.Vector || shape is not (ShapeMode.Line or ShapeMode.Circle) || !camera.Sees(GameObject.Layer))
        {
            return;
        }

        if (vectorShape is null)
        {
            vectorShape = new VectorShape(colorDriver, Transform, shape == ShapeMode.Line);
            return;
        }

        if (vectorMaterial is not null)
        {
            vectorShape.Draw(Transform, layoutSize.X / 2f, levelSize.Y, travel, shape == ShapeMode.Line, vectorAnchored, vectorAnchoredDiameter, vectorMaterial);
        }
    }

    /// <summary>
    /// Removes every child at once, last first: a live child is deactivated and detached now and
    /// removed at the end of the frame, so a rebuilt shape or line never counts the old children.
    /// </summary>
    private void DeleteChildren()
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!child.IsTemplate)
            {
                child.SetActive(false);
                child.Transform.SetParent(null, false);
            }

            GameObject.Destroy(child);
        }
    }

    // A divided row of one element has no gaps to divide the width into.
    private float ColumnSpacing => spacingMode == SpacingMode.Spaced
        ? levelSize.X + levelSpacing.X
        : numColumns > 1 ? (layoutSize.X - (fit ? levelSize.X : 0f)) / (numColumns - 1) : 0f;

    private float RowSpacing => spacingMode == SpacingMode.Spaced
        ? levelSize.Y + levelSpacing.Y
        : numRows > 1 ? (layoutSize.Y - (fit ? levelSize.Y : 0f)) / (numRows - 1) : 0f;

    private float RingRadius(int m) => spacingMode == SpacingMode.Spaced
        ? ColumnSpacing * m / MathF.PI / 2f
        : (layoutSize.X / 2f) - (fit ? levelSize.Y / 2f : 0f);

    private FrequencyTransform LevelTransform => new(transformRepeat, clamp, transformAlternate, transformReverse, transformFlipLevel);

    /// <summary>Places the child's level (added when missing) and shares the template's drivers with it.</summary>
    private void SetLevelInfo(GameObject child, GameObject? template, float position, float threshold)
    {
        var level = child.GetComponent<Level>() ?? child.AddComponent<Level>();
        level.Set(position, threshold, frequencyMode, frequencyLower, frequencyUpper, LevelTransform);
        if (shareDriver && template is not null)
        {
            ShareDrivers(child, template);
        }
    }

    private static void ShareDrivers(GameObject child, GameObject template)
    {
        var mine = child.GetComponents<PropertyDriver>();
        var theirs = template.GetComponents<PropertyDriver>();
        for (var k = 0; k < mine.Length && k < theirs.Length; k++)
        {
            mine[k].sharedDriver = theirs[k];
        }

        foreach (var sub in child.Transform.Children)
        {
            if (template.Transform.Find(sub.GameObject.Name) is { } match)
            {
                ShareDrivers(sub.GameObject, match.GameObject);
            }
        }
    }

    private GameObject? TemplateAt(int count)
    {
        var template = levelInstanceList.Count == 0 ? null : levelInstanceList[count % levelInstanceList.Count];
        levelInstance = template;
        return template;
    }

    private GameObject Place(GameObject child, int number, Vector3 position, Quaternion rotation)
    {
        child.Name = "Level" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        child.Transform.LocalPosition = position;
        child.Transform.LocalRotation = rotation;
        child.Transform.LocalScale = levelSize;
        child.Layer = GameObject.Layer;
        return child;
    }
}
