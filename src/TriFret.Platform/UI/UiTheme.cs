/*
 * Holds the fixed colours and sizes that the widget builders in Ui fall back on when the caller
 * gives none.
 */
namespace TriFret.Platform.UI;

/// <summary>The default look of the widgets made by <see cref="Ui"/>: a dark, quiet palette with one accent.</summary>
public static class UiTheme
{
    public static readonly Color Background = Color.FromBytes(0x10, 0x12, 0x1A);
    public static readonly Color Surface = Color.FromBytes(0x1B, 0x1F, 0x2C);
    public static readonly Color SurfaceRaised = Color.FromBytes(0x2A, 0x30, 0x42);
    public static readonly Color Outline = Color.FromBytes(0x39, 0x41, 0x58);
    public static readonly Color Accent = Color.FromBytes(0x5B, 0x8C, 0xFF);
    /// <summary>
    /// The soft variants repeat the RGB of their base colour with a lower alpha, here 0x55 (85 of
    /// 255, about a third), so change both together.
    /// </summary>
    public static readonly Color AccentSoft = Color.FromBytes(0x5B, 0x8C, 0xFF, 0x55);
    public static readonly Color Text = Color.FromBytes(0xEC, 0xEF, 0xF6);
    public static readonly Color TextMuted = Color.FromBytes(0x8F, 0x98, 0xAE);
    public static readonly Color Success = Color.FromBytes(0x3D, 0xD6, 0x8C);
    public static readonly Color SuccessSoft = Color.FromBytes(0x3D, 0xD6, 0x8C, 0x40);
    public static readonly Color Warning = Color.FromBytes(0xFF, 0xB5, 0x47);
    public static readonly Color Danger = Color.FromBytes(0xFF, 0x5D, 0x6C);

    /// <summary>
    /// These must stay const because Ui uses them as default parameter values; assemblies compiled
    /// against them keep the old number until rebuilt.
    /// </summary>
    public const float CornerRadius = 14f;
    public const float BodySize = 24f;
    public const float TitleSize = 34f;
}
