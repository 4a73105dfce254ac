namespace TriFret.Platform.Window;

/// <summary>How the window host opens its window and paces frames.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "TriFret";

    /// <summary>Window size at start, pixels (portrait, like the canvas).</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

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
