using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Deadwave.Desktop;

/// <summary>
/// Whether the X server a DISPLAY value names takes connections. GLFW does not survive a display
/// it cannot open (the process dies inside InitWindow), so the game asks before opening a window.
/// </summary>
public static class X11Display
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Parses "[host]:number[.screen]"; false for anything else.</summary>
    public static bool TryParse(string? display, out string host, out int number)
    {
        host = "";
        number = -1;
        if (string.IsNullOrWhiteSpace(display)) return false;
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number is >= 0 and < 60000;
    }

    /// <summary>
    /// Tries the server the way Xlib does: a local display through its socket under /tmp/.X11-unix
    /// (the file, then the abstract name), a remote one over TCP on port 6000 + number.
    /// </summary>
    public static bool Answers(string? display, out string why)
    {
        if (!TryParse(display, out var host, out var number))
        {
            why = $"DISPLAY '{display}' is not of the form [host]:number";
            return false;
        }
        if (host is "" or "unix")
        {
            var path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
            if (TryConnect(new UnixDomainSocketEndPoint(path), AddressFamily.Unix) || TryConnect(new UnixDomainSocketEndPoint("\0" + path), AddressFamily.Unix))
            {
                why = "";
                return true;
            }
            why = $"no X server listens at {path}";
            return false;
        }
        var port = 6000 + number;
        try
        {
            using var tcp = new TcpClient();
            if (tcp.ConnectAsync(host, port).Wait(ConnectTimeout))
            {
                why = "";
                return true;
            }
            why = $"no answer from {host}:{port}";
        }
        catch (Exception ex) when (ex is SocketException or AggregateException)
        {
            why = $"{host}:{port} refused ({ex.GetBaseException().Message})";
        }
        return false;
    }

    private static bool TryConnect(EndPoint endPoint, AddressFamily family)
    {
        try
        {
            using var socket = new Socket(family, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
