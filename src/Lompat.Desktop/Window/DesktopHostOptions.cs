namespace Lompat.Desktop.Window;

/// <summary>How the desktop window opens.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>Initial window width in pixels.</summary>
    public int Width { get; set; } = 450;

    /// <summary>Initial window height in pixels.</summary>
    public int Height { get; set; } = 800;

    public string Title { get; set; } = "Lompat";

    /// <summary>Frame rate cap; vsync is asked for as well.</summary>
    public int TargetFps { get; set; } = 60;

    public bool Resizable { get; set; } = true;

    /// <summary>Longest frame time handed to the game, so a stall (window drag, breakpoint) does not jump the game ahead.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;
}
