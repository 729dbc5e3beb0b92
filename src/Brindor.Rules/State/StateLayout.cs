/*
 * Turns a match state into a compact byte string and back. Write emits a ten-byte header, six
 * bytes per seat in play, the finishing order, then the slots and three integers; ToBytes and
 * StateHash both go through it. TryRead walks the same order, so a field added, moved or resized
 * in one must change in the other, along with the size constants and Version.
 */
using System.Buffers.Binary;
using Brindor.Rules.Board;

namespace Brindor.Rules.State;

/// <summary>
/// The canonical bytes of a state: field by field in a fixed order, integers little-endian, only the seats
/// and finishing places in use. The hash is taken over them, and a device that has to take over another's
/// state reads them back.
/// </summary>
public static class StateLayout
{
    /// <summary>Bumped whenever the layout changes, so states of two layouts never compare equal by accident.</summary>
    public const byte Version = 1;
    /// <summary>
    /// The single bytes from Version to finishedCount; the two counts among them fix the length of
    /// the rest.
    /// </summary>
    private const int Header = 10;
    /// <summary>
    /// The slots, then botCounter (4), turn (4) and random (8): 19 bytes.
    /// </summary>
    private const int Tail = MatchState.SlotCount + 16;
    /// <summary>
    /// With four seats, all finished: 10 + 24 + 4 + 19 = 57 bytes.
    /// </summary>
    public const int MaxBytes = Header + MatchState.MaxSeats * (2 + MatchState.PawnsPerSeat) + MatchState.MaxSeats + Tail;

    /// <summary>
    /// Returns the number of bytes written; a span of MaxBytes fits any state with at most four
    /// seats and four finishers.
    /// </summary>
    public static int Write(in MatchState s, Span<byte> to)
    {
        int i = 0;
        to[i++] = Version;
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
            // The cast keeps the bit pattern, so a negative progress survives and TryRead's sbyte
            // cast restores it.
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

    public static byte[] ToBytes(in MatchState s)
    {
        Span<byte> bytes = stackalloc byte[MaxBytes];
        return bytes[..Write(in s, bytes)].ToArray();
    }

    /// <summary>Reads a state written by <see cref="Write"/>; false for bytes of another layout or out of range.</summary>
    public static bool TryRead(ReadOnlySpan<byte> from, out MatchState state)
    {
        state = default;
        if (from.Length < Header || from[0] != Version) return false;
        var s = new MatchState
        {
            variant = (RuleVariant)from[1],
            mode = (GameMode)from[2],
            seatCount = from[3],
            current = from[4],
            phase = (TurnPhase)from[5],
            rollsInSeries = from[6],
            sixChain = from[7],
            bonus = from[8] != 0,
            finishedCount = from[9],
        };
        if (s.variant > RuleVariant.Local || s.mode > GameMode.Quick || s.phase > TurnPhase.Over) return false;
        // Bounds both counts before they enter the length formula and index the fixed rows below.
        if (s.seatCount is < 2 or > MatchState.MaxSeats || s.current >= s.seatCount || s.finishedCount > s.seatCount) return false;
        // The exact length makes every later read stay inside the span: two seats with none
        // finished need 10 + 12 + 0 + 19 = 41 bytes.
        if (from.Length != Header + s.seatCount * (2 + MatchState.PawnsPerSeat) + s.finishedCount + Tail) return false;
        // Seats not in play have no bytes, so their pawns are put in base as in a new match; left
        // at zero they would stand on a start square.
        for (int p = 0; p < MatchState.MaxSeats * MatchState.PawnsPerSeat; p++) s.pawns[p] = BoardGeometry.InBase;
        int i = Header;
        for (int seat = 0; seat < s.seatCount; seat++)
        {
            s.places[seat] = from[i++];
            s.flags[seat] = from[i++];
            if (s.places[seat] > 3) return false;
            for (int p = 0; p < MatchState.PawnsPerSeat; p++)
            {
                var progress = (sbyte)from[i++];
                if (progress is < BoardGeometry.InBase or > BoardGeometry.HomeEntry) return false;
                s.pawns[seat * MatchState.PawnsPerSeat + p] = progress;
            }
        }
        for (int place = 0; place < s.finishedCount; place++)
        {
            s.finishedOrder[place] = from[i++];
            if (s.finishedOrder[place] >= s.seatCount) return false;
        }
        for (int slot = 0; slot < MatchState.SlotCount; slot++)
        {
            s.slots[slot] = from[i++];
            if (s.slots[slot] > 6) return false;
        }
        s.botCounter = BinaryPrimitives.ReadInt32LittleEndian(from[i..]);
        i += 4;
        s.turn = BinaryPrimitives.ReadInt32LittleEndian(from[i..]);
        i += 4;
        s.random = BinaryPrimitives.ReadUInt64LittleEndian(from[i..]);
        // Assigned only after every check has passed, so a refused input leaves the caller with
        // the default state.
        state = s;
        return true;
    }
}
