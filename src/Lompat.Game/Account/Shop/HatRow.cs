using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Kit;

namespace Lompat.Game.Account.Shop;

/// <summary>
/// A shop row: the hat on its disc (with the lock mark of a hat not yet for sale), its name over its
/// health bonus and price, and the buy and equip controls in one place at the right end, on a rounded card.
/// </summary>
public static class HatRow
{
    public const float Height = 168f;

    private const float CardInset = 7f;
    private static readonly Insets Padding = new(26f, 0f, 0f, 0f);
    private const float Spacing = 16f;
    private const float DiscSize = 128f;
    private const float HatSize = 116f;

    /// <summary>The hat stands a little high on its disc, its brim on the disc's middle.</summary>
    private const float HatRaise = 18f;
    private const float LockSize = 54f;
    private const float LockInset = 3f;

    // The name, and under it the bonus and the price, each an icon before its number.
    private static readonly Insets DetailsPadding = new(0f, 22f, 0f, 0f);
    private const float DetailsSpacing = 13f;
    private static readonly Insets StatsPadding = new(5f, 0f, 0f, 0f);
    private const float StatFont = 30f;
    private const float StatHeight = 46f;
    private const float ButtonWidth = 176f;
    private const float ButtonHeight = 92f;
    private const float ButtonInset = 24f;

    /// <summary>The template of the shop's rows.</summary>
    public static Template Template() => new("ListTopiItem", rt => Build(rt.CreateObject("ListTopiItem")));

    private static GameObject Build(GameObject row)
    {
        var art = GameArt.Instance;
        var ui = UiLists.ListRow(row, Height, Padding, Spacing, UiTheme.CardColor, CardInset);

        var controller = row.AddComponent(new ListTopiItemController());
        var disc = ui.Box("HatDisc", DiscSize, DiscSize);
        UiTheme.Fill(disc, UiTheme.RowColor, DiscSize / 2f);
        var onDisc = new Ui(disc);
        controller.topiImage = onDisc.Icon("TopiImage", art.HatNormal(1), HatSize, HatSize).Pin(UiTheme.Anchor.Top, (DiscSize - HatSize) / 2f - HatRaise);
        // Over a hat that cannot be bought yet; the row shows it only then.
        controller.lockImage = onDisc.Icon("LockIcon", art.Icon(IconKind.Lock), LockSize, LockSize, UiTheme.Gold).Pin(UiTheme.Anchor.BottomRight, LockInset);

        ui.Column("Details", details =>
        {
            controller.topiText = details.Text("TopiText", "", 56f, UiTheme.FontBody, align: TextAlign.Left, width: 260f);
            details.Row("Stats", stats =>
            {
                stats.Icon("HealthIcon", art.Icon(IconKind.Heart), 38f, 38f, UiTheme.Heart);
                controller.healthText = stats.Text("HealthText", "", StatHeight, StatFont, UiTheme.Heart, TextAlign.Left, 100f);
                stats.Icon("StarIcon", art.Icon(IconKind.Star), 40f, 40f, UiTheme.Gold);
                controller.starText = stats.Text("StarText", "", StatHeight, StatFont, Pal.GoldDark, TextAlign.Left, 110f);
            }, padding: StatsPadding);
        }, DetailsSpacing, DetailsPadding, height: Height, cross: StackAlign.Start);

        controller.buyButton = ui.Button("BuyButton", "buy", controller.OnBuyClick, UiTheme.Primary, height: ButtonHeight, width: ButtonWidth)
            .Pin(UiTheme.Anchor.Right, ButtonInset).GameObject;

        // The row writes the equip label itself, since it knows whether the hat is worn.
        controller.equipButton = ui.TextButton("EquipButton", "equip", controller.OnEquipClick, UiTheme.Secondary, ButtonHeight, ButtonWidth)
            .Pin(UiTheme.Anchor.Right, ButtonInset).GameObject;
        return row;
    }
}
