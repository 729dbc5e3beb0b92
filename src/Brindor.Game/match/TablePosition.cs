/*
 * Builds a new match state from the live table on each call, copying bot marks, home-entry flags
 * and pawn progress seat by seat, and marks whose turn it is last.
 */
using Brindor.Game.Session;
using Brindor.Rules;
using Brindor.Rules.State;

namespace Brindor.Game.Match;

/// <summary>The table's board as the rules core sees it: seats in the table's order, pawns where they stand.</summary>
public static class TablePosition
{
    public static MatchState Of(GameGUIController table, MyGameMode mode, int turnOf)
    {
        var seats = table.playerObjects;
        // At least two seats: a one-seat table gives n = 2, and the checks against seats.Count
        // below keep the second from being looked up.
        int n = Math.Clamp(seats.Count, 2, MatchState.MaxSeats);
        Span<bool> computer = stackalloc bool[n];
        for (int i = 0; i < n && i < seats.Count; i++) computer[i] = seats[i].isBot;
        var state = MatchState.NewOnline(n, (GameMode)(byte)mode, seed: 0, computer);
        for (int seat = 0; seat < n && seat < seats.Count; seat++)
        {
            if (seats[seat].canEnterHome) state = state.WithFlags(seat, state.FlagsOf(seat) | SeatFlags.CanEnterHome);
            var pawns = table.PawnsOf(seat);
            for (int p = 0; p < pawns.Length && p < MatchState.PawnsPerSeat; p++)
                state = state.WithPawn(seat, p, pawns[p].Progress);
        }
        return state.WithTurnOf(turnOf);
    }
}
