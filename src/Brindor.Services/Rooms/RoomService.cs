using System.Collections.Concurrent;
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;

namespace Brindor.Services.Rooms;

/// <summary>
/// Rooms and the lobby, with no transport inside. Each room is guarded by its own lock and each member by
/// another (member first, then room), so rooms never wait for one another. Notices to members are issued
/// while the room's lock is held, which keeps every member's view of a room in one order: a player's
/// arrival before its events, its events before its departure.
/// </summary>
public sealed class RoomService
{
    private readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, RoomMember> _members = new(StringComparer.Ordinal);
    private readonly LobbyPublisher _lobby;
    private readonly int _outboundLimit;
    private long _sequence;

    public RoomService(RealtimeOptions? options = null, TimeProvider? time = null)
    {
        var o = options ?? new RealtimeOptions();
        _outboundLimit = o.OutgoingQueueLimit;
        _lobby = new LobbyPublisher(this, time ?? TimeProvider.System, o.LobbyUpdateDelay);
    }

    public int RoomCount => _rooms.Count;

    public RoomMember Connect(string connectionId, string accountId, IRoomsClient client, Action cutOff)
    {
        RoomMember? member = null;
        // A reader that fell behind leaves its room at once rather than when its connection has finished
        // closing; off this thread, since the cut is noticed while a room's lock is held.
        var outbound = new OutboundGuard(_outboundLimit, () =>
        {
            cutOff();
            ThreadPool.QueueUserWorkItem(_ => Disconnect(member!));
        });
        member = new RoomMember(connectionId, accountId, client, outbound);
        if (!_members.TryAdd(connectionId, member)) throw new InvalidOperationException($"Connection {connectionId} is already known.");
        return member;
    }

    /// <summary>The connection is gone: it leaves its room (others see it leave) and the lobby.</summary>
    public void Disconnect(RoomMember member)
    {
        lock (member.Gate)
        {
            // Under the member's lock, so a lobby entry or a seat being made right now cannot outlive the connection.
            member.Disconnected = true;
            _lobby.Remove(member);
        }
        _members.TryRemove(new KeyValuePair<string, RoomMember>(member.ConnectionId, member));
        Leave(member);
    }

    public LobbyRoom[] JoinLobby(RoomMember member)
    {
        lock (member.Gate)
        {
            if (member.Room is not null) throw new RealtimeRequestException("A player in a room is not in the lobby; leave the room first.");
            if (!member.Disconnected) _lobby.Add(member);
        }
        return RoomList();
    }

    public void LeaveLobby(RoomMember member) => _lobby.Remove(member);

    /// <summary>Every visible room with its lobby-listed properties, oldest first.</summary>
    public LobbyRoom[] RoomList()
    {
        var rooms = _rooms.Values.ToArray();
        Array.Sort(rooms, static (a, b) => a.Sequence.CompareTo(b.Sequence));
        var list = new List<LobbyRoom>(rooms.Length);
        foreach (var room in rooms)
            lock (room.Gate)
                if (!room.Removed && room.IsVisible) list.Add(room.Listing());
        return list.ToArray();
    }

    public RoomJoinResult JoinRandom(RoomMember member, Dictionary<string, RoomValue> expected, int maxPlayers)
    {
        RoomRules.CheckProperties(expected, "expected properties");
        if (maxPlayers < 0 || maxPlayers > RealtimeLimits.MaxPlayersPerRoom)
            throw new RealtimeRequestException($"The expected room size is 0 (any) or 1 to {RealtimeLimits.MaxPlayersPerRoom}.");
        lock (member.Gate)
        {
            if (Refusal(member) is { } refused) return refused;
            // A first look without locks narrows the field; the real test is repeated under each room's lock.
            var candidates = _rooms.Values.Where(r => r.AcceptsRandom(expected, maxPlayers)).ToArray();
            Array.Sort(candidates, static (a, b) => a.Sequence.CompareTo(b.Sequence));
            foreach (var room in candidates)
            {
                lock (room.Gate)
                {
                    if (!room.AcceptsRandom(expected, maxPlayers)) continue;
                    return Seat(member, room);
                }
            }
            return RoomJoinResult.Failed("No open room matches the expected properties.");
        }
    }

    public RoomJoinResult Create(RoomMember member, string? name, RoomOptions options)
    {
        RoomRules.CheckOptions(options);
        if (!string.IsNullOrEmpty(name)) RoomRules.CheckRoomName(name);
        lock (member.Gate)
        {
            if (Refusal(member) is { } refused) return refused;
            string roomName = string.IsNullOrEmpty(name) ? Guid.NewGuid().ToString("N") : name;
            var room = new Room(roomName, Interlocked.Increment(ref _sequence), options);
            lock (room.Gate)
            {
                if (!_rooms.TryAdd(roomName, room)) return RoomJoinResult.Failed($"A room named \"{roomName}\" already exists.");
                var result = Seat(member, room);
                result.Created = true;
                return result;
            }
        }
    }

    public RoomJoinResult Join(RoomMember member, string name)
    {
        if (string.IsNullOrEmpty(name)) throw new RealtimeRequestException("A room name is required.");
        RoomRules.CheckRoomName(name);
        lock (member.Gate)
        {
            if (Refusal(member) is { } refused) return refused;
            if (!_rooms.TryGetValue(name, out var room)) return RoomJoinResult.Failed($"Room \"{name}\" does not exist.");
            lock (room.Gate)
            {
                if (room.Removed) return RoomJoinResult.Failed($"Room \"{name}\" does not exist.");
                if (!room.IsOpen) return RoomJoinResult.Failed($"Room \"{name}\" is closed.");
                if (room.IsFull) return RoomJoinResult.Failed($"Room \"{name}\" is full.");
                return Seat(member, room);
            }
        }
    }

    public void Leave(RoomMember member)
    {
        lock (member.Gate)
        {
            var room = member.Room;
            if (room is null) return;
            bool listed;
            lock (room.Gate)
            {
                listed = room.IsVisible;
                room.Members.Remove(member);
                var leaver = member.AsPlayer();
                foreach (var other in room.Members) if (other.Outbound.IsOpen) other.Outbound.Track(other.Client.PlayerLeft(leaver));
                if (room.Members.Count == 0)
                {
                    room.Removed = true;
                    _rooms.TryRemove(new KeyValuePair<string, Room>(room.Name, room));
                }
                else if (room.MasterActorNumber == member.ActorNumber)
                {
                    room.MasterActorNumber = room.Members[0].ActorNumber;
                    foreach (var other in room.Members) if (other.Outbound.IsOpen) other.Outbound.Track(other.Client.MasterClientSwitched(room.MasterActorNumber));
                }
                // Under the room's lock: a call of this member running on another thread (a cut-off reader
                // leaves from the pool) checks it there, and must not act in the room once others saw it leave.
                member.Room = null;
                member.ActorNumber = 0;
            }
            if (listed) _lobby.MarkChanged();
        }
    }

    public void SetFlags(RoomMember member, bool? isOpen, bool? isVisible)
    {
        var room = RoomOf(member);
        lock (room.Gate)
        {
            CheckStillIn(member, room);
            if (room.MasterActorNumber != member.ActorNumber)
                throw new RealtimeRequestException("Only the master client may open, close, show or hide the room.");
            bool wasVisible = room.IsVisible;
            room.IsOpen = isOpen ?? room.IsOpen;
            room.IsVisible = isVisible ?? room.IsVisible;
            foreach (var other in room.Members)
                if (other != member && other.Outbound.IsOpen) other.Outbound.Track(other.Client.RoomFlagsChanged(room.IsOpen, room.IsVisible));
            if (wasVisible || room.IsVisible) _lobby.MarkChanged();
        }
    }

    /// <summary>Adds or replaces custom properties; a value of kind None removes one.</summary>
    public void SetProperties(RoomMember member, Dictionary<string, RoomValue> properties)
    {
        RoomRules.CheckProperties(properties, "custom properties");
        var room = RoomOf(member);
        lock (room.Gate)
        {
            CheckStillIn(member, room);
            int added = properties.Count(p => p.Value.Kind != RoomValueKind.None && !room.Properties.ContainsKey(p.Key));
            if (room.Properties.Count + added > RealtimeLimits.MaxProperties)
                throw new RealtimeRequestException($"A room has at most {RealtimeLimits.MaxProperties} custom properties.");
            var next = new Dictionary<string, RoomValue>(room.Properties, StringComparer.Ordinal);
            foreach (var (key, value) in properties)
            {
                if (value.Kind == RoomValueKind.None) next.Remove(key);
                else next[key] = value;
            }
            room.Properties = next;
            foreach (var other in room.Members)
                if (other != member && other.Outbound.IsOpen) other.Outbound.Track(other.Client.RoomPropertiesChanged(new Dictionary<string, RoomValue>(properties)));
            if (room.IsVisible && properties.Keys.Any(k => room.LobbyListed.Contains(k))) _lobby.MarkChanged();
        }
    }

    /// <summary>
    /// Delivers an event to every other member present now, stamped with the sender's number as this
    /// service knows it. A connection that is in no room has its events refused.
    /// </summary>
    public void RaiseEvent(RoomMember member, byte code, RoomValue? payload)
    {
        payload ??= RoomValue.None;
        RoomRules.CheckEvent(code, payload);
        var room = RoomOf(member);
        lock (room.Gate)
        {
            CheckStillIn(member, room);
            int sender = member.ActorNumber;
            var members = room.Members;
            for (int i = 0; i < members.Count; i++)
            {
                var other = members[i];
                if (other != member && other.Outbound.IsOpen) other.Outbound.Track(other.Client.EventReceived(code, payload, sender));
            }
        }
    }

    private static RoomJoinResult? Refusal(RoomMember member)
    {
        if (member.Disconnected) return RoomJoinResult.Failed("The connection is closed.");
        if (member.Room is { } current) return RoomJoinResult.Failed($"Already in room \"{current.Name}\"; leave it first.");
        return null;
    }

    private RoomJoinResult Seat(RoomMember member, Room room)
    {
        bool first = room.Members.Count == 0;
        member.ActorNumber = room.NextActorNumber++;
        member.Room = room;
        if (first) room.MasterActorNumber = member.ActorNumber;
        var entered = member.AsPlayer();
        foreach (var other in room.Members) if (other.Outbound.IsOpen) other.Outbound.Track(other.Client.PlayerEntered(entered));
        room.Members.Add(member);
        _lobby.Remove(member);
        if (room.IsVisible) _lobby.MarkChanged();
        return RoomJoinResult.Joined(room.Snapshot(member), created: false);
    }

    private static Room RoomOf(RoomMember member) =>
        member.Room ?? throw new RealtimeRequestException("Not in a room.");

    private static void CheckStillIn(RoomMember member, Room room)
    {
        if (member.Room != room || room.Removed) throw new RealtimeRequestException("Not in a room.");
    }
}
