using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>One emoji pack in the shop: the twelve emoji of its set, its price and the buy button. Shop pack i sells emoji set i + 1.</summary>
public sealed class EmojiShopController : Component
{
    public Text? priceText, buttonText, message;
    public Button? button;
    public int price, index;
    /// <summary>The row that holds the previews, and the maker of one preview under it.</summary>
    public SceneObject? parent;
    public Func<SceneObject, Image>? emojiPrefab;
    public List<Sprite> emojiSprites = new();
    public int emojiPerPack = 12, packsCount = 6;

    public void fillData(int i)
    {
        if (Device.Scenes.FindIncludingInactive(StaticGameVariablesController.ContainerName)?.GetComponent<StaticGameVariablesController>() is { } container)
        {
            emojiSprites = container.emoji;
            emojiPerPack = container.emojiPerPack;
            packsCount = container.packsCount;
        }
        index = i;
        price = StaticStrings.emojisPrices[i];
        if (priceText is not null) priceText.Value = ShopNumbers.Format(price);
        if (parent is not null && emojiPrefab is not null)
            for (int k = 0; k < emojiPerPack; k++)
            {
                int at = emojiPerPack * (i + 1) + k;
                emojiPrefab(parent).Sprite = at < emojiSprites.Count ? emojiSprites[at] : null;
            }
        string owned = GameManager.Instance.myPlayerData.GetEmoji();
        if (owned.Length > 0 && MyPlayerData.OwnsPack(owned, i)) ShopItem.Owned(button, buttonText);
    }

    public void buyEmoji() => ShopItem.Buy(MyPlayerData.EmojiKey, index, price, GameObject, button, buttonText, message);

    /// <summary>An emoji pack's card: its preview row and maker, price, buy button and the shop's message line, handed over at once by the builder.</summary>
    public sealed class Widgets
    {
        public required SceneObject parent { get; init; }
        public required Func<SceneObject, Image> emojiPrefab { get; init; }
        public required Text priceText { get; init; }
        public required Button button { get; init; }
        public required Text buttonText { get; init; }
        public required Text message { get; init; }
    }

    /// <summary>Takes the card's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        parent = widgets.parent;
        emojiPrefab = widgets.emojiPrefab;
        priceText = widgets.priceText;
        button = widgets.button;
        buttonText = widgets.buttonText;
        message = widgets.message;
    }
}
