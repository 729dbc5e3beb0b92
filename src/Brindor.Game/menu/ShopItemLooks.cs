using Brindor.Engine;

namespace Brindor.Game.Menu;

/// <summary>The two looks of a shop item's buy button: for sale, or owned and unusable.</summary>
public static class ShopItemLooks
{
    public const string BuyText = "Buy";
    public const string OwnedText = "Owned";

    public static void Owned(Button? button, Text? buttonText)
    {
        if (button is not null) button.Interactable = false;
        if (buttonText is not null) buttonText.Value = OwnedText;
    }

    /// <summary>Back on sale after a purchase the record refused, with the reason beside it.</summary>
    public static void PurchaseFailed(Button? button, Text? buttonText, Text? message)
    {
        if (button is not null) button.Interactable = true;
        if (buttonText is not null) buttonText.Value = BuyText;
        if (message is null) return;
        message.Value = PackPurchase.FailedText;
        message.GameObject.SetActive(true);
    }
}
