namespace TriFret.Platform.Rendering;

/// <summary>
/// A shader with named colour and float properties ("_Color", "_EmissionColor", …) and an optional
/// texture. Renderers read "_Color" as the tint and "_EmissionColor" as light the surface gives off
/// (added after shading). A material is a shared asset: template copies keep pointing at it; a
/// renderer's <see cref="Renderer.Material"/> hands out the renderer's own copy when one must differ.
/// Property names map to ids once (<see cref="PropertyToID"/>); reading and writing by id allocates
/// nothing. Main thread only.
/// </summary>
public sealed class Material : ISharedAsset
{
    // Declared before the id fields below: static fields start in text order.
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];

    /// <summary>The id of "_Color".</summary>
    public static readonly int ColorId = PropertyToID("_Color");

    /// <summary>The id of "_EmissionColor".</summary>
    public static readonly int EmissionColorId = PropertyToID("_EmissionColor");

    private readonly List<(int Id, Color Value)> colors = [];
    private readonly List<(int Id, float Value)> floats = [];
    private Shader shader;

    public Material(Shader shader, string? name = null)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name ?? shader.Name;
        colors.Add((ColorId, Color.White));
        colors.Add((EmissionColorId, Color.Black with { A = 0 }));
    }

    /// <summary>A copy with the same shader, properties and texture.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = source.Name;
        MainTexture = source.MainTexture;
        colors.AddRange(source.colors);
        floats.AddRange(source.floats);
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => shader;
        set => shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Texture multiplied with the tint (sprites, image effects ignore it); null: none.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>Changes every material property set so far or later (for tests and tools).</summary>
    internal int Version { get; private set; }

    /// <summary>The process-wide id of a property name; the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                id = Names.Count;
                Names.Add(name);
                Ids[name] = id;
            }

            return id;
        }
    }

    /// <summary>The name behind an id from <see cref="PropertyToID"/>.</summary>
    public static string PropertyName(int id)
    {
        lock (Ids)
        {
            return id >= 0 && id < Names.Count ? Names[id] : $"#{id}";
        }
    }

    /// <summary>True when the material carries a colour or float property of that name.</summary>
    public bool HasProperty(string name) => HasProperty(PropertyToID(name));

    public bool HasProperty(int id) => IndexOf(colors, id) >= 0 || IndexOf(floats, id) >= 0;

    public void SetColor(string name, Color value) => SetColor(PropertyToID(name), value);

    public void SetColor(int id, Color value)
    {
        var i = IndexOf(colors, id);
        if (i >= 0)
        {
            colors[i] = (id, value);
        }
        else
        {
            colors.Add((id, value));
        }

        Version++;
    }

    /// <summary>The colour property, or clear black when the material has none of that name.</summary>
    public Color GetColor(string name) => GetColor(PropertyToID(name));

    public Color GetColor(int id)
    {
        var i = IndexOf(colors, id);
        return i >= 0 ? colors[i].Value : Color.Clear;
    }

    public void SetFloat(string name, float value) => SetFloat(PropertyToID(name), value);

    public void SetFloat(int id, float value)
    {
        var i = IndexOf(floats, id);
        if (i >= 0)
        {
            floats[i] = (id, value);
        }
        else
        {
            floats.Add((id, value));
        }

        Version++;
    }

    /// <summary>The float property, or 0 when the material has none of that name.</summary>
    public float GetFloat(string name) => GetFloat(PropertyToID(name));

    public float GetFloat(int id)
    {
        var i = IndexOf(floats, id);
        return i >= 0 ? floats[i].Value : 0f;
    }

    /// <summary>
    /// Makes this material the one immediate-mode drawing (<see cref="GL"/>) uses from now on in the
    /// current camera pass: its blending, and its "_Color" multiplied with the vertex colours. Only pass
    /// 0 exists; true when it was set.
    /// </summary>
    public bool SetPass(int pass)
    {
        if (pass != 0)
        {
            return false;
        }

        GL.SetMaterial(this);
        return true;
    }

    /// <summary>The colour properties, for backends that feed them to a program.</summary>
    internal IReadOnlyList<(int Id, Color Value)> ColorProperties => colors;

    internal IReadOnlyList<(int Id, float Value)> FloatProperties => floats;

    public override string ToString() => Name;

    private static int IndexOf<T>(List<(int Id, T Value)> list, int id)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }
}
