/*
 * Builds the object trees behind two kinds of list row, one for players and one for hats, and
 * registers a builder for each under a path. A caller loads the template by that path, as the shop
 * scene does for its hat list. Each builder lays out the pictures and labels first, then adds the
 * row's controller, and makes the buttons last because their click handlers are the controller's
 * own methods. Positions count from the given anchor, with y growing downwards.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Content;

namespace Lompat.Game.Scenes;

/// <summary>The list rows of the scoreboard and the shop, as templates.</summary>
public static class ScreenTemplates
{
    public const string ListUserItemPath = "Prefabs/ListUserItem";
    public const string ListTopiItemPath = "Prefabs/ListTopiItem";

    public const float UserRowHeight = 112f;
    public const float TopiRowHeight = 168f;

    /// <summary>
    /// Must run before a scene loads either path. The user row goes through a lambda because its
    /// builder also takes a parent, a name and a colour. The null parent makes the template a root
    /// object, while the hat row's builder already has the signature a template needs.
    /// </summary>
    public static void Register(GameRuntime rt)
    {
        rt.Templates.Register(ListUserItemPath, new Template("ListUserItem", r => BuildUserRow(r, null, "ListUserItem", UiTheme.CardColor)));
        rt.Templates.Register(ListTopiItemPath, new Template("ListTopiItem", BuildTopiRow));
    }

    /// <summary>
    /// A scoreboard row: the place badge ("NoPanel" with "NoText"), "UserText", "ScoreText" and
    /// "InviteButton". Built under <paramref name="parent"/> for the own row, as a root for copies.
    /// </summary>
    public static GameObject BuildUserRow(GameRuntime rt, GameObject? parent, string name, Color color)
    {
        var row = parent == null ? rt.CreateObject(name) : parent.CreateChild(name);
        // Only the height is set here; the width is left at 0.
        row.AddComponent(new UIRect { Size = new Vector2(0f, UserRowHeight) });
        var card = UiTheme.MakeRect(row, "Card", Vector2.Zero, Vector2.Zero);
        card.GetComponent<UIRect>()!.Stretch(6f);
        UiTheme.Fill(card, color, UiTheme.RadiusRow, UiTheme.Outline - 1);

        var screen = ScreenArt.Instance;
        var left = UiTheme.Anchor.Left;
        // The children's names come from the controller's path constants, so builder and
        // controller agree on them. Offsets are to centres: the badge covers x 62 ± 42, so 20 to
        // 104, and the texts cover 250 ± 130, so they start at 120, clear of it.
        var badge = UiTheme.MakeImage(row, ListUserItemController.NoPanelPath, screen.BadgePlain, new Vector2(62f, 0f), new Vector2(84f, 84f), anchor: left);
        UiTheme.MakeLabel(badge.GameObject, "NoText", "0", Vector2.Zero, new Vector2(84f, 84f), UiTheme.FontBody, UiTheme.TextDark);
        UiTheme.MakeLabel(row, ListUserItemController.UserTextPath, "", new Vector2(250f, -14f), new Vector2(260f, 50f), UiTheme.FontBody, align: TextAlign.Left, anchor: left);
        UiTheme.MakeLabel(row, ListUserItemController.ScoreTextPath, "0", new Vector2(250f, 26f), new Vector2(260f, 44f), 30f, UiTheme.Coral, TextAlign.Left, left);

        // The controller gets the three special badges for first, second and third place; the
        // image itself starts with the plain one.
        var controller = row.AddComponent(new ListUserItemController
        {
            firstBg = screen.BadgeFirst,
            secondBg = screen.BadgeSecond,
            thirdBg = screen.BadgeThird,
        });
        // The anchor (1, 0.5) is the middle of the right edge, so the negative x moves the button
        // inwards and it keeps its distance from that edge whatever the row's width.
        ScreenKit.Button(row, ListUserItemController.InviteButtonPath, "invite", controller.OnInviteClick, new Vector2(-100f, -2f), new Vector2(170f, 80f),
            UiTheme.Secondary, null, new Vector2(1f, 0.5f));
        return row;
    }

    private static GameObject BuildTopiRow(GameRuntime rt)
    {
        var art = GameArt.Instance;
        var row = rt.CreateObject("ListTopiItem");
        row.AddComponent(new UIRect { Size = new Vector2(0f, TopiRowHeight) });
        var card = UiTheme.MakeRect(row, "Card", Vector2.Zero, Vector2.Zero);
        card.GetComponent<UIRect>()!.Stretch(7f);
        UiTheme.Fill(card, UiTheme.CardColor, UiTheme.RadiusRow, UiTheme.Outline - 1);
        var left = UiTheme.Anchor.Left;
        var right = new Vector2(1f, 0.5f);

        // The radius of 64 is half of 128, which makes the panel a circle. The hat and the lock
        // are its children, so their offsets count from the disc's centre.
        var disc = UiTheme.MakePanel(row, "HatDisc", new Vector2(90f, 0f), new Vector2(128f, 128f), UiTheme.RowColor, 64f, 0f, left).GameObject;
        // The hat reaches from -76 to 40 vertically (-18 ± 58) on a disc that ends at -64, so it
        // stands 12 units out of the top. Hat 1 is only the starting picture; the controller holds
        // the image.
        var image = UiTheme.MakeImage(disc, "TopiImage", art.HatNormal(1), new Vector2(0f, -18f), new Vector2(116f, 116f));
        // Over a hat that cannot be bought yet; the row shows it only then.
        var lockMark = UiTheme.MakeImage(disc, "LockIcon", art.Icon(IconKind.Lock), new Vector2(34f, 34f), new Vector2(54f, 54f), UiTheme.Gold);
        var name = UiTheme.MakeLabel(row, "TopiText", "", new Vector2(300f, -34f), new Vector2(260f, 56f), UiTheme.FontBody, align: TextAlign.Left, anchor: left);
        UiTheme.MakeImage(row, "HealthIcon", art.Icon(IconKind.Heart), new Vector2(194f, 30f), new Vector2(38f, 38f), UiTheme.Heart, left);
        var health = UiTheme.MakeLabel(row, "HealthText", "", new Vector2(262f, 30f), new Vector2(100f, 46f), 30f, UiTheme.Heart, TextAlign.Left, left);
        UiTheme.MakeImage(row, "StarIcon", art.Icon(IconKind.Star), new Vector2(334f, 30f), new Vector2(40f, 40f), UiTheme.Gold, left);
        var price = UiTheme.MakeLabel(row, "StarText", "", new Vector2(410f, 30f), new Vector2(110f, 46f), 30f, Pal.GoldDark, TextAlign.Left, left);

        // Unlike the user row, this controller is handed its parts as references, so a label or
        // picture made above that it needs must also be assigned here.
        var controller = row.AddComponent(new ListTopiItemController
        {
            topiImage = image,
            topiText = name,
            healthText = health,
            starText = price,
            lockImage = lockMark,
        });
        // Buy and equip share this size and the same position, so they cover each other exactly
        // and only one can usefully be shown at a time. The controller receives both objects, and
        // neither is hidden here.
        var size = new Vector2(176f, 92f);
        controller.buyButton = ScreenKit.Button(row, "BuyButton", "buy", controller.OnBuyClick, new Vector2(-112f, 0f), size, UiTheme.Primary, null, right).GameObject;

        // The row writes the equip label itself, since it knows whether the hat is worn.
        controller.equipButton = UiTheme.MakeButton(row, "EquipButton", "equip", controller.OnEquipClick, new Vector2(-112f, 0f), size, UiTheme.Secondary, null, right).GameObject;
        return row;
    }
}
