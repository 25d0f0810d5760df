using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>
/// The sky behind the climb: it rides with the camera and changes band (day, sunset, dusk, night,
/// space) as the view rises, fading the next band in over the top part of each band.
/// </summary>
public class SkyBackdrop : Component
{
    /// <summary>World units of climb per sky band.</summary>
    public float bandHeight = 120f;

    /// <summary>The last part of a band, as a fraction, over which the next band fades in.</summary>
    public float fadePart = 0.3f;

    public Func<int, Sprite>? skyOf;
    public int bandCount = 1;
    public SpriteRenderer? back;
    public SpriteRenderer? front;

    private int shownBand = -1;

    protected override void OnAfterFrame()
    {
        if (skyOf == null || back == null || front == null)
        {
            return;
        }

        var y = MathF.Max(0f, Transform.Position.Y);
        var band = Math.Min((int)(y / bandHeight), bandCount - 1);
        if (band != shownBand)
        {
            shownBand = band;
            back.Sprite = skyOf(band);
            front.Sprite = skyOf(Math.Min(band + 1, bandCount - 1));
        }

        var t = y / bandHeight - band;
        var fade = band >= bandCount - 1 ? 0f : Math.Clamp((t - (1f - fadePart)) / fadePart, 0f, 1f);
        front.Color = Color.White.WithAlpha(fade);
        front.Enabled = fade > 0f;
    }
}
