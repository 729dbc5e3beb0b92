using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Protocol.Http;

namespace Brindor.Game.Session;

/// <summary>
/// One player's stored record as a cache of text values under fixed keys, with typed readers and one write
/// operation. Writes change the cache first (so readers see them at once) and then send one backend request;
/// the placeholder, which has no record yet, only sends.
/// </summary>
public sealed class MyPlayerData
{
    public const string CoinsKey = "Coins";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string PlayerName = "PlayerName";
    public const string AvatarIndexKey = "AvatarIndex";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    public const string FortuneWheelLastFreeKey = "FortuneWheelLastFreeTime";
    public const string TitleFirstLoginKey = "TitleFirstLogin";

    /// <summary>Device-store keys: initial values were built here once; the balance carried over a switch of user.</summary>
    public const string FirstTimeStoreKey = "firsttime";
    public const string CoinerStoreKey = "coiner";

    /// <summary>The record as last fetched; null in the placeholder.</summary>
    public Dictionary<string, UserDataEntry>? data;

    /// <summary>The placeholder: no record yet.</summary>
    public MyPlayerData() { }

    /// <summary>Wraps a fetched record. For the signed-in player's own record it also publishes name and face to the session.</summary>
    public MyPlayerData(Dictionary<string, UserDataEntry> data, bool myData)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        if (myData)
        {
            var session = GameManager.Instance;
            session.avatarMy = GetAvatarIndex() == "fb" ? session.facebookAvatar : AvatarPicture(GetAvatarIndex());
            session.nameMy = GetPlayerName();
        }
        Device.Current.Log.Log("MY DATA LOADED");
    }

    public bool IsLoaded => data is not null;

    // ---- readers ----

    public int GetCoins() => ReadInt(CoinsKey, missing: 0);
    public int GetTotalEarnings() => ReadInt(TotalEarningsKey, missing: 0);
    public int GetTwoPlayerWins() => ReadInt(TwoPlayerWinsKey, missing: 0);
    public int GetFourPlayerWins() => ReadInt(FourPlayerWinsKey, missing: 0);

    /// <summary>Online matches started; −1 while no record is loaded.</summary>
    public int GetPlayedGamesCount() => data is null ? -1 : ReadInt(GamesPlayedKey, missing: 0);

    public string GetAvatarIndex() => Read(AvatarIndexKey) ?? "0";
    public string GetChats() => Read(ChatsKey) ?? "";
    public string GetEmoji() => Read(EmojiKey) ?? "error";
    public string GetPlayerName() => Read(PlayerName) ?? "Error";

    /// <summary>
    /// The time of the last free wheel spin in ticks. When the record lacks it, the current local time is
    /// written and returned; the cache only learns the key at the next fetch, so each such call writes again.
    /// </summary>
    public string GetLastFortuneTime()
    {
        string? stored = Read(FortuneWheelLastFreeKey);
        if (stored is not null) return stored;
        string now = NowTicks();
        UpdateUserData(new Dictionary<string, string> { [FortuneWheelLastFreeKey] = now });
        return now;
    }

    /// <summary>Pack n is owned when the pack list holds "'n'".</summary>
    public static bool OwnsPack(string packList, int pack) =>
        packList.Contains("'" + pack.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal);

    // ---- the one write ----

    /// <summary>Changes the cached entries that exist, then sends every change in one public write.</summary>
    public void UpdateUserData(Dictionary<string, string> changes) => UpdateUserData(changes, null, null);

    /// <summary>
    /// As <see cref="UpdateUserData(Dictionary{string, string})"/>, and tells the caller how the write ended, on
    /// the main thread: for changes that must land together or not at all (a purchase).
    /// </summary>
    public void UpdateUserData(Dictionary<string, string> changes, Action? saved, Action<ApiError>? failed)
    {
        ArgumentNullException.ThrowIfNull(changes);
        var device = Device.Current;
        if (data is not null)
        {
            foreach (var (key, value) in changes)
            {
                device.Log.Log("SAVE: " + key);
                // A key the cache lacks stays out of it until the next fetch.
                if (data.TryGetValue(key, out var entry))
                    data[key] = entry with { Value = value, LastUpdated = device.WallClock.UtcNow };
            }
        }
        var request = new UpdateUserDataRequest(new Dictionary<string, string>(changes), UserDataPermission.Public);
        GameManager.Instance.RequireBackend().UpdateUserData(request,
            _ =>
            {
                device.Log.Log("Data updated successfull ");
                saved?.Invoke();
            },
            error =>
            {
                device.Log.Log("Data updated error " + error.Message);
                failed?.Invoke(error);
            });
    }

    /// <summary>Takes into the cache a value the backend already holds (it wrote it itself); nothing is sent.</summary>
    public void CacheValue(string key, string value)
    {
        if (data is not null && data.TryGetValue(key, out var entry))
            data[key] = entry with { Value = value, LastUpdated = Device.Current.WallClock.UtcNow };
    }

    /// <summary>The values a new account starts with; fb is true for an account created through the social network.</summary>
    public static Dictionary<string, string> InitialUserData(bool fb)
    {
        var store = Device.Current.Store;
        var values = new Dictionary<string, string>
        {
            [TotalEarningsKey] = "0",
            [ChatsKey] = "",
            [EmojiKey] = "",
        };
        int coins;
        if (store.HasKey(FirstTimeStoreKey))
        {
            // Only the first account set up on a device gets the start grant; later ones carry the last balance.
            coins = store.HasKey(CoinerStoreKey) ? store.GetInt(CoinerStoreKey, 0) : 0;
        }
        else
        {
            coins = fb ? StaticStrings.initCoinsCountFacebook : StaticStrings.initCoinsCountGuest;
            store.SetInt(FirstTimeStoreKey, 0);
        }
        values[CoinsKey] = coins.ToString(CultureInfo.InvariantCulture);
        values[AvatarIndexKey] = fb ? "fb" : "0";
        values[GamesPlayedKey] = "0";
        values[TwoPlayerWinsKey] = "0";
        values[FourPlayerWinsKey] = "0";
        values[TitleFirstLoginKey] = "1";
        values[FortuneWheelLastFreeKey] = NowTicks();
        return values;
    }

    /// <summary>Builds a record from plain values, as the backend would hand it over.</summary>
    public static Dictionary<string, UserDataEntry> RecordOf(IEnumerable<KeyValuePair<string, string>> values)
    {
        var now = new DateTimeOffset(Device.Current.WallClock.UtcNow, TimeSpan.Zero);
        return values.ToDictionary(kv => kv.Key, kv => new UserDataEntry(kv.Value, now, UserDataPermission.Public));
    }

    private string? Read(string key) => data is not null && data.TryGetValue(key, out var entry) ? entry.Value : null;

    // A value that is not decimal text reads like a missing one rather than stopping the caller.
    private int ReadInt(string key, int missing) =>
        Read(key) is { } text && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : missing;

    private static string NowTicks() => Device.Current.WallClock.LocalNow.Ticks.ToString(CultureInfo.InvariantCulture);

    private static Sprite? AvatarPicture(string index)
    {
        if (!int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out int i)) return null;
        return Device.Current.Scenes.FindObjectOfType<IAvatarPictures>(includeInactive: true)?.AvatarPicture(i);
    }
}
