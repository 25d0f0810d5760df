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

        var at = new Vector2(0f, 210f);
        var stars = UiTheme.MakePanel(canvas, "StarPanel", at, new Vector2(260f, 90f), UiTheme.HudColor, 45f, anchor: UiTheme.Anchor.Top).GameObject;
        UiTheme.MakeImage(stars, "Icon", art.Icon(IconKind.Star), new Vector2(48f, 0f), new Vector2(58f, 58f), UiTheme.Gold, UiTheme.Anchor.Left);
        shop.starText = UiTheme.MakeLabel(stars, "StarText", "0", new Vector2(30f, 0f), new Vector2(170f, 80f), UiTheme.FontHud);
        var shake = new AnimationClip("Shake", 0.4f)
            .Position("", (0f, at), (0.05f, at + new Vector2(-16f, 0f)), (0.15f, at + new Vector2(16f, 0f)), (0.25f, at + new Vector2(-10f, 0f)), (0.33f, at + new Vector2(6f, 0f)), (0.4f, at))
            .Tint("", (0f, Color.White), (0.1f, Color.Hex("#FF9AAA")), (0.4f, Color.White));
        stars.AddComponent(new Animation { PlayOnActivate = false }).AddClip(shake);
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
