namespace Brindor.Game.Match;

/// <summary>
/// The remote players' rolls, moves, turn passes and finishes, in arrival order, waiting until this device's
/// table has caught up with them. A sender starts its next move the moment its last walk ends and passes its
/// turn while this device may still be playing a computer seat before it; applied at once, such an event
/// would land on a pawn still walking or on another seat's turn, and the boards would part ways.
/// </summary>
public sealed class RemoteTurnQueue
{
    /// <summary>One remote action: the event code, the seat it speaks for and its fields (a pawn and steps, or a value).</summary>
    public readonly record struct Entry(byte Code, int Seat, int First = 0, int Second = 0);

    /// <summary>Not an event code: the seat's player left the room after the entries before it.</summary>
    public const byte LeftTable = 0;

    private readonly Queue<Entry> _entries = new();

    public int Count => _entries.Count;

    public void Enqueue(Entry entry) => _entries.Enqueue(entry);

    public bool TryPeek(out Entry entry) => _entries.TryPeek(out entry);

    public void Drop() => _entries.Dequeue();

    /// <summary>Whether anything still waits for the seat.</summary>
    public bool Holds(int seat)
    {
        foreach (var e in _entries)
            if (e.Seat == seat) return true;
        return false;
    }

    /// <summary>Forgets everything still waiting for a seat (its player left the room).</summary>
    public void DropSeat(int seat)
    {
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries.Dequeue();
            if (e.Seat != seat) _entries.Enqueue(e);
        }
    }

    public void Clear() => _entries.Clear();

    public enum OutOfTurn { Wait, PassCurrentFirst, DropFront }

    /// <summary>
    /// The first entry is a roll or move of a seat that is not on turn, while a person's seat is. A room
    /// delivers everyone's events in one order, so the current seat's own moves come before the next seat's;
    /// only its pass may come later (the next player starts the moment the last walk ends). So: the current
    /// seat's pass further on, with none of its moves before it, is applied first; any move of the current
    /// seat further on means the first entry came out of turn (from a device whose board had parted) and is
    /// dropped; otherwise it waits.
    /// </summary>
    public OutOfTurn WhenFirstIsNotCurrent(int current)
    {
        bool first = true;
        foreach (var e in _entries)
        {
            if (first) { first = false; continue; }
            if (e.Seat != current) continue;
            if (e.Code == RoomEventCodes.TurnPassed) return OutOfTurn.PassCurrentFirst;
            if (e.Code is RoomEventCodes.DiceRoll or RoomEventCodes.PawnMove) return OutOfTurn.DropFront;
        }
        return OutOfTurn.Wait;
    }

    /// <summary>
    /// Whether the first entry (a roll or move of <paramref name="seat"/>) is one of a turn this device has
    /// already passed: the seat's own state check further on names the pass that ended the turn the entry was
    /// made in, and this device has made that many passes already. Such an entry comes from a device whose
    /// board had parted (it went on with a turn the room had ended) and is dropped.
    /// </summary>
    public bool FirstIsFromAPassedTurn(int seat, int turnsPassed)
    {
        bool first = true;
        foreach (var e in _entries)
        {
            if (first) { first = false; continue; }
            if (e.Seat == seat && e.Code == RoomEventCodes.TurnCheck) return e.First <= turnsPassed;
        }
        return false;
    }

    /// <summary>Takes out the first turn pass of the seat, wherever it waits.</summary>
    public bool TakePassOf(int seat)
    {
        bool taken = false;
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries.Dequeue();
            if (!taken && e.Seat == seat && e.Code == RoomEventCodes.TurnPassed) { taken = true; continue; }
            _entries.Enqueue(e);
        }
        return taken;
    }
}
