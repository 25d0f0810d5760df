using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Kit;
using Lompat.Game.Menus;

namespace Lompat.Game.Scenes;

/// <summary>The parts every menu screen shares: the sky behind it and the heading with its back button.</summary>
internal static class ScreenKit
{
    public const float HeaderY = 86f;

    /// <summary>
    /// The card of a screen's list, from under the heading's row to above the banner ad, which
    /// the scoreboard and the shop show at the bottom.
    /// </summary>
    public static readonly Vector2 BoardSize = new(680f, 870f);

    /// <summary>The camera over the painted sky and hills.</summary>
    public static void Backdrop(GameRuntime rt)
    {
        var art = GameArt.Instance;
        var cam = rt.CreateObject(MainSceneNames.Camera);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { OrthographicSize = Tuning.CameraOrthographicSize, BackgroundColor = Pal.Sky });
        cam.AddComponent(new SpriteRenderer { Sprite = art.Sky(0), SortingOrder = -100 });
        var bottom = -Tuning.CameraOrthographicSize - 0.05f;
        for (var i = 0; i < art.Hills.Count; i++)
        {
            var hill = rt.CreateObject("Hill" + i);
            hill.Transform.Position = new Vector2(0f, bottom);
            hill.AddComponent(new SpriteRenderer { Sprite = art.Hills[i], SortingOrder = -90 + i });
        }
    }

    /// <summary>The screen's title at the top and a back button at its left; Escape presses the back button.</summary>
    public static Button Header(GameObject canvas, string titleKey, Action onBack)
    {
        Button back = null!;
        new Ui(canvas).Row("Header", row =>
        {
            back = row.IconButton("MenuButton", IconKind.Back, onBack, UiTheme.Back);
            row.Label("Title", titleKey, UiTheme.IconButtonSize, UiTheme.FontHeading, UiTheme.TextLight, width: HeaderTitleWidth);
        }, spacing: HeaderSpacing, padding: HeaderPadding).Pin(UiTheme.Anchor.TopLeft);
        KeyShortcut.On(canvas, back.Click, Key.Escape);
        return back;
    }

    // The back button's left edge and the title centred a little right of the screen's middle.
    private static readonly Insets HeaderPadding = new(28f, HeaderY - UiTheme.IconButtonSize / 2f, 0f, 0f);
    private const float HeaderSpacing = 22f;
    private const float HeaderTitleWidth = 480f;
}
