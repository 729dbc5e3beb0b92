/*
 * Covers GameManager as the per-device session and PlayerObject as a seat at the table. The
 * session tests need only a bare Device, and they read GameManager.Instance through
 * RunOutsideFrame because the instance depends on which device is running. Seat tests use a
 * FoundationWorld, since constructing a seat either draws statistics from the device's random
 * source or sends a read to the backend. The random source is scripted where exact values matter
 * and seeded where only the ranges do.
 */
using Brindor.Engine;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Tests.Foundation;

public class SessionTests
{
    [Fact]
    public void The_session_is_one_per_device_and_starts_with_its_defaults()
    {
        var first = new Device();
        var second = new Device();
        var session = first.RunOutsideFrame(() => GameManager.Instance);
        Assert.Same(session, first.RunOutsideFrame(() => GameManager.Instance));
        // Both devices live in one process, so this rules out a session kept in a plain
        // process-wide static.
        Assert.NotSame(session, second.RunOutsideFrame(() => GameManager.Instance));

        Assert.Equal(20f, session.playerTime);
        Assert.Equal(4, session.requiredPlayers);
        Assert.Equal(1, session.readyPlayersCount);
        Assert.Equal(15000000, session.payoutCoins);
        Assert.Equal(MyGameType.TwoPlayer, session.type);
        Assert.Equal(MyGameMode.Classic, session.mode);
        Assert.Equal("GameScene", session.GameScene);
        // Three empty ids are the free opponent seats; with the player's own seat they make up the
        // four of requiredPlayers.
        Assert.Equal(["", "", ""], session.opponentsIDs);
        // The record exists from the start as an unloaded placeholder, so readers need no null
        // check before the first fetch.
        Assert.False(session.myPlayerData.IsLoaded);
    }

    [Fact]
    public void Resetting_for_a_new_room_leaves_three_free_seats_and_keeps_the_player_and_the_chosen_match()
    {
        var device = new Device();
        var session = device.RunOutsideFrame(() => GameManager.Instance);
        var record = session.myPlayerData;
        session.nameMy = "Mira";
        session.payoutCoins = 250;
        session.type = MyGameType.FourPlayer;
        session.mode = MyGameMode.Quick;
        // The three lists get different lengths (two, one and none), so a reset that only blanked
        // the existing entries would not pass; it has to restore three seats in each.
        session.opponentsIDs = ["a", "b"];
        session.opponentsNames = ["A"];
        session.opponentsAvatars = [];
        session.readyPlayersCount = 4;
        session.currentPlayersCount = 3;
        session.gameSceneStarted = session.offlineMode = session.opponentDisconnected = session.readyToAnimateCoins = session.stopTimer = true;
        session.iWon = true;
        session.nameOpponent = "Rex";

        session.resetAllData();

        Assert.Equal(["", "", ""], session.opponentsIDs);
        Assert.Equal(["", "", ""], session.opponentsNames);
        // Counted separately because the check for nulls on the next line would also pass on an
        // empty list.
        Assert.Equal(3, session.opponentsAvatars.Count);
        Assert.All(session.opponentsAvatars, Assert.Null);
        Assert.Equal(1, session.readyPlayersCount);
        Assert.Equal(0, session.currentPlayersCount);
        // Joined with "or", so a single flag left true fails the check.
        Assert.False(session.gameSceneStarted || session.offlineMode || session.opponentDisconnected || session.readyToAnimateCoins || session.stopTimer);
        Assert.False(session.iWon);
        Assert.Equal("", session.nameOpponent);
        // From here on the values must survive: the player's identity and record, and the stake,
        // type and mode chosen before the room was entered.
        Assert.Same(record, session.myPlayerData);
        Assert.Equal("Mira", session.nameMy);
        Assert.Equal(250, session.payoutCoins);
        Assert.Equal(MyGameType.FourPlayer, session.type);
        Assert.Equal(MyGameMode.Quick, session.mode);
    }

    /// <summary>
    /// The match is a case-sensitive substring test for "_BOT": "_bot" fails on case and "BOT"
    /// lacks the underscore, while any text before or after the marker is allowed.
    /// </summary>
    [Theory]
    [InlineData("_BOT", true)]
    [InlineData("seat2_BOT", true)]
    [InlineData("x_BOT_y", true)]
    [InlineData("_BOTanything", true)]
    [InlineData("_bot", false)]
    [InlineData("BOT", false)]
    [InlineData("A1B2C3D4E5F60718", false)]
    public void A_seat_is_a_computer_seat_when_its_id_contains_the_bot_marker_anywhere(string id, bool bot)
    {
        var world = new FoundationWorld();
        // The constructor does the work: a computer seat has its data when it returns, while a
        // person's seat has only sent a read and stays unloaded until that is answered.
        var seat = world.Run(() => new PlayerObject("Name", id, null));
        Assert.Equal(bot, seat.isBot);
        Assert.True(seat.isActive);
        if (bot)
        {
            Assert.Empty(world.Backend.Calls);
            Assert.True(seat.data.IsLoaded);
        }
        else
        {
            Assert.Equal(id, Assert.Single(world.Backend.Reads).AccountId);
            Assert.False(seat.data.IsLoaded);
        }
    }

    /// <summary>
    /// The script has to follow the order in which the seat draws: games played, two-player wins,
    /// four-player wins, earnings, coins. The last two are drawn in hundreds, so 49999 becomes
    /// 4999900 and 9999 becomes 999900.
    /// </summary>
    [Theory]
    [InlineData(500, 1, 1, 10000, 1, "500", "1", "1", "1000000", "100")]
    [InlineData(999, 249, 249, 49999, 9999, "999", "249", "249", "4999900", "999900")]
    public void A_computer_seat_gets_statistics_drawn_from_the_device_random_source(
        int played, int two, int four, int earnings, int coins,
        string playedText, string twoText, string fourText, string earningsText, string coinsText)
    {
        var world = new FoundationWorld(new DeviceOptions { Random = new ScriptedRandom().Enqueue(played, two, four, earnings, coins) });
        var data = world.Run(() => new PlayerObject("Bot", "r_BOT", null).data);
        Assert.Equal(playedText, data.data![MyPlayerData.GamesPlayedKey].Value);
        Assert.Equal(twoText, data.data[MyPlayerData.TwoPlayerWinsKey].Value);
        Assert.Equal(fourText, data.data[MyPlayerData.FourPlayerWinsKey].Value);
        Assert.Equal(earningsText, data.data[MyPlayerData.TotalEarningsKey].Value);
        Assert.Equal(coinsText, data.data[MyPlayerData.CoinsKey].Value);
    }

    [Fact]
    public void Bot_statistics_stay_inside_their_ranges_whatever_the_draw()
    {
        // The fixed seed makes the 200 seats the same in every run, so a failure can be repeated.
        var world = new FoundationWorld(new DeviceOptions { Random = new SeededRandom(7) });
        for (int i = 0; i < 200; i++)
        {
            var data = world.Run(() => new PlayerObject("Bot", "_BOT" + i, null).data);
            Assert.InRange(data.GetPlayedGamesCount(), 500, 999);
            Assert.InRange(data.GetTwoPlayerWins(), 1, 249);
            Assert.InRange(data.GetFourPlayerWins(), 1, 249);
            Assert.InRange(data.GetTotalEarnings(), 1000000, 4999900);
            // Follows from the multiplication by 100: earnings are drawn from 10000 to 49999 and
            // coins from 1 to 9999.
            Assert.Equal(0, data.GetTotalEarnings() % 100);
            Assert.InRange(data.GetCoins(), 100, 999900);
            Assert.Equal(0, data.GetCoins() % 100);
        }
    }

    [Fact]
    public void A_person_seat_takes_the_fetched_record_and_keeps_an_empty_one_when_the_fetch_fails()
    {
        var world = new FoundationWorld();
        var found = world.Run(() => new PlayerObject("Ana", "AAAA1111", null));
        var lost = world.Run(() => new PlayerObject("Ben", "BBBB2222", null));
        // Calls are answered by position, so the seats must be constructed in this order: Ana's
        // read is 0 and Ben's is 1.
        world.Backend.Calls[0].Succeed(FoundationWorld.Answer("AAAA1111", ("GamesPlayed", "12"), ("PlayerName", "Ana")));
        world.Backend.Calls[1].Fail("account not found");
        world.Deliver();

        Assert.Equal(12, found.data.GetPlayedGamesCount());
        Assert.Equal("Ana", found.data.GetPlayerName());
        // A failed fetch leaves the seat usable with an unloaded record, and the bare error
        // message is logged without the prefix that the manager's operations add.
        Assert.False(lost.data.IsLoaded);
        Assert.Contains("account not found", world.Device.Log.Lines);
        // Another player's record never becomes the session's face or name.
        Assert.Null(world.Session.nameMy);
    }
}
