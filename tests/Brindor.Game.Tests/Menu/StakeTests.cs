/*
 * Checks the play cards and the configuration screen they open, comparing the texts on screen with
 * the values held in the session. Each case gets a fresh MenuWorld, signs in, clicks controls by
 * name and steps the host before reading what a click has opened or closed. Code that needs the
 * current device, such as a direct call to a game method, goes through Device.Run.
 */
using Brindor.Engine;
using Brindor.Game.Menu;
using Brindor.Game.Session;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

public sealed class StakeTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Ranks 0 to 3 offer one to four stakes in steps of 5. A missing rank gives the same list as
    /// 0, and 7 gives the same list as 3.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 5 })]
    [InlineData(0, new[] { 5 })]
    [InlineData(1, new[] { 5, 10 })]
    [InlineData(2, new[] { 5, 10, 15 })]
    [InlineData(3, new[] { 5, 10, 15, 20 })]
    [InlineData(7, new[] { 5, 10, 15, 20 })]
    public void The_rank_picks_the_stakes_and_stepping_stops_at_both_ends(int? rank, int[] stakes)
    {
        // A null rank writes nothing, so that case runs on a store without the key.
        _world.SignIn(store => { if (rank is int r) store.SetInt(GameConfigrationController.MyRankKey, r); });
        var host = _world.Host;
        host.Click("TwoPlayerButton");
        host.Step();

        // Walk up past the top, then down past the bottom: the shown stake and the session follow, the ends hold.
        var seen = new List<int>();
        // One round more than there are stakes: with 5 and 10 the rounds see 5, 10 and 10, which
        // proves the top holds.
        for (int i = 0; i < stakes.Length + 1; i++)
        {
            seen.Add(int.Parse(_world.TextOf("BidText")));
            Assert.Equal(seen[^1], _world.Device.Session.payoutCoins);
            Assert.Equal(seen[^1] != stakes[0], host.CanClick("MinusButton"));
            Assert.Equal(seen[^1] != stakes[^1], host.CanClick("PlusButton"));
            // Called directly because PlusButton cannot be clicked at the top stake; this tests
            // the limit inside IncreaseBid itself.
            _world.Device.Run(() => Device.Current.Scenes.FindObjectOfType<GameConfigrationController>(true)!.IncreaseBid());
        }
        Assert.Equal(stakes.Append(stakes[^1]), seen);
        // From the top, Length - 1 calls reach the first stake and the last two push against the
        // bottom.
        for (int i = 0; i < stakes.Length + 1; i++)
            _world.Device.Run(() => Device.Current.Scenes.FindObjectOfType<GameConfigrationController>(true)!.DecreaseBid());
        Assert.Equal(stakes[0].ToString(), _world.TextOf("BidText"));
        Assert.Equal(stakes[0], _world.Device.Session.payoutCoins);
    }

    [Theory]
    [InlineData("TwoPlayerButton", MyGameType.TwoPlayer, "Two Players", false)]
    [InlineData("FourPlayerButton", MyGameType.FourPlayer, "Four Players", false)]
    [InlineData("PrivateRoomButton", MyGameType.Private, "Private Room", true)]
    public void Each_play_card_opens_the_screen_for_its_type(string card, MyGameType type, string title, bool joinByCode)
    {
        // Rank 3 leaves room above the first stake; with only one stake the reset checked below
        // would prove nothing.
        _world.SignIn(store => store.SetInt(GameConfigrationController.MyRankKey, 3));
        var host = _world.Host;
        host.Click(card);
        host.Step();
        Assert.Equal(type, _world.Device.Session.type);
        Assert.Equal(title, _world.TextOf("ConfigurationTitle"));
        Assert.Equal(joinByCode, _world.Shows("PrivateRoomJoin"));

        // Mode toggles: Quick and Master are toggles 1 and 2; closing and reopening starts over at Classic and the first stake.
        host.Click("MasterToggle");
        Assert.Equal(MyGameMode.Master, _world.Device.Session.mode);
        host.Click("QuickToggle");
        Assert.Equal(MyGameMode.Quick, _world.Device.Session.mode);
        // Mode is now Quick and the stake 10, so both have something to lose when the screen
        // closes.
        host.Click("PlusButton");
        host.Click("CloseConfigurationButton");
        host.Step();
        Assert.False(_world.Shows("GameConfiguration"));
        host.Click(card);
        host.Step();
        Assert.Equal(MyGameMode.Classic, _world.Device.Session.mode);
        Assert.Equal("5", _world.TextOf("BidText"));
        Assert.True(host.Get<Toggle>("ClassicToggle").IsOn);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(-1)]
    public void Show_game_configuration_beyond_the_three_cards_opens_nothing(int index)
    {
        _world.SignIn();
        _world.Device.Run(() =>
        {
            // Starting from FourPlayer makes a change visible: index 3 still sets TwoPlayer, while
            // 4 and -1 leave the type alone.
            GameManager.Instance.type = MyGameType.FourPlayer;
            ((InitMenuScript)GameManager.Instance.initMenuScript!).ShowGameConfiguration(index);
        });
        _world.Host.Step();
        Assert.Equal(index == 3 ? MyGameType.TwoPlayer : MyGameType.FourPlayer, _world.Device.Session.type);
        Assert.False(_world.Shows("GameConfiguration"));
    }
}
