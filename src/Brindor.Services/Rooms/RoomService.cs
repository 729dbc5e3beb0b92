using System.Collections.Concurrent;
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;

namespace Brindor.Services.Rooms;

/// <summary>
/// Rooms and the lobby, with no transport inside. Each room is guarded by its own lock and each member by
/// another (member first, then the creation lock, then room), so rooms never wait for one another. Notices
/// to members are issued while the room's lock is held, which keeps every member's view of a room in one
/// order: a player's arrival before its events, its events before its departure.
/// An account has at most one seat in a room: another connection of it that joins takes the seat over, with
/// its number. A connection that drops keeps its seat for the reconnection window, and the connection that
/// takes it then gets what the room said meanwhile, in order.
/// </summary>
public sealed class RoomService
{
    private readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, RoomMember> _members = new(StringComparer.Ordinal);
    private readonly LobbyPublisher _lobby;
    private readonly int _outboundLimit;
    private readonly int _fanOutBudget;
    private readonly TimeProvider _time;
    private readonly TimeSpan _reconnectWindow;
    private readonly int _reconnectBacklog;
    /// <summary>How long a seat's notices are kept for a connection that takes it over after its predecessor's socket died unnoticed.</summary>
    private readonly TimeSpan _resumeLog;
    private readonly int _maxVisibleRoomsPerAccount;
    /// <summary>
    /// Held while a room is made, and through a whole join-or-create: seekers who arrive together then find
    /// each other's rooms instead of each opening one.
    /// </summary>
    private readonly object _creating = new();
    private long _sequence;

    public RoomService(RealtimeOptions? options = null, TimeProvider? time = null)
    {
        var o = options ?? new RealtimeOptions();
        _outboundLimit = o.OutgoingQueueLimit;
        _fanOutBudget = Math.Max(1, o.FanOutBudget);
        _time = time ?? TimeProvider.System;
        _reconnectWindow = o.ReconnectWindow;
        _reconnectBacklog = Math.Max(1, o.ReconnectBacklog);
        // A socket may die unnoticed until the client timeout, and the host keeps its connection for a resume after that.
        _resumeLog = o.ResumeWindow + o.ClientTimeout;
        _maxVisibleRoomsPerAccount = Math.Max(1, o.MaxVisibleRoomsPerAccount);
        _lobby = new LobbyPublisher(this, _time, o.LobbyUpdateDelay);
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
        member = new RoomMember(connectionId, accountId, client, outbound, new FanOutBudget(_fanOutBudget), cutOff);
        if (!_members.TryAdd(connectionId, member)) throw new InvalidOperationException($"Connection {connectionId} is already known.");
        return member;
    }

    /// <summary>
    /// The connection is gone: it leaves the lobby, and its room once the reconnection window has passed
    /// without the account taking the seat back (at once when the window is zero).
    /// </summary>
    public void Disconnect(RoomMember member)
    {
        lock (member.Gate)
        {
            // Under the member's lock, so a lobby entry or a seat being made right now cannot outlive the connection.
            member.Disconnected = true;
            _lobby.Remove(member);
        }
        _members.TryRemove(new KeyValuePair<string, RoomMember>(member.ConnectionId, member));
        if (!Hold(member)) Leave(member);
    }

    /// <summary>Keeps a dropped connection's seat for the window; false when there is none to keep.</summary>
    private bool Hold(RoomMember member)
    {
        if (_reconnectWindow <= TimeSpan.Zero) return false;
        lock (member.Gate)
        {
            var room = member.Room;
            if (room is null) return false;
            lock (room.Gate)
            {
                if (member.Room != room || member.Held) return member.Held;
                // A slow reader cut off had fallen behind; what it still owes could not be caught up.
                if (member.Outbound.IsCutOff) return false;
                var waiting = member.AsPlayer();
                foreach (var other in room.Members)
                    if (other != member) Tell(other, c => c.PlayerConnectionChanged(waiting, false));
                member.HeldFrom = member.Log!.Told;
                member.HeldSnapshot = room.Snapshot(member);
                member.HoldTimer = _time.CreateTimer(static state => ((Action)state!)(), (Action)(() => Leave(member)),
                    _reconnectWindow, Timeout.InfiniteTimeSpan);
                return true;
            }
        }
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

    /// <summary>The lobby's view of the named rooms now: the visible ones listed, the others (gone or hidden) by name.</summary>
    internal (LobbyRoom[] Changed, string[] Removed) ListingsOf(IReadOnlyCollection<string> names)
    {
        var changed = new List<(long Sequence, LobbyRoom Listing)>(names.Count);
        var removed = new List<string>();
        foreach (var name in names)
        {
            if (_rooms.TryGetValue(name, out var room))
                lock (room.Gate)
                    if (!room.Removed && room.IsVisible)
                    {
                        changed.Add((room.Sequence, room.Listing()));
                        continue;
                    }
            removed.Add(name);
        }
        return (changed.OrderBy(c => c.Sequence).Select(c => c.Listing).ToArray(), removed.ToArray());
    }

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
        RoomRules.CheckExpectedSize(maxPlayers);
        lock (member.Gate)
        {
            if (Refusal(member) is { } refused) return refused;
            return SeatInRandom(member, expected, maxPlayers) ?? RoomRules.NothingMatches;
        }
    }

    /// <summary>
    /// Seats the caller in a room as join-random would, or, when none fits, makes one with the given options in
    /// the same step: seekers who arrive together fill each other's rooms. Rooms of the options' size only.
    /// </summary>
    public RoomJoinResult JoinRandomOrCreate(RoomMember member, Dictionary<string, RoomValue> expected, RoomOptions options)
    {
        RoomRules.CheckJoinOrCreate(expected, options);
        lock (member.Gate)
        {
            if (Refusal(member) is { } refused) return refused;
            lock (_creating)
                return SeatInRandom(member, expected, options.MaxPlayers) ?? CreateAndSeat(member, null, options);
        }
    }

    private RoomJoinResult? SeatInRandom(RoomMember member, Dictionary<string, RoomValue> expected, int maxPlayers)
    {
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
        return null;
    }

    public RoomJoinResult Create(RoomMember member, string? name, RoomOptions options)
    {
        RoomRules.CheckOptions(options);
        if (!string.IsNullOrEmpty(name)) RoomRules.CheckRoomName(name);
        lock (member.Gate)
        {
            if (Refusal(member) is { } refused) return refused;
            lock (_creating) return CreateAndSeat(member, name, options);
        }
    }

    /// <summary>Under the member's lock and the creation lock.</summary>
    private RoomJoinResult CreateAndSeat(RoomMember member, string? name, RoomOptions options)
    {
        if (options.IsVisible && VisibleRoomsOpenedBy(member.AccountId) >= _maxVisibleRoomsPerAccount)
            return RoomJoinResult.Failed(TooManyVisibleRooms);
        string roomName = string.IsNullOrEmpty(name) ? Guid.NewGuid().ToString("N") : name;
        var room = new Room(roomName, Interlocked.Increment(ref _sequence), options, member.AccountId);
        lock (room.Gate)
        {
            if (!_rooms.TryAdd(roomName, room)) return RoomJoinResult.Failed($"A room named \"{roomName}\" already exists.");
            var result = Seat(member, room);
            result.Created = true;
            return result;
        }
    }

    private string TooManyVisibleRooms => RoomRules.TooManyVisibleRooms(_maxVisibleRoomsPerAccount);

    private int VisibleRoomsOpenedBy(string accountId)
    {
        int count = 0;
        foreach (var room in _rooms.Values)
            if (room.CreatorAccount == accountId && room.IsVisible && !room.Removed) count++;
        return count;
    }

    /// <summary>Reads a room under its lock, for a directory kept outside this service (a cluster's lobby); default when it is gone.</summary>
    internal T? Inspect<T>(string name, Func<Room, T> read)
    {
        if (!_rooms.TryGetValue(name, out var room)) return default;
        lock (room.Gate) return room.Removed ? default : read(room);
    }

    public RoomJoinResult Join(RoomMember member, string name)
    {
        RoomRules.CheckJoinedRoomName(name);
        lock (member.Gate)
        {
            if (Refusal(member) is { } refused) return refused;
            if (!_rooms.TryGetValue(name, out var room)) return RoomJoinResult.Failed(RoomRules.NoSuchRoom(name));
            lock (room.Gate)
            {
                if (room.Removed) return RoomJoinResult.Failed(RoomRules.NoSuchRoom(name));
                // The account's own seat is its to take back, closed or full as the room may be.
                if (room.SeatOf(member.AccountId) is not null) return Seat(member, room);
                if (!room.IsOpen) return RoomJoinResult.Failed($"Room \"{name}\" is closed.");
                if (room.IsFull) return RoomJoinResult.Failed($"Room \"{name}\" is full.");
                return Seat(member, room);
            }
        }
    }

    /// <summary>
    /// Takes the account's own seat in the named room back on this connection (see <see cref="TakeOver"/>),
    /// handing over what the room told the seat after the first <paramref name="received"/> notices.
    /// </summary>
    public RoomJoinResult Rejoin(RoomMember member, string name, long received)
    {
        RoomRules.CheckJoinedRoomName(name);
        RoomRules.CheckReceivedCount(received);
        lock (member.Gate)
        {
            if (Refusal(member) is { } refused) return refused;
            if (!_rooms.TryGetValue(name, out var room)) return RoomJoinResult.Failed($"Room \"{name}\" does not exist.");
            lock (room.Gate)
            {
                if (room.Removed) return RoomJoinResult.Failed($"Room \"{name}\" does not exist.");
                if (room.SeatOf(member.AccountId) is null) return RoomJoinResult.Failed($"No seat of this account in room \"{name}\" to take back.");
                return Seat(member, room, received);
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
                // Another connection of the account may have taken the seat meanwhile.
                if (member.Room != room) return;
                listed = room.IsVisible;
                EndHold(member);
                room.Members.Remove(member);
                var leaver = member.AsPlayer();
                foreach (var other in room.Members) Tell(other, c => c.PlayerLeft(leaver));
                if (room.Members.Count == 0)
                {
                    room.Removed = true;
                    _rooms.TryRemove(new KeyValuePair<string, Room>(room.Name, room));
                }
                else if (room.MasterActorNumber == member.ActorNumber)
                {
                    // A member who is there now rather than one whose seat waits for its connection.
                    var next = room.Members.FirstOrDefault(m => !m.Held) ?? room.Members[0];
                    room.MasterActorNumber = next.ActorNumber;
                    int master = next.ActorNumber;
                    foreach (var other in room.Members) Tell(other, c => c.MasterClientSwitched(master));
                }
                // Under the room's lock: a call of this member running on another thread (a cut-off reader
                // leaves from the pool) checks it there, and must not act in the room once others saw it leave.
                member.Room = null;
                member.ActorNumber = 0;
            }
            if (listed) _lobby.MarkChanged(room.Name);
        }
    }

    public void SetFlags(RoomMember member, bool? isOpen, bool? isVisible)
    {
        var room = RoomOf(member);
        // Showing a hidden room counts against its opener's visible rooms, as opening one does.
        lock (_creating)
        lock (room.Gate)
        {
            CheckStillIn(member, room);
            if (room.MasterActorNumber != member.ActorNumber)
                throw new RealtimeRequestException("Only the master client may open, close, show or hide the room.");
            bool wasVisible = room.IsVisible;
            if (isVisible == true && !wasVisible && VisibleRoomsOpenedBy(room.CreatorAccount) >= _maxVisibleRoomsPerAccount)
                throw new RealtimeRequestException(TooManyVisibleRooms);
            room.IsOpen = isOpen ?? room.IsOpen;
            room.IsVisible = isVisible ?? room.IsVisible;
            bool open = room.IsOpen, visible = room.IsVisible;
            foreach (var other in room.Members)
                if (other != member) Tell(other, c => c.RoomFlagsChanged(open, visible));
            if (wasVisible || room.IsVisible) _lobby.MarkChanged(room.Name);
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
                if (other != member) Tell(other, c => c.RoomPropertiesChanged(new Dictionary<string, RoomValue>(properties)), cause: member);
            if (room.IsVisible && properties.Keys.Any(k => room.LobbyListed.Contains(k))) _lobby.MarkChanged(room.Name);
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
            member.Log!.EventsTaken++;
            Func<IRoomsClient, Task> notice = c => c.EventReceived(code, payload, sender);
            var members = room.Members;
            for (int i = 0; i < members.Count; i++)
                if (members[i] != member) Tell(members[i], notice, cause: member);
        }
    }

    private static RoomJoinResult? Refusal(RoomMember member)
    {
        if (member.Disconnected) return RoomRules.ConnectionClosed;
        if (member.Room is { } current) return RoomRules.AlreadyIn(current.Name);
        return null;
    }

    private RoomJoinResult Seat(RoomMember member, Room room, long? received = null)
    {
        if (room.SeatOf(member.AccountId) is { } own)
            return own.GivenUp ? RoomJoinResult.Failed($"The seat in room \"{room.Name}\" was given up: too much happened while it waited.") : TakeOver(member, own, room, received);
        bool first = room.Members.Count == 0;
        member.Log = new SeatLog(_time, _resumeLog, _reconnectBacklog);
        member.ActorNumber = room.NextActorNumber++;
        member.Room = room;
        if (first) room.MasterActorNumber = member.ActorNumber;
        var entered = member.AsPlayer();
        foreach (var other in room.Members) Tell(other, c => c.PlayerEntered(entered));
        room.Members.Add(member);
        _lobby.Remove(member);
        if (room.IsVisible) _lobby.MarkChanged(room.Name);
        return RoomJoinResult.Joined(room.Snapshot(member), created: false);
    }

    /// <summary>
    /// Moves the account's seat to this connection: same place, same number, so the others see nothing
    /// change. A connection still holding it is ended. The new one is handed, ahead of the answer, what the
    /// room told the seat after the first <paramref name="received"/> notices (by default after those told
    /// before a drop: what it missed while it waited), in order. The answer shows the room as it was at the
    /// drop, so that applying those notices to it (a departure after the events it follows) gives the room as
    /// it is. Under the room's lock.
    /// </summary>
    private RoomJoinResult TakeOver(RoomMember member, RoomMember previous, Room room, long? received)
    {
        var log = previous.Log!;
        long from = received ?? (previous.Held ? previous.HeldFrom : log.Told);
        if (log.After(from) is not { } replay)
            return RoomJoinResult.Failed(from > log.Told
                ? $"The seat in room \"{room.Name}\" was told {log.Told} notices, not {from}."
                : $"The seat in room \"{room.Name}\" cannot be caught up: the notices after the first {from} are no longer kept.");
        bool wasHeld = previous.Held;
        var seen = previous.HeldSnapshot;
        EndHold(previous);
        room.Members[room.Members.IndexOf(previous)] = member;
        member.Room = room;
        member.ActorNumber = previous.ActorNumber;
        member.Log = log;
        previous.Room = null;
        previous.ActorNumber = 0;
        _lobby.Remove(member);
        if (!previous.Disconnected) previous.Close();
        if (wasHeld)
        {
            var back = member.AsPlayer();
            foreach (var other in room.Members)
                if (other != member) Tell(other, c => c.PlayerConnectionChanged(back, true));
        }
        foreach (var notice in replay)
            if (member.Outbound.IsOpen) member.Outbound.Track(notice(member.Client));
        var result = RoomJoinResult.Joined(seen ?? room.Snapshot(member), created: false);
        result.EventsTaken = log.EventsTaken;
        return result;
    }

    /// <summary>
    /// A notice for one member: numbered in its seat's log and sent, or only kept while its seat waits for the
    /// account to come back. A copy that waits on the socket is charged to the member whose call caused it.
    /// </summary>
    private void Tell(RoomMember other, Func<IRoomsClient, Task> notice, RoomMember? cause = null)
    {
        var log = other.Log!;
        log.Add(notice, keepAll: other.Held);
        if (!other.Held)
        {
            if (!other.Outbound.IsOpen) return;
            var write = notice(other.Client);
            other.Outbound.Track(write);
            cause?.FanOut.Charge(write);
            return;
        }
        if (log.Told - other.HeldFrom <= _reconnectBacklog || other.GivenUp) return;
        // Too much to catch up on: the seat leaves now, off this thread, since the room's lock is held here.
        other.GivenUp = true;
        ThreadPool.QueueUserWorkItem(_ => Leave(other));
    }

    /// <summary>The seat no longer waits: its timer stops and nothing more is kept for it. Under the room's lock.</summary>
    private static void EndHold(RoomMember member)
    {
        member.HoldTimer?.Dispose();
        member.HoldTimer = null;
        member.HeldFrom = -1;
        member.HeldSnapshot = null;
    }

    private static Room RoomOf(RoomMember member) =>
        member.Room ?? throw new RealtimeRequestException("Not in a room.");

    private static void CheckStillIn(RoomMember member, Room room)
    {
        if (member.Room != room || room.Removed) throw new RealtimeRequestException("Not in a room.");
    }
}
