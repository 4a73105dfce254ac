/*
 * Probes for an X server by reading DISPLAY and opening a throwaway connection to the socket it
 * names. Problem parses the value into host and number, then tries a local Unix socket or TCP.
 * Only the connection is tested, with no X handshake, so a server that accepts it may still refuse
 * the client later.
 */
using System.Net.Sockets;

namespace TriFret.Platform.Window;

/// <summary>
/// Finds out, before the window library tries (it cannot recover from a missing display), whether
/// an X display can be reached. Linux only; elsewhere a display is assumed.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display looks reachable, else what is wrong, in words.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // Both outcomes are problems; a Wayland session only changes the wording.
            return Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? "there is a Wayland session but no X display (DISPLAY is not set); the window needs X11 or XWayland"
                : "no display: the DISPLAY environment variable is not set";
        }

        // The last colon is used because the host may contain colons itself. For "pc:10.0" the
        // host is "pc", the screen suffix ".0" is dropped and the number is 10, so TCP port 6010.
        var colon = display.LastIndexOf(':');
        if (colon < 0 || !int.TryParse(display.AsSpan(colon + 1).ToString().Split('.')[0], out var number))
        {
            return $"the DISPLAY value '{display}' is not of the form host:number";
        }

        var host = display[..colon];
        return host is "" or "unix"
            ? ReachLocal(number) ? null : $"no X server answers on display {display}"
            : ReachTcp(host, 6000 + number) ? null : $"no X server answers on display {display}";
    }

    private static bool ReachLocal(int number)
    {
        var path = $"/tmp/.X11-unix/X{number}";
        // Tries the socket file first, then the same name in Linux's abstract namespace, which a
        // leading NUL character selects.
        return TryConnect(new UnixDomainSocketEndPoint(path)) || TryConnect(new UnixDomainSocketEndPoint("\0" + path));
    }

    private static bool TryConnect(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool ReachTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            // Blocks the caller for up to two seconds. A timeout makes Wait return false, while a
            // refused connection or failed name lookup surfaces as an AggregateException.
            return client.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
