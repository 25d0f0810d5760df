using System.Runtime.InteropServices;

namespace Lompat.Desktop.Window;

/// <summary>
/// Asks, before the window library starts, whether a window can be opened at all: on Linux that
/// library talks to an X server only, and without one it crashes the process instead of failing.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Why no window can be opened on the X display named, or null when one can.</summary>
    public static string? Problem(string? display)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        if (string.IsNullOrEmpty(display))
        {
            return "no display: DISPLAY is not set";
        }

        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return $"no display: the X server at DISPLAY={display} does not answer or refuses this program";
            }

            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: the X library (libX11) is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
