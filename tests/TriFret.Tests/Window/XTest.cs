using System.Runtime.InteropServices;

namespace TriFret.Tests.Window;

/// <summary>Synthetic pointer input through the X server's test extension, as a user's clicks arrive.</summary>
internal sealed partial class XTest : IDisposable
{
    private readonly nint display;

    public XTest()
    {
        display = XOpenDisplay(0);
        if (display == 0)
        {
            throw new InvalidOperationException("no X display for synthetic input");
        }
    }

    /// <summary>Moves the pointer to screen pixel (x, y).</summary>
    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(display, -1, x, y, 0);
        _ = XFlush(display);
    }

    /// <summary>Sends <paramref name="count"/> clicks of the left button, each press and release back to back.</summary>
    public void Clicks(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _ = XTestFakeButtonEvent(display, 1, 1, 0);
            _ = XTestFakeButtonEvent(display, 1, 0, 0);
        }

        _ = XFlush(display);
    }

    /// <summary>Waits until the server has handled everything sent.</summary>
    public void Sync() => _ = XSync(display, 0);

    public void Dispose() => _ = XCloseDisplay(display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}
