using System.Runtime.Intrinsics;
using Brindor.Rules.Board;

namespace Brindor.Rules.State;

/// <summary>
/// One match as every device must agree on it: the seats, each pawn's progress, the rolled values not yet
/// spent, whose turn it is and how far into it, the finishing order, the position in the shared bot lists
/// and the seeded random state. A value: the rules hand back a new one and never change a given one.
/// </summary>
public struct MatchState
{
    public const int MaxSeats = 4;
    public const int PawnsPerSeat = 4;
    public const int SlotCount = 3;

    internal RuleVariant variant;
    internal GameMode mode;
    internal byte seatCount;
    internal byte current;
    internal TurnPhase phase;
    internal byte rollsInSeries;
    internal byte sixChain;
    internal bool bonus;
    internal byte finishedCount;
    internal SeatRow places;
    internal SeatRow flags;
    internal SeatRow finishedOrder;
    internal PawnRow pawns;
    internal SlotRow slots;
    internal int botCounter;
    internal int turn;
    internal ulong random;

    public readonly RuleVariant Variant => variant;
    public readonly GameMode Mode => mode;
    public readonly int SeatCount => seatCount;
    public readonly int CurrentSeat => current;
    public readonly TurnPhase Phase => phase;
    public readonly bool IsOver => phase == TurnPhase.Over;
    /// <summary>Rolls made in the current series (the dice's slot counter): 0, 1 or 2.</summary>
    public readonly int RollsInSeries => rollsInSeries;
    /// <summary>Consecutive sixes of the current seat in this turn.</summary>
    public readonly int SixChain => sixChain;
    /// <summary>An extra roll earned by a capture or a pawn home (and, for a computer seat, a six) is due.</summary>
    public readonly bool BonusPending => bonus;
    public readonly int BotCounter => botCounter;
    /// <summary>Turns passed since the match started.</summary>
    public readonly int Turn => turn;
    public readonly ulong RandomState => random;
    public readonly int FinishedCount => finishedCount;

    /// <summary>A seat's quarter of the board, 0-3 clockwise: its start square is quarter x 13.</summary>
    public readonly int PlaceOf(int seat) => places[seat];
    public readonly SeatFlags FlagsOf(int seat) => (SeatFlags)flags[seat];
    public readonly bool IsComputer(int seat) => (FlagsOf(seat) & SeatFlags.Computer) != 0;
    public readonly bool CanEnterHome(int seat) => (FlagsOf(seat) & SeatFlags.CanEnterHome) != 0;
    /// <summary>Still takes turns: neither left nor finished.</summary>
    public readonly bool IsPlaying(int seat) => (FlagsOf(seat) & (SeatFlags.Left | SeatFlags.Finished)) == 0;
    public readonly int ProgressOf(int seat, int pawn) => pawns[seat * PawnsPerSeat + pawn];
    public readonly int SlotValue(int slot) => slots[slot];
    /// <summary>The seat that finished in this place (1 = first).</summary>
    public readonly int SeatInPlace(int place) => finishedOrder[place - 1];

    public readonly int PawnsHome(int seat)
    {
        int n = 0;
        for (int p = 0; p < PawnsPerSeat; p++)
            if (ProgressOf(seat, p) == BoardGeometry.HomeEntry) n++;
        return n;
    }

    /// <summary>
    /// One bit per pawn of the seat that may move this many steps (bit 0 = pawn 0), as
    /// <see cref="BoardGeometry.CanMove"/> decides for each: all four compared at once.
    /// </summary>
    public readonly int MovablePawns(int seat, int steps)
    {
        if ((uint)seat >= MaxSeats) throw new ArgumentOutOfRangeException(nameof(seat));
        if (steps is < 1 or > 6) return 0;
        var progress = Vector128.Create((ReadOnlySpan<sbyte>)pawns);
        var movable = Vector128.LessThanOrEqual(progress, Vector128.Create((sbyte)(BoardGeometry.HomeEntry - steps)));
        if (steps != 6) movable &= ~Vector128.Equals(progress, Vector128.Create((sbyte)BoardGeometry.InBase));
        return (int)(movable.ExtractMostSignificantBits() >> (seat * PawnsPerSeat)) & 0xF;
    }

    public readonly int PlayingCount()
    {
        int n = 0;
        for (int s = 0; s < seatCount; s++)
            if (IsPlaying(s)) n++;
        return n;
    }

    public readonly bool AnySlotOpen() => slots[0] != 0 || slots[1] != 0 || slots[2] != 0;

    /// <summary>The square a pawn stands on, as <see cref="BoardGeometry.SquareOf"/> names it; -1 in base.</summary>
    public readonly int SquareOf(int seat, int pawn)
    {
        int progress = ProgressOf(seat, pawn);
        return progress == BoardGeometry.InBase ? -1 : BoardGeometry.SquareOf(PlaceOf(seat), progress);
    }

    // ---- new matches ----

    /// <summary>
    /// An online match: seats in the table's sorted order; two seats sit opposite each other, three leave
    /// the last quarter empty. The first seat comes from the room.
    /// </summary>
    public static MatchState NewOnline(int seats, GameMode mode, ulong seed, ReadOnlySpan<bool> computer, int firstSeat = 0)
    {
        if (seats is < 2 or > MaxSeats) throw new ArgumentOutOfRangeException(nameof(seats), "An online table seats 2 to 4.");
        if (computer.Length != 0 && computer.Length != seats) throw new ArgumentException("One computer flag per seat.", nameof(computer));
        var s = Empty(RuleVariant.Online, mode, seats, seed);
        for (int i = 0; i < seats; i++)
        {
            s.places[i] = (byte)(seats == 2 ? i * 2 : i);
            if (computer.Length != 0 && computer[i]) s.flags[i] = (byte)SeatFlags.Computer;
        }
        s.current = (byte)(((firstSeat % seats) + seats) % seats);
        return s;
    }

    /// <summary>
    /// A pass-and-play match. Seats are the colours in play in turn order: two players red and green,
    /// three red, blue and yellow (yellow starts), four red, blue, green and yellow.
    /// </summary>
    public static MatchState NewLocal(int players, ulong seed)
    {
        ReadOnlySpan<byte> quarters = players switch
        {
            2 => [0, 2],
            3 => [0, 1, 3],
            4 => [0, 1, 2, 3],
            _ => throw new ArgumentOutOfRangeException(nameof(players), "The local table seats 2 to 4."),
        };
        var s = Empty(RuleVariant.Local, GameMode.Classic, players, seed);
        for (int i = 0; i < players; i++) s.places[i] = quarters[i];
        s.current = (byte)(players == 3 ? 2 : 0);
        return s;
    }

    private static MatchState Empty(RuleVariant variant, GameMode mode, int seats, ulong seed)
    {
        var s = new MatchState { variant = variant, mode = mode, seatCount = (byte)seats, random = seed };
        for (int i = 0; i < MaxSeats * PawnsPerSeat; i++) s.pawns[i] = BoardGeometry.InBase;
        return s;
    }

    // ---- positions: set up a board, or take over a state another device reports ----

    public readonly MatchState WithPawn(int seat, int pawn, int progress)
    {
        if (progress is < BoardGeometry.InBase or > BoardGeometry.HomeEntry) throw new ArgumentOutOfRangeException(nameof(progress));
        var s = this;
        s.pawns[seat * PawnsPerSeat + pawn] = (sbyte)progress;
        return s;
    }

    /// <summary>The given seat's turn from its start, nothing rolled.</summary>
    public readonly MatchState WithTurnOf(int seat)
    {
        var s = this;
        s.StartTurn(seat);
        return s;
    }

    internal void StartTurn(int seat)
    {
        current = (byte)seat;
        phase = TurnPhase.AwaitRoll;
        slots = default;
        rollsInSeries = 0;
        sixChain = 0;
        bonus = false;
    }

    public readonly MatchState WithFlags(int seat, SeatFlags value)
    {
        var s = this;
        s.flags[seat] = (byte)value;
        return s;
    }

    public readonly MatchState WithBotCounter(int counter)
    {
        var s = this;
        s.botCounter = counter;
        return s;
    }

    /// <summary>A stable hash of the whole state; equal on every device that applied the same moves.</summary>
    public readonly ulong Hash() => StateHash.Of(in this);

    public override readonly string ToString()
    {
        var text = new System.Text.StringBuilder();
        text.Append(variant).Append(' ').Append(mode).Append(" turn=").Append(turn).Append(" seat=").Append(current)
            .Append(' ').Append(phase).Append(" slots=").Append(slots[0]).Append(',').Append(slots[1]).Append(',').Append(slots[2])
            .Append(" series=").Append(rollsInSeries).Append(" sixes=").Append(sixChain).Append(" bonus=").Append(bonus)
            .Append(" bot=").Append(botCounter);
        for (int seat = 0; seat < seatCount; seat++)
        {
            text.Append(" | ").Append(seat).Append('@').Append(places[seat]).Append(' ').Append(FlagsOf(seat)).Append(':');
            for (int p = 0; p < PawnsPerSeat; p++) text.Append(' ').Append(ProgressOf(seat, p));
        }
        return text.ToString();
    }
}
