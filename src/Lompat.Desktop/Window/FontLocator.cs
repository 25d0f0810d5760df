/*
 * Picks one font file path per call and keeps nothing between calls. Find first runs fontconfig's
 * fc-match through AskFontconfig, whose null for any unusable answer sends the search on to the
 * fixed paths. Both routes check that the file exists, but neither opens it, so a damaged font
 * shows up only when the caller loads it.
 */
using System.Diagnostics;

namespace Lompat.Desktop.Window;

/// <summary>Finds a system TTF for text: fontconfig first, then the usual font folders.</summary>
public static class FontLocator
{
    /// <summary>
    /// Order is preference, since the first existing file wins. Paths of several systems share the
    /// list without a platform check because File.Exists is simply false for foreign ones.
    /// </summary>
    private static readonly string[] KnownFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    /// <summary>A path to a TrueType/OpenType file, or null when none was found.</summary>
    public static string? Find()
    {
        var fromFontconfig = AskFontconfig();
        if (fromFontconfig != null)
        {
            return fromFontconfig;
        }

        foreach (var f in KnownFiles)
        {
            if (File.Exists(f))
            {
                return f;
            }
        }

        return null;
    }

    private static string? AskFontconfig()
    {
        try
        {
            // The format makes fc-match print only the path of its best match for sans-serif.
            var psi = new ProcessStartInfo("fc-match", "-f %{file} sans-serif")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null)
            {
                return null;
            }

            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }

            // Raylib's loader takes TrueType/OpenType outlines only, not bitmap or Type 1 fonts.
            var ext = Path.GetExtension(output).ToLowerInvariant();
            // A match such as "Sans.pfb" or "Sans.ttc" gives null even though it exists, while
            // "SANS.TTF" passes because the extension was lowercased.
            return p.ExitCode == 0 && (ext == ".ttf" || ext == ".otf") && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
