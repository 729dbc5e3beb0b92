/*
 * Covers the shop from its number formats to a refused purchase. ShopNumberTests calls the
 * formatters without a world. ShopTests signs in, sets a balance, opens the window and buys, then
 * compares the coins, the buttons and the service's record. The record lists owned packs as text,
 * with one ;'n' for each pack, and keeps phrase packs and emoji packs under separate keys.
 */
using Brindor.Engine;
using Brindor.Game.Menu;
using Brindor.Game.Session;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

public sealed class ShopNumberTests
{
    /// <summary>
    /// Numbers below ten are padded, so 5 becomes "05" and 0 becomes "00"; longer ones get a blank
    /// before each group of three digits.
    /// </summary>
    [Theory]
    [InlineData(1000, "1 000")]
    [InlineData(250000, "250 000")]
    [InlineData(5, "05")]
    [InlineData(0, "00")]
    [InlineData(1234567, "1 234 567")]
    public void Shop_amounts_have_two_digits_at_least_and_blanks_between_thousands(int amount, string shown) =>
        Assert.Equal(shown, ShopNumbers.Format(amount));

    /// <summary>
    /// Zero is where the counter departs from Format: it gives "0" instead of "00", while 5 is
    /// still "05".
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(5, "05")]
    [InlineData(12000, "12 000")]
    public void The_coin_counter_shows_an_empty_balance_as_a_single_zero(int coins, string shown) =>
        Assert.Equal(shown, ShopNumbers.Counter(coins));
}

public sealed class ShopTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Read from the service at each use, so it shows what was really saved and not the device's
    /// copy. It needs a signed-in device for the account id.
    /// </summary>
    private Dictionary<string, string> Record => _world.Online.Record(_world.Device.AccountId);

    /// <summary>
    /// Writes one entry through the game's own player data and gives the write half a second to
    /// land.
    /// </summary>
    private void SetRecord(string key, string value)
    {
        _world.Device.Run(() => GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string> { [key] = value }));
        _world.Device.RunFor(0.5);
    }

    /// <summary>
    /// Without a tab name the shop stays on the page it opens with, the phrases.
    /// </summary>
    private void OpenShop(string? tab = null)
    {
        _world.Host.Click("ShopButton");
        _world.Host.Step();
        if (tab is not null) _world.Host.Click(tab);
        _world.Host.Step();
    }

    private bool Usable(string button) => _world.Device.Run(() => _world.Host.Get<Button>(button).Interactable);

    [Fact]
    public void The_lists_offer_six_phrase_packs_and_five_emoji_packs_at_their_prices()
    {
        _world.SignIn();
        OpenShop();
        Assert.Equal(["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"],
            Enumerable.Range(0, 6).Select(i => _world.TextOf("PhrasePackName" + i)));
        Assert.Equal(["1 000", "5 000", "10 000", "50 000", "100 000", "250 000"],
            Enumerable.Range(0, 6).Select(i => _world.TextOf("PhrasePack" + i + "Price")));
        Assert.Equal("I know you have it in you!", _world.TextOf("PhraseBubbleText0_2"));
        _world.Host.Click("EmojiTab");
        Assert.Equal(["1 000", "5 000", "10 000", "50 000", "100 000"],
            Enumerable.Range(0, 5).Select(i => _world.TextOf("EmojiPack" + i + "Price")));
        // Packs are numbered from 0, so the fifth and last is EmojiPack4 and a pack 5 must not
        // exist, even inactive.
        Assert.Null(_world.Device.Run(() => _world.Host.Device.Scenes.FindIncludingInactive("EmojiPack5")));

        // Shop emoji pack 0 is the container's second set: pictures 12 to 23.
        var (shown, expected) = _world.Device.Run(() =>
        {
            var container = _world.Host.Get<StaticGameVariablesController>(StaticGameVariablesController.ContainerName);
            var previews = Enumerable.Range(0, 12)
                .Select(k => _world.Host.Device.Scenes.FindIncludingInactive("EmojiPreview0_" + k)!.GetComponent<Image>()!.Sprite!).ToList();
            return (previews, container.emoji.Skip(12).Take(12).ToList());
        });
        // The lists are compared element by element, so the order of the previews counts too.
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void The_phrase_tab_opens_first_in_the_selected_colour_and_a_tab_press_moves_it()
    {
        _world.SignIn();
        OpenShop();
        Color Of(string tab) => _world.Device.Run(() => _world.Host.Find(tab).GetComponent<Image>()!.Color);
        // The selected colour is taken from the tab that opens first, then expected on whichever
        // tab is pressed.
        var selected = Of("PhrasesTab");
        Assert.Equal(new Color(0, 51, 120), Of("GetCoinsTab"));
        Assert.Equal(new Color(0, 51, 120), Of("EmojiTab"));
        Assert.True(_world.Shows("PhrasesPage"));

        _world.Host.Click("EmojiTab");
        Assert.Equal(selected, Of("EmojiTab"));
        Assert.Equal(new Color(0, 51, 120), Of("PhrasesTab"));
        Assert.True(_world.Shows("EmojiPage"));
        Assert.False(_world.Shows("PhrasesPage"));
    }

    [Fact]
    public void Exactly_the_price_buys_the_pack_in_one_write_and_leaves_a_zero_balance()
    {
        _world.SignIn();
        // Exactly the price of phrase pack 0, so 1000 - 1000 leaves 0; the test with 999 coins
        // covers the other side of the limit.
        _world.SetCoins(1000);
        OpenShop();
        _world.Host.Click("PhrasePack0BuyButton");
        // The label, the button and the balance change with the press itself, before any time is
        // given for the write to land.
        Assert.Equal("Owned", _world.TextOf("PhrasePack0BuyButtonLabel"));
        Assert.False(Usable("PhrasePack0BuyButton"));
        Assert.Equal(0, _world.Coins);
        _world.Device.RunFor(0.5);
        Assert.Equal("0", _world.TextOf("ShopCoinsText"));
        Assert.Equal(("0", ";'0'"), (Record[MyPlayerData.CoinsKey], Record[MyPlayerData.ChatsKey]));
        // A second save of the pack list would appear as a second line here.
        Assert.Single(_world.Device.Log, l => l == "SAVE: " + MyPlayerData.ChatsKey);
    }

    [Fact]
    public void Phrase_pack_1_owned_leaves_emoji_pack_1_for_sale_and_a_reopened_shop_shows_what_is_owned()
    {
        _world.SignIn();
        // Phrase pack 1 costs 5000 and emoji pack 2 costs 10000, so 20000 coins end at 5000.
        _world.SetCoins(20000);
        OpenShop();
        _world.Host.Click("PhrasePack1BuyButton");
        _world.Host.Click("EmojiTab");
        // Both lists have a pack 1, and owning one must not mark the other.
        Assert.Equal("Buy", _world.TextOf("EmojiPack1BuyButtonLabel"));
        _world.Host.Click("EmojiPack2BuyButton");
        _world.Device.RunFor(0.5);
        Assert.Equal((";'1'", ";'2'", "5000"), (Record[MyPlayerData.ChatsKey], Record[MyPlayerData.EmojiKey], Record[MyPlayerData.CoinsKey]));

        // Loading the scene again builds a new shop, so its labels have to come from the saved
        // data and not from the earlier presses.
        _world.Host.LoadScene("MenuScene");
        _world.Host.Step();
        OpenShop();
        Assert.Equal(["Buy", "Owned", "Buy"], Enumerable.Range(0, 3).Select(i => _world.TextOf("PhrasePack" + i + "BuyButtonLabel")));
        _world.Host.Click("EmojiTab");
        Assert.Equal(["Buy", "Buy", "Owned"], Enumerable.Range(0, 3).Select(i => _world.TextOf("EmojiPack" + i + "BuyButtonLabel")));
        Assert.Equal("5 000", _world.TextOf("ShopCoinsText"));
    }

    [Fact]
    public void Too_few_coins_open_the_not_enough_coins_dialog_and_change_nothing()
    {
        _world.SignIn();
        // One coin below the price of pack 0.
        _world.SetCoins(999);
        OpenShop();
        _world.Host.Click("PhrasePack0BuyButton");
        Assert.True(_world.Shows("NotEnoughCoinsDialog"));
        Assert.Equal(999, _world.Coins);
        Assert.Equal("Buy", _world.TextOf("PhrasePack0BuyButtonLabel"));
        Assert.Equal("", Record[MyPlayerData.ChatsKey]);
    }

    [Fact]
    public void A_double_tap_buys_once()
    {
        _world.SignIn();
        _world.SetCoins(3000);
        OpenShop("EmojiTab");
        // Both calls happen in one Run, with no step between them. The 3000 coins would pay for
        // two packs, so it is not the balance that stops the second call; 3000 - 1000 leaves 2000.
        _world.Device.Run(() =>
        {
            var item = _world.Host.Get<EmojiShopController>("EmojiPack0");
            item.buyEmoji();
            item.buyEmoji();
        });
        _world.Device.RunFor(0.5);
        Assert.Equal(2000, _world.Coins);
        Assert.Equal((";'0'", "2000"), (Record[MyPlayerData.EmojiKey], Record[MyPlayerData.CoinsKey]));
    }

    [Fact]
    public void A_purchase_the_record_refuses_keeps_the_coins_and_the_pack_for_sale_and_says_so()
    {
        _world.SignIn();
        _world.SetCoins(5000);
        // A pack list already at the record's size limit: one more item makes the write too long.
        string full = string.Concat(Enumerable.Repeat(";'9'", 2500));
        // Each item is 4 characters long, so 2500 of them make 10000, and one more pack would need
        // 10004.
        SetRecord(MyPlayerData.ChatsKey, full);
        OpenShop();
        _world.Host.Click("PhrasePack0BuyButton");
        // Gives the refusal time to come back, since the checks below describe the state after it.
        _world.Device.RunFor(1);

        Assert.Equal(5000, _world.Coins);
        // The device's copy and the service's record must agree, or the pack would seem owned
        // until the next start.
        Assert.Equal(full, _world.Device.Run(() => GameManager.Instance.myPlayerData.GetChats()));
        Assert.Equal(("5000", full), (Record[MyPlayerData.CoinsKey], Record[MyPlayerData.ChatsKey]));
        Assert.Equal("Buy", _world.TextOf("PhrasePack0BuyButtonLabel"));
        // The button must work again, so that the player can retry.
        Assert.True(Usable("PhrasePack0BuyButton"));
        Assert.Equal(PackPurchase.FailedText, _world.TextOf("ShopMessageText"));
        Assert.True(_world.Shows("ShopMessageText"));
    }

    [Fact]
    public void Each_opening_of_the_shop_asks_for_the_store_window_interstitial()
    {
        _world.SignIn();
        // Signing in may already have logged such lines, so only the increase is compared.
        int before = _world.Device.Log.Count(l => l == "AdMobAdNetwork loadAd started");
        OpenShop();
        _world.Host.Click("CloseShopButton");
        OpenShop();
        // The shop was opened twice, hence two more requests; closing it adds none.
        Assert.Equal(before + 2, _world.Device.Log.Count(l => l == "AdMobAdNetwork loadAd started"));
    }
}
