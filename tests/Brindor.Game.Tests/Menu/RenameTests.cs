using Brindor.Game.Menu;
using Brindor.Game.Session;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

public sealed class RenameTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    private const string Hack = "goldrain";

    [Theory]
    [InlineData(Hack, "goldrain", true)]
    [InlineData(null, "goldrain", false)]   // not configured: the word is just a name
    [InlineData(Hack, "Goldrain", false)]   // only the exact text grants
    [InlineData(Hack, "Rover", false)]
    public void A_new_nickname_renames_unless_it_is_the_configured_coin_word(string? hack, string typed, bool grants)
    {
        _world.SignIn(hack: hack);
        string before = _world.TextOf("MyName");
        int coins = _world.Coins;

        _world.Host.Click("ChangeNameButton");
        _world.Host.Step();
        _world.Host.Type("NewNameInput", typed);
        _world.Host.Click("SaveNameButton");
        _world.Device.RunFor(2);

        Assert.False(_world.Shows("ChangeNameDialog"));
        if (grants)
        {
            Assert.Equal(coins + InitMenuScript.HackCoins, _world.Coins);
            Assert.Equal(before, _world.TextOf("MyName"));
            Assert.Equal((coins + InitMenuScript.HackCoins).ToString("#,0").Replace(",", " "), _world.TextOf("CoinsText"));
            Assert.False(_world.Store.HasKey(InitMenuScript.GuestPlayerNameKey));
            Assert.Equal((coins + InitMenuScript.HackCoins).ToString(), _world.Online.Record(_world.Device.AccountId)[MyPlayerData.CoinsKey]);
        }
        else
        {
            Assert.Equal(coins, _world.Coins);
            Assert.Equal(typed, _world.TextOf("MyName"));
            Assert.Equal(typed, _world.Device.Session.nameMy);
            Assert.Equal(typed, _world.Store.GetString(InitMenuScript.GuestPlayerNameKey));
            Assert.Equal(typed, _world.Online.Record(_world.Device.AccountId)[MyPlayerData.PlayerName]);
        }
    }

    [Fact]
    public void An_empty_nickname_shows_the_too_short_hint_and_keeps_the_dialog_open()
    {
        _world.SignIn();
        string before = _world.TextOf("MyName");
        _world.Host.Click("ChangeNameButton");
        _world.Host.Step();
        _world.Host.Click("SaveNameButton");
        _world.Device.RunFor(1);

        Assert.True(_world.Shows("ChangeNameDialog"));
        Assert.True(_world.Shows("NameTooShortText"));
        Assert.Equal(before, _world.TextOf("MyName"));
        Assert.False(_world.Store.HasKey(InitMenuScript.GuestPlayerNameKey));

        // Reopened, the dialog starts clean.
        _world.Host.Click("CloseChangeNameButton");
        _world.Device.RunFor(1);
        Assert.False(_world.Shows("ChangeNameDialog"));
        _world.Host.Click("ChangeNameButton");
        _world.Host.Step();
        Assert.False(_world.Shows("NameTooShortText"));
    }
}
