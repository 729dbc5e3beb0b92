using System.Runtime.CompilerServices;

namespace Brindor.Rules.State;

// Fixed-size rows kept inside the state, so a new state is one copy and no allocation.

[InlineArray(MatchState.MaxSeats * MatchState.PawnsPerSeat)]
internal struct PawnRow
{
    private sbyte _first;
}

[InlineArray(MatchState.MaxSeats)]
internal struct SeatRow
{
    private byte _first;
}

[InlineArray(MatchState.SlotCount)]
internal struct SlotRow
{
    private byte _first;
}
