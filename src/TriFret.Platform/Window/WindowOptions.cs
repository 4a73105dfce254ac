namespace TriFret.Platform.Window;

/// <summary>How the window host opens its window and paces frames.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "TriFret";

    /// <summary>
    /// Window size at start, pixels; 0 (the default) opens a 16:9 landscape window as large as fits the
    /// monitor's usable area (<see cref="LandscapeFit"/>). The window is resizable either way.
    /// </summary>
    public int Width { get; init; }

    /// <inheritdoc cref="Width"/>
    public int Height { get; init; }

    /// <summary>Share of a monitor's width and height a default window may take, leaving room for the title bar, panels and taskbar.</summary>
    public const float UsableShare = 0.88f;

    /// <summary>
    /// The default window for a monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>
    /// pixels: 16:9, the largest that fits <see cref="UsableShare"/> of it (1200 × 675 on a 1366 × 768
    /// screen, 1689 × 950 on 1920 × 1080). An unknown monitor (0) gives 1280 × 720.
    /// </summary>
    public static (int Width, int Height) LandscapeFit(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return (1280, 720);
        }

        var height = MathF.Min(monitorHeight * UsableShare, monitorWidth * UsableShare * 9f / 16f);
        var h = Math.Max(180, (int)height);
        return ((int)MathF.Round(h * 16f / 9f), h);
    }

    /// <summary>Frames per second at start; the host then paces to the app's target frame rate, which game code may change.</summary>
    public int TargetFrameRate { get; init; } = 60;

    public bool VSync { get; init; } = true;

    /// <summary>Multisampled anti-aliasing of shapes (4 samples).</summary>
    public bool Antialiasing { get; init; } = true;

    public bool Fullscreen { get; init; }

    /// <summary>Colour behind everything (and of the letterbox bars).</summary>
    public Color ClearColor { get; init; } = Color.FromBytes(0x0B, 0x0C, 0x12);

    /// <summary>Stop after this many frames (0: run until the window closes or the game quits).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Open the sound device for the engine's audio (a null output stands in when none opens).</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Show the frame-time overlay from the start (F3 toggles it).</summary>
    public bool ShowOverlay { get; init; }

    /// <summary>Folder for F12 screenshots; null for the user's pictures folder.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Called after each frame is drawn and before it is shown, with the frame number (from 1); tests take screenshots here.</summary>
    public Action<WindowHost, int>? AfterFrame { get; init; }
}
