using System.Numerics;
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

        // Read before the pawn is written: its own seat is never captured, and the board is then read whole
        // rather than right after a one-byte write.
        int captives = Captives(in s, seat, to);
        s.slots[slot] = 0;
        s.pawns[seat * MatchState.PawnsPerSeat + pawn] = (sbyte)to;
        events.Add(MatchEventKind.Moved, seat, pawn, from, to, steps);

        bool captured = captives != 0;
        if (captured) Capture(ref s, ref events, seat, captives);
        if (to == BoardGeometry.HomeEntry)
        {
            events.Add(MatchEventKind.Home, seat, pawn);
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
    // One bit per pawn that goes back (seat x 4 + pawn).
    private static int Captives(in MatchState s, int seat, int progress)
    {
        if (progress >= BoardGeometry.TrackWalk || BoardGeometry.IsSafeProgress(progress)) return 0;
        int others = new Occupancy(in s, seat).On(progress) & ~Occupancy.SeatLanes(seat);
        if (others == 0 || s.variant != RuleVariant.Online) return others;
        for (int other = 0; other < s.seatCount; other++)
        {
            int lanes = Occupancy.SeatLanes(other);
            if (BitOperations.PopCount((uint)(others & lanes)) > 1) others &= ~lanes;
        }
        return others;
    }

    private static void Capture(ref MatchState s, ref EventList events, int seat, int captives)
    {
        for (; captives != 0; captives &= captives - 1)
        {
            int lane = BitOperations.TrailingZeroCount(captives);
            SendToBase(ref s, ref events, lane / MatchState.PawnsPerSeat, lane % MatchState.PawnsPerSeat, seat);
        }
        s.flags[seat] |= (byte)SeatFlags.CanEnterHome;
    }

    private static void SendToBase(ref MatchState s, ref EventList events, int seat, int pawn, int by)
    {
        int at = s.ProgressOf(seat, pawn);
        s.pawns[seat * MatchState.PawnsPerSeat + pawn] = BoardGeometry.InBase;
        events.Add(MatchEventKind.Captured, seat, pawn, at, BoardGeometry.InBase, other: by);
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
        events.Add(MatchEventKind.ExtraRoll, s.current);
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
        events.Add(MatchEventKind.TurnPassed, from, other: next);
    }

    private static void Finish(ref MatchState s, ref EventList events, int seat)
    {
        s.flags[seat] |= (byte)SeatFlags.Finished;
        s.finishedOrder[s.finishedCount] = (byte)seat;
        s.finishedCount++;
        events.Add(MatchEventKind.SeatFinished, seat, value: s.finishedCount);
    }

    /// <summary>With one seat left playing, it takes the next place and the match is over.</summary>
    private static bool EndIfDecided(ref MatchState s, ref EventList events)
    {
        if (s.PlayingCount() > 1) return false;
        for (int seat = 0; seat < s.seatCount; seat++)
            if (s.IsPlaying(seat)) Finish(ref s, ref events, seat);
        s.phase = TurnPhase.Over;
        s.slots = default;
        events.Add(MatchEventKind.MatchOver, s.current);
        return true;
    }

    private static void Leave(ref MatchState s, ref EventList events, int seat)
    {
        s.flags[seat] |= (byte)SeatFlags.Left;
        for (int p = 0; p < MatchState.PawnsPerSeat; p++) s.pawns[seat * MatchState.PawnsPerSeat + p] = BoardGeometry.InBase;
        events.Add(MatchEventKind.SeatLeft, seat);
        if (EndIfDecided(ref s, ref events)) return;
        if (seat == s.current) PassTurn(ref s, ref events);
    }
}
