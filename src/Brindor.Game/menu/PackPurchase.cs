using System.Globalization;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>
/// Buys a phrase or emoji pack: the lower balance and the longer pack list go to the record in one write,
/// so the host keeps both or neither. When the write fails, the cached record is put back as it was.
/// </summary>
public static class PackPurchase
{
    public const string FailedText = "The purchase did not go through. Your coins are kept.";

    /// <summary>False when the balance does not cover the price (nothing changes then).</summary>
    public static bool Buy(string packKey, int index, int price, Action onFailed)
    {
        var record = GameManager.Instance.myPlayerData;
        int coins = record.GetCoins();
        if (coins < price) return false;
        string packs = packKey == MyPlayerData.EmojiKey ? record.GetEmoji() : record.GetChats();
        string newCoins = (coins - price).ToString(CultureInfo.InvariantCulture);
        string newPacks = packs + ";'" + index.ToString(CultureInfo.InvariantCulture) + "'";
        record.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = newCoins, [packKey] = newPacks },
            saved: null,
            failed: _ =>
            {
                // Put back only what this purchase changed; a later change to the same key stays.
                Restore(record, MyPlayerData.CoinsKey, newCoins, coins.ToString(CultureInfo.InvariantCulture));
                Restore(record, packKey, newPacks, packs);
                onFailed();
            });
        return true;
    }

    private static void Restore(MyPlayerData record, string key, string written, string before)
    {
        if (record.data is { } data && data.TryGetValue(key, out var entry) && entry.Value == written) record.CacheValue(key, before);
    }
}
