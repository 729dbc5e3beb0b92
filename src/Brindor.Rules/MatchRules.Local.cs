using Brindor.Rules.Board;
using Brindor.Rules.Events;
using Brindor.Rules.State;

namespace Brindor.Rules;

// The pass-and-play table's chain. A walk below six ends the chain at once: the rest is dropped and the turn
// passes, unless the chain captured. A yard exit, a walk by six and a house entry leave the rest of the chain
// to spend; once it is spent or given up, a walk by six, a house entry or a capture earns a fresh chain.
public static partial class MatchRules
{
    private static void AfterLocalMove(ref MatchState s, ref EventList events, int from, int steps, bool captured, bool home)
    {
        if (captured)
        {
            s.bonus = true;
            s.flags[s.current] |= (byte)SeatFlags.CapturedInChain;
        }
        if (from != BoardGeometry.InBase && steps != 6 && !home)
        {
            if ((s.FlagsOf(s.current) & SeatFlags.CapturedInChain) != 0) ExtraRoll(ref s, ref events);
            else PassTurn(ref s, ref events);
            return;
        }
        if (from != BoardGeometry.InBase) s.bonus = true;
        if (AnyOpenValueUsable(in s)) return;
        EndLocalChain(ref s, ref events);
    }

    // Giving up the values in hand: the table does this when a walk that kept the turn ends before they were
    // spent, and when a pawn cannot use its value while the colour's other pawns are all in the yard.
    private static void PassLocal(ref MatchState s, ref EventList events) => EndLocalChain(ref s, ref events);

    private static void EndLocalChain(ref MatchState s, ref EventList events)
    {
        if (s.bonus) ExtraRoll(ref s, ref events);
        else PassTurn(ref s, ref events);
    }
}
