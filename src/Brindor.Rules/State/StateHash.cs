using System.Buffers.Binary;

namespace Brindor.Rules.State;

/// <summary>
/// FNV-1a over a canonical byte layout of the state: field by field, integers little-endian, only the
/// seats and finishing places in use. Independent of the runtime, the process and the struct's memory layout.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;
    /// <summary>Bumped whenever the layout changes, so hashes of two layouts never compare equal by accident.</summary>
    private const byte LayoutVersion = 1;
    public const int MaxLayoutBytes = 12 + MatchState.MaxSeats * 3 + MatchState.MaxSeats * MatchState.PawnsPerSeat + MatchState.SlotCount + 16;

    public static ulong Of(in MatchState s)
    {
        Span<byte> bytes = stackalloc byte[MaxLayoutBytes];
        int n = Write(in s, bytes);
        ulong h = Offset;
        foreach (byte b in bytes[..n])
        {
            h ^= b;
            h *= Prime;
        }
        return h;
    }

    /// <summary>The canonical layout the hash is taken over; returns the bytes written.</summary>
    public static int Write(in MatchState s, Span<byte> to)
    {
        int i = 0;
        to[i++] = LayoutVersion;
        to[i++] = (byte)s.variant;
        to[i++] = (byte)s.mode;
        to[i++] = s.seatCount;
        to[i++] = s.current;
        to[i++] = (byte)s.phase;
        to[i++] = s.rollsInSeries;
        to[i++] = s.sixChain;
        to[i++] = s.bonus ? (byte)1 : (byte)0;
        to[i++] = s.finishedCount;
        for (int seat = 0; seat < s.seatCount; seat++)
        {
            to[i++] = s.places[seat];
            to[i++] = s.flags[seat];
            for (int p = 0; p < MatchState.PawnsPerSeat; p++) to[i++] = (byte)s.pawns[seat * MatchState.PawnsPerSeat + p];
        }
        for (int place = 0; place < s.finishedCount; place++) to[i++] = s.finishedOrder[place];
        for (int slot = 0; slot < MatchState.SlotCount; slot++) to[i++] = s.slots[slot];
        BinaryPrimitives.WriteInt32LittleEndian(to[i..], s.botCounter);
        i += 4;
        BinaryPrimitives.WriteInt32LittleEndian(to[i..], s.turn);
        i += 4;
        BinaryPrimitives.WriteUInt64LittleEndian(to[i..], s.random);
        i += 8;
        return i;
    }
}
