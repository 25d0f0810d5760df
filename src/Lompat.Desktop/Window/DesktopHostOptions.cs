namespace Lompat.Desktop.Window;

/// <summary>How the desktop window opens.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>Initial window width in pixels.</summary>
    public int Width { get; set; } = 450;

    /// <summary>Initial window height in pixels.</summary>
    public int Height { get; set; } = 800;

    public string Title { get; set; } = "Lompat";

    /// <summary>Frame rate cap; 0 for none.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>Whether vsync is asked for (benchmarks turn it off).</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Game time per frame whatever the clock says (benchmarks); null steps by the real frame time.</summary>
    public float? FixedFrameTime { get; set; }

    public bool Resizable { get; set; } = true;

    /// <summary>
    /// Opens at the size the profile's settings remember and stores the size on closing; F11
    /// switches full screen. The executable turns it on; tests that need a fixed size leave it off.
    /// </summary>
    public bool RememberSize { get; set; }

    /// <summary>Longest frame time handed to the game, so a stall (window drag, breakpoint) does not jump the game ahead.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;
}
