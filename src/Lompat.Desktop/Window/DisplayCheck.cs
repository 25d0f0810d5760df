using System.Runtime.InteropServices;

namespace Lompat.Desktop.Window;

/// <summary>The window cannot open: what is missing is in the message.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Whether a window can open at all. The window library does not survive a failed start (it goes
/// on and crashes inside its own start-up), so the display is checked before it is asked.
/// </summary>
internal static unsafe class DisplayCheck
{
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

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "the X11 client library libX11.so.6 is not installed";
        }

        var open = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var connection = open(null);
        if (connection == 0)
        {
            return $"the X display \"{display}\" cannot be reached";
        }

        close(connection);
        return null;
    }
}
