using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Content;

namespace Lompat.Game.Scenes;

/// <summary>"Shop": the star balance with its shake, the status text and the sixteen hats in a scrolling list.</summary>
public static class ShopSceneBuilder
{
    public const string SceneName = "Shop";

    public static void Build(GameRuntime rt)
    {
        ScreenKit.Backdrop(rt);
        var art = GameArt.Instance;
        var canvas = UiTheme.MakeCanvas(rt);
        var shop = rt.CreateObject(ShopController.ObjectName).AddComponent(new ShopController());
        ScreenKit.Header(canvas, "shop_title", shop.OnMenuClick);

        var stars = UiTheme.MakePanel(canvas, "StarPanel", new Vector2(0f, 210f), new Vector2(260f, 90f), UiTheme.HudColor, 45f, anchor: UiTheme.Anchor.Top).GameObject;
        UiTheme.MakeImage(stars, "Icon", art.Icon(IconKind.Star), new Vector2(48f, 0f), new Vector2(58f, 58f), UiTheme.Gold, UiTheme.Anchor.Left);
        shop.starText = UiTheme.MakeLabel(stars, "StarText", "0", new Vector2(30f, 0f), new Vector2(170f, 80f), UiTheme.FontHud);
        // The same shake as the game's health pill, a little wider.
        stars.AddComponent(new Animation { PlayOnActivate = false }).AddClip(UiTheme.ShakeClip("Shake", Tuning.HealthShakeSeconds, 16f));
        shop.StarPanel = stars;

        var board = UiTheme.MakePanel(canvas, "Board", new Vector2(0f, ScreenKit.BoardY), ScreenKit.BoardSize, UiTheme.CardColor.WithAlpha(0.55f), UiTheme.RadiusCard, 0f).GameObject;
        shop.listTopiContent = ScoreSceneBuilder.ScrollList(board, "ListTopiContent");
        shop.listTopiItem = rt.Templates.Load(ScreenTemplates.ListTopiItemPath);

        // Over the top of the list, drawn after it, while a request waits or after a refusal.
        // Four lines of its longest text, in either language, fit inside the pill.
        var status = UiTheme.MakePanel(canvas, "LoadingText", new Vector2(0f, 318f), new Vector2(600f, 124f), UiTheme.HudColor, 38f, UiTheme.Outline, UiTheme.Anchor.Top).GameObject;
        UiTheme.MakeLabel(status, "Text", "", Vector2.Zero, new Vector2(560f, 118f), 26f);
        status.SetActive(false);
        shop.loadingText = status;
    }
}
