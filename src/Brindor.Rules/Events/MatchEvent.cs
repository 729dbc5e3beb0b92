/*
 * Holds one step of an applied move in byte-sized fields that EventList.Add narrows from ints;
 * From and To are signed because a pawn in base has progress -1.
 */
namespace Brindor.Rules.Events;

/// <summary>Something that happened while a move was applied; which fields matter depends on the kind.</summary>
public readonly record struct MatchEvent(MatchEventKind Kind, byte Seat, byte Pawn = 0, sbyte From = 0, sbyte To = 0, byte Value = 0, byte Other = 0)
{
    /// <summary>
    /// Kinds without their own arm print only name and seat, so an extra roll for seat 2 gives
    /// "ExtraRoll seat=2".
    /// </summary>
    public override string ToString() => Kind switch
    {
        MatchEventKind.Rolled => $"rolled seat={Seat} value={Value}",
        MatchEventKind.Moved => $"moved seat={Seat} pawn={Pawn} {From}->{To} by {Value}",
        MatchEventKind.Captured => $"captured seat={Seat} pawn={Pawn} at={From} by={Other}",
        MatchEventKind.Home => $"home seat={Seat} pawn={Pawn}",
        MatchEventKind.TurnPassed => $"turn {Seat}->{Other}",
        MatchEventKind.SeatFinished => $"finished seat={Seat} place={Value}",
        _ => $"{Kind} seat={Seat}",
    };
}
