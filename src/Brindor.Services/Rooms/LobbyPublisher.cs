using System.Collections.Concurrent;
using Brindor.Protocol.Realtime;

namespace Brindor.Services.Rooms;

/// <summary>
/// Keeps the lobby's members told of the room list. Changes are gathered for a short while and sent as one
/// list, so a burst of joins costs one list per lobby member instead of one per join.
/// </summary>
internal sealed class LobbyPublisher
{
    private readonly RoomService _rooms;
    private readonly ConcurrentDictionary<RoomMember, byte> _members = new();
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

    public void MarkChanged()
    {
        if (Interlocked.Exchange(ref _scheduled, 1) == 0) _timer.Change(_delay, Timeout.InfiniteTimeSpan);
    }

    private void Publish()
    {
        // One list at a time: a timer may go off again while the last list is still being handed out, and the
        // newer list, gathered later, must not reach a member before the older one.
        lock (_publishing)
        {
            Volatile.Write(ref _scheduled, 0);
            if (_members.IsEmpty) return;
            LobbyRoom[] list = _rooms.RoomList();
            foreach (var member in _members.Keys)
                if (member.Outbound.IsOpen) member.Outbound.Track(member.Client.RoomListUpdated(list));
        }
    }
}
