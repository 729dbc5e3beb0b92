using System.Collections.Concurrent;

namespace Brindor.Services.Rooms;

/// <summary>
/// Keeps the lobby's members told of the room list by what changed: the rooms changed since the last notice
/// are gathered for a short while and sent as one delta (those rooms whole, the ones gone or hidden by name),
/// so a change costs its own size per lobby member whatever the size of the list, and a burst of joins costs
/// one notice. A member entering the lobby gets the whole list in its answer.
/// </summary>
internal sealed class LobbyPublisher
{
    private readonly RoomService _rooms;
    private readonly ConcurrentDictionary<RoomMember, byte> _members = new();
    private readonly ConcurrentDictionary<string, byte> _changed = new(StringComparer.Ordinal);
    private readonly ITimer _timer;
    private readonly TimeSpan _delay;
    private readonly object _publishing = new();
    private int _scheduled;

    public LobbyPublisher(RoomService rooms, TimeProvider time, TimeSpan delay)
    {
        _rooms = rooms;
        _delay = delay;
        _timer = time.CreateTimer(_ => Publish(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public void Add(RoomMember member)
    {
        member.InLobby = true;
        _members.TryAdd(member, 0);
    }

    public void Remove(RoomMember member)
    {
        member.InLobby = false;
        _members.TryRemove(member, out _);
    }

    public void MarkChanged(string roomName)
    {
        _changed[roomName] = 0;
        if (Interlocked.Exchange(ref _scheduled, 1) == 0) _timer.Change(_delay, Timeout.InfiniteTimeSpan);
    }

    private void Publish()
    {
        // One delta at a time: a timer may go off again while the last delta is still being handed out, and the
        // newer one, gathered later, must not reach a member before the older one.
        lock (_publishing)
        {
            Volatile.Write(ref _scheduled, 0);
            var names = new List<string>();
            foreach (var name in _changed.Keys)
                if (_changed.TryRemove(name, out _)) names.Add(name);
            if (names.Count == 0 || _members.IsEmpty) return;
            var (changed, removed) = _rooms.ListingsOf(names);
            foreach (var member in _members.Keys)
                if (member.Outbound.IsOpen) member.Outbound.Track(member.Client.RoomListUpdated(changed, removed));
        }
    }
}
