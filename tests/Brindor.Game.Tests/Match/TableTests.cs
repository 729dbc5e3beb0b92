/*
 * Builds whole tables with MatchWorld and feeds them room events as if other devices had sent
 * them, then checks seats, turns, pawns and cards. Seats follow the ordinal order of the ids, so
 * in these matches amy holds seat 0, bob 1 and cat 2, with the local player last. Most turn tests
 * first run until AllPlayersReady, then deliver inside Run and advance the clock before they look
 * at the board. Cards, dice and pawns in the scene are named by corner while events name seats, so
 * the two numbers often differ.
 */
using Brindor.Game.Match;
using Brindor.Game.Session;

namespace Brindor.Game.Tests.Match;

/// <summary>The match table: seat order, corners, the ready wait, passed turns and players leaving.</summary>
public sealed class TableTests
{
    [Theory]
    [InlineData("amy,Zed,bob")]
    [InlineData("Zed,bob,amy")]
    [InlineData("bob,amy,Zed")]
    public void Every_device_builds_the_same_seat_order_by_ordinal_id_whatever_order_matchmaking_found_them(string joined)
    {
        var world = new MatchWorld(joined.Split(','));
        // Ordinal: capitals sort before small letters, whatever the device's language would say.
        Assert.Equal(["Zed", "amy", "bob", "me"], world.Table.playerObjects.Select(p => p.id));
        Assert.Equal(3, world.Table.myIndex);
        Assert.Equal(3, world.Session.myPlayerIndex);
        // The local seat sits at corner 0, then the seats that follow it in turn order, clockwise.
        Assert.Equal([1, 2, 3, 0], world.Table.seatCorners);
        Assert.All(world.Table.PawnsOf(0), p => Assert.Equal(0, p.playerIndex));
        Assert.Equal("Player Zed", world.Table.CardOf(0)!.Name!.GetComponent<Brindor.Engine.Text>()!.Value);
        // Seat 0 comes one place after local seat 3, which puts it at corner 1, and its card is
        // therefore Card1.
        Assert.Same(world.Host.Find("Card1"), world.Table.CardOf(0)!.GameObject);
    }

    [Fact]
    public void A_two_seat_match_uses_the_opposite_corners_and_hides_the_others()
    {
        var world = new MatchWorld(["_BOT0"]);
        // With two seats only corners 0 and 2 are used, so objects numbered 1 and 3 must be
        // inactive.
        foreach (var hidden in new[] { "Card1", "Card3", "Dice1", "Dice3", "Pawn1_0", "Pawn3_3" })
            Assert.False(world.Device.Scenes.FindIncludingInactive(hidden)!.ActiveInHierarchy, hidden);
        Assert.Equal(2, world.Table.seatCorners[world.SeatOf("_BOT0")]);
        Assert.True(world.Host.Find("Card2").ActiveSelf);
        Assert.Equal(2, world.Table.ActivePlayersInRoom);
    }

    [Fact]
    public void The_table_waits_for_every_ready_signal_before_the_first_turn()
    {
        // One signal for two seats is one too few, so five seconds pass without a start. This
        // device still sends its own Ready meanwhile.
        var world = new MatchWorld(["amy"], prepare: (s, _) => s.readyPlayersCount = 1);
        world.Host.RunFor(5);
        Assert.False(world.Table.AllPlayersReady);
        Assert.Contains((MatchEvents.Ready, (object?)0), world.Room.Sent);
        // The table is still checking the count, so raising it to two is enough to start within
        // 0.2 seconds.
        world.Run(() => world.Session.readyPlayersCount++);
        world.Host.RunFor(0.2);
        Assert.True(world.Table.AllPlayersReady);
    }

    [Fact]
    public void A_passed_turn_counts_only_from_the_current_seat_and_only_once()
    {
        var world = new MatchWorld(["amy", "bob", "cat"], firstSeat: 0);
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        Assert.Equal(0, world.Current);
        // Bob is seated, but it is amy's turn, so his pass is ignored.
        world.Run(() => world.Room.Deliver(MatchEvents.TurnPassed, 0, "bob"));
        Assert.Equal(0, world.Current);
        world.Run(() => world.Room.Deliver(MatchEvents.TurnPassed, 0, "amy"));
        Assert.Equal(1, world.Current);
        // A repeat of amy's pass arrives when bob is already current; counting it would skip his
        // turn.
        world.Run(() => world.Room.Deliver(MatchEvents.TurnPassed, 0, "amy"));
        Assert.Equal(1, world.Current);
        // This one does come from the current player, so it is the unreadable payload that stops
        // it.
        world.Run(() => world.Room.Deliver(MatchEvents.TurnPassed, "garbage", "bob"));
        Assert.Equal(1, world.Current);
    }

    [Fact]
    public void A_remote_roll_and_move_replay_on_this_board_and_captures_count_here_without_a_bonus()
    {
        var world = new MatchWorld(["amy"], firstSeat: 0);
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        var hers = world.Pawn("amy", 0);
        var mine = world.Pawn(MatchWorld.Me, 0);
        world.Place(hers, 6);
        // Each pawn counts positions along its own path, so the shared square is looked up: amy's
        // index 9 becomes whatever index that square has on the local path. Her move from 6 by 3
        // ends there and captures.
        world.Place(mine, MatchWorld.EntryOf(mine, hers.path[9]));
        // A roll reads steps;seat and a move reads pawn;seat;steps. Amy sits opposite in a
        // two-seat match, so her dice is Dice2.
        world.Run(() => world.Room.Deliver(MatchEvents.DiceRoll, "3;0", "amy"));
        world.Host.RunFor(0.7);
        Assert.Equal(3, world.Host.Get<GameDiceController>("Dice2").steps);
        world.Run(() => world.Room.Deliver(MatchEvents.PawnMove, "0;0;3", "amy"));
        world.Quiet();
        Assert.Equal(9, hers.currentPosition);
        Assert.Equal(-1, mine.currentPosition);
        // The capture opens amy's home lane on this device as well, although the move was hers.
        Assert.True(world.SeatObject("amy").canEnterHome);
        Assert.False(world.SeatObject("amy").homeLockObjects!.ActiveSelf);
        Assert.False(GameGUIControllerKuta(world));
        Assert.Equal(1, world.Device.Store.GetInt("gemkiller"));
        // The capture is announced by this device too; it is amy's device that passes her turn.
        Assert.Single(world.Room.SentWith(MatchEvents.Capture));
        Assert.Equal(0, world.Current);
    }

    /// <summary>
    /// In order: a move by the wrong player, a missing field, a pawn and a seat out of range, steps
    /// that are no number, a roll by the wrong player, and a roll above six.
    /// </summary>
    [Theory]
    [InlineData(MatchEvents.PawnMove, "0;0;3", "bob")]
    [InlineData(MatchEvents.PawnMove, "0;0", "amy")]
    [InlineData(MatchEvents.PawnMove, "7;0;3", "amy")]
    [InlineData(MatchEvents.PawnMove, "0;9;3", "amy")]
    [InlineData(MatchEvents.PawnMove, "0;0;x", "amy")]
    [InlineData(MatchEvents.DiceRoll, "3;0", "bob")]
    [InlineData(MatchEvents.DiceRoll, "9;0", "amy")]
    public void Roll_and_move_events_from_anyone_but_the_seat_s_player_or_with_bad_fields_change_nothing(byte code, string payload, string from)
    {
        var world = new MatchWorld(["amy", "bob", "cat"], firstSeat: 0);
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        var hers = world.Pawn("amy", 0);
        // Standing on 6, the pawn would reach 9 if the "0;0;3" from bob were accepted.
        world.Place(hers, 6);
        world.Run(() => world.Room.Deliver(code, payload, from));
        world.Host.RunFor(2);
        Assert.Equal(6, hers.currentPosition);
        Assert.False(world.Host.Get<GameDiceController>("Dice1").IsRolling);
        Assert.NotEqual(3, world.Host.Get<GameDiceController>("Dice1").steps);
    }

    private static bool GameGUIControllerKuta(MatchWorld world) => world.Run(() => GameGUIController.kuta);

    [Fact]
    public void The_seat_whose_turn_it_is_leaves_and_the_turn_moves_on_at_once_with_its_pawns_back_in_base()
    {
        var world = new MatchWorld(["amy", "bob", "cat"], firstSeat: 0);
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        var pawn = world.Pawn("amy", 0);
        world.Place(pawn, 12);
        world.Run(() => world.Room.Leave("amy"));
        Assert.Equal(1, world.Current);
        // Four seats less amy leaves three.
        Assert.Equal(3, world.Table.ActivePlayersInRoom);
        var card = world.Table.CardOf(0)!;
        Assert.False(card.Active);
        Assert.True(card.leftRoomObject!.ActiveSelf);
        Assert.Equal(0.8f, card.MainObject!.LocalScale.X, 3);
        world.Quiet();
        Assert.Equal(-1, pawn.currentPosition);
        // The square keeps its own list of pawns, which has to be emptied along with the pawn's
        // position.
        Assert.Empty(pawn.path[12].GetComponent<LudoPathObjectController>()!.pawns);
    }

    [Fact]
    public void A_player_who_leaves_while_the_dice_still_rolls_does_not_hold_up_the_next_players_moves()
    {
        var world = new MatchWorld(["amy", "bob", "cat"], firstSeat: 0);
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        // Both events go in one Run, so the dice gets no time to finish before amy leaves.
        world.Run(() =>
        {
            world.Room.Deliver(MatchEvents.DiceRoll, "3;0", "amy");
            world.Room.Leave("amy");
        });
        Assert.Equal(1, world.Current);
        Assert.False(world.Run(() => world.Table.BoardBusy));
        world.Run(() => world.Room.Deliver(MatchEvents.DiceRoll, "6;1", "bob"));
        world.Host.RunFor(1);
        // Bob's pawn is in base, so the six brings it out to position 0 instead of moving it six
        // squares.
        world.Run(() => world.Room.Deliver(MatchEvents.PawnMove, "0;1;6", "bob"));
        world.Quiet();
        Assert.Equal(0, world.Pawn("bob", 0).currentPosition);
    }

    [Fact]
    public void A_player_who_leaves_after_finishing_keeps_the_place_and_is_not_counted_twice()
    {
        var world = new MatchWorld(["amy", "bob", "cat"], firstSeat: 1);
        world.Host.RunUntil(() => world.Table.AllPlayersReady, 5);
        world.Run(() => world.Room.Deliver(MatchEvents.Finished, "amy", "amy"));
        // Finishing already took amy out of the count, from four to three. Her leaving must not
        // lower it to two, and her card shows the crown instead of the left-room mark.
        Assert.Equal(3, world.Table.ActivePlayersInRoom);
        world.Run(() => world.Room.Leave("amy"));
        Assert.Equal(3, world.Table.ActivePlayersInRoom);
        Assert.Equal(["amy"], world.Table.playersFinished.Select(p => p.id));
        Assert.True(world.Table.CardOf(0)!.Crown!.ActiveSelf);
        Assert.False(world.Table.CardOf(0)!.leftRoomObject!.ActiveSelf);
    }

    [Fact]
    public void A_person_missing_from_the_room_at_the_start_counts_as_ready_and_as_gone()
    {
        // Three signals are set for four seats; cat's absence supplies the fourth, and without
        // that the table would go on waiting.
        var world = new MatchWorld(["amy", "bob", "cat"], humans: ["amy", "bob"], prepare: (s, _) => s.readyPlayersCount = 3);
        world.Host.RunFor(0.5);
        Assert.True(world.Table.AllPlayersReady);
        Assert.False(world.Table.CardOf(world.SeatOf("cat"))!.Active);
        Assert.Equal(3, world.Table.ActivePlayersInRoom);
    }
}
