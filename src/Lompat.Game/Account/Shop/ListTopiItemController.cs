using System.Globalization;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Gameplay;
using Lompat.Game.Menus;

namespace Lompat.Game.Account.Shop;

/// <summary>
/// One hat of the shop: owned (equip or unequip), for sale (buy) or still unknown (a silhouette). Its pieces
/// are set by <see cref="HatRow"/>.
/// </summary>
public class ListTopiItemController : Component
{
    public const string Unknown = "???";

    public GameObject buyButton = null!;
    public GameObject equipButton = null!;
    public UIImage topiImage = null!;
    public Label topiText = null!;
    public Label healthText = null!;
    public Label starText = null!;

    /// <summary>The lock mark over a hat that cannot be bought yet.</summary>
    public UIImage lockImage = null!;
    public int no_topi = 1;
    public Topi? topiPrefab;
    public bool isUnlock;
    public bool isEquip;
    public bool isUnknown;
    public UISoundController? UISoundController;
    public ShopController? shopController;

    protected override void OnStart()
    {
        shopController = Runtime.Find(ShopController.ObjectName)?.GetComponent<ShopController>();
        UISoundController = Menus.UISoundController.instance;
        var s = Runtime.Settings;
        var u = s.GetInt(SettingsKeys.TopiUnlock, SettingsKeys.TopiUnlockDefault);
        var c = s.GetInt(SettingsKeys.TopiCurrent, SettingsKeys.TopiCurrentDefault);
        var n = no_topi;
        var topi = topiPrefab;
        topiImage.Sprite = topi?.normalSprite;

        isUnknown = n - 1 > u;
        isUnlock = u >= n;
        isEquip = c == n;
        healthText.Text = "+" + (isUnknown ? Unknown : (topi?.health ?? 0).ToString(CultureInfo.InvariantCulture));
        starText.Text = isUnknown ? Unknown : (topi?.star ?? 0).ToString(CultureInfo.InvariantCulture);
        topiText.Text = isUnknown || topi == null ? Unknown : ScreenText.Get(Runtime, topi.name);
        topiImage.Color = isUnknown ? Color.Black : Color.White;

        buyButton.SetActive(!isUnlock);
        lockImage.GameObject.SetActive(isUnknown);
        // A locked hat's Buy stays in its place, grey and deaf, so the row reads as locked.
        if (isUnknown)
        {
            var buy = buyButton.GetComponent<Button>()!;
            buy.Interactable = false;
            buy.DisabledColor = Color.White;
            UiTheme.Recolor(buy, UiTheme.Locked);
        }

        equipButton.SetActive(isUnlock);
        equipButton.GetComponentInChildren<Label>(true)!.Text = ScreenText.Get(Runtime, isEquip ? "unequip" : "equip");
    }

    public void OnBuyClick()
    {
        if (isUnknown || topiPrefab == null)
        {
            return;
        }

        if (Runtime.Settings.GetInt(SettingsKeys.Star, SettingsKeys.StarDefault) < topiPrefab.star)
        {
            shopController?.ShakeStar();
            UISoundController?.PlayEnemyHit();
            return;
        }

        UISoundController?.PlayClick();
        UISoundController?.PlayItemStarHit();
        shopController?.OnBuyClick(topiPrefab.star, no_topi);
    }

    public void OnEquipClick()
    {
        if (isUnknown)
        {
            return;
        }

        UISoundController?.PlayClick();

        // Flipped before any outcome; the label keeps its text until the shop is rebuilt.
        isEquip = !isEquip;
        shopController?.OnEquipClick(isEquip, no_topi);
    }
}
