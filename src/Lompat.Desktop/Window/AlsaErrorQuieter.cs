using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lompat.Desktop.Window;

/// <summary>
/// alsa-lib prints its own error lines while the audio device is probed — dozens of them on a
/// machine without a sound card. During the probe they are held back here; when a device opened
/// they are real errors of that device and go to the log, otherwise the game's one-line notice
/// says it all. Afterwards alsa-lib prints as usual again.
/// </summary>
internal static unsafe class AlsaErrorQuieter
{
    private const string Library = "libasound.so.2";

    // Filled from whichever thread alsa-lib reports on, so no lock is taken there.
    private static readonly ConcurrentQueue<string> Held = new();

    private static nint strerror;

    /// <summary>
    /// Runs <paramref name="probe"/> with alsa-lib's printer replaced; returns what alsa-lib said
    /// meanwhile, or nothing when alsa-lib is absent (then nothing is replaced).
    /// </summary>
    public static IReadOnlyList<string> During(Action probe)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            probe();
            return Array.Empty<string>();
        }

        NativeLibrary.TryGetExport(alsa, "snd_strerror", out strerror);
        var set = (delegate* unmanaged[Cdecl]<nint, int>)setHandler;
        Held.Clear();
        set((nint)(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>)&Hold);
        try
        {
            probe();
        }
        finally
        {
            set(0); // alsa-lib's own printer again
        }

        return Held.ToArray();
    }

    // The C handler is variadic; the values behind the format are not read, so it is logged as written.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Hold(byte* file, int line, byte* function, int err, byte* fmt)
    {
        var text = $"alsa: {Marshal.PtrToStringUTF8((nint)function)}: {Marshal.PtrToStringUTF8((nint)fmt)?.TrimEnd()}";
        if (err != 0 && strerror != 0)
        {
            text += $" ({Marshal.PtrToStringUTF8((nint)((delegate* unmanaged[Cdecl]<int, byte*>)strerror)(err))})";
        }

        Held.Enqueue(text);
    }
}
