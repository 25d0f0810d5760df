using System.Net.Sockets;

namespace Lompat.Desktop.Window;

/// <summary>The window cannot open: what is missing is in the message.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Whether a window can open at all. The window library does not survive a failed start (it goes
/// on and crashes inside its own start-up), so the display is checked before it is asked. A local
/// server is looked up among the listening sockets without connecting: any connection of our own
/// opened and closed just before the window library's (through Xlib or a bare socket) made its
/// start-up crash now and then.
/// </summary>
internal static class DisplayCheck
{
    private const int KnockMilliseconds = 2000;

    /// <summary>Null when a window can open; otherwise what is missing, as one short text.</summary>
    public static string? WhatIsMissing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The bundled window library draws through X11 only; a Wayland desktop serves it through XWayland.
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "no X display (DISPLAY is not set; on Wayland the window needs XWayland)";
        }

        var address = XAddress.Parse(display);
        if (address == null)
        {
            // A form we do not know (a launchd path, say): let the window library judge it.
            return null;
        }

        return Reachable(address.Value) ? null : $"the X display \"{display}\" cannot be reached";
    }

    private static bool Reachable(XAddress address)
    {
        try
        {
            if (address.Host == null)
            {
                var path = "/tmp/.X11-unix/X" + address.Number;
                if (Listening(path))
                {
                    return true;
                }

                // A socket file from another namespace (a container's mounted /tmp/.X11-unix) is not
                // listed; only then is it knocked at.
                return File.Exists(path) && Knock(new UnixDomainSocketEndPoint(path));
            }

            using var tcp = new TcpClient();
            return tcp.ConnectAsync(address.Host, 6000 + address.Number).Wait(KnockMilliseconds) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Whether a listening socket at <paramref name="path"/>, or the abstract one of that name, is in this namespace's list.</summary>
    private static bool Listening(string path)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/net/unix"))
            {
                if (line.EndsWith(" " + path, StringComparison.Ordinal) || line.EndsWith(" @" + path, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return false;
    }

    private static bool Knock(UnixDomainSocketEndPoint endPoint)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

/// <summary>The server part of an X display name: "[host]:number[.screen]"; no host (or "unix") is a local socket.</summary>
internal readonly record struct XAddress(string? Host, int Number)
{
    public static XAddress? Parse(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return null;
        }

        var host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (dot >= 0)
        {
            rest = rest[..dot];
        }

        if (!int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
        {
            return null;
        }

        // "host::n" is DECnet, which nobody runs any more; leave it to the window library.
        if (host.EndsWith(':'))
        {
            return null;
        }

        return new XAddress(host is "" or "unix" ? null : host, number);
    }
}
