using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Kit;
using Lompat.Game.Scenes;

namespace Lompat.Game.Account.Shop;

/// <summary>"Shop": the star balance with its shake, the sixteen hats in a scrolling list, and the status pill over the list's top.</summary>
public static class ShopSceneBuilder
{
    public const string SceneName = "Shop";

    // The balance starts under the heading; the board below it ends above the banner ad.
    private static readonly Insets ScreenPadding = new(0f, 165f, 0f, 0f);
    private const float ScreenSpacing = 30f;

    private const float StarPanelWidth = 260f;
    private const float StarPanelHeight = 90f;
    private static readonly Insets StarPanelPadding = new(19f, 0f, 0f, 0f);

    /// <summary>The number's box starts just under the star's right edge.</summary>
    private const float StarPanelSpacing = -2f;
    private const float StarIconSize = 58f;
    private const float StarTextWidth = 170f;
    private const float StarTextHeight = 80f;

    /// <summary>The same shake as the game's health pill, a little wider.</summary>
    private const float ShakeAmplitude = 16f;

    private const float BoardInset = 14f;

    // While a request waits or after a refusal; four lines of its longest text, in either language, fit inside.
    private const float StatusTop = 256f;
    private const float StatusWidth = 600f;
    private const float StatusHeight = 124f;
    private const float StatusRadius = 38f;
    private const float StatusTextWidth = 560f;
    private const float StatusTextHeight = 118f;
    private const float StatusFont = 26f;

    public static void Build(GameRuntime rt)
    {
        ScreenKit.Backdrop(rt);
        var art = GameArt.Instance;
        var canvas = UiTheme.MakeCanvas(rt);
        var shop = rt.CreateObject(ShopController.ObjectName).AddComponent(new ShopController());
        ScreenKit.Header(canvas, "shop_title", shop.OnMenuClick);

        var ui = Ui.Screen(canvas, ScreenPadding, ScreenSpacing);
        var stars = ui.Row("StarPanel", pill =>
        {
            pill.Icon("Icon", art.Icon(IconKind.Star), StarIconSize, StarIconSize, UiTheme.Gold);
            shop.starText = pill.Text("StarText", "0", StarTextHeight, UiTheme.FontHud, width: StarTextWidth);
        }, StarPanelSpacing, StarPanelPadding, StarPanelWidth, StarPanelHeight);
        UiTheme.Fill(stars, UiTheme.HudColor, StarPanelHeight / 2f, UiTheme.Outline);
        stars.AddComponent(new Animation { PlayOnActivate = false }).AddClip(UiTheme.ShakeClip("Shake", Tuning.HealthShakeSeconds, ShakeAmplitude));
        shop.StarPanel = stars;

        var board = ui.Column("Board", b => shop.listTopiContent = b.ScrollList("ListTopiContent", ScreenKit.BoardSize.Y - 2f * BoardInset),
            padding: Insets.All(BoardInset), width: ScreenKit.BoardSize.X, height: ScreenKit.BoardSize.Y);
        UiTheme.Fill(board, UiTheme.CardColor.WithAlpha(0.55f), UiTheme.RadiusCard);
        shop.listTopiItem = HatRow.Template();

        // Drawn after the list, over its top.
        var status = ui.Card("LoadingText", StatusWidth, default, 0f, pill =>
            shop.loadingLabel = pill.Text("Text", "", StatusTextHeight, StatusFont, width: StatusTextWidth),
            StatusHeight, UiTheme.HudColor, StatusRadius, StackAlign.Center).Pin(UiTheme.Anchor.Top, StatusTop);
        status.GameObject.SetActive(false);
        shop.loadingText = status.GameObject;
    }
}
