namespace Brindor.Rules.Moves;

/// <summary>What a seat does: roll a value, spend a value slot on a pawn, pass the rest of its turn, or leave.</summary>
public readonly record struct Move(MoveKind Kind, int Seat, int Value = 0, int Pawn = 0)
{
    public static Move Roll(int seat, int value) => new(MoveKind.Roll, seat, value);
    /// <summary>Move a pawn (0-3 within its seat) by the value in a slot (0-2).</summary>
    public static Move MovePawn(int seat, int pawn, int slot) => new(MoveKind.MovePawn, seat, slot, pawn);
    public static Move Pass(int seat) => new(MoveKind.Pass, seat);
    public static Move Leave(int seat) => new(MoveKind.Leave, seat);

    /// <summary>The value slot of a pawn move.</summary>
    public int Slot => Value;

    public override string ToString() => Kind switch
    {
        MoveKind.Roll => $"roll seat={Seat} value={Value}",
        MoveKind.MovePawn => $"move seat={Seat} pawn={Pawn} slot={Slot}",
        _ => $"{Kind.ToString().ToLowerInvariant()} seat={Seat}",
    };
}
