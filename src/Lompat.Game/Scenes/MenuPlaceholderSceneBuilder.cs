using System.Globalization;
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Menus;

namespace Lompat.Game.Scenes;

/// <summary>A plain "MainMenu" with one big play control, until the menu screens exist.</summary>
public static class MenuPlaceholderSceneBuilder
{
    public const string SceneName = "MainMenu";

    public static void Build(GameRuntime rt)
    {
        var art = GameArt.Instance;
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { OrthographicSize = Tuning.CameraOrthographicSize, BackgroundColor = Color.Hex("#7EC8F2") });
        cam.AddComponent(new SpriteRenderer { Sprite = art.Sky(0), SortingOrder = -100 });

        var canvas = SceneUi.Canvas(rt);
        SceneUi.Text(canvas, "Title", "Lompat", 140f, SceneUi.Cream, new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(660f, 180f));
        SceneUi.Image(canvas, "Mascot", art.PlayerJumping, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0f, -80f), new Vector2(220f, 220f));
        var best = rt.Settings.GetInt(SettingsKeys.Highscore, SettingsKeys.HighscoreDefault);
        SceneUi.Text(canvas, "HighScoreText", "Best " + best.ToString(CultureInfo.InvariantCulture), 48f, SceneUi.Ink,
            new Vector2(0.5f, 0.5f), new Vector2(0f, 110f), new Vector2(500f, 70f));
        SceneUi.Button(canvas, "PlayButton", "Play", SceneUi.Green, new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(440f, 140f),
            () => rt.Scenes.Load(MainSceneBuilder.SceneName), art.Icon(IconKind.Play));
    }
}
