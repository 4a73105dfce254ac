using System.Runtime.InteropServices;

namespace TriFret.Platform.Native;

/// <summary>
/// Every press and release of the primary mouse button, in order, read from the X server's input
/// queue on a connection of our own. The window library shows only the button's state at each poll,
/// so a click whose press and release both arrive between two polls (a touchpad tap, a fast clicker,
/// a synthetic click) would vanish; XInput 2's raw button events on the root window are sent to every
/// client that asks and keep each edge. Linux with XInput 2.1 or later only; elsewhere
/// <see cref="TryOpen"/> gives null and the state at each poll is all there is. Main thread only.
/// </summary>
internal sealed unsafe partial class XButtonQueue : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int PrimaryButton = 1;

    // XEvent is a union of 24 longs.
    private readonly long[] eventBuffer = new long[24];
    private readonly int opcode;
    private nint display;

    private XButtonQueue(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Opens the queue on the display in DISPLAY, or returns null when there is no XInput 2.1.</summary>
    public static XButtonQueue? TryOpen()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        nint display;
        try
        {
            display = OpenDisplay();
        }
        catch (DllNotFoundException)
        {
            return null;
        }

        if (display == 0)
        {
            return null;
        }

        try
        {
            int major = 2, minor = 1;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0
                || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }

            // One bit per event type, as XISetMask lays them out.
            var mask = stackalloc byte[3];
            mask[0] = mask[1] = mask[2] = 0;
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = mask };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1);
            _ = XFlush(display);
            return new XButtonQueue(display, opcode);
        }
        catch (EntryPointNotFoundException)
        {
            XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>
    /// Moves every primary-button edge that reached the queue since the last call into
    /// <paramref name="edges"/> (true: press), in the order the server saw them.
    /// </summary>
    public void Read(List<bool> edges)
    {
        if (display == 0)
        {
            return;
        }

        fixed (long* buffer = eventBuffer)
        {
            while (XPending(display) > 0)
            {
                _ = XNextEvent(display, buffer);
                var cookie = (XGenericEventCookie*)buffer;
                if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
                {
                    continue;
                }

                var raw = (XIRawEvent*)cookie->Data;
                if (raw->Detail == PrimaryButton && cookie->EvType is XIRawButtonPress or XIRawButtonRelease)
                {
                    edges.Add(cookie->EvType == XIRawButtonPress);
                }

                XFreeEventData(display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (display != 0)
        {
            XCloseDisplay(display);
            display = 0;
        }
    }

    /// <summary>
    /// Opens an X connection of our own once the display takes one, trying for up to
    /// <paramref name="patienceSeconds"/>, for the caller to hold while the window library connects;
    /// 0 when none opened (and always off Linux). An X server whose last client leaves resets itself, and cuts every
    /// connection that arrives during the reset (the client reads "connection reset by peer"): a
    /// window closed a moment ago, a sound-server client reading the display's properties, or a
    /// probe closed just before, would each start one. While this connection is open the server
    /// has a client and cannot reset. Close it with <see cref="ReleaseDisplay"/>.
    /// </summary>
    internal static nint HoldDisplay(double patienceSeconds)
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        using var pause = new ManualResetEventSlim();
        var deadline = Environment.TickCount64 + (long)(patienceSeconds * 1000);
        while (true)
        {
            nint display;
            try
            {
                display = OpenDisplay();
            }
            catch (DllNotFoundException)
            {
                return 0;
            }

            if (display != 0 || Environment.TickCount64 >= deadline)
            {
                return display;
            }

            pause.Wait(50);
        }
    }

    /// <summary>Closes a connection from <see cref="HoldDisplay"/>; 0 is ignored.</summary>
    internal static void ReleaseDisplay(nint display)
    {
        if (display != 0)
        {
            XCloseDisplay(display);
        }
    }

    // Xlib must be told about threads before its first call; the window library asks for it again
    // later, which is harmless then but not when another connection was opened before.
    private static readonly Lazy<bool> ThreadsReady = new(() => XInitThreads() != 0);

    private static nint OpenDisplay()
    {
        _ = ThreadsReady.Value;
        return XOpenDisplay(0);
    }

    [LibraryImport(X11)]
    private static partial int XInitThreads();

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, long* xevent);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }
}
