namespace Brindor.Rules.Moves;

/// <summary>Why a move was not applied; the state stays as it was.</summary>
public enum Refusal : byte
{
    None = 0,
    MatchOver,
    NoSuchSeat,
    /// <summary>The seat left or finished.</summary>
    SeatNotPlaying,
    NotYourTurn,
    /// <summary>A pawn move before the roll that gives it a value.</summary>
    RollFirst,
    /// <summary>A roll while rolled values wait to be spent.</summary>
    MoveFirst,
    /// <summary>A roll outside 1-6, or a six where the dice cannot show one.</summary>
    ImpossibleRoll,
    NoSuchPawn,
    /// <summary>The slot is out of range or holds no value.</summary>
    NoSuchValue,
    PawnCannotMove,
}
