using System.Numerics;
using Brindor.Rules.Board;
using Brindor.Rules.Dice;
using Brindor.Rules.Events;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Rules;

/// <summary>
/// The rules of both tables as one pure function: a state and a move give a new state and its events, or a
/// refusal that leaves the state as it was. Every move is checked in the same order: match over, seat,
/// seat still playing, leave (allowed any time), turn, then what the move itself needs.
/// </summary>
public static partial class MatchRules
{
    public static MoveOutcome Apply(in MatchState state, Move move)
    {
        var outcome = new MoveOutcome { State = state };
        outcome.Refusal = ApplyInPlace(ref outcome.State, move, ref outcome.Events);
        return outcome;
    }

    /// <summary>
    /// <see cref="Apply"/> for loops that keep one state and drop the old one: the state is advanced where it
    /// stands and the events replace those in the list. A refused move changes neither.
    /// </summary>
    public static Refusal ApplyInPlace(ref MatchState s, Move move, ref EventList events)
    {
        var refusal = Check(in s, move);
        if (refusal != Refusal.None) return refusal;
        events.Clear();
        switch (move.Kind)
        {
            case MoveKind.Roll: Roll(ref s, ref events, move.Value); break;
            case MoveKind.MovePawn: MovePawn(ref s, ref events, move.Pawn, move.Slot); break;
            case MoveKind.Pass: if (s.variant == RuleVariant.Local) PassLocal(ref s, ref events); else PassTurn(ref s, ref events); break;
            case MoveKind.Leave: Leave(ref s, ref events, move.Seat); break;
        }
        return Refusal.None;
    }

    public static Refusal Check(in MatchState s, Move move)
    {
        if (s.phase == TurnPhase.Over) return Refusal.MatchOver;
        if ((uint)move.Seat >= s.seatCount) return Refusal.NoSuchSeat;
        if (!s.IsPlaying(move.Seat)) return Refusal.SeatNotPlaying;
        if (move.Kind == MoveKind.Leave) return Refusal.None;
        if (move.Seat != s.current) return Refusal.NotYourTurn;
        switch (move.Kind)
        {
            case MoveKind.Roll:
                if (s.phase != TurnPhase.AwaitRoll) return Refusal.MoveFirst;
                return MatchDice.IsPossible(in s, move.Value) ? Refusal.None : Refusal.ImpossibleRoll;
            case MoveKind.MovePawn:
                if (s.phase != TurnPhase.AwaitMove) return Refusal.RollFirst;
                if ((uint)move.Pawn >= MatchState.PawnsPerSeat) return Refusal.NoSuchPawn;
                if ((uint)move.Slot >= MatchState.SlotCount || s.slots[move.Slot] == 0) return Refusal.NoSuchValue;
                return BoardGeometry.CanMove(s.ProgressOf(move.Seat, move.Pawn), s.slots[move.Slot]) ? Refusal.None : Refusal.PawnCannotMove;
            case MoveKind.Pass:
                return Refusal.None;
            default:
                return Refusal.NoSuchValue;
        }
    }

    /// <summary>Whether any pawn of the seat may move this value.</summary>
    public static bool AnyPawnCanMove(in MatchState s, int seat, int steps) => s.MovablePawns(seat, steps) != 0;

    public static int MovablePawnCount(in MatchState s, int seat, int steps) => BitOperations.PopCount((uint)s.MovablePawns(seat, steps));

    private static bool AnyOpenValueUsable(in MatchState s)
    {
        for (int slot = 0; slot < MatchState.SlotCount; slot++)
            if (s.slots[slot] != 0 && AnyPawnCanMove(in s, s.current, s.slots[slot])) return true;
        return false;
    }

    // ---- rolling ----

    private static void Roll(ref MatchState s, ref EventList events, int value)
    {
        int seat = s.current;
        s.random = MatchDice.NextRandom(s.random);
        events.Add(MatchEventKind.Rolled, seat, value: value);
        s.sixChain = value == 6 ? (byte)(s.sixChain + 1) : (byte)0;
        if (s.variant == RuleVariant.Local) RollLocal(ref s, ref events, value);
        else if (s.IsComputer(seat)) RollComputer(ref s, ref events, value);
        else RollOnlineHuman(ref s, ref events, value);
    }

    // A person rolls the whole series before moving: a six rolls once more, then both values wait.
    private static void RollOnlineHuman(ref MatchState s, ref EventList events, int value)
    {
        s.slots[s.rollsInSeries] = (byte)value;
        s.rollsInSeries++;
        if (value == 6 && s.rollsInSeries == 1) return;
        s.rollsInSeries = 0;
        // A value none can use yet may become usable once the six frees a pawn: only a series nobody can start ends the turn.
        if (AnyOpenValueUsable(in s)) s.phase = TurnPhase.AwaitMove;
        else PassTurn(ref s, ref events);
    }

    // A computer seat moves after every roll; a six earns the next roll, the third six in a row ends the turn.
    private static void RollComputer(ref MatchState s, ref EventList events, int value)
    {
        s.botCounter++;
        s.rollsInSeries = (byte)((s.rollsInSeries + 1) % 3);
        s.slots = default;
        s.slots[0] = (byte)value;
        s.bonus = value == 6;
        if (s.sixChain >= 3 || !AnyPawnCanMove(in s, s.current, value))
        {
            PassTurn(ref s, ref events);
            return;
        }
        s.phase = TurnPhase.AwaitMove;
    }

    // A chain of up to three rolls; a six rolls again, but a six no pawn can use ends the turn.
    private static void RollLocal(ref MatchState s, ref EventList events, int value)
    {
        s.slots[s.rollsInSeries] = (byte)value;
        s.rollsInSeries++;
        if (value == 6)
        {
            if (!AnyPawnCanMove(in s, s.current, 6)) PassTurn(ref s, ref events);
            return;
        }
        if (AnyOpenValueUsable(in s)) s.phase = TurnPhase.AwaitMove;
        else PassTurn(ref s, ref events);
    }

    private static void DropUnusableValues(ref MatchState s)
    {
        for (int slot = 0; slot < MatchState.SlotCount; slot++)
            if (s.slots[slot] != 0 && !AnyPawnCanMove(in s, s.current, s.slots[slot])) s.slots[slot] = 0;
    }
}
