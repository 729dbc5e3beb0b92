using Brindor.Rules.Board;
using Brindor.Rules.Events;
using Brindor.Rules.State;

namespace Brindor.Rules;

// The pass-and-play table's chain. A walk below six ends the chain at once: the rest is dropped and the turn
// passes, unless the chain captured. A yard exit, a walk by six and a house entry leave the rest of the chain
// to spend; a walk by six or a house entry keeps the turn for a fresh chain once the rest is spent or given
// up, but a rest that no pawn can use ends the turn there, unless the chain captured.
public static partial class MatchRules
{
    private static void AfterLocalMove(ref MatchState s, ref EventList events, int from, int steps, bool captured, bool home)
    {
        if (captured) s.flags[s.current] |= (byte)SeatFlags.CapturedInChain;
        if (from == BoardGeometry.InBase)
        {
            if (!AnyOpenValueUsable(in s)) EndLocalChain(ref s, ref events, kept: false);
            return;
        }
        if (steps != 6 && !home)
        {
            EndLocalChain(ref s, ref events, kept: false);
            return;
        }
        // The walk keeps the turn (bonus) for when the rest of the chain is spent or given up.
        s.bonus = true;
        if (!s.AnySlotOpen()) EndLocalChain(ref s, ref events, kept: true);
        else if (!AnyOpenValueUsable(in s)) EndLocalChain(ref s, ref events, kept: false);
    }

    // Giving up the values in hand: the table does this when a walk that kept the turn ends before they were
    // spent, and when a pawn cannot use its value while the colour's other pawns are all in the yard.
    private static void PassLocal(ref MatchState s, ref EventList events) => EndLocalChain(ref s, ref events, kept: s.bonus);

    private static void EndLocalChain(ref MatchState s, ref EventList events, bool kept)
    {
        if (kept || (s.FlagsOf(s.current) & SeatFlags.CapturedInChain) != 0) ExtraRoll(ref s, ref events);
        else PassTurn(ref s, ref events);
    }
}
