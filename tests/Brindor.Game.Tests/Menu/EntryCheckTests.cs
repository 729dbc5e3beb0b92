/*
 * Checks which starts get past the coin check in the menu. Each test signs in, sets the balance
 * and the mode flags, presses play, and then expects either a room or the not-enough-coins dialog,
 * never both.
 */
using Brindor.Game.Menu;
using Brindor.Game.Session;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

public sealed class EntryCheckTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    public enum Kind { Plain, Tournament, Championship, PrivateFlag }

    /// <summary>
    /// The plain rows sit on both sides of the limit: three steps up, the stake needs 20 coins, so
    /// 19 is refused. Championship and private-flag starts go ahead with no coins at all.
    /// </summary>
    [Theory]
    [InlineData(Kind.Tournament, 5, 0, 3, true)]   // 5 coins play a tournament at any stake
    [InlineData(Kind.Tournament, 4, 0, 0, false)]
    [InlineData(Kind.Tournament, 0, 1, 3, true)]   // a tournament pass instead of coins
    [InlineData(Kind.Tournament, 30, 0, 3, true)]
    [InlineData(Kind.Championship, 0, 0, 3, true)]
    [InlineData(Kind.PrivateFlag, 0, 0, 3, true)]
    [InlineData(Kind.Plain, 19, 0, 3, false)]
    [InlineData(Kind.Plain, 20, 0, 3, true)]
    [InlineData(Kind.Plain, 0, 1, 0, false)]       // the pass counts only in a tournament
    public void A_two_seat_start_goes_ahead_or_opens_the_not_enough_coins_dialog(Kind kind, int coins, int pass, int stakeSteps, bool starts)
    {
        _world.SignIn(store =>
        {
            // Rank 0 offers a single stake, so a higher rank is needed for `stakeSteps` to have
            // any effect.
            store.SetInt(GameConfigrationController.MyRankKey, 3);
            if (pass != 0) store.SetInt(GameConfigrationController.TourKey, pass);
        });
        _world.SetCoins(coins);
        // All three flags are written in each row, so at most one is on, and none for a plain
        // start.
        _world.Device.Run(() =>
        {
            GameConfigrationController.istournament = kind == Kind.Tournament;
            GameConfigrationController.ischampion = kind == Kind.Championship;
            GameConfigrationController.isprivate = kind == Kind.PrivateFlag;
        });

        _world.Device.Play("TwoPlayerButton", stakeSteps: stakeSteps);
        _world.Device.RunFor(1);

        Assert.Equal(!starts, _world.Shows("NotEnoughCoinsDialog"));
        Assert.Equal(starts, _world.Shows("MatchPlayersCanvas"));
        Assert.Equal(starts, _world.Device.InRoom);
        // Passing the check takes no coins at this point, and neither does being refused.
        Assert.Equal(coins, _world.Coins);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void A_private_room_is_created_only_past_the_coin_check(int coins, bool created)
    {
        _world.SignIn();
        _world.SetCoins(coins);
        _world.Device.Run(() => GameConfigrationController.isprivate = false);
        _world.Device.Play("PrivateRoomButton");
        _world.Device.RunFor(2);
        Assert.Equal(created, _world.Device.InRoom);
        Assert.Equal(created, _world.Device.Log.Contains("Joined and created"));
        Assert.Equal(!created, _world.Shows("NotEnoughCoinsDialog"));
        // The flag is off again or still off in both rows, so creating a private room does not
        // leave it set for the next start, where it would skip the coin check.
        Assert.False(_world.Device.Run(() => GameConfigrationController.isprivate));
    }
}
