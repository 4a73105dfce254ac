namespace TriFret.Platform.Rendering;

/// <summary>
/// How a <see cref="Material"/> draws: its blending, whether a light shades it, or, for a full-screen
/// image effect, the GLSL fragment program run over the camera's image. The built-in shaders are shared
/// instances; <see cref="Find"/> looks them up by name.
/// </summary>
public sealed class Shader : ISharedAsset
{
    private static readonly Dictionary<string, Shader> BuiltIn = new(StringComparer.Ordinal);

    private Shader(string name, BlendMode blend, bool lit, string? fragmentSource)
    {
        Name = name;
        Blend = blend;
        IsLit = lit;
        FragmentSource = fragmentSource;
    }

    /// <summary>Opaque, shaded by the scene's light (meshes).</summary>
    public static Shader Lit { get; } = Register(new Shader("Lit", BlendMode.Opaque, lit: true, null));

    /// <summary>Opaque, flat colour.</summary>
    public static Shader Unlit { get; } = Register(new Shader("Unlit", BlendMode.Opaque, lit: false, null));

    /// <summary>Flat colour blended by alpha (sprites, lines, soft particles).</summary>
    public static Shader Transparent { get; } = Register(new Shader("Transparent", BlendMode.Alpha, lit: false, null));

    /// <summary>Flat colour added to the image (glows).</summary>
    public static Shader Additive { get; } = Register(new Shader("Additive", BlendMode.Additive, lit: false, null));

    /// <summary>Image effect: grey by luminance.</summary>
    public static Shader Grayscale { get; } = Register(ImageEffect("Grayscale", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(g), c.a);
        }
        """));

    /// <summary>Image effect: the colours inverted.</summary>
    public static Shader Invert { get; } = Register(ImageEffect("Invert", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(1.0 - c.rgb, c.a);
        }
        """));

    /// <summary>Image effect: darkened edges, tinted by the material's "_Color" (white by default).</summary>
    public static Shader Vignette { get; } = Register(ImageEffect("Vignette", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec2 d = fragTexCoord - vec2(0.5);
            float v = smoothstep(0.8, 0.25, length(d));
            finalColor = vec4(c.rgb * mix(vec3(1.0), _Color.rgb, 1.0 - v) * (0.35 + 0.65 * v), c.a);
        }
        """));

    public string Name { get; }

    public BlendMode Blend { get; }

    /// <summary>Shaded by the scene's directional light (meshes only).</summary>
    public bool IsLit { get; }

    /// <summary>GLSL 3.30 fragment program of an image effect (inputs fragTexCoord, fragColor, texture0; output finalColor); null for scene shaders.</summary>
    public string? FragmentSource { get; }

    /// <summary>True for a full-screen image effect.</summary>
    public bool IsImageEffect => FragmentSource is not null;

    /// <summary>
    /// An image-effect shader. The material's colour and float properties reach the program as uniforms
    /// of the same name (vec4 and float) when it declares them.
    /// </summary>
    public static Shader ImageEffect(string name, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        return new Shader(name, BlendMode.Opaque, lit: false, fragmentSource);
    }

    /// <summary>A built-in shader by name ("Lit", "Unlit", "Transparent", "Additive", "Grayscale", "Invert", "Vignette"), or null.</summary>
    public static Shader? Find(string name)
    {
        lock (BuiltIn)
        {
            return BuiltIn.GetValueOrDefault(name);
        }
    }

    public override string ToString() => Name;

    private static Shader Register(Shader shader)
    {
        lock (BuiltIn)
        {
            BuiltIn[shader.Name] = shader;
        }

        return shader;
    }
}
