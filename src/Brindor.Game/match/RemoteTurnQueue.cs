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
}
