using Brindor.Engine;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>What the phrase and emoji items of the shop share: their buy button's two looks and the purchase behind it.</summary>
public static class ShopItem
{
    public const string BuyText = "Buy";
    public const string OwnedText = "Owned";

    /// <summary>
    /// Buys pack index of the list under packKey: once (a second tap before the button dims buys nothing),
    /// only with the coins (otherwise the not-enough-coins dialog opens), and back on sale with the reason
    /// beside it when the record refuses the purchase.
    /// </summary>
    public static void Buy(string packKey, int index, int price, SceneObject item, Button? button, Text? buttonText, Text? message)
    {
        var record = GameManager.Instance.myPlayerData;
        if (MyPlayerData.OwnsPack(packKey == MyPlayerData.EmojiKey ? record.GetEmoji() : record.GetChats(), index)) return;
        bool bought = PackPurchase.Buy(packKey, index, price, () =>
        {
            if (!item.IsDestroyed) PurchaseFailed(button, buttonText, message);
        });
        if (!bought)
        {
            GameManager.Instance.dialog?.SetActive(true);
            return;
        }
        Owned(button, buttonText);
    }

    public static void Owned(Button? button, Text? buttonText)
    {
        if (button is not null) button.Interactable = false;
        if (buttonText is not null) buttonText.Value = OwnedText;
    }

    private static void PurchaseFailed(Button? button, Text? buttonText, Text? message)
    {
        if (button is not null) button.Interactable = true;
        if (buttonText is not null) buttonText.Value = BuyText;
        if (message is null) return;
        message.Value = PackPurchase.FailedText;
        message.GameObject.SetActive(true);
    }
}
