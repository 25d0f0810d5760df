using Lompat.Engine;

namespace Lompat.Game.Versus;

/// <summary>
/// Keeps the versus play field clear of a banner that stays up through the game (one that came along from
/// the scoreboard): while a banner is shown along the bottom of the game area, the camera and the game's
/// canvas draw in the part above it, kept at 9:16 and centred, with the sky's colour dimmed at the sides
/// (as the window dims the sky in the bars beside the game area), so the strips read as a frame.
/// </summary>
public class BannerRoom : Component
{
    /// <summary>The game's canvas, drawn in the same part as the camera.</summary>
    public Canvas? canvas;

    /// <summary>How bright the strips beside the narrowed field are, against the sky's clear colour.</summary>
    public const float SideBrightness = 0.55f;

    private float shownShare = -1f;
    private Color? clearColour;

    /// <summary>The part of the game area the play field takes while banners cover <paramref name="share"/> of its height at the bottom.</summary>
    public static RectF PlayField(float share)
    {
        var side = 1f - share;
        return share <= 0f ? Camera.FullScreen : new RectF((1f - side) / 2f, share, side, side);
    }

    protected override void OnFrame()
    {
        var share = AdNetwork.Of(Runtime)?.BottomBannerShare ?? 0f;
        if (share == shownShare)
        {
            return;
        }

        shownShare = share;
        var field = PlayField(share);
        if (Runtime.Rendering.MainCamera is { } cam)
        {
            cam.Viewport = field;
            clearColour ??= cam.BackgroundColor;
            var c = clearColour.Value;
            cam.BackgroundColor = share <= 0f ? c : new Color(Dim(c.R), Dim(c.G), Dim(c.B), c.A);
        }

        if (canvas != null)
        {
            canvas.Viewport = field;
        }
    }

    private static byte Dim(byte v) => (byte)(v * SideBrightness);
}
