using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Kit;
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

        var ui = Ui.Screen(canvas, new Insets(0f, 230f, 0f, 0f), 0f);
        ui.Card("AboutPanel", 640f, new Insets(0f, 25f, 0f, 0f), 0f, card =>
        {
            // The mascot beside the name and version, the pair a little left of the middle.
            card.Row("Heading", row =>
            {
                row.Icon("Mascot", art.PlayerJumping, 120f, 120f);
                row.Column("Names", names =>
                {
                    names.Text("Name", "Lompat", 90f, UiTheme.FontHeading, UiTheme.Coral);
                    var version = names.Text("VersionText", ProductVersion.Number, 44f, 30f, UiTheme.TextDark.WithAlpha(0.7f)).After(-7f);
                    version.GameObject.AddComponent<UntranslatedText>();
                }, width: 320f, height: 130f);
            }, spacing: 40f, padding: new Insets(0f, 0f, 40f, 0f));
            card.Label("AboutText", "about_text", 190f, 32f, width: 560f).After(20f);
            var libs = card.Column("Libraries", list =>
            {
                list.Label("Title", "about_libraries", 50f, width: 540f);
                for (var i = 0; i < Libraries.Count; i++)
                {
                    LibraryRow(list, i).After(i == 0 ? 3f : 0f);
                }
            }, spacing: 2f, padding: new Insets(0f, 15f, 0f, 0f), width: 580f, height: 470f).After(40f);
            UiTheme.Fill(libs, UiTheme.RowColor, UiTheme.RadiusRow);

            // The credits' box reaches into the list's bottom margin.
            card.Label("Credits", "about_credits", 80f, 27f, width: 560f).After(-10f);
        }, height: 960f);
    }

    /// <summary>A library's name on the left and its licence on the right.</summary>
    private static GameObject LibraryRow(Ui list, int i)
    {
        var (name, licence) = Libraries[i];
        return list.Row("Entry" + i, row =>
        {
            row.Text("Library" + i, name, 44f, 27f, align: TextAlign.Left, width: 330f).GameObject.AddComponent<UntranslatedText>();
            var licenceLabel = row.Text("Licence" + i, licence, 44f, 27f, UiTheme.Coral, TextAlign.Right, 200f).Pin(UiTheme.Anchor.Right, 30f);
            if (licence == PublicDomainKey)
            {
                licenceLabel.Translated();
            }
            else
            {
                licenceLabel.GameObject.AddComponent<UntranslatedText>();
            }
        }, padding: new Insets(30f, 0f, 0f, 0f), width: 580f, height: 44f);
    }
}
