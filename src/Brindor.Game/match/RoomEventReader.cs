using System.Globalization;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Game.Match;

public enum RoomActionKind : byte { Roll, PawnMove, Capture, TurnPassed, Finished, TurnCheck, MasterState, StateAsked }

/// <summary>
/// One room event of the match, read: a seat's roll, pawn move or turn pass (which the rules core applies as
/// moves), a capture notice, a finish, or the state checks between the devices.
/// </summary>
public readonly record struct RoomAction(RoomActionKind Kind, int Seat, int Value = 0, int Pawn = 0, int Turn = 0, ulong Hash = 0,
    byte[]? State = null, string? Name = null)
{
    /// <summary>
    /// A pawn move as the core takes it (the event names the steps, the core a value slot): the slot that holds
    /// the steps; false when none does. Rolls and passes are the core's moves as they stand.
    /// </summary>
    public bool TryMove(in MatchState state, out Move move)
    {
        move = default;
        if (Kind != RoomActionKind.PawnMove) return false;
        for (int slot = 0; slot < MatchState.SlotCount; slot++)
            if (state.SlotValue(slot) == Value)
            {
                move = Move.MovePawn(Seat, Pawn, slot);
                return true;
            }
        return false;
    }
}

/// <summary>
/// The one place where the match's room events are read into actions and written back as payloads. The
/// payload texts are what every peer speaks (docs/protocol.md); anything malformed or out of range reads as
/// nothing, so the listeners ignore it.
/// </summary>
public static class RoomEventReader
{
    public static bool TryRead(byte code, object? payload, out RoomAction action)
    {
        action = default;
        Span<int> f = stackalloc int[3];
        switch (code)
        {
            case RoomEventCodes.DiceRoll:
                if (!MatchEvents.TryInts(payload, 2, f) || f[0] is < 1 or > 6 || f[1] < 0) return false;
                action = new RoomAction(RoomActionKind.Roll, f[1], Value: f[0]);
                return true;
            case RoomEventCodes.PawnMove:
                if (!MatchEvents.TryInts(payload, 3, f) || f[0] is < 0 or > 3 || f[1] < 0 || f[2] is < 1 or > 6) return false;
                action = new RoomAction(RoomActionKind.PawnMove, f[1], Value: f[2], Pawn: f[0]);
                return true;
            case RoomEventCodes.Capture:
                if (!MatchEvents.TryInts(payload, 2, f)) return false;
                action = new RoomAction(RoomActionKind.Capture, f[0], Pawn: f[1]);
                return true;
            case RoomEventCodes.TurnPassed:
                if (!MatchEvents.TryInt(payload, out int seat) || seat < 0) return false;
                action = new RoomAction(RoomActionKind.TurnPassed, seat);
                return true;
            case RoomEventCodes.Finished:
                if (payload is not string name || name.Length == 0) return false;
                action = new RoomAction(RoomActionKind.Finished, -1, Name: name);
                return true;
            case RoomEventCodes.TurnCheck:
                return TryReadCheck(payload, out action);
            case RoomEventCodes.MasterState:
                return TryReadMasterState(payload, out action);
            case RoomEventCodes.StateAsked:
                if (!MatchEvents.TryInt(payload, out int turn) || turn < 0) return false;
                action = new RoomAction(RoomActionKind.StateAsked, -1, Turn: turn);
                return true;
            default:
                return false;
        }
    }

    /// <summary>"seat;turn;hash": the sender's seat whose turn just passed, the turns passed then, the state hash.</summary>
    public static string TurnCheck(int seat, int turn, ulong hash) =>
        string.Create(CultureInfo.InvariantCulture, $"{seat};{turn};{hash}");

    /// <summary>"turn;hash;state": the master's turns passed, its hash, and its state's bytes in base64.</summary>
    public static string MasterState(in MatchState state) =>
        string.Create(CultureInfo.InvariantCulture, $"{state.Turn};{state.Hash()};{Convert.ToBase64String(StateLayout.ToBytes(in state))}");

    private static bool TryReadCheck(object? payload, out RoomAction action)
    {
        action = default;
        if (payload is not string text) return false;
        var parts = text.Split(';');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int seat)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int turn)
            || !ulong.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out ulong hash)) return false;
        action = new RoomAction(RoomActionKind.TurnCheck, seat, Turn: turn, Hash: hash);
        return true;
    }

    private static bool TryReadMasterState(object? payload, out RoomAction action)
    {
        action = default;
        if (payload is not string text) return false;
        var parts = text.Split(';');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int turn)
            || !ulong.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out ulong hash)) return false;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(parts[2]); }
        catch (FormatException) { return false; }
        // The bytes must read back as a state, and as the one the hash names.
        if (!StateLayout.TryRead(bytes, out var state) || state.Hash() != hash || state.Turn != turn) return false;
        action = new RoomAction(RoomActionKind.MasterState, -1, Turn: turn, Hash: hash, State: bytes);
        return true;
    }
}
