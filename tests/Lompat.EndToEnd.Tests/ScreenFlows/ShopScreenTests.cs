/*
 * Checks the hat shop: how rows look for a given number of owned hats, and what buying, wearing
 * and taking off do to the settings, the screen and the service. Hats are numbered from 1 and
 * unlocked in order, so one number says which are owned, and a worn hat of 0 means none. Reopen
 * writes stars, unlocked hats and worn hat before it opens the scene, because the rows are built
 * from them. Purchases that must succeed run against the real service and are confirmed by a new
 * login; refusals use a canned reply, and a lost connection uses a port nobody listens on.
 */
using Lompat.EndToEnd.Tests.Account;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Account.Shop;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using AccountGame = Lompat.EndToEnd.Tests.Account.Game;

namespace Lompat.EndToEnd.Tests.ScreenFlows;

/// <summary>The hat shop: its rows by state, buying and equipping against the real service, refusals and no reply.</summary>
public class ShopScreenTests(RealService service) : IClassFixture<RealService>
{
    private const string List = "Canvas/Board/ListTopiContent";
    private const string Status = "Canvas/LoadingText";

    /// <summary>
    /// Stores a user only if the settings have none, without a session token. That is enough for
    /// canned replies and failed connections; tests against the real service sign up instead and
    /// call Reopen.
    /// </summary>
    private static ScreenGame OpenShop(string basePath, int stars, int unlock, int current, string user = "ayu")
    {
        var s = new ScreenGame(basePath);
        if (!s.Settings.HasKey(SettingsKeys.CurrentUser))
        {
            s.StoreUser(new User { username = user });
        }

        return Reopen(s, stars, unlock, current);
    }

    /// <summary>
    /// Writes the local copy only. A test with the real service must bring the service to the same
    /// numbers beforehand, or a purchase would be judged there against a different balance.
    /// </summary>
    private static ScreenGame Reopen(ScreenGame s, int stars, int unlock, int current)
    {
        s.Settings.SetInt(SettingsKeys.Star, stars);
        s.Settings.SetInt(SettingsKeys.TopiUnlock, unlock);
        s.Settings.SetInt(SettingsKeys.TopiCurrent, current);
        s.Open(ShopSceneBuilder.SceneName);
        return s;
    }

    private static List<GameObject> Rows(ScreenGame s) => s.Obj(List).Children.Where(c => !c.IsDestroyed).ToList();

    /// <summary>
    /// Takes the hat's number, which starts at 1, while the list index starts at 0. Fetch the row
    /// again after a change, as the shop may have rebuilt its list.
    /// </summary>
    private static ListTopiItemController Row(ScreenGame s, int n) => Rows(s)[n - 1].GetComponent<ListTopiItemController>()!;

    private static string EquipLabel(ListTopiItemController row) => ScriptRunner.TextOf(row.equipButton!) ?? "";

    /// <summary>
    /// The tuple order of stars, unlocked hats and worn hat is the one used in the expected values
    /// below.
    /// </summary>
    private static (int Star, int Unlock, int Current) Stored(ScreenGame s) =>
        (s.Settings.GetInt(SettingsKeys.Star), s.Settings.GetInt(SettingsKeys.TopiUnlock), s.Settings.GetInt(SettingsKeys.TopiCurrent));

    /// <summary>
    /// Hats up to the unlocked number are owned, the next one is for sale and later ones are
    /// unknown. With 3 unlocked and 2 worn, hats 1 to 3 are owned and hat 2 says "unequip", hat 4
    /// is for sale with its price, and hat 5 onwards shows question marks. With 0 worn no owned row
    /// says "unequip".
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 2)]
    [InlineData(16, 0)]
    [InlineData(20, 16)]
    public void Each_row_shows_owned_for_sale_or_unknown_from_the_stored_hats(int unlock, int current)
    {
        var s = OpenShop("http://127.0.0.1:1", 10, unlock, current);

        var rows = Rows(s);
        Assert.Equal(HatTable.Count, rows.Count);
        for (var n = 1; n <= rows.Count; n++)
        {
            var row = Row(s, n);
            var owned = n <= unlock;
            var unknown = n >= unlock + 2;
            Assert.Equal(n, row.no_topi);
            // Exactly one of the two buttons is active in a row: equip for an owned hat, buy for
            // the others, including unknown ones, whose button is merely disabled.
            Assert.Equal((owned, !owned), (row.equipButton!.ActiveSelf, row.buyButton!.ActiveSelf));
            if (owned)
            {
                Assert.Equal(s.Tr(n == current ? "unequip" : "equip"), EquipLabel(row));
            }

            Assert.Equal(unknown ? "???" : s.Tr(HatTable.NameKey(n)), row.topiText!.Text);
            Assert.Equal(unknown ? "???" : HatTable.Price(n).ToString(), row.starText!.Text);
            Assert.Equal(unknown ? "+???" : "+" + HatTable.Health(n), row.healthText!.Text);
            // An unknown hat keeps its picture and is tinted black, so the player sees a
            // silhouette.
            Assert.Equal(unknown ? Color.Black : Color.White, row.topiImage!.Color);
            Assert.NotNull(row.topiImage.Sprite);
            // Locked: the lock mark shows and Buy takes no click; the next hat's Buy does.
            Assert.Equal(unknown, row.lockImage!.GameObject.ActiveSelf);
            Assert.Equal(!unknown, row.buyButton.GetComponent<Button>()!.Interactable);
        }

        // Every row's card ends left of the scrollbar, and its controls lie inside the card.
        s.Frames(1);
        var list = s.Obj(List).GetComponent<ScrollView>()!;
        // The bar lies inside the right edge of the list's rectangle, so the room for cards ends
        // one bar width before that edge.
        var barLeft = list.GetComponent<UIRect>()!.Rect.Right - list.ScrollbarWidth;
        for (var n = 1; n <= rows.Count; n++)
        {
            var row = Row(s, n);
            var card = row.GameObject.Find("Card")!.GetComponent<UIRect>()!.Rect;
            Assert.True(card.Right <= barLeft, $"the card of hat {row.no_topi} lies under the scrollbar");
            foreach (var control in new[] { row.buyButton!, row.equipButton! }.Where(b => b.ActiveSelf))
            {
                var r = control.GetComponent<UIRect>()!.Rect;
                Assert.True(r.X >= card.X && r.Right <= card.Right, $"{control.Name} of hat {row.no_topi} leaves its card");
            }
        }

        Assert.Equal("10", s.Text("Canvas/StarPanel/StarText"));
        Assert.False(s.Obj(Status).ActiveSelf);
    }

    /// <summary>
    /// Covers the boundary of the price check, where the balance is exactly enough. The stars are
    /// set on the service as well as locally, since the service judges the purchase too.
    /// </summary>
    [Fact]
    public void A_balance_equal_to_the_price_buys_the_hat_on_the_service_and_leaves_no_stars()
    {
        var s = new ScreenGame(service.BasePath);
        var name = ScreenGame.Name("buyer");
        s.Game.SignUp(name);
        var price = HatTable.Price(1);
        s.Game.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.SetStar(rt, name, price, ok, fail));
        Reopen(s, price, 0, 0);

        Row(s, 1).buyButton!.GetComponent<Button>()!.Click();
        // Read before Settle, while the request is still open: the status text says loading and
        // the flag is up that holds back further clicks.
        Assert.Equal(s.Tr("loading"), s.Text(Status));
        Assert.True(s.Get<ShopController>(ShopController.ObjectName).isLoading);
        s.Settle();

        // The hat is owned but not worn: buying changes the stars and the unlocked number and
        // leaves the worn hat at 0.
        Assert.Equal((0, 1, 0), Stored(s));
        Assert.Equal("0", s.Text("Canvas/StarPanel/StarText"));
        Assert.True(Row(s, 1).equipButton!.ActiveSelf);
        // Hat 2 was unknown a moment ago. The purchase moves the border without reopening the
        // scene, so its price must now be readable.
        Assert.True(Row(s, 2).buyButton!.ActiveSelf);
        Assert.Equal(HatTable.Price(2).ToString(), Row(s, 2).starText!.Text);
        var back = LoginAgain(name);
        Assert.Equal((0, 1), (back.star, back.topi_unlock));
    }

    /// <summary>
    /// The other side of the price boundary. The shop refuses by itself, with a shake of the star
    /// panel, and the empty list of seen requests proves that neither opening the shop nor the
    /// click contacted the service.
    /// </summary>
    [Fact]
    public async Task A_balance_one_below_the_price_shakes_the_stars_in_place_and_sends_nothing()
    {
        await using var canned = await CannedService.StartAsync(200, """{"status":true,"message":"","data":{}}""");
        var s = OpenShop(canned.Url, HatTable.Price(1) - 1, 0, 0);
        var panel = s.Get<UIRect>("Canvas/StarPanel");
        var rest = panel.Rect;

        Row(s, 1).OnBuyClick();
        s.Frames(3);

        Assert.True(s.Obj("Canvas/StarPanel").GetComponent<Animation>()!.IsPlaying);
        // Three frames are a twentieth of a second, so the shake is still running and has moved
        // the panel off its resting place.
        Assert.NotEqual(rest, panel.Rect);
        // Once the shake has played out the balance stands where it stood before.
        s.Frames(60);
        Assert.False(s.Obj("Canvas/StarPanel").GetComponent<Animation>()!.IsPlaying);
        Assert.Equal(rest, panel.Rect);
        Assert.Empty(canned.Seen);
        Assert.Equal((HatTable.Price(1) - 1, 0, 0), Stored(s));

        // Unknown hats take no click at all.
        Row(s, 3).OnBuyClick();
        // With 0 unlocked, hat 3 is past the one for sale. Calling the handlers directly goes
        // round the disabled button and shows that they refuse on their own.
        Row(s, 3).OnEquipClick();
        s.Frames(3);
        Assert.Empty(canned.Seen);
    }

    /// <summary>
    /// The three hats are bought in order through direct service calls, with the remaining stars
    /// counted along. The local settings are then written to match, so the screen starts from the
    /// same state as the service.
    /// </summary>
    [Fact]
    public void Putting_on_hat_three_while_two_is_worn_replaces_it_on_the_service_and_the_rows()
    {
        var s = new ScreenGame(service.BasePath);
        var name = ScreenGame.Name("wearer");
        s.Game.SignUp(name);
        s.Game.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.SetStar(rt, name, 1000, ok, fail));
        var left = 1000;
        for (var n = 1; n <= 3; n++)
        {
            var (reply, failure) = s.Game.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.SetTopiUnlock(rt, name, n, HatTable.Price(n), ok, fail));
            Assert.True(reply is { status: true }, failure ?? reply?.message);
            left -= HatTable.Price(n);
        }

        s.Game.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.SetTopiCurrent(rt, name, 2, ok, fail));
        Reopen(s, left, 3, 2);
        Assert.Equal(s.Tr("unequip"), EquipLabel(Row(s, 2)));

        Row(s, 3).equipButton!.GetComponent<Button>()!.Click();
        s.Settle();

        // Only the worn hat changes from 2 to 3; wearing costs no stars and leaves the unlocked
        // number alone.
        Assert.Equal((left, 3, 3), Stored(s));
        Assert.Equal(s.Tr("unequip"), EquipLabel(Row(s, 3)));
        Assert.Equal(s.Tr("equip"), EquipLabel(Row(s, 2)));
        Assert.Equal(3, LoginAgain(name).topi_current);

        // Taking the worn hat off stores 0.
        Row(s, 3).OnEquipClick();
        s.Settle();
        Assert.Equal(0, s.Settings.GetInt(SettingsKeys.TopiCurrent));
        Assert.All(Enumerable.Range(1, 3), n => Assert.Equal(s.Tr("equip"), EquipLabel(Row(s, n))));
    }

    /// <summary>
    /// The canned service refuses each request, so stars, unlocked hats and worn hat must keep
    /// their values throughout. The row's own flag is a separate matter: it flips on the click and
    /// is not turned back by the refusal.
    /// </summary>
    [Fact]
    public async Task A_refusal_changes_nothing_stored_and_a_refused_equip_leaves_the_row_s_flag_flipped()
    {
        await using var canned = await CannedService.StartAsync(200, """{"status":false,"message":"not today","data":null}""");
        var s = OpenShop(canned.Url, 500, 1, 0);
        var shop = s.Get<ShopController>(ShopController.ObjectName);

        Row(s, 2).OnBuyClick();
        Row(s, 2).OnBuyClick(); // ignored: one request at a time
        s.Settle();

        // One request in total: the second click fell into the time when the first was still
        // waiting.
        Assert.Single(canned.Seen);
        Assert.Equal("username=ayu&topi_unlock=2&topi_star=" + HatTable.Price(2), canned.Seen[0].Body);
        Assert.Equal("not today", s.Text(Status));
        Assert.True(s.Obj(Status).ActiveSelf);
        Assert.Contains(s.Game.Log.Lines, l => l.Contains("not today"));
        Assert.False(shop.isLoading);
        Assert.Equal((500, 1, 0), Stored(s));

        var row = Row(s, 1);
        row.OnEquipClick();
        s.Settle();
        // The flag now says worn while the label, which follows the stored hat, still says
        // "equip". The next click therefore asks for hat 0.
        Assert.True(row.isEquip);
        Assert.Equal(s.Tr("equip"), EquipLabel(row));
        row.OnEquipClick();
        s.Settle();

        // Skips the purchase and takes the second field of each body, which holds the hat. The
        // sequence 1 then 0 shows the flipped flag at work.
        Assert.Equal(new[] { "topi_current=1", "topi_current=0" }, canned.Seen.Skip(1).Select(r => r.Body.Split('&')[1]));
        Assert.Equal((500, 1, 0), Stored(s));
    }

    /// <summary>
    /// A failed connection has no message from the service, so the translated error text appears
    /// instead. The loading flag must drop again, or the shop would ignore clicks from then on.
    /// </summary>
    [Fact]
    public void With_no_reply_the_shop_says_error_takes_clicks_again_and_changes_nothing()
    {
        var s = OpenShop("http://127.0.0.1:" + RealServiceTests.UnusedPort(), 500, 1, 1);
        var shop = s.Get<ShopController>(ShopController.ObjectName);

        Row(s, 2).OnBuyClick();
        s.Settle();

        Assert.False(shop.isLoading);
        Assert.Equal(s.Tr("error"), s.Text(Status));
        Assert.Contains(s.Game.Log.Lines, l => l.Contains("set_topi_unlock"));
        Assert.Equal((500, 1, 1), Stored(s));

        Row(s, 1).OnEquipClick();
        // The flag going up again proves that the second click was accepted after the first
        // failure.
        Assert.True(shop.isLoading);
        s.Settle();
        Assert.False(shop.isLoading);
        Assert.Equal((500, 1, 1), Stored(s));
        Assert.Equal(ShopSceneBuilder.SceneName, s.Rt.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Logs in from a new game, so the returned user comes from the service's record and not from
    /// the settings of the game under test. The password must be the one SignUp registers with. A
    /// failed login stops the test with the transport error or the service's message.
    /// </summary>
    private User LoginAgain(string name)
    {
        var (reply, failure) = new AccountGame(service.BasePath).Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.Login(rt, name, "pass-1234", ok, fail));
        Assert.True(reply is { status: true }, failure ?? reply?.message);
        return reply!.data!;
    }
}
