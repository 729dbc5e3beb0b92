/*
 * Plays matches to their end, or starts them in a given mode, and checks what is paid, who is
 * placed and what the finish window shows. The local player finishes through
 * MatchWorld.FinishLocal, which brings the last pawn home with a 4; other people finish or leave
 * through events delivered by the scripted room. Results are read from three places: the table's
 * playersFinished list, the writes recorded by the backend and the device's key-value store. Mode
 * flags and stored values are set in the prepare callback, because the table reads them as it
 * starts.
 */
using Brindor.Game.Match;
using Brindor.Game.Menu;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Tests.Match;

/// <summary>The end of a match: fees, prizes, places, the decision rules and the finish window.</summary>
public sealed class FinishTests
{
    /// <summary>
    /// The newest record sent to the backend, holding only the keys of that one write. It throws
    /// when nothing has been written, so using it also proves that a write took place. Values are
    /// strings, even for coins.
    /// </summary>
    private static Dictionary<string, string> LastWrite(MatchWorld world) => world.Backend.Updates.Last().Data;

    /// <summary>
    /// With two seats and a stake of 100 the banner shows 200, while coins go from 1000 to 1100 and
    /// earnings rise by 100: one stake less than the banner. With four seats 300 is both shown and
    /// credited, and a second prize is shown.
    /// </summary>
    [Theory]
    [InlineData(1, 100, "200", false, "1100", "100")]
    [InlineData(3, 100, "300", true, "1300", "300")]
    public void The_first_to_finish_is_paid_and_the_banner_shows_the_prize(int opponents, int stake, string banner, bool secondPrize, string coins, string earnings)
    {
        var ids = Enumerable.Range(0, opponents).Select(i => "_BOT" + i).ToArray();
        var world = new MatchWorld(ids, firstSeat: opponents, stake: stake, coins: 1000);
        Assert.Equal(banner, world.Host.Find("PrizeFirstText").GetComponent<Brindor.Engine.Text>()!.Value);
        Assert.Equal(secondPrize, world.Device.Scenes.FindIncludingInactive("PrizeSecond")!.ActiveSelf);
        world.FinishLocal();
        var write = LastWrite(world);
        Assert.Equal(coins, write[MyPlayerData.CoinsKey]);
        Assert.Equal(earnings, write[MyPlayerData.TotalEarningsKey]);
        string wins = opponents == 1 ? MyPlayerData.TwoPlayerWinsKey : MyPlayerData.FourPlayerWinsKey;
        Assert.Equal("1", write[wins]);
        // Just the first entry is compared, because computer seats still playing can be given the
        // later places in the same list.
        Assert.Equal(["me"], world.Table.playersFinished.Take(1).Select(p => p.id));
        Assert.Contains(world.Room.Sent, e => e.Code == MatchEvents.Finished && (string?)e.Payload == "me");
    }

    [Fact]
    public void In_four_seats_the_second_place_is_paid_too_and_later_places_nothing()
    {
        var world = new MatchWorld(["amy", "bob", "cat"], firstSeat: 3, stake: 100, coins: 1000);
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        // amy's finish comes in before the local one, which leaves second place for the local
        // player. It is credited 300, the same as first place at this stake, but the write carries
        // no win count.
        world.Run(() => world.Room.Deliver(MatchEvents.Finished, "amy", "amy"));
        world.FinishLocal();
        var write = LastWrite(world);
        Assert.Equal("1300", write[MyPlayerData.CoinsKey]);
        Assert.Equal("300", write[MyPlayerData.TotalEarningsKey]);
        Assert.False(write.ContainsKey(MyPlayerData.FourPlayerWinsKey));
        // Two still play: the turn passes on and the tip button is offered.
        Assert.True(world.Host.Find("TipButton").ActiveSelf);
        Assert.False(world.Table.FinishWindowActive);
        Assert.Contains((MatchEvents.TurnPassed, (object?)3), world.Room.Sent);
        // amy has finished, so the turn skips her.
        Assert.Equal(world.SeatOf("bob"), world.Current);
    }

    [Fact]
    public void When_the_other_player_leaves_the_remaining_one_takes_first_place_and_the_prize()
    {
        var world = new MatchWorld(["amy"], stake: 100, coins: 1000);
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        // The local player has brought no pawn home; the other seat's departure alone decides the
        // match, and the credit is that of an ordinary two-seat win.
        world.Run(() => world.Room.Leave("amy"));
        Assert.True(world.Table.FinishWindowActive);
        Assert.Equal(["me"], world.Table.playersFinished.Select(p => p.id));
        Assert.Equal("1100", LastWrite(world)[MyPlayerData.CoinsKey]);
        Assert.True(world.Host.Find("FinishWindow").ActiveSelf);
    }

    [Fact]
    public void The_finish_window_says_who_left_lists_them_marked_and_fits_two_seats()
    {
        var world = new MatchWorld(["amy"], stake: 100, coins: 1000);
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        // Read before anyone leaves, because the window is shortened for the seats in use when it
        // opens. It is still inactive here, so the lookup has to include inactive objects.
        float fullHeight = world.Device.Scenes.FindIncludingInactive("FinishWindow")!.Find("Window")!.SizeDelta.Y;
        world.Run(() => world.Room.Leave("amy"));
        world.Host.Step();

        Assert.Equal("Player amy left the table", world.Host.Get<Brindor.Engine.Text>("FinishReason").Value);
        Assert.Equal("Player amy", world.Host.Get<Brindor.Engine.Text>("RowName1").Value);
        Assert.True(world.Host.Find("RowLeft1").ActiveSelf);
        Assert.False(world.Device.Scenes.FindIncludingInactive("RowLeft0")!.ActiveSelf);
        // Two rows in use: the window loses the height of the other two, and its parts stay inside it.
        var window = world.Host.Find("FinishWindow").Find("Window")!;
        Assert.Equal(fullHeight - 2 * 88, window.SizeDelta.Y, 1);
        // The containment check is vertical only: each part's lower and upper edge must lie
        // between those of the shortened window.
        var (min, size) = window.WorldRect;
        foreach (var part in new[] { "Title", "Row1", "FinishLeave" })
        {
            var (pmin, psize) = world.Host.Find(part).WorldRect;
            Assert.True(pmin.Y >= min.Y && pmin.Y + psize.Y <= min.Y + size.Y, $"{part} sticks out of the window");
        }
        Assert.True(world.Host.CanClick("FinishLeave"));
    }

    // A leave is told at once; a device still replaying the leaver's last events must apply them first.
    [Fact]
    public void A_player_who_finishes_and_leaves_while_this_table_is_busy_keeps_the_place()
    {
        var world = new MatchWorld(["amy", "bob", "cat"], firstSeat: 3, stake: 100);
        world.UntilMyRoll();
        var mine = world.Pawn(MatchWorld.Me, 0);
        world.Place(mine, 10);
        world.Roll(3);
        // The three-square walk started here keeps the board busy, which the test needs before the
        // two events arrive; without it they would not have to wait.
        world.Host.Click(mine.GameObject);
        world.Host.RunFrames(2);
        Assert.True(world.Table.BoardBusy);
        world.Run(() => world.Room.Deliver(MatchEvents.Finished, "amy", "amy"));
        world.Run(() => world.Room.Leave("amy"));
        // Neither event has been applied yet. Once the walk is over they are taken in the order
        // they came, finish before leave, so amy has her place by the time her seat empties. The
        // other way round she would leave without one.
        Assert.Empty(world.Table.playersFinished);
        world.Quiet();
        world.Host.RunFrames(1);
        Assert.Equal(["amy"], world.Table.playersFinished.Select(p => p.id));
        Assert.True(world.Table.CardOf(world.SeatOf("amy"))!.finished);
        // Four seats less amy leaves three, enough for the match to go on without a finish window.
        Assert.Equal(3, world.Table.ActivePlayersInRoom);
        Assert.False(world.Table.FinishWindowActive);
    }

    public enum Kind { Random, Private, TournamentFirstDay, TournamentDaySeven }

    /// <summary>
    /// Null coins means that no write is expected. The private room takes the stake, 1000 to 900,
    /// while the tournament's first match takes 5, giving 995; both raise games played from 3 to 4.
    /// On day seven nothing is taken and the first prize is 40.
    /// </summary>
    [Theory]
    [InlineData(Kind.Random, null, null, 100)]
    [InlineData(Kind.Private, "900", "4", 100)]
    [InlineData(Kind.TournamentFirstDay, "995", "4", 100)]
    [InlineData(Kind.TournamentDaySeven, null, null, 40)]
    public void Entry_fees_are_taken_at_the_start_for_private_rooms_and_a_tournament_s_first_match(Kind kind, string? coins, string? played, int firstPrize)
    {
        var world = new MatchWorld(["_BOT0"], stake: 100, coins: 1000, prepare: (_, store) =>
        {
            // MatchWorld clears the mode flags before it calls prepare, so each row sets what it
            // needs without leftovers from another match.
            GameConfigrationController.isprivate = kind == Kind.Private;
            GameConfigrationController.istournament = kind is Kind.TournamentFirstDay or Kind.TournamentDaySeven;
            store.SetInt("tour", kind == Kind.TournamentDaySeven ? 7 : 0);
        });
        // The constructor has loaded the scene and run one frame, and nobody has rolled by hand,
        // so these are the writes made at the start.
        var writes = world.Backend.Updates.ToList();
        if (coins == null) Assert.Empty(writes);
        else
        {
            Assert.Equal(coins, writes.Single().Data[MyPlayerData.CoinsKey]);
            Assert.Equal(played, writes.Single().Data[MyPlayerData.GamesPlayedKey]);
            Assert.Equal(UserDataPermission.Public, writes.Single().Permission);
        }
        Assert.Equal(firstPrize, world.Table.firstPlacePrize);
    }

    [Fact]
    public void A_private_room_s_finish_window_shows_no_first_prize()
    {
        // Both the flag and the type are set. In the fee rows the flag alone, with the two-player
        // type, leaves the first prize at 100; with the private type it is 0 and its text is
        // hidden.
        var world = new MatchWorld(["amy"], stake: 100, prepare: (_, _) => GameConfigrationController.isprivate = true, type: MyGameType.Private);
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        world.Run(() => world.Room.Leave("amy"));
        Assert.Equal(0, world.Table.firstPlacePrize);
        Assert.False(world.Device.Scenes.FindIncludingInactive("PrizeText0")!.ActiveSelf);
    }

    [Fact]
    public void When_the_last_person_finishes_the_computer_seats_still_playing_take_the_next_places_in_seat_order()
    {
        var world = new MatchWorld(["amy", "_BOT0"], firstSeat: 2, stake: 100);
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        // amy finishes before she leaves, so she keeps first place and the local player comes
        // second.
        world.Run(() => world.Room.Deliver(MatchEvents.Finished, "amy", "amy"));
        world.Run(() => world.Room.Leave("amy"));
        world.FinishLocal();
        // Only a computer seat would still play: the match is decided now and it takes the last place.
        Assert.True(world.Table.FinishWindowActive);
        Assert.Equal(["amy", "me", "_BOT0"], world.Table.playersFinished.Select(p => p.id));
        Assert.True(world.Table.CardOf(world.SeatOf("_BOT0"))!.finished);
    }

    [Fact]
    public void The_finish_window_lists_places_and_gives_no_place_marker_to_seats_still_playing()
    {
        var world = new MatchWorld(["amy", "bob", "cat"], firstSeat: 3, stake: 100);
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        world.FinishLocal();
        // Opens the finish window while three seats are still playing; their rows must then carry
        // no place marker, and only the local player has a place.
        world.Run(() => world.Table.LeaveGame(false));
        Assert.True(world.Table.FinishWindowActive);
        Assert.True(world.Host.Find("Row0").ActiveSelf);
        Assert.Equal("Me", world.Host.Find("RowName0").GetComponent<Brindor.Engine.Text>()!.Value);
        Assert.True(world.Host.Find("RowHighlight0").ActiveSelf);
        Assert.All(new[] { 1, 2, 3 }, i => Assert.False(world.Device.Scenes.FindIncludingInactive("RowPlace" + i)!.ActiveSelf));
        Assert.False(world.Device.Scenes.FindIncludingInactive("PrizeBadge1")!.ActiveSelf);
        // Leaving from the window goes to the menu and leaves the room.
        world.Host.Click("FinishLeave");
        world.Host.Step();
        Assert.False(world.Room.InRoom);
        Assert.Equal(GameGUIController.MenuSceneName, world.Device.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// A streak of 6 becomes the seventh win: tournamentwon goes from 0 to 1 and the streak starts
    /// again at 0. A streak of 2 just grows to 3, and the winning line stays hidden.
    /// </summary>
    [Theory]
    [InlineData(6, 1, 0, true)]
    [InlineData(2, 0, 3, false)]
    public void A_tournament_first_place_advances_the_run_and_the_seventh_in_a_row_wins_it(int streak, int tournamentsWon, int expectedStreak, bool wonLine)
    {
        var world = new MatchWorld(["_BOT0"], firstSeat: 1, prepare: (_, store) =>
        {
            GameConfigrationController.istournament = true;
            store.SetInt("tour", 1);
            store.SetInt("mytour", streak);
        });
        world.FinishLocal();
        Assert.True(world.Table.FinishWindowActive);
        Assert.Equal(tournamentsWon, world.Device.Store.GetInt("tournamentwon"));
        Assert.Equal(expectedStreak, world.Device.Store.GetInt("mytour"));
        Assert.Equal(wonLine, world.Device.Scenes.FindIncludingInactive("TournamentWon")!.ActiveSelf);
        Assert.True(world.Host.Find("TournamentPanel").ActiveSelf);
    }

    [Fact]
    public void A_tournament_second_place_ends_the_run()
    {
        var world = new MatchWorld(["amy"], firstSeat: 1, prepare: (_, store) =>
        {
            GameConfigrationController.istournament = true;
            store.SetInt("tour", 1);
            store.SetInt("istour", 1);
            store.SetInt("mytour", 4);
        });
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        // With two seats, the opponent's finish settles the match: the local player is added as
        // second without finishing. That clears both the streak of 4 and the istour mark, and
        // counts no tournament win.
        world.Run(() => world.Room.Deliver(MatchEvents.Finished, "amy", "amy"));
        world.Host.RunUntil(() => world.Table.FinishWindowActive, 5);
        Assert.Equal(["amy", "me"], world.Table.playersFinished.Select(p => p.id));
        Assert.Equal("You Loose", world.Host.Find("TournamentText").GetComponent<Brindor.Engine.Text>()!.Value);
        Assert.Equal((0, 0, 0), (world.Device.Store.GetInt("mytour"), world.Device.Store.GetInt("istour"), world.Device.Store.GetInt("tournamentwon")));
        Assert.False(world.Device.Scenes.FindIncludingInactive("TournamentWon")!.ActiveSelf);
    }

    /// <summary>
    /// The opponent leaving makes the local player first and raises championwon from 2 to 3; the
    /// opponent finishing makes the local player second and leaves it at 2.
    /// </summary>
    [Theory]
    [InlineData(true, "you Won", 3)]
    [InlineData(false, "you Loose", 2)]
    public void A_championship_match_shows_the_result_and_counts_the_wins(bool first, string line, int championWins)
    {
        var world = new MatchWorld(["amy"], firstSeat: 1, prepare: (_, store) =>
        {
            GameConfigrationController.ischampion = true;
            store.SetInt("championwon", 2);
        });
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        if (first) world.Run(() => world.Room.Leave("amy"));
        else world.Run(() => world.Room.Deliver(MatchEvents.Finished, "amy", "amy"));
        world.Host.RunUntil(() => world.Table.FinishWindowActive, 5);
        Assert.True(world.Host.Find("ChampionPanel").ActiveSelf);
        Assert.Equal(line, world.Host.Find("ChampionText").GetComponent<Brindor.Engine.Text>()!.Value);
        Assert.Equal(championWins, world.Device.Store.GetInt("championwon"));
        Assert.False(world.Device.Scenes.FindIncludingInactive("TournamentPanel")!.ActiveSelf);
    }
}
