using System.Numerics;

namespace TriFret.Platform.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour (to the background) and depth.</summary>
    SolidColor = 0,

    /// <summary>Depth only: draws over what earlier cameras drew.</summary>
    Depth = 1,

    /// <summary>Nothing.</summary>
    Nothing = 2,
}

/// <summary>
/// Draws the renderers whose object layer is in <see cref="CullingMask"/>, looking along its object's
/// forward axis (+z) with the object's up axis up and right axis to the right. Every enabled camera draws
/// once a frame at step 8, in <see cref="Depth"/> order (lower first), into the window; after each, the
/// after-camera hooks run (<see cref="Behaviour.OnPostRender"/>) and then the camera's image effect
/// (<see cref="IImageEffect"/>). Units: world units, degrees. Main thread only.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Aspect (width / height) used before the camera has drawn: a portrait phone.</summary>
    public const float DefaultAspect = 540f / 960f;

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>Orthographic (no perspective) instead of perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view of the perspective view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Drawing order among cameras: lower first; equal depths draw in the order they were enabled.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.07f, 0.07f, 0.10f, 1f);

    /// <summary>Bit i set: objects on layer i are drawn (all layers by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// Above 0: the camera draws into the largest centred rectangle of this aspect (width / height)
    /// inside its target, like the letterboxed UI canvas; 0: the whole target.
    /// </summary>
    public float LetterboxAspect { get; set; }

    /// <summary>
    /// Drawn after the UI canvas instead of before it (effects over the interface), by
    /// <see cref="RenderingSystems.AddAfterCanvas"/>'s pass.
    /// </summary>
    public bool DrawAfterCanvas { get; set; }

    /// <summary>Width / height of the viewport of the camera's last pass (<see cref="DefaultAspect"/> before it drew).</summary>
    public float Aspect { get; internal set; } = DefaultAspect;

    /// <summary>The first active camera on an object tagged "MainCamera", else the first active camera.</summary>
    public static Camera? Main
    {
        get
        {
            var engine = Engine.Current;
            if (engine is null)
            {
                return null;
            }

            foreach (var go in engine.FindAllWithTag("MainCamera"))
            {
                if (go.GetComponent<Camera>() is { IsActiveAndEnabled: true } tagged)
                {
                    return tagged;
                }
            }

            return engine.GetSystem<CameraRenderSystem>()?.FirstCamera;
        }
    }

    /// <summary>True when objects on <paramref name="layer"/> are drawn by this camera.</summary>
    public bool Sees(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>World to camera space (x right, y up, z forward), row vectors; scale of the object is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(cameraToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to GL clip space for a viewport of <paramref name="aspect"/> (width / height), row vectors.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var n = NearClipPlane;
        var f = Math.Max(FarClipPlane, n + 1e-3f);
        aspect = aspect > 0 ? aspect : DefaultAspect;
        if (Orthographic)
        {
            var h = Math.Max(OrthographicSize, 1e-6f);
            return new Matrix4x4(
                1f / (h * aspect), 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }

        var y = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179f) * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    /// <summary>The pixel rectangle (x, y from the bottom-left) the camera draws into in a target of that size.</summary>
    public (int X, int Y, int Width, int Height) ViewportFor(int targetWidth, int targetHeight)
    {
        if (LetterboxAspect <= 0 || targetWidth <= 0 || targetHeight <= 0)
        {
            return (0, 0, targetWidth, targetHeight);
        }

        var w = (float)targetWidth;
        var h = w / LetterboxAspect;
        if (h > targetHeight)
        {
            h = targetHeight;
            w = h * LetterboxAspect;
        }

        var iw = Math.Max(1, (int)MathF.Round(w));
        var ih = Math.Max(1, (int)MathF.Round(h));
        return ((targetWidth - iw) / 2, (targetHeight - ih) / 2, iw, ih);
    }

    /// <summary>
    /// Where a world point lands in the camera's view: x and y from 0 (left, bottom) to 1 (right, top),
    /// z the distance in front of the camera in world units. Uses <see cref="Aspect"/>.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cameraSpace = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cameraSpace, 1), ProjectionMatrix(Aspect));
        var w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        return new Vector3(((clip.X / w) + 1f) / 2f, ((clip.Y / w) + 1f) / 2f, cameraSpace.Z);
    }

    protected internal override void OnEnable() => Engine?.GetSystem<CameraRenderSystem>()?.Register(this);

    protected internal override void OnDisable() => Engine?.GetSystem<CameraRenderSystem>()?.Unregister(this);

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        RegistryIndex = -1;
    }
}
