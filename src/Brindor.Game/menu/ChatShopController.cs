using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>One phrase pack in the shop: its name, its six phrases as preview bubbles, its price and the buy button.</summary>
public sealed class ChatShopController : Component
{
    public Text? priceText, chatName, buttonText;
    public Button? button;
    /// <summary>Where a failed purchase is explained.</summary>
    public Text? message;
    public int price, index;
    public List<SceneObject> bubbles = new();

    public void fillData(int i)
    {
        index = i;
        price = StaticStrings.chatPrices[i];
        if (priceText is not null) priceText.Value = ShopNumbers.Format(price);
        if (chatName is not null) chatName.Value = StaticStrings.chatNames[i];
        var phrases = StaticStrings.chatMessagesExtended[i];
        for (int j = 0; j < bubbles.Count; j++)
        {
            bool used = j < phrases.Count;
            bubbles[j].SetActive(used);
            if (used && bubbles[j].Children.Count > 0 && bubbles[j].Children[0].GetComponent<Text>() is { } label) label.Value = phrases[j];
        }
        string owned = GameManager.Instance.myPlayerData.GetChats();
        if (owned.Length > 0 && MyPlayerData.OwnsPack(owned, i)) ShopItem.Owned(button, buttonText);
    }

    public void buyChat() => ShopItem.Buy(MyPlayerData.ChatsKey, index, price, GameObject, button, buttonText, message);

    /// <summary>Buys like <see cref="buyChat"/>, but records the pack as an emoji pack.</summary>
    public void buyEmoji() => ShopItem.Buy(MyPlayerData.EmojiKey, index, price, GameObject, button, buttonText, message);

    /// <summary>A phrase pack's card: its name, sample bubbles, price, buy button and the shop's message line, handed over at once by the builder.</summary>
    public sealed class Widgets
    {
        public required Text chatName { get; init; }
        public required List<SceneObject> bubbles { get; init; }
        public required Text priceText { get; init; }
        public required Button button { get; init; }
        public required Text buttonText { get; init; }
        public required Text message { get; init; }
    }

    /// <summary>Takes the card's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        chatName = widgets.chatName;
        bubbles = widgets.bubbles;
        priceText = widgets.priceText;
        button = widgets.button;
        buttonText = widgets.buttonText;
        message = widgets.message;
    }
}
