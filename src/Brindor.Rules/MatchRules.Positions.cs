using Brindor.Rules.Board;
using Brindor.Rules.Events;
using Brindor.Rules.State;

namespace Brindor.Rules;

public static partial class MatchRules
{
    /// <summary>
    /// Puts a pawn at a progress as if it had walked there, for setting up a board: a seat whose four pawns
    /// stand home has finished (and hands on the turn if it was its own), and with one seat left the match
    /// is over. Nothing is captured and no event is told.
    /// </summary>
    public static MatchState Place(in MatchState state, int seat, int pawn, int progress)
    {
        if ((uint)seat >= state.seatCount) throw new ArgumentOutOfRangeException(nameof(seat));
        if ((uint)pawn >= MatchState.PawnsPerSeat) throw new ArgumentOutOfRangeException(nameof(pawn));
        var s = state.WithPawn(seat, pawn, progress);
        if (s.phase == TurnPhase.Over || !s.IsPlaying(seat) || s.PawnsHome(seat) < MatchState.PawnsPerSeat) return s;
        var events = new EventList();
        Finish(ref s, ref events, seat);
        if (!EndIfDecided(ref s, ref events) && s.current == seat) PassTurn(ref s, ref events);
        return s;
    }
}
