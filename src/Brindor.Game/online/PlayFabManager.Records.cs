using System.Globalization;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Online;

/// <summary>The record operations the rest of the game calls: coins, bought packs, a new account's values, fetching the own record.</summary>
public sealed partial class PlayFabManager
{
    /// <summary>Adds count (negative for a purchase) to the cached balance and writes it. Callers check the balance first.</summary>
    public void addCoinsRequest(int count)
    {
        var record = GameManager.Instance.myPlayerData;
        // Summed wide and held at the 32-bit limits, so a huge grant can never wrap a balance negative.
        long sum = Math.Clamp((long)record.GetCoins() + count, int.MinValue, int.MaxValue);
        record.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = sum.ToString(CultureInfo.InvariantCulture) });
    }

    public void updateBoughtChats(int index)
    {
        var record = GameManager.Instance.myPlayerData;
        record.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.ChatsKey] = record.GetChats() + PackItem(index) });
    }

    public void UpdateBoughtEmojis(int index)
    {
        var record = GameManager.Instance.myPlayerData;
        record.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.EmojiKey] = record.GetEmoji() + PackItem(index) });
    }

    public void setInitNewAccountData(bool fb)
    {
        GameManager.Instance.myPlayerData.UpdateUserData(MyPlayerData.InitialUserData(fb));
    }

    /// <summary>Gives the account its initial values when its record has never had them.</summary>
    public void CheckIfFirstTitleLogin(string id, bool fb)
    {
        var device = Device;
        GameManager.Instance.RequireBackend().GetUserData(new GetUserDataRequest(id),
            result =>
            {
                if (result.Data.ContainsKey(MyPlayerData.TitleFirstLoginKey)) return;
                device.Log.Log("First login for this title. Set initial data");
                setInitNewAccountData(fb);
            },
            error => device.Log.Log("Data updated error " + error.Message));
    }

    /// <summary>Fetches the signed-in account's record into the session, then lets sign-in go on to the menu.</summary>
    public void getPlayerDataRequest()
    {
        var device = Device;
        device.Log.Log("Get player data request!!");
        GameManager.Instance.RequireBackend().GetUserData(new GetUserDataRequest(),
            result =>
            {
                GameManager.Instance.myPlayerData = new MyPlayerData(result.Data, true);
                device.Log.Log("Get player data request finish!!");
                OnPlayerDataLoaded();
                playerDataLoaded?.Invoke();
            },
            error => device.Log.Log("Data updated error " + error.Message));
    }

    /// <summary>Raised once the own record has arrived and been placed in the session.</summary>
    public event Action? playerDataLoaded;

    /// <summary>The sign-in part starts its wait for the menu scene here.</summary>
    partial void OnPlayerDataLoaded();

    private static string PackItem(int index) => ";'" + index.ToString(CultureInfo.InvariantCulture) + "'";
}
