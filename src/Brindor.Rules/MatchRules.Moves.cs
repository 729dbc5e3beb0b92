using Brindor.Rules.Board;
using Brindor.Rules.Events;
using Brindor.Rules.State;

namespace Brindor.Rules;

public static partial class MatchRules
{
    private static void MovePawn(ref MatchState s, ref EventList events, int pawn, int slot)
    {
        int seat = s.current;
        int steps = s.slots[slot];
        int from = s.ProgressOf(seat, pawn);
        int to = BoardGeometry.Advance(from, steps);
        bool computer = s.variant == RuleVariant.Online && s.IsComputer(seat);
        // A computer seat thinks for one shared delay when it has a real choice.
        if (computer && MovablePawnCount(in s, seat, steps) >= 2) s.botCounter++;

        s.slots[slot] = 0;
        s.pawns[seat * MatchState.PawnsPerSeat + pawn] = (sbyte)to;
        events.Add(new MatchEvent(MatchEventKind.Moved, (byte)seat, (byte)pawn, (sbyte)from, (sbyte)to, (byte)steps));

        bool captured = Capture(ref s, ref events, seat, pawn);
        if (to == BoardGeometry.HomeEntry)
        {
            events.Add(new MatchEvent(MatchEventKind.Home, (byte)seat, (byte)pawn));
            if (s.PawnsHome(seat) == MatchState.PawnsPerSeat)
            {
                // The fourth pawn home ends the seat's game: no extra roll.
                Finish(ref s, ref events, seat);
                if (!EndIfDecided(ref s, ref events)) PassTurn(ref s, ref events);
                return;
            }
        }
        bool home = to == BoardGeometry.HomeEntry;

        if (s.variant == RuleVariant.Local) AfterLocalMove(ref s, ref events, from, steps, captured, home);
        else if (computer) AfterComputerMove(ref s, ref events, captured || home);
        else AfterOnlineHumanMove(ref s, ref events, captured || home);
    }

    // Nobody is captured on a safe square (a "Star" on the local board). Online two pawns of one seat form a
    // block that stays, and a lone pawn goes back; locally every pawn of another colour on the block goes back.
    private static bool Capture(ref MatchState s, ref EventList events, int seat, int pawn)
    {
        int square = s.SquareOf(seat, pawn);
        if (!BoardGeometry.IsTrackSquare(square) || BoardGeometry.IsSafeSquare(square)) return false;
        bool blocksHold = s.variant == RuleVariant.Online;
        bool any = false;
        for (int other = 0; other < s.seatCount; other++)
        {
            if (other == seat) continue;
            int there = BoardGeometry.ProgressOn(s.places[other], square);
            if (there == BoardGeometry.InBase) continue;
            int count = 0;
            for (int p = 0; p < MatchState.PawnsPerSeat; p++)
                if (s.pawns[other * MatchState.PawnsPerSeat + p] == there) count++;
            if (count == 0 || (blocksHold && count > 1)) continue;
            for (int p = 0; p < MatchState.PawnsPerSeat; p++)
                if (s.pawns[other * MatchState.PawnsPerSeat + p] == there) SendToBase(ref s, ref events, other, p, seat);
            any = true;
        }
        if (any) s.flags[seat] |= (byte)SeatFlags.CanEnterHome;
        return any;
    }

    private static void SendToBase(ref MatchState s, ref EventList events, int seat, int pawn, int by)
    {
        int at = s.ProgressOf(seat, pawn);
        s.pawns[seat * MatchState.PawnsPerSeat + pawn] = BoardGeometry.InBase;
        events.Add(new MatchEvent(MatchEventKind.Captured, (byte)seat, (byte)pawn, (sbyte)at, BoardGeometry.InBase, Other: (byte)by));
    }

    // The values of a series are the person's to spend in any order; a capture's or home's extra roll waits for them.
    private static void AfterOnlineHumanMove(ref MatchState s, ref EventList events, bool earned)
    {
        s.bonus |= earned;
        DropUnusableValues(ref s);
        if (s.AnySlotOpen()) return;
        if (s.bonus) ExtraRoll(ref s, ref events);
        else PassTurn(ref s, ref events);
    }

    private static void AfterComputerMove(ref MatchState s, ref EventList events, bool earned)
    {
        s.bonus |= earned;
        s.slots = default;
        if (s.bonus) ExtraRoll(ref s, ref events);
        else PassTurn(ref s, ref events);
    }

    private static void ExtraRoll(ref MatchState s, ref EventList events)
    {
        s.slots = default;
        s.bonus = false;
        s.flags[s.current] &= unchecked((byte)~SeatFlags.CapturedInChain);
        s.phase = TurnPhase.AwaitRoll;
        // A person's new series starts the dice's slot counter over; a computer's keeps counting in its turn.
        if (s.variant == RuleVariant.Local || !s.IsComputer(s.current)) s.rollsInSeries = 0;
        events.Add(new MatchEvent(MatchEventKind.ExtraRoll, s.current));
    }

    // ---- turns, finishing, leaving ----

    private static void PassTurn(ref MatchState s, ref EventList events)
    {
        int from = s.current;
        int next = from;
        s.flags[from] &= unchecked((byte)~SeatFlags.CapturedInChain);
        for (int i = 1, candidate = from; i <= s.seatCount; i++)
        {
            if (++candidate == s.seatCount) candidate = 0;
            if (s.IsPlaying(candidate)) { next = candidate; break; }
        }
        s.StartTurn(next);
        s.turn++;
        events.Add(new MatchEvent(MatchEventKind.TurnPassed, (byte)from, Other: (byte)next));
    }

    private static void Finish(ref MatchState s, ref EventList events, int seat)
    {
        s.flags[seat] |= (byte)SeatFlags.Finished;
        s.finishedOrder[s.finishedCount] = (byte)seat;
        s.finishedCount++;
        events.Add(new MatchEvent(MatchEventKind.SeatFinished, (byte)seat, Value: s.finishedCount));
    }

    /// <summary>With one seat left playing, it takes the next place and the match is over.</summary>
    private static bool EndIfDecided(ref MatchState s, ref EventList events)
    {
        if (s.PlayingCount() > 1) return false;
        for (int seat = 0; seat < s.seatCount; seat++)
            if (s.IsPlaying(seat)) Finish(ref s, ref events, seat);
        s.phase = TurnPhase.Over;
        s.slots = default;
        events.Add(new MatchEvent(MatchEventKind.MatchOver, s.current));
        return true;
    }

    private static void Leave(ref MatchState s, ref EventList events, int seat)
    {
        s.flags[seat] |= (byte)SeatFlags.Left;
        for (int p = 0; p < MatchState.PawnsPerSeat; p++) s.pawns[seat * MatchState.PawnsPerSeat + p] = BoardGeometry.InBase;
        events.Add(new MatchEvent(MatchEventKind.SeatLeft, (byte)seat));
        if (EndIfDecided(ref s, ref events)) return;
        if (seat == s.current) PassTurn(ref s, ref events);
    }
}
