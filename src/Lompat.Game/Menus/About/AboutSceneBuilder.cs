using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Localization;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Game.Menus.About;

/// <summary>"About": what Lompat is, its version and the libraries it is built with, with their licences.</summary>
public static class AboutSceneBuilder
{
    public const string SceneName = "About";

    /// <summary>
    /// The libraries the game and its service are built on, each with its licence; a licence that
    /// is not a proper name is a language key.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, string Licence)> Libraries =
    [
        (".NET, ASP.NET Core", "MIT"),
        ("raylib, Raylib-cs", "zlib"),
        ("LiteNetLib", "MIT"),
        ("SQLite", PublicDomainKey),
        ("Microsoft.Data.Sqlite", "MIT"),
        ("Npgsql", "PostgreSQL"),
        ("Dapper", "Apache-2.0"),
        ("DejaVu fonts", "Bitstream Vera"),
    ];

    public const string PublicDomainKey = "licence_public_domain";

    public static void Build(GameRuntime rt)
    {
        ScreenKit.Backdrop(rt);
        var art = GameArt.Instance;
        var canvas = UiTheme.MakeCanvas(rt);
        var about = rt.CreateObject("AboutController").AddComponent(new AboutController());
        ScreenKit.Header(canvas, "about", about.OnMenuClick);

        var card = UiTheme.MakePanel(canvas, "AboutPanel", new Vector2(0f, 70f), new Vector2(640f, 960f)).GameObject;
        var top = UiTheme.Anchor.Top;
        UiTheme.MakeImage(card, "Mascot", art.PlayerJumping, new Vector2(-200f, 90f), new Vector2(120f, 120f), anchor: top);
        UiTheme.MakeLabel(card, "Name", "Lompat", new Vector2(60f, 70f), new Vector2(320f, 90f), UiTheme.FontHeading, UiTheme.Coral, anchor: top);
        var version = UiTheme.MakeLabel(card, "VersionText", ProductVersion.Number, new Vector2(60f, 130f), new Vector2(320f, 44f), 30f, anchor: top);
        version.Color = UiTheme.TextDark.WithAlpha(0.7f);
        version.GameObject.AddComponent<UntranslatedText>();
        ScreenKit.Label(card, "AboutText", "about_text", new Vector2(0f, 270f), new Vector2(560f, 190f), 32f, anchor: top);

        var libs = UiTheme.MakePanel(card, "Libraries", new Vector2(0f, 640f), new Vector2(580f, 470f), UiTheme.RowColor, UiTheme.RadiusRow, 0f, top).GameObject;
        ScreenKit.Label(libs, "Title", "about_libraries", new Vector2(0f, 40f), new Vector2(540f, 50f), UiTheme.FontBody, anchor: top);
        for (var i = 0; i < Libraries.Count; i++)
        {
            var (name, licence) = Libraries[i];
            var y = 92f + i * 46f;
            var library = UiTheme.MakeLabel(libs, "Library" + i, name, new Vector2(30f, y), new Vector2(330f, 44f), 27f, align: TextAlign.Left, anchor: UiTheme.Anchor.TopLeft);
            library.GameObject.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.5f);
            library.GameObject.AddComponent<UntranslatedText>();
            var licenceLabel = UiTheme.MakeLabel(libs, "Licence" + i, licence, new Vector2(-30f, y), new Vector2(200f, 44f), 27f, UiTheme.Coral, TextAlign.Right, UiTheme.Anchor.TopRight);
            licenceLabel.GameObject.GetComponent<UIRect>()!.Pivot = new Vector2(1f, 0.5f);
            if (licence == PublicDomainKey)
            {
                licenceLabel.Translated();
            }
            else
            {
                licenceLabel.GameObject.AddComponent<UntranslatedText>();
            }
        }

        ScreenKit.Label(card, "Credits", "about_credits", new Vector2(0f, 905f), new Vector2(560f, 80f), 27f, anchor: top);
    }
}
