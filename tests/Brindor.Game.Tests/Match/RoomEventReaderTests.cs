/*
 * Feeds event codes and payloads to RoomEventReader and checks the action that comes out, or that
 * none does. Payloads are fields joined by semicolons whose order depends on the code, and the
 * reader sorts them into seat, value and pawn. The last two tests go on to the match state: one
 * writes a state as text and reads it back, the other turns a pawn action into a move of the
 * rules.
 */
using Brindor.Game.Match;
using Brindor.Rules;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Game.Tests.Match;

/// <summary>The match's room events read in one place: what peers send becomes an action, anything else nothing.</summary>
public sealed class RoomEventReaderTests
{
    /// <summary>
    /// A roll is sent as value then seat, a pawn move as pawn, seat, steps, and a capture as pawn
    /// then seat. A passed turn may arrive as a number or as text. The long number is the largest
    /// unsigned 64-bit value, so the last field of a turn check must be read at full width.
    /// </summary>
    [Theory]
    [InlineData(RoomEventCodes.DiceRoll, "6;2", RoomActionKind.Roll, 2, 6, 0)]
    [InlineData(RoomEventCodes.PawnMove, "3;1;5", RoomActionKind.PawnMove, 1, 5, 3)]
    [InlineData(RoomEventCodes.Capture, "0;2", RoomActionKind.Capture, 0, 0, 2)]
    [InlineData(RoomEventCodes.TurnPassed, 3, RoomActionKind.TurnPassed, 3, 0, 0)]
    [InlineData(RoomEventCodes.TurnPassed, "1", RoomActionKind.TurnPassed, 1, 0, 0)]
    [InlineData(RoomEventCodes.TurnCheck, "2;40;18446744073709551615", RoomActionKind.TurnCheck, 2, 0, 0)]
    public void What_peers_send_reads_as_the_action_it_names(byte code, object payload, RoomActionKind kind, int seat, int value, int pawn)
    {
        Assert.True(RoomEventReader.TryRead(code, payload, out var action));
        Assert.Equal((kind, seat, value, pawn), (action.Kind, action.Seat, action.Value, action.Pawn));
    }

    /// <summary>
    /// The numbers sit just outside the limits: faces end at 6, pawns at 3, and a move needs at
    /// least one step.
    /// </summary>
    [Theory]
    [InlineData(RoomEventCodes.DiceRoll, "7;0")] // no such face
    [InlineData(RoomEventCodes.DiceRoll, "3")] // a field missing
    [InlineData(RoomEventCodes.DiceRoll, "3;0;1")] // a field too many
    [InlineData(RoomEventCodes.PawnMove, "4;0;3")] // no such pawn
    [InlineData(RoomEventCodes.PawnMove, "1;0;0")] // no steps
    [InlineData(RoomEventCodes.PawnMove, "1;x;3")]
    [InlineData(RoomEventCodes.TurnPassed, "-1")]
    [InlineData(RoomEventCodes.TurnCheck, "2;40")]
    [InlineData(RoomEventCodes.TurnCheck, "2;40;-5")]
    [InlineData(RoomEventCodes.MasterState, "3;1;not base64")]
    [InlineData(RoomEventCodes.ChatPhrase, "hi;amy")] // not a move: read by the chat
    public void Anything_else_reads_as_nothing(byte code, object payload) =>
        Assert.False(RoomEventReader.TryRead(code, payload, out _));

    [Fact]
    public void A_master_state_reads_back_only_when_its_bytes_are_the_state_its_hash_and_turn_name()
    {
        var state = MatchState.NewOnline(4, GameMode.Classic, 0, [false, true, false, true], 1).WithPawn(2, 3, 17);
        var text = RoomEventReader.MasterState(in state);

        Assert.True(RoomEventReader.TryRead(RoomEventCodes.MasterState, text, out var action));
        Assert.True(StateLayout.TryRead(action.State, out var read));
        Assert.Equal(state.Hash(), read.Hash());

        // The text holds turn, hash and state bytes. Each check below changes one field and keeps
        // the other two, so either mismatch alone must be enough to refuse it.
        var parts = text.Split(';');
        Assert.False(RoomEventReader.TryRead(RoomEventCodes.MasterState, $"{parts[0]};{state.Hash() + 1};{parts[2]}", out _));
        Assert.False(RoomEventReader.TryRead(RoomEventCodes.MasterState, $"5;{parts[1]};{parts[2]}", out _));
    }

    [Fact]
    public void A_pawn_move_spends_the_slot_that_holds_its_steps()
    {
        var state = MatchState.NewOnline(2, GameMode.Classic, 0, [false, false]).WithPawn(0, 1, 10);
        // The six lets seat 0 roll again, so the values 6 and 2 end up in slots 0 and 1.
        state = MatchRules.Apply(in state, Move.Roll(0, 6)).State;
        state = MatchRules.Apply(in state, Move.Roll(0, 2)).State;
        Assert.True(new RoomAction(RoomActionKind.PawnMove, 0, Value: 2, Pawn: 1).TryMove(in state, out var move));
        // The action names the steps but the move names the slot: the 2 lies in slot 1, which is
        // the last argument. A 4 was never rolled, so no slot matches and there is no move.
        Assert.Equal(Move.MovePawn(0, 1, 1), move);
        Assert.False(new RoomAction(RoomActionKind.PawnMove, 0, Value: 4, Pawn: 1).TryMove(in state, out _));
    }
}
