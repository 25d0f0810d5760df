using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Kit;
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
        edge.AddComponent(new UIRect { AnchorMin = UiTheme.Anchor.TopLeft, AnchorMax = UiTheme.Anchor.TopRight, Pivot = UiTheme.Anchor.Top, Size = new Vector2(0f, UiTheme.Outline), IgnoreLayout = true });
        UiTheme.Fill(edge, UiTheme.Ink);

        // The hatted mascot (the hat drawn over it, rising over the strip's top edge), then the name over its line.
        strip.AddComponent(new HorizontalStack { Padding = new Insets(16f, 0f, 0f, 0f), Spacing = 18f, CrossAlign = StackAlign.Center });
        var ui = new Ui(strip);
        var wearer = new Ui(ui.Box("Wearer", 96f, 124f));
        wearer.Icon("Mascot", art.PlayerJumping, 96f, 96f).Pin(UiTheme.Anchor.Bottom, 10f);
        wearer.Icon("Hat", art.HatNormal(ShowcaseHats[1]), 64f, 52f).Pin(UiTheme.Anchor.Top);
        ui.Column("Words", w =>
        {
            w.Text("Title", BannerTitle, 50f, 40f, UiTheme.Coral, TextAlign.Left, 300f);
            w.Label("Line", BannerLine, 52f, 24f, UiTheme.TextDark, TextAlign.Left, 470f).After(-5f);
        }, padding: new Insets(0f, 0f, 0f, 5f), cross: StackAlign.Start);
        Badge(ui).Pin(UiTheme.Anchor.Right, 28f);
    }

    public Button BuildInterstitial(GameObject panel)
    {
        var art = GameArt.Instance;
        var ui = Ui.Screen(panel, new Insets(0f, 190f, 0f, 0f), 0f);
        ui.Layer("Sky").AddComponent(new UIImage { Sprite = art.Sky(1), Color = UiTheme.White });

        ui.Card("Card", 620f, new Insets(0f, 35f, 0f, 0f), 0f, card =>
        {
            card.Text("Brand", "Lompat", 120f, UiTheme.FontTitle * 0.8f, UiTheme.Coral, width: 560f);
            card.Label("Title", InterstitialTitle, 80f, UiTheme.FontHeading * 0.8f, width: 560f).After(5f);
            BuildPicture(card, art).After(-8f);

            var row = card.Row("Hats", hats =>
            {
                foreach (var hat in ShowcaseHats)
                {
                    hats.Icon("Hat" + hat, art.HatNormal(hat), 96f, 80f);
                }
            }, spacing: 24f, width: 520f, height: 120f, main: StackAlign.Center).After(25f);
            UiTheme.Fill(row, UiTheme.RowColor, UiTheme.RadiusRow);

            card.Label("Line", InterstitialLine, 90f, width: 540f).After(30f);
            card.Label("Hint", InterstitialHint, 60f, 28f, UiTheme.Blue, width: 540f).After(15f);
        }, height: 940f);

        // The badge in the top left corner, the close button in the top right.
        ui.Row("BadgeCorner", corner => Badge(corner), padding: new Insets(48f, 42f, 0f, 0f)).Pin(UiTheme.Anchor.TopLeft);
        return ui.IconButton("CloseButton", IconKind.Close, () => { }, UiTheme.Back, 90f).Pin(UiTheme.Anchor.TopRight, 25f);
    }

    /// <summary>
    /// The mascot wearing a hat, bouncing off a platform, between two stars: the platform at the bottom, the
    /// mascot standing in it, the hat on its head, drawn in that order.
    /// </summary>
    private static GameObject BuildPicture(Ui card, GameArt art)
    {
        var picture = card.Box("Picture", 0f, 303f);
        var ui = new Ui(picture);
        ui.Icon("Platform", art.PlatformNormal, 260f, 70f).Pin(UiTheme.Anchor.Bottom);
        ui.Icon("Mascot", art.PlayerJumping, 200f, 200f).Pin(UiTheme.Anchor.Bottom, 55f);
        ui.Icon("Hat", art.HatNormal(ShowcaseHats[2]), 130f, 100f).Pin(UiTheme.Anchor.Top);
        ui.Row("Stars", stars =>
        {
            Star(stars, "StarLeft", art, 70f, 63f);
            Star(stars, "StarRight", art, 56f, 160f);
        }, spacing: 337f, padding: new Insets(75f, 0f, 0f, 0f), cross: StackAlign.Start).Pin(UiTheme.Anchor.TopLeft);
        return picture;
    }

    /// <summary>A star <paramref name="drop"/> below the top of the picture.</summary>
    private static void Star(Ui stars, string name, GameArt art, float size, float drop) =>
        stars.Column(name + "Drop", c => c.Icon(name, art.Star, size, size), padding: new Insets(0f, drop, 0f, 0f));

    /// <summary>The small "Ad" tag every advert carries.</summary>
    private static GameObject Badge(Ui parent)
    {
        var badge = parent.Column("AdBadge", b => b.Label("Text", BadgeText, 34f, 24f, UiTheme.TextDark, width: 60f), width: 64f, height: 36f, main: StackAlign.Center);
        UiTheme.Fill(badge, UiTheme.Gold, 18f, 3f);
        return badge;
    }
}
