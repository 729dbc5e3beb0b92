/*
 * Follows the tournament panel from the view it opens on, through entering and playing, to
 * leaving. Progress lives in two places, the device's store and the flags on
 * GameConfigrationController, and the tests check that the panel keeps them in step. Stored values
 * are set up before the panel is opened, because opening it is what picks the view and sets the
 * flags.
 */
using Brindor.Game.Menu;
using Brindor.Game.Session;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

public sealed class TournamentTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With both keys at 0 the main view opens; IsTourKey at 1 selects the tournament and
    /// IsToursKey at 1 the championship.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "TournamentMain", false, false)]
    [InlineData(1, 0, "TournamentView", true, false)]
    [InlineData(0, 1, "ChampionshipView", false, true)]
    public void The_panel_opens_on_the_view_the_device_remembers(int istour, int istours, string view, bool inTournament, bool inChampionship)
    {
        _world.SignIn(store =>
        {
            store.SetInt(tournament.IsTourKey, istour);
            store.SetInt(tournament.IsToursKey, istours);
            store.SetInt(tournumber.MyTourKey, 2);
        });
        // The ad manager leaves tournament mode at every start of the game; the test puts it back.
        _world.Store.SetInt(tournament.IsTourKey, istour);
        // Both flags start false, so a true value below can only come from opening the panel.
        _world.Device.Run(() => GameConfigrationController.istournament = GameConfigrationController.ischampion = false);
        _world.Host.Click("TournamentsButton");
        _world.Host.Step();

        Assert.True(_world.Shows(view));
        foreach (var other in new[] { "TournamentMain", "TournamentView", "ChampionshipView" }.Where(v => v != view))
            Assert.False(_world.Shows(other));
        Assert.Equal(inTournament, _world.Device.Run(() => GameConfigrationController.istournament));
        Assert.Equal(inChampionship, _world.Device.Run(() => GameConfigrationController.ischampion));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, _world.Store.GetInt(tournament.TournamentWonKey, -1));
        // The stored match counts from zero: 2 is shown as match 3 of 8.
        if (inTournament) Assert.Equal("Match   3/8", _world.TextOf("TournamentMatchText"));
    }

    [Fact]
    public void Entering_playing_and_leaving_a_tournament()
    {
        _world.SignIn();
        // Exactly the stake of 5 that the match below is played for.
        _world.SetCoins(5);
        // A type other than TwoPlayer, so the change made by the play button can be seen.
        _world.Device.Run(() => GameManager.Instance.type = MyGameType.FourPlayer);
        _world.Host.Click("TournamentsButton");
        _world.Host.Step();
        _world.Host.Click("EnterTournamentButton");
        _world.Host.Step();
        Assert.Equal(1, _world.Store.GetInt(tournament.IsTourKey));
        Assert.True(_world.Device.Run(() => GameConfigrationController.istournament));
        Assert.Equal("Match   1/8", _world.TextOf("TournamentMatchText"));

        _world.Host.Click("PlayTournamentButton");
        _world.Device.RunFor(1);
        Assert.Equal(MyGameType.TwoPlayer, _world.Device.Session.type);
        Assert.Equal(5, _world.Device.Session.payoutCoins);
        Assert.True(_world.Device.InRoom);
        Assert.True(_world.Shows("MatchPlayersCanvas"));

        // Cancelling waits 3 s for a late opponent before it leaves the room.
        _world.Host.Click("CancelMatchingButton");
        // The limit of 4 s leaves one second beyond the wait; both the room and the waiting screen
        // must be gone.
        _world.Device.RunUntil(() => !_world.Device.InRoom && !_world.Shows("MatchPlayersCanvas"), 4, "the wait cancelled");
        _world.Host.Click("LeaveTournamentButton");
        _world.Host.Step();
        // Leaving has to clear the stored key as well as the flag, or the next opening would
        // return to the tournament.
        Assert.Equal(0, _world.Store.GetInt(tournament.IsTourKey));
        Assert.False(_world.Device.Run(() => GameConfigrationController.istournament));
        Assert.True(_world.Shows("TournamentMain"));
    }
}
