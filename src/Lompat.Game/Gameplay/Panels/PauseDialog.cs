using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Kit;

namespace Lompat.Game.Gameplay.Panels;

/// <summary>The pause dialog of a climb, single-player or versus: its title, Resume and Menu.</summary>
public static class PauseDialog
{
    public const string Name = "PausePanel";
    public const string ResumeButton = "ResumeButton";
    public const string MenuButton = "MenuButton";

    private const float CardWidth = 520f;
    private const float CardHeight = 520f;
    private const float ButtonWidth = 380f;
    private static readonly Insets Padding = new(40f, 50f, 40f, 50f);
    private const float Spacing = 45f;

    /// <summary>The dialog over the whole canvas, hidden; its card is built the first time it shows.</summary>
    public static GameObject Build(Ui canvas, Action onResume, Action onMenu)
    {
        var art = GameArt.Instance;
        var overlay = canvas.DeferredDialog(Name, CardWidth, Padding, Spacing, card =>
        {
            card.Label(GameOverCard.Title, "paused", TitleHeight, UiTheme.FontHeading, width: TitleWidth);
            card.Button(ResumeButton, "resume", onResume, UiTheme.Primary, art.Icon(IconKind.Play), width: ButtonWidth);
            card.Button(MenuButton, "menu", onMenu, UiTheme.Back, art.Icon(IconKind.Home), width: ButtonWidth);
        }, CardHeight);
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// The control that opens the dialog, in the play field's bottom right corner in single-player and versus
    /// alike (a banner kept up through a versus game sits below the field, not over the corner).
    /// </summary>
    public static Button Control(Ui hud, Action onPause) =>
        hud.IconButton(ControlName, IconKind.Pause, onPause).Pin(Corner, ControlInset);

    /// <summary>The corner of the play field that holds the pause control.</summary>
    public static readonly System.Numerics.Vector2 Corner = UiTheme.Anchor.BottomRight;

    public const string ControlName = "PauseButton";
    private const float ControlInset = 28f;

    private const float TitleWidth = 460f;
    private const float TitleHeight = 100f;
}
