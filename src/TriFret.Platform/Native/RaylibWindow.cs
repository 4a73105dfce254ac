using System.Numerics;
using Raylib_cs;
using TriFret.Platform.Window;

namespace TriFret.Platform.Native;

/// <summary>
/// The one native window, through Raylib: opening and closing it, its size, focus and full-screen
/// state, the frame's begin, flush and swap, event polls and the screen read back. Main thread only.
/// </summary>
internal static class RaylibWindow
{
    /// <summary>The window's size in pixels.</summary>
    internal static Vector2 Size => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>True once the player asked to close the window.</summary>
    internal static bool CloseRequested => Raylib.WindowShouldClose();

    internal static bool IsFocused => Raylib.IsWindowFocused();

    /// <summary>
    /// Sets the window's hints (resizable; vsync and multisampling as the options ask) and opens it at
    /// the given size. False, with nothing left open, when the display or the driver refuses.
    /// </summary>
    internal static bool Open(int width, int height, WindowOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        flags |= options.VSync ? ConfigFlags.VSyncHint : 0;
        flags |= options.Antialiasing ? ConfigFlags.Msaa4xHint : 0;
        Raylib.SetConfigFlags(flags);
        return Open(width, height, options.Title);
    }

    /// <summary>
    /// Opens Raylib's window while a connection of our own keeps the X server from resetting
    /// (<see cref="XButtonQueue.HoldDisplay"/>): Raylib is asked only once, since a second try after
    /// a cut connection crashes it.
    /// </summary>
    internal static bool Open(int width, int height, string title)
    {
        var hold = XButtonQueue.HoldDisplay(5);
        if (hold == 0 && OperatingSystem.IsLinux())
        {
            Log.Error("The display does not take a connection; the window cannot open.");
            return false;
        }

        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            XButtonQueue.ReleaseDisplay(hold);
        }

        return Raylib.IsWindowReady();
    }

    /// <summary>
    /// Settles the open window: Escape no longer closes it, a minimum size, sized and centred on its
    /// monitor by <see cref="WindowOptions.LandscapeFit"/> when <paramref name="fit"/> (the monitor is
    /// known only once the window is open), and full screen when asked.
    /// </summary>
    internal static void Arrange(bool fit, bool fullscreen)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        if (fit)
        {
            var monitor = Raylib.GetCurrentMonitor();
            var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            var (w, h) = WindowOptions.LandscapeFit(mw, mh);
            Raylib.SetWindowSize(w, h);
            if (mw > 0 && mh > 0)
            {
                var at = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowPosition((int)at.X + ((mw - w) / 2), (int)at.Y + ((mh - h) / 2));
            }
        }

        if (fullscreen)
        {
            ToggleFullscreen();
        }
    }

    internal static void Close() => Raylib.CloseWindow();

    /// <summary>Full screen without a mode change (a borderless window over the monitor), or back.</summary>
    internal static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Sleeps the calling thread for about <paramref name="seconds"/> (the frame's wait between polls).</summary>
    internal static void Wait(double seconds) => Raylib.WaitTime(seconds);

    /// <summary>Reads the window system's pending events into Raylib's input state.</summary>
    internal static void PollEvents() => Raylib.PollInputEvents();

    /// <summary>Starts drawing a frame into the back buffer, cleared to <paramref name="clear"/>.</summary>
    internal static void BeginFrame(Color clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibCanvasBackend.To(clear));
    }

    /// <summary>Sends the drawing batched so far to the GL, so the back buffer holds it.</summary>
    internal static void Flush() => Rlgl.DrawRenderBatchActive();

    /// <summary>Shows the frame drawn.</summary>
    internal static void Present() => Raylib.SwapScreenBuffer();

    /// <summary>The back buffer as PNG bytes.</summary>
    internal static byte[] CaptureScreenPng()
    {
        Flush();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return RaylibImages.PngBytes(ref image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
