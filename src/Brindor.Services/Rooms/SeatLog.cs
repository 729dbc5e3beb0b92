using Brindor.Protocol.Realtime;

namespace Brindor.Services.Rooms;

/// <summary>
/// What the room has told one seat, numbered from 1, and the recent part of it kept: a connection that takes
/// the seat over says how many notices reached it, and is handed the rest, which may have been lost with its
/// predecessor's socket. It also counts the events the seat raised, so the new connection knows which of its
/// own unanswered ones the room already took. Moves with the seat from connection to connection; used under
/// the room's lock.
/// </summary>
internal sealed class SeatLog(TimeProvider time, TimeSpan keep, int capacity)
{
    private readonly Queue<(long At, Func<IRoomsClient, Task> Notice)> _recent = new();

    /// <summary>Notices told so far; the last one kept is number <see cref="Told"/>.</summary>
    public long Told { get; private set; }
    /// <summary>Events of this seat the room took.</summary>
    public long EventsTaken { get; set; }

    /// <summary>Numbers the notice and keeps it; while <paramref name="keepAll"/> (the seat waits for its account) nothing is let go.</summary>
    public void Add(Func<IRoomsClient, Task> notice, bool keepAll)
    {
        long now = time.GetTimestamp();
        Told++;
        _recent.Enqueue((now, notice));
        if (keepAll) return;
        while (_recent.Count > capacity || (_recent.Count > 0 && time.GetElapsedTime(_recent.Peek().At, now) > keep))
            _recent.Dequeue();
    }

    /// <summary>The notices after the first <paramref name="received"/>, in order; null when some of them are no longer kept (or were never told).</summary>
    public Func<IRoomsClient, Task>[]? After(long received)
    {
        if (received < 0 || received > Told) return null;
        long missing = Told - received;
        if (missing > _recent.Count) return null;
        return _recent.Skip((int)(_recent.Count - missing)).Select(r => r.Notice).ToArray();
    }
}
