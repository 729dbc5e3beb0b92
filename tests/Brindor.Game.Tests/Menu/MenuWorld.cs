using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Extras.Leaderboards;
using Brindor.Game.Platform.Ads;
using Brindor.Game.Session;
using Brindor.Game.Tests.Ads;
using Brindor.Game.Tests.Leaderboards;
using Brindor.Game.Tests.Online.Support;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

/// <summary>A guest signed in against the in-process service core and standing in the menu, with recording ads and boards.</summary>
public sealed class MenuWorld(IDictionary<string, string?>? hostSettings = null) : IDisposable
{
    public OnlineWorld Online { get; } = new(hostSettings);
    public RecordingAds Ads { get; } = new();
    public RecordingLeaderboards Boards { get; } = new();

    public OnlineDevice Device { get; private set; } = null!;
    public KeyValueStore Store { get; } = new();
    public HeadlessHost Host => Device.Host;

    /// <summary>Signs a fresh guest in; <paramref name="prepare"/> fills the device store first, <paramref name="hack"/> sets the coin-granting nickname.</summary>
    /// <param name="houseDisplayAds">keep the device's own display ads (their banner is drawn) instead of recording ones.</param>
    public MenuWorld SignIn(Action<KeyValueStore>? prepare = null, string? hack = null, bool boardsSignIn = true, bool houseDisplayAds = false)
    {
        prepare?.Invoke(Store);
        Device = Online.NewDevice("menu", store: Store);
        Boards.SignInSucceeds = boardsSignIn;
        Device.Run(() =>
        {
            if (hack is not null) StaticStrings.ApplySettings(Device.Device, Online.Settings with { addCoinsHackString = hack });
            AdServices.Video = Ads;
            if (!houseDisplayAds) AdServices.Display = Ads;
            LeaderboardServices.Current = Boards;
        });
        Device.SignInAsGuest();
        // Let the sign-in's own record writes land before a test changes the balance.
        Device.RunFor(1);
        return this;
    }

    public int Coins => Device.Run(() => GameManager.Instance.myPlayerData.GetCoins());

    public void SetCoins(int coins)
    {
        Device.Run(() => GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = coins.ToString(CultureInfo.InvariantCulture),
        }));
        Device.RunFor(0.5);
    }

    public bool Shows(string name) => Device.Shows(name);
    public string TextOf(string name) => Device.TextOf(name);

    public void Dispose() => Online.Dispose();
}
