/*
 * Runs the hat shop screen, from building its rows to carrying their clicks to the account
 * service. OnStart fills the list, and each row works out its own state from the stored settings.
 * A row's click comes back to OnBuyClick or OnEquipClick, which claim the shared isLoading flag
 * through BeginRequest and send one request. An accepted reply writes the settings and reloads the
 * scene, so the rows and the balance are read afresh. A refusal or a missing reply leaves the
 * scene up with an error in the status pill.
 */
using System.Globalization;
using Lompat.Engine;
using Lompat.Game.Ads;
using Lompat.Game.Gameplay;
using Lompat.Game.Menus;
using Lompat.Game.Menus.MainMenu;
using Lompat.Game.Scenes;

namespace Lompat.Game.Account.Shop;

/// <summary>
/// The hat shop: one row per hat, bought in order with stars; a purchase or a change of hat is
/// stored only once the service accepts it, and the shop is then rebuilt. Its screen objects are set by
/// <see cref="ShopSceneBuilder"/>.
/// </summary>
public class ShopController : Component
{
    /// <summary>The object the rows find the shop on.</summary>
    public const string ObjectName = "ShopController";

    /// <summary>
    /// Upper limit on the rows; LoadListTopi clamps it to between 0 and the table's size.
    /// </summary>
    public int jmlTopi = HatTable.Count;
    public Label starText = null!;
    public GameObject loadingText = null!;
    public GameObject listTopiContent = null!;
    public Template listTopiItem = null!;
    public GameObject StarPanel = null!;
    public UISoundController? UISoundController;
    /// <summary>
    /// True from an accepted click until its reply is handled; purchases and hat changes share it,
    /// so one blocks the other.
    /// </summary>
    public bool isLoading;

    /// <summary>The label inside <see cref="loadingText"/>.</summary>
    public Label loadingLabel = null!;

    protected override void OnStart()
    {
        if (AccountSession.SendToLoginIfEnded(Runtime))
        {
            return;
        }

        LoadListTopi();
        UISoundController = Menus.UISoundController.instance;
        SharedInstance.Of<GoogleMobileAdsController>(Runtime)?.RequestIklanBanner(false);
        starText.Text = Runtime.Settings.GetInt(SettingsKeys.Star, SettingsKeys.StarDefault).ToString(CultureInfo.InvariantCulture);
    }

    public void LoadListTopi()
    {
        foreach (var child in listTopiContent.Children.ToList())
        {
            Runtime.Destroy(child);
        }

        // The records come from the hat table, as the worn hats' do; no copy of a hat is made.
        var count = Math.Min(jmlTopi, HatTable.Count);
        // Range throws on a negative count, hence the Max: a jmlTopi of -1 gives an empty list.
        ShowListUser(Enumerable.Range(1, Math.Max(0, count)).Select(GameTemplates.HatRecord).ToList());
    }

    public void ShowListUser(List<Topi> items)
    {
        for (var i = 1; i <= items.Count; i++)
        {
            var row = Runtime.Instantiate(listTopiItem, listTopiContent).GetComponent<ListTopiItemController>()!;
            // The row's OnStart reads both fields, so they must be set before it runs. Hat numbers
            // start at 1: items[0] is hat 1.
            row.no_topi = i;
            row.topiPrefab = items[i - 1];
        }
    }

    public void ShakeStar() => StarPanel.GetComponent<Animation>()!.Play();

    /// <summary>
    /// Relies on the row having compared the balance with the price; nothing here checks it again.
    /// </summary>
    public void OnBuyClick(int topiStar, int no_topi)
    {
        if (!BeginRequest())
        {
            return;
        }

        var before = Runtime.Settings.GetInt(SettingsKeys.Star, SettingsKeys.StarDefault);
        var me = AccountSession.CurrentUser(Runtime)?.username ?? "";
        var runtime = Runtime;
        WebServiceFactory.SetTopiUnlock(runtime, me, no_topi, topiStar, reply =>
        {
            if (Left())
            {
                return;
            }

            if (reply.status)
            {
                loadingText.SetActive(false);
                runtime.Settings.SetInt(SettingsKeys.Star, before - topiStar);
                // One number stands for all owned hats: after buying hat 4, rows 1 to 4 are owned,
                // 5 is for sale and 6 onwards are unknown.
                runtime.Settings.SetInt(SettingsKeys.TopiUnlock, no_topi);
                Reload();
            }
            else
            {
                Refused(reply);
            }

            // Needed after a refusal too, or BeginRequest would turn down every later click.
            isLoading = false;
        }, f => OnNoReply(f.ToString()));
    }

    public void OnEquipClick(bool equip, int no_topi)
    {
        if (!BeginRequest())
        {
            return;
        }

        var me = AccountSession.CurrentUser(Runtime)?.username ?? "";
        // Rows count from 1, so 0 matches none: equipping hat 3 sends 3, taking it off sends 0.
        var worn = equip ? no_topi : 0;
        WebServiceFactory.SetTopiCurrent(Runtime, me, worn, reply =>
        {
            if (Left())
            {
                return;
            }

            if (reply.status)
            {
                loadingText.SetActive(false);
                Runtime.Settings.SetInt(SettingsKeys.TopiCurrent, worn);
                Reload();
            }
            else
            {
                Refused(reply);
            }

            isLoading = false;
        }, f => OnNoReply(f.ToString()));
    }

    public void OnMenuClick()
    {
        UISoundController?.PlayClick();
        Runtime.Scenes.Load(MainMenuSceneBuilder.SceneName);
        SharedInstance.Of<GoogleMobileAdsController>(Runtime)?.HideIklanBanner();
    }

    /// <summary>
    /// Every caller that gets true must see isLoading cleared on both the reply and the failure
    /// path.
    /// </summary>
    private bool BeginRequest()
    {
        if (isLoading)
        {
            return false;
        }

        isLoading = true;
        ShowStatus(ScreenText.Get(Runtime, "loading"));
        return true;
    }

    // A reply after the shop was left changes nothing on the device.
    private bool Left() => GameObject.IsDestroyed;

    private void Reload()
    {
        // The next OnStart requests a new banner, which replaces the old one without destroying
        // it, so the old one must go first.
        SharedInstance.Of<GoogleMobileAdsController>(Runtime)?.HideIklanBanner();
        Runtime.Scenes.Load(ShopSceneBuilder.SceneName);
    }

    /// <summary>
    /// Leaves isLoading set; the calling reply handler clears it afterwards.
    /// </summary>
    private void Refused(WebResponseUser reply)
    {
        ShowStatus(ScreenText.Refusal(Runtime, reply.code, reply.message), error: true);
        Runtime.Log.Info(reply.message);
    }

    // No reply: the shop takes clicks again and says so; nothing stored changes.
    private void OnNoReply(string failure)
    {
        if (Left())
        {
            return;
        }

        isLoading = false;
        ShowStatus(ScreenText.Get(Runtime, "error"), error: true);
        Runtime.Log.Info(failure);
    }

    private void ShowStatus(string text, bool error = false)
    {
        if (error)
        {
            StatusLine.Error(loadingLabel, text);
        }
        else
        {
            StatusLine.Hint(loadingLabel, text);
        }

        loadingText.SetActive(true);
    }
}
