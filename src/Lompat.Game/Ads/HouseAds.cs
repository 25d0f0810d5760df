using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Localization;

namespace Lompat.Game.Ads;

/// <summary>
/// What the ad network shows: house adverts for Lompat itself (the shop's hats, the climb), drawn
/// with the game's own art and UI kit. Never anything that poses as another company's advert.
/// </summary>
public sealed class HouseAds : IAdContent
{
    public const string BannerTitle = "Lompat";

    // Keys of the adverts' texts in the language tables.
    public const string BannerLine = "ad_banner_line";
    public const string InterstitialTitle = "ad_title";
    public const string InterstitialLine = "ad_line";
    public const string InterstitialHint = "ad_hint";
    public const string BadgeText = "ad_badge";

    /// <summary>Hats shown in the adverts: a few that look good side by side.</summary>
    private static readonly int[] ShowcaseHats = [2, 5, 9, 13];

    public void BuildBanner(GameObject strip, AdSize size)
    {
        var art = GameArt.Instance;
        UiTheme.Fill(strip, UiTheme.CardColor);
        var edge = strip.CreateChild("Edge");
        edge.AddComponent(new UIRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1f, 0f), Pivot = new Vector2(0.5f, 0f), Size = new Vector2(0f, UiTheme.Outline) });
        UiTheme.Fill(edge, UiTheme.Ink);

        UiTheme.MakeImage(strip, "Mascot", art.PlayerJumping, new Vector2(64f, 4f), new Vector2(96f, 96f), anchor: UiTheme.Anchor.Left);
        UiTheme.MakeImage(strip, "Hat", art.HatNormal(ShowcaseHats[1]), new Vector2(64f, -36f), new Vector2(64f, 52f), anchor: UiTheme.Anchor.Left);
        UiTheme.MakeLabel(strip, "Title", BannerTitle, new Vector2(130f, -26f), new Vector2(300f, 50f), 40f, UiTheme.Coral, TextAlign.Left, UiTheme.Anchor.Left)
            .GameObject.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.5f);
        UiTheme.MakeLabel(strip, "Line", BannerLine, new Vector2(130f, 20f), new Vector2(470f, 52f), 24f, UiTheme.TextDark, TextAlign.Left, UiTheme.Anchor.Left)
            .Translated().GameObject.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.5f);
        Badge(strip, new Vector2(-60f, 0f), new Vector2(1f, 0.5f));
    }

    public Button BuildInterstitial(GameObject panel)
    {
        var art = GameArt.Instance;
        var sky = UiTheme.MakeFullRect(panel, "Sky");
        sky.AddComponent(new UIImage { Sprite = art.Sky(1), Color = UiTheme.White });

        var card = UiTheme.MakePanel(panel, "Card", new Vector2(0f, 20f), new Vector2(620f, 940f)).GameObject;
        var top = UiTheme.Anchor.Top;
        UiTheme.MakeLabel(card, "Brand", "Lompat", new Vector2(0f, 95f), new Vector2(560f, 120f), UiTheme.FontTitle * 0.8f, UiTheme.Coral, anchor: top);
        UiTheme.MakeLabel(card, "Title", InterstitialTitle, new Vector2(0f, 200f), new Vector2(560f, 80f), UiTheme.FontHeading * 0.8f, anchor: top).Translated();

        // The mascot wearing a hat, bouncing off a platform.
        UiTheme.MakeImage(card, "Platform", art.PlatformNormal, new Vector2(0f, 500f), new Vector2(260f, 70f), anchor: top);
        UiTheme.MakeImage(card, "Mascot", art.PlayerJumping, new Vector2(0f, 380f), new Vector2(200f, 200f), anchor: top);
        UiTheme.MakeImage(card, "Hat", art.HatNormal(ShowcaseHats[2]), new Vector2(0f, 282f), new Vector2(130f, 100f), anchor: top);
        UiTheme.MakeImage(card, "StarLeft", art.Star, new Vector2(-200f, 330f), new Vector2(70f, 70f), anchor: top);
        UiTheme.MakeImage(card, "StarRight", art.Star, new Vector2(200f, 420f), new Vector2(56f, 56f), anchor: top);

        var row = UiTheme.MakePanel(card, "Hats", new Vector2(0f, 620f), new Vector2(520f, 120f), UiTheme.RowColor, UiTheme.RadiusRow, 0f, top).GameObject;
        for (var i = 0; i < ShowcaseHats.Length; i++)
        {
            var x = (i - (ShowcaseHats.Length - 1) / 2f) * 120f;
            UiTheme.MakeImage(row, "Hat" + ShowcaseHats[i], art.HatNormal(ShowcaseHats[i]), new Vector2(x, 0f), new Vector2(96f, 80f));
        }

        UiTheme.MakeLabel(card, "Line", InterstitialLine, new Vector2(0f, 755f), new Vector2(540f, 90f), UiTheme.FontBody, anchor: top).Translated();
        UiTheme.MakeLabel(card, "Hint", InterstitialHint, new Vector2(0f, 845f), new Vector2(540f, 60f), 28f, UiTheme.Blue, anchor: top).Translated();
        Badge(panel, new Vector2(80f, 60f), UiTheme.Anchor.TopLeft);

        return UiTheme.MakeIconButton(panel, "CloseButton", IconKind.Close, () => { }, new Vector2(-70f, 70f), 90f, UiTheme.Back, UiTheme.Anchor.TopRight);
    }

    /// <summary>The small "Ad" tag every advert carries.</summary>
    private static void Badge(GameObject parent, Vector2 pos, Vector2 anchor)
    {
        var badge = UiTheme.MakePanel(parent, "AdBadge", pos, new Vector2(64f, 36f), UiTheme.Gold, 18f, 3f, anchor).GameObject;
        UiTheme.MakeLabel(badge, "Text", BadgeText, Vector2.Zero, new Vector2(60f, 34f), 24f, UiTheme.TextDark).Translated();
    }
}
