using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Kit;
using Lompat.Game.Localization;

namespace Lompat.Game.Account.Score;

/// <summary>
/// A scoreboard row: the place badge ("NoPanel" with "NoText"), the name and best score ("Names" with
/// "UserText" and "ScoreText") and "InviteButton" at the right end, on a rounded card.
/// </summary>
public static class UserRow
{
    public const float Height = 112f;

    private const float CardInset = 6f;
    private static readonly Insets Padding = new(20f, 0f, 0f, 0f);
    private const float Spacing = 16f;
    private const float BadgeSize = 84f;

    // The name and the score below it, the score's box a little over the name's.
    private static readonly Insets NamesPadding = new(0f, 17f, 0f, 0f);
    private const float NamesSpacing = -7f;
    private const float NamesWidth = 260f;
    private const float InviteInset = 15f;

    /// <summary>The template of the list's rows, on the card colour.</summary>
    public static Template Template() => new("ListUserItem", rt => Build(rt.CreateObject("ListUserItem"), UiTheme.CardColor));

    /// <summary>Makes <paramref name="row"/> a scoreboard row painted <paramref name="color"/>; its size across is its parent's.</summary>
    public static GameObject Build(GameObject row, Color color)
    {
        var ui = UiLists.ListRow(row, Height, Padding, Spacing, color, CardInset);

        var screen = ScreenArt.Instance;
        var controller = row.AddComponent(new ListUserItemController
        {
            firstBg = screen.BadgeFirst,
            secondBg = screen.BadgeSecond,
            thirdBg = screen.BadgeThird,
        });
        controller.noPanel = ui.Icon(ListUserItemController.NoPanelPath, screen.BadgePlain, BadgeSize, BadgeSize);
        controller.noText = new Ui(controller.noPanel.GameObject).Text("NoText", "0", BadgeSize, UiTheme.FontBody, width: BadgeSize);
        ui.Column("Names", names =>
        {
            controller.userText = names.Text("UserText", "", 50f, UiTheme.FontBody, align: TextAlign.Left);
            controller.scoreText = names.Text("ScoreText", "0", 44f, 30f, UiTheme.Coral, TextAlign.Left);
        }, NamesSpacing, NamesPadding, NamesWidth, Height);
        controller.inviteButton = ui.Button(ListUserItemController.InviteButtonPath, "invite", controller.OnInviteClick, UiTheme.Secondary, height: 80f, width: 170f)
            .Pin(UiTheme.Anchor.Right, InviteInset).GameObject;
        return row;
    }
}
