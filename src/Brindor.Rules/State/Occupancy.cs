using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Brindor.Rules.Board;

namespace Brindor.Rules.State;

/// <summary>
/// Who stands on a square, seen from one seat's route: all sixteen pawns are compared at once with the
/// progress each seat's own route has on that square. Bit seat x 4 + pawn is set for a pawn standing there.
/// </summary>
internal readonly ref struct Occupancy
{
    private readonly Vector128<sbyte> _pawns;
    // Per pawn lane: the steps from the viewing seat's route to the lane's seat's route on the shared track,
    // a quarter turn (13 squares) for every place between them.
    private readonly Vector128<sbyte> _offsets;
    private readonly int _lanesInPlay;

    // Built for every choice and every capture test: inlined, so its vectors stay in registers.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Occupancy(in MatchState s, int seat)
    {
        _pawns = Vector128.Create((ReadOnlySpan<sbyte>)s.pawns);
        // Each seat's place spread over its four pawn lanes, then the places between the viewer and each lane's seat.
        var places = Vector128.Shuffle(Vector128.CreateScalar(MemoryMarshal.Read<uint>(s.places)).AsByte(), SeatOfLane);
        var turns = (Vector128.Create(s.places[seat]) - places) & Vector128.Create((byte)3);
        _offsets = (turns * (byte)BoardGeometry.StartSpacing).AsSByte();
        _lanesInPlay = (1 << (s.seatCount * MatchState.PawnsPerSeat)) - 1;
    }

    private static readonly Vector128<byte> SeatOfLane = Vector128.Create((byte)0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3);

    /// <summary>The pawns on the square the viewing seat's route reaches at this progress (0 = its start).</summary>
    public int On(int progress)
    {
        Vector128<sbyte> standing;
        if (progress < BoardGeometry.TrackWalk)
        {
            var there = Vector128.Create((sbyte)progress) + _offsets;
            there -= Vector128.GreaterThan(there, Vector128.Create((sbyte)BoardGeometry.TrackWalk)) & Vector128.Create((sbyte)BoardGeometry.TrackLength);
            // Progress 51 is a route's first home column square: the track square before its start is not on it.
            standing = Vector128.Equals(_pawns, there) & ~Vector128.Equals(there, Vector128.Create((sbyte)BoardGeometry.TrackWalk));
        }
        else
        {
            // A home column is only ever shared by seats of the same place.
            standing = Vector128.Equals(_pawns, Vector128.Create((sbyte)progress)) & Vector128.Equals(_offsets, Vector128<sbyte>.Zero);
        }
        return (int)standing.ExtractMostSignificantBits() & _lanesInPlay;
    }

    /// <summary>The lanes of one seat's pawns.</summary>
    public static int SeatLanes(int seat) => 0xF << (seat * MatchState.PawnsPerSeat);
}
