/*
 * Builds the shop window out of scene objects and returns it closed, so the caller decides when to
 * activate it. Build makes the header first, because the message label created there is handed to
 * the emoji and phrase pages, then the three pages, then the tab buttons that switch between them.
 * The two pack pages start with an empty list and a template callback that makes one card per
 * call. Pages and tabs are tied together only by their index, and the spin, video and cash-out
 * actions come from the caller.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Extras.Ads;
using Brindor.Game.Menu;
using static Brindor.Game.Scenes.Login.OnlineWidgets;

namespace Brindor.Game.Scenes.Menu;

/// <summary>
/// The shop: a header with the coin counter, three tabs (ways to get coins, emoji packs, phrase packs) and
/// one page per tab. The phrase page is the one that opens first.
/// </summary>
internal static class ShopWindow
{
    public const string WindowName = "ShopWindow";
    /// <summary>
    /// The index links these names to TabCaptions and to the pages array in Build, so a tab must be
    /// added, removed or moved in all three.
    /// </summary>
    private static readonly string[] TabNames = ["GetCoinsTab", "EmojiTab", "PhrasesTab"];
    private static readonly string[] TabCaptions = ["Get coins", "Emoji", "Phrases"];
    /// <summary>
    /// Slot steps by 355 across and 204 down, which leaves gaps of 15 and 8 between cards of this
    /// size. Item 4, for example, is column 1 of row 1 and sits at (0, 184). A change of size needs
    /// new steps there.
    /// </summary>
    private static readonly Vector2 ItemSize = new(340, 196);

    /// <summary>Where item i of a page sits: three to a row.</summary>
    private static Vector2 Slot(int i) => new(-355 + (i % 3) * 355, -20 + (i / 3) * 204);

    public static SceneObject Build(Action openWheel, Action watchVideo, Action cashOut)
    {
        var window = Screen(WindowName, null, 33, Color.Black.WithAlpha(0.65f));
        var panel = PanelAt("ShopPanel", window, new Vector2(0, -40), new Vector2(1100, 570));

        Label("ShopTitle", panel, "Shop", new Vector2(-430, -240), new Vector2(200, 56), 40, bold: true, color: Accent);
        var purse = PanelAt("ShopCoinsPanel", panel, new Vector2(300, -240), new Vector2(250, 56));
        purse.GetComponent<Image>()!.Color = Color.FromHex(0x16213A);
        purse.GetComponent<Image>()!.CornerRadius = 28;
        Picture("ShopCoinIcon", purse, new Vector2(-95, 0), new Vector2(42, 42), MenuPictures.Coin());
        var coins = Label("ShopCoinsText", purse, "0", new Vector2(20, 0), new Vector2(180, 48), 28, bold: true, color: Accent);
        coins.GameObject.AddComponent<UpdateCoinsFrameValue>().text = coins;
        ButtonAt("CloseShopButton", panel, "X", new Vector2(515, -250), new Vector2(52, 52), () => window.SetActive(false)).Cancels();

        // One label serves both pack pages: it starts hidden, goes to the pack controllers through
        // their Widgets, and is hidden again on a tab press so that a message from one page does
        // not linger over another.
        var message = Label("ShopMessageText", panel, "", new Vector2(0, -240), new Vector2(360, 44), 20, bold: true, color: Warning);
        message.BestFit = true;
        message.GameObject.SetActive(false);

        var pages = new[] { GetCoinsPage(panel, openWheel, watchVideo, cashOut), EmojiPage(panel, message), PhrasePage(panel, message) };
        var tabs = panel.AddComponent<ChangeStoreTabsColor>();
        for (int i = 0; i < TabNames.Length; i++)
        {
            // The handler needs its own copy, because a for loop has a single i that the lambdas
            // would share; after the loop they would all see 3 and match no page.
            int tab = i;
            var button = ButtonAt(TabNames[i], panel, TabCaptions[i], new Vector2(-355 + i * 355, -175), new Vector2(330, 56), () =>
            {
                tabs.SetSelectectedTab(tab);
                for (int p = 0; p < pages.Length; p++) pages[p].SetActive(p == tab);
                message.GameObject.SetActive(false);
            });
            button.GameObject.Children[0].GetComponent<Text>()!.Color = Ink;
            tabs.tabs.Add(button);
        }
        // Applies the same one-page-visible rule as the tab handler, since no tab has been pressed
        // yet.
        for (int p = 0; p < pages.Length; p++) pages[p].SetActive(p == ChangeStoreTabsColor.StartTab);

        // Opening the shop is one of the places an interstitial may show.
        window.AddComponent<StoreWindowAd>();
        window.SetActive(false);
        return window;
    }

    // ---- phrase packs ----

    private static SceneObject PhrasePage(SceneObject panel, Text message)
    {
        var page = Layer("PhrasesPage", panel);
        var list = Layer("PhrasesList", page);
        // The child count is read before the new card is attached, so the first card gets index 0,
        // the next 1, and so on. That index sets both name and slot, so any other child put in
        // this list would shift the cards after it.
        list.AddComponent<AddChatBubbles>().itemTemplate = parent => PhraseItem(parent, parent.Children.Count, message);
        return page;
    }

    private static ChatShopController PhraseItem(SceneObject list, int i, Text message)
    {
        var card = Card("PhrasePack" + i, list, Slot(i));
        var item = card.AddComponent<ChatShopController>();
        var name = Label("PhrasePackName" + i, card, "", new Vector2(0, -74), new Vector2(320, 34), 24, bold: true, color: Accent);
        var bubbles = new List<SceneObject>();
        // Six bubbles in two rows of three: j = 4 gives column 1, row 1, at (0, 12). They are
        // created empty and passed to the controller in this order.
        for (int j = 0; j < 6; j++)
        {
            var bubble = new SceneObject("PhraseBubble" + i + "_" + j, card)
                .Place(new Vector2(0.5f), new Vector2(-108 + (j % 3) * 108, -30 + (j / 3) * 42), new Vector2(102, 36));
            var look = bubble.AddComponent<Image>();
            look.Color = Color.White;
            look.CornerRadius = 12;
            look.RaycastTarget = false;
            var phrase = Label("PhraseBubbleText" + i + "_" + j, bubble, "", Vector2.Zero, new Vector2(96, 32), 15, bold: true, color: Panel);
            phrase.BestFit = true;
            bubbles.Add(bubble);
        }
        // The order matters: the controller must exist before its buy method can be given to the
        // button, and Bind can come only after that because it needs the finished button and
        // labels.
        var (price, buy, buyText) = PriceAndBuy(card, "PhrasePack" + i, item.buyChat);
        item.Bind(new ChatShopController.Widgets { chatName = name, bubbles = bubbles, priceText = price, button = buy, buttonText = buyText, message = message });
        return item;
    }

    // ---- emoji packs ----

    private static SceneObject EmojiPage(SceneObject panel, Text message)
    {
        var page = Layer("EmojiPage", panel);
        var list = Layer("EmojiList", page);
        list.AddComponent<AddEmojiBubbles>().itemTemplate = parent => EmojiItem(parent, parent.Children.Count, message);
        return page;
    }

    private static EmojiShopController EmojiItem(SceneObject list, int i, Text message)
    {
        var card = Card("EmojiPack" + i, list, Slot(i));
        var item = card.AddComponent<EmojiShopController>();
        Label("EmojiPackName" + i, card, "Emoji set " + (i + 1), new Vector2(0, -74), new Vector2(320, 34), 24, bold: true, color: Accent);
        var row = new SceneObject("EmojiPreviews" + i, card).Place(new Vector2(0.5f), new Vector2(0, -12), new Vector2(320, 96));
        // Counts the previews made for this one card. The local function below captures it, so
        // successive calls fill successive cells, six to a row: k = 7 lands at (-81, 24). Two rows
        // of 48 fill the 96-high strip, so a thirteenth preview would fall below it. The count
        // does not restart if previews are made again for the same card.
        int shown = 0;
        Image Preview(SceneObject parent)
        {
            int k = shown++;
            var preview = Picture("EmojiPreview" + i + "_" + k, parent, new Vector2(-135 + (k % 6) * 54, -24 + (k / 6) * 48), new Vector2(44, 44));
            preview.CornerRadius = 0;
            preview.RaycastTarget = false;
            return preview;
        }
        var (price, buy, buyText) = PriceAndBuy(card, "EmojiPack" + i, item.buyEmoji);
        item.Bind(new EmojiShopController.Widgets { parent = row, emojiPrefab = Preview, priceText = price, button = buy, buttonText = buyText, message = message });
        return item;
    }

    // ---- ways to get coins ----

    private static SceneObject GetCoinsPage(SceneObject panel, Action openWheel, Action watchVideo, Action cashOut)
    {
        var page = Layer("GetCoinsPage", panel);
        Offer(page, "SpinOffer", 0, ExtrasPictures.WheelIcon(), "Fortune wheel", "A free spin every few hours", "Spin", openWheel);
        // The reward is written into the text while the window is built, so a later change of the
        // value would not show here. The cash-out threshold below works the same way.
        Offer(page, "VideoOffer", 1, MenuPictures.Play(), "Watch a video", "+" + StaticStrings.rewardForVideoAd + " coins for each video", "Watch", watchVideo);
        Offer(page, "CashOutOffer", 2, ExtrasPictures.CashOutIcon(), "Cash out", "From " + ShopNumbers.Format(Extras.CashOut.checkmypop.Threshold) + " coins", "Open", cashOut);
        return page;
    }

    private static void Offer(SceneObject page, string name, int i, Sprite icon, string title, string text, string action, Action onClick)
    {
        // The shift of 90 moves the single row of offers down from y = -20 to y = 70.
        var card = Card(name, page, Slot(i) + new Vector2(0, 90));
        Picture(name + "Icon", card, new Vector2(0, -50), new Vector2(72, 72), icon).CornerRadius = 0;
        Label(name + "Title", card, title, new Vector2(0, 4), new Vector2(320, 32), 24, bold: true, color: Accent);
        Label(name + "Text", card, text, new Vector2(0, 34), new Vector2(320, 28), 18);
        ButtonAt(name + "Button", card, action, new Vector2(0, 74), new Vector2(160, 40), onClick);
    }

    // ---- widgets ----

    private static SceneObject Card(string name, SceneObject parent, Vector2 offset)
    {
        var card = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, ItemSize);
        var image = card.AddComponent<Image>();
        image.Color = Color.FromHex(0x2E4470);
        image.CornerRadius = 20;
        return card;
    }

    private static (Text Price, Button Buy, Text BuyText) PriceAndBuy(SceneObject card, string name, Action buy)
    {
        Picture(name + "Coin", card, new Vector2(-140, 68), new Vector2(32, 32), MenuPictures.Coin());
        var price = Label(name + "Price", card, "", new Vector2(-48, 68), new Vector2(130, 36), 24, bold: true, color: Accent);
        price.Alignment = TextAnchor.MiddleLeft;
        var button = ButtonAt(name + "BuyButton", card, ShopItem.BuyText, new Vector2(90, 68), new Vector2(140, 44), buy);
        // The caption is found as the button's first child, so this depends on ButtonAt putting
        // its text there. It is returned so that a pack's controller can be bound to the caption
        // as well as the button.
        return (price, button, button.GameObject.Children[0].GetComponent<Text>()!);
    }
}
