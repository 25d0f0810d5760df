/*
 * Builds the shared objects, a camera with a fixed sky and a canvas whose play button loads the
 * scene of MainSceneBuilder. Everything happens in one pass of Build, and no component is kept for
 * later updates. The best score is therefore read once and stays as it was until the scene is
 * built again.
 */
using System.Globalization;
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Localization;
using Lompat.Game.Menus;

namespace Lompat.Game.Scenes;

/// <summary>A plain "MainMenu" with one big play control, until the menu screens exist.</summary>
public static class MenuPlaceholderSceneBuilder
{
    public const string SceneName = "MainMenu";

    public static void Build(GameRuntime rt)
    {
        SharedObjectsBuilder.Build(rt);
        var art = GameArt.Instance;
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { OrthographicSize = Tuning.CameraOrthographicSize, BackgroundColor = Color.Hex("#7EC8F2") });
        // The sky sits on the camera's own object, so it needs no child or follow logic to stay
        // behind the canvas.
        cam.AddComponent(new SpriteRenderer { Sprite = art.Sky(0), SortingOrder = -100 });

        var canvas = UiTheme.MakeCanvas(rt);
        UiTheme.MakeLabel(canvas, "Title", "Lompat", new Vector2(0f, 260f), new Vector2(660f, 180f), UiTheme.FontTitle, UiTheme.TextLight, anchor: UiTheme.Anchor.Top);
        UiTheme.MakeImage(canvas, "Mascot", art.PlayerJumping, new Vector2(0f, -80f), new Vector2(220f, 220f));
        var best = rt.Settings.GetInt(SettingsKeys.Highscore, SettingsKeys.HighscoreDefault);
        UiTheme.MakeLabel(canvas, "HighScoreLabel", "best", new Vector2(0f, 80f), new Vector2(500f, 60f), UiTheme.FontBody).Translated();
        // The invariant culture keeps the digits' format independent of the device's regional
        // settings.
        UiTheme.MakeLabel(canvas, "HighScoreText", best.ToString(CultureInfo.InvariantCulture), new Vector2(0f, 140f), new Vector2(500f, 70f), UiTheme.FontHudSmall);
        UiTheme.MakeButton(canvas, "PlayButton", "play", () => rt.Scenes.Load(MainSceneBuilder.SceneName), new Vector2(0f, -300f), new Vector2(440f, 140f),
            UiTheme.Primary, art.Icon(IconKind.Play), UiTheme.Anchor.Bottom).Translated();
    }
}
