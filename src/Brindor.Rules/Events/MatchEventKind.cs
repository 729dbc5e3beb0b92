namespace Brindor.Rules.Events;

public enum MatchEventKind : byte
{
    /// <summary>Seat rolled Value.</summary>
    Rolled = 0,
    /// <summary>Seat's Pawn went From -> To (progress) by Value.</summary>
    Moved,
    /// <summary>Seat's Pawn, standing at From, went back to base; Other is the capturing seat.</summary>
    Captured,
    /// <summary>Seat's Pawn reached home.</summary>
    Home,
    /// <summary>Seat rolls again within its turn.</summary>
    ExtraRoll,
    /// <summary>The turn went from Seat to Other.</summary>
    TurnPassed,
    /// <summary>Seat finished in place Value (1 = first).</summary>
    SeatFinished,
    /// <summary>Seat left the table; its pawns went back to base.</summary>
    SeatLeft,
    MatchOver,
}
