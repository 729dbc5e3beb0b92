/*
 * Runs one device's connection to the room service as a state machine: connect, optionally enter
 * the lobby, join a room, leave or disconnect. A public call checks State, moves it on and hands
 * the hub call to Request, which sends it or queues it under the pace; the answer is posted to the
 * main thread, where it updates the state and calls the targets. Notices are posted too, and pass
 * through InRoomNotice or RoomListUpdated. Each connection has a number, by which late closes and
 * notices are recognised. The counts of notices and events outlive a connection, because
 * RejoinRoom needs them.
 */
using Brindor.Engine;
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Platform.Rooms;

/// <summary>
/// The room client over any <see cref="IRoomsTransport"/>. Its state changes only on the main thread: every
/// answer and notice is posted to the device's queue and applied there, then handed to the callbacks.
/// </summary>
public sealed class RoomNetworkClient : IRoomNetwork
{
    private readonly IRoomsTransport _transport;
    private readonly MainThreadQueue _mainThread;
    private readonly List<IRoomNetworkCallbacks> _targets = new();
    /// <summary>Notices that overtook the answer to our own join; applied once we know the room.</summary>
    private readonly List<Action> _early = new();
    private IReadOnlyList<RoomInfo> _roomList = [];
    private NetworkPlayer? _detachedLocal;
    /// <summary>
    /// Raised by each connect and captured by callbacks: after a reconnect from 1 to 2, a late
    /// close of connection 1 no longer matches and is ignored.
    /// </summary>
    private int _connection;
    private readonly Queue<(int Connection, Action Send)> _waiting = new();
    private OutgoingPace _pace;
    private bool _drainScheduled;
    /// <summary>Room notices that reached this device's seat, over all its connections: said when the seat is taken back.</summary>
    private long _received;
    /// <summary>This seat's events not answered yet, oldest first; those a lost connection never got answered are sent again from here.</summary>
    private readonly List<(byte Code, RoomValue Payload)> _unanswered = new();
    /// <summary>
    /// How many of this seat's events the host is known to have taken; the entries of _unanswered
    /// come after them.
    /// </summary>
    private long _eventsTaken;

    public RoomNetworkClient(IRoomsTransport transport, MainThreadQueue mainThread)
    {
        _transport = transport;
        _mainThread = mainThread;
        _pace = new OutgoingPace(Settings.MessagesPerSecond, Settings.MessageBurst);
    }

    public RoomNetworkSettings Settings { get; } = new();
    public RoomAuthValues? AuthValues { get; set; }
    public string NickName { get; set; } = "";
    public string? GameVersion { get; private set; }
    public float KeepAliveInBackground { get; set; }
    public RoomClientState State { get; private set; } = RoomClientState.Disconnected;

    /// <summary>
    /// Also true while joining, leaving or disconnecting: only the two named states count as not
    /// connected.
    /// </summary>
    public bool IsConnected => State is not (RoomClientState.Disconnected or RoomClientState.Connecting);
    public bool IsConnectedAndReady => State is RoomClientState.ConnectedToMaster or RoomClientState.InLobby or RoomClientState.InRoom;
    public bool InLobby => State == RoomClientState.InLobby;
    public bool InRoom => State == RoomClientState.InRoom && CurrentRoom is not null;

    public NetworkRoom? CurrentRoom { get; private set; }

    /// <summary>
    /// In a room this is the room's own entry. Outside one it is a placeholder with actor number 0,
    /// kept until NickName changes, so repeated reads give the same object.
    /// </summary>
    public NetworkPlayer LocalPlayer =>
        CurrentRoom?.GetPlayer(CurrentRoom.LocalActorNumber)
        ?? (_detachedLocal is { } d && d.NickName == NickName ? d : _detachedLocal = new NetworkPlayer(0, NickName, true));

    public IReadOnlyList<NetworkPlayer> PlayerList => CurrentRoom?.Players.Values.ToArray() ?? [];
    public IReadOnlyList<NetworkPlayer> PlayerListOthers => CurrentRoom?.Players.Values.Where(p => !p.IsLocal).ToArray() ?? [];
    public NetworkPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);
    public bool IsMasterClient => CurrentRoom is { } r && r.MasterClientId == r.LocalActorNumber;
    public IReadOnlyList<RoomInfo> RoomList => _roomList;

    public event Action<RoomEventData>? EventReceived;

    public void AddCallbackTarget(IRoomNetworkCallbacks target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void RemoveCallbackTarget(IRoomNetworkCallbacks target) => _targets.Remove(target);

    /// <summary>
    /// True means only that an attempt has begun; OnConnectedToMaster or OnDisconnected tells how
    /// it ended.
    /// </summary>
    public bool ConnectUsingSettings(string gameVersion)
    {
        if (State != RoomClientState.Disconnected) return false;
        string? token = AuthValues?.Token;
        GameVersion = gameVersion;
        Settings.GameVersion = gameVersion;
        State = RoomClientState.Connecting;
        int connection = ++_connection;
        _pace = new OutgoingPace(Settings.MessagesPerSecond, Settings.MessageBurst);
        if (string.IsNullOrEmpty(token))
        {
            // A missing token ends the attempt through Closed, so the caller hears of it by
            // OnDisconnected, as with a failed connection.
            _mainThread.Post(() => Closed(connection, "No rooms token in the authentication values."));
            return true;
        }
        var notices = new Notices(this, connection);
        _transport.ConnectAsync(token, notices, cause => _mainThread.Post(() => Closed(connection, cause)))
            .ContinueWith(t => _mainThread.Post(() =>
            {
                // The attempt may have been closed, or ended by Disconnect, before this ran; only
                // one still connecting may go on.
                if (connection != _connection || State != RoomClientState.Connecting) return;
                if (t.IsCompletedSuccessfully)
                {
                    State = RoomClientState.ConnectedToMaster;
                    Each(c => c.OnConnectedToMaster());
                }
                else Closed(connection, ErrorText(t.Exception));
            }), TaskScheduler.Default);
        return true;
    }

    /// <summary>
    /// The room and the list stay until Closed runs. The transport's own closed notice may get
    /// there first; whichever comes second finds the state or the connection number changed and
    /// does nothing.
    /// </summary>
    public void Disconnect()
    {
        if (State == RoomClientState.Disconnected) return;
        int connection = _connection;
        State = RoomClientState.Disconnecting;
        _transport.DisconnectAsync().ContinueWith(_ => _mainThread.Post(() => Closed(connection, "Disconnected by the client.")), TaskScheduler.Default);
    }

    public bool JoinLobby()
    {
        if (State != RoomClientState.ConnectedToMaster) return false;
        State = RoomClientState.JoiningLobby;
        Request(nameof(IRoomsHub.JoinLobby), _transport.JoinLobby, list =>
        {
            if (State != RoomClientState.JoiningLobby) return;
            State = RoomClientState.InLobby;
            _roomList = Listing(list);
            Each(c => c.OnJoinedLobby());
            Each(c => c.OnRoomListUpdate(_roomList));
        }, _ => State = State == RoomClientState.JoiningLobby ? RoomClientState.ConnectedToMaster : State);
        return true;
    }

    public bool LeaveLobby()
    {
        if (State != RoomClientState.InLobby) return false;
        // Changed at once, without waiting for the answer, so list updates still on their way are
        // dropped by RoomListUpdated.
        State = RoomClientState.ConnectedToMaster;
        Request(nameof(IRoomsHub.LeaveLobby), _transport.LeaveLobby, () => { });
        Each(c => c.OnLeftLobby());
        return true;
    }

    /// <summary>
    /// The dictionary is copied when the request leaves, which the pace can delay, so the caller
    /// must not change it after the call. A failure comes back as OnJoinRandomFailed.
    /// </summary>
    public bool JoinRandomRoom(IDictionary<string, RoomValue> expectedProperties, int expectedMaxPlayers = 0) =>
        Join(() => _transport.JoinRandomRoom(new Dictionary<string, RoomValue>(expectedProperties), expectedMaxPlayers),
            created: false, failed: m => Each(c => c.OnJoinRandomFailed(m)));

    /// <summary>Join-random, or the room made from the options when none fits, in one request.</summary>
    public bool JoinRandomOrCreateRoom(IDictionary<string, RoomValue> expectedProperties, RoomCreationOptions options) =>
        Join(() => _transport.JoinRandomOrCreateRoom(new Dictionary<string, RoomValue>(expectedProperties), Options(options)),
            created: false, failed: m => Each(c => c.OnJoinRandomFailed(m)), operation: nameof(IRoomsHub.JoinRandomOrCreateRoom));

    public bool CreateRoom(string? roomName, RoomCreationOptions options) =>
        Join(() => _transport.CreateRoom(roomName, Options(options)), created: true, failed: m => Each(c => c.OnCreateRoomFailed(m)));

    private static RoomOptions Options(RoomCreationOptions options) => new()
    {
        MaxPlayers = options.MaxPlayers,
        IsOpen = options.IsOpen,
        IsVisible = options.IsVisible,
        CustomProperties = new Dictionary<string, RoomValue>(options.CustomRoomProperties),
        LobbyListedProperties = options.CustomRoomPropertiesForLobby.ToArray(),
    };

    public bool JoinRoom(string roomName) =>
        Join(() => _transport.JoinRoom(roomName), created: false, failed: m => Each(c => c.OnJoinRoomFailed(m)));

    /// <summary>
    /// Takes this device's seat back on a new connection: the host sends again what the seat's earlier
    /// connections did not receive, and this client sends again its events the room did not take.
    /// </summary>
    public bool RejoinRoom(string roomName) =>
        Join(() => _transport.RejoinRoom(roomName, _received), created: false, failed: m => Each(c => c.OnJoinRoomFailed(m)),
            operation: nameof(IRoomsHub.RejoinRoom));

    public bool LeaveRoom()
    {
        if (State != RoomClientState.InRoom) return false;
        // From here InRoom is false and room notices are ignored, though CurrentRoom stays set
        // until the answer.
        State = RoomClientState.Leaving;
        Request(nameof(IRoomsHub.LeaveRoom), _transport.LeaveRoom, () =>
        {
            if (State != RoomClientState.Leaving) return;
            CurrentRoom = null;
            State = RoomClientState.ConnectedToMaster;
            Each(c => c.OnLeftRoom());
            Each(c => c.OnConnectedToMaster());
        });
        return true;
    }

    public bool RaiseEvent(byte code, RoomValue payload)
    {
        if (!InRoom) return false;
        // Recorded before it is sent, so an event whose connection drops before the answer is
        // still there for RejoinRoom.
        _unanswered.Add((code, payload));
        SendEvent(code, payload);
        return true;
    }

    private void SendEvent(byte code, RoomValue payload)
    {
        int connection = _connection;
        // Answered turns a refusal into a normal answer, so onFailure runs only for other
        // failures.
        Request(nameof(IRoomsHub.RaiseEvent), () => Answered(_transport.RaiseEvent(code, payload)), refusal =>
        {
            // An answer of a connection that has gone is not counted: taking the seat back says what the room took.
            if (connection != _connection || _unanswered.Count == 0) return;
            // Answers carry no event number: each is taken to belong to the oldest entry, which
            // relies on answers coming back in sending order.
            _unanswered.RemoveAt(0);
            // A refused event leaves the list but is not counted, since _eventsTaken is later
            // compared with the number the room took.
            if (refusal is null) _eventsTaken++;
            else Each(c => c.OnRequestFailed(nameof(IRoomsHub.RaiseEvent), refusal));
        }, onFailure: _ => { }); // the connection was lost, not the event: it is sent again when the seat is taken back
    }

    /// <summary>Null when the host took the call, its reason when it refused it; a lost connection stays a failure.</summary>
    private static async Task<string?> Answered(Task call)
    {
        try
        {
            await call.ConfigureAwait(false);
            return null;
        }
        catch (Microsoft.AspNetCore.SignalR.HubException refused) { return ErrorText(refused); }
    }

    /// <summary>The seat is back: its events past those the room took are sent again, in order, ahead of anything new.</summary>
    private void ResendUnanswered(long eventsTaken)
    {
        if (eventsTaken < 0)
        {
            // The host cannot tell what it took: sending again could double an event, which is worse than a gap.
            _unanswered.Clear();
            return;
        }
        // With _eventsTaken at 5, three events unanswered and the host reporting 7, two are
        // removed and one is sent again. The clamp covers a host count that is behind ours or
        // beyond the list.
        int taken = (int)Math.Clamp(eventsTaken - _eventsTaken, 0, _unanswered.Count);
        _unanswered.RemoveRange(0, taken);
        _eventsTaken = eventsTaken;
        // They stay in the list until answered. SendEvent does not add them a second time, which
        // also keeps the list unchanged during this loop.
        foreach (var (code, payload) in _unanswered) SendEvent(code, payload);
    }

    internal void SendFlags(bool? isOpen, bool? isVisible)
    {
        if (!InRoom) return;
        var room = CurrentRoom;
        Request(nameof(IRoomsHub.SetRoomFlags), () => _transport.SetRoomFlags(isOpen, isVisible), () =>
        {
            // The device may have left, or joined another room, by the time the answer comes.
            if (CurrentRoom == room) room!.ApplyFlags(isOpen, isVisible);
        });
    }

    internal void SendProperties(Dictionary<string, RoomValue> properties)
    {
        if (!InRoom) return;
        var room = CurrentRoom;
        Request(nameof(IRoomsHub.SetCustomProperties), () => _transport.SetCustomProperties(properties), () =>
        {
            // Changes our copy without a callback; OnRoomPropertiesUpdate is called only for a
            // notice from the service.
            if (CurrentRoom == room) room!.ApplyProperties(properties);
        });
    }

    /// <summary>
    /// The path shared by all ways into a room. It returns false unless connected and outside a
    /// room, otherwise true at once, and the answer decides between the room and the failed
    /// callback.
    /// </summary>
    private bool Join(Func<Task<RoomJoinResult>> send, bool created, Action<string> failed, string? operation = null)
    {
        if (State is not (RoomClientState.ConnectedToMaster or RoomClientState.InLobby)) return false;
        var before = State;
        State = RoomClientState.Joining;
        _early.Clear();
        // A rejoin keeps the counts and unanswered events of the seat it takes back; any other
        // join starts them anew.
        bool rejoin = operation == nameof(IRoomsHub.RejoinRoom);
        if (!rejoin)
        {
            // A seat of its own: counted from its first notice.
            _received = 0;
            _eventsTaken = 0;
            _unanswered.Clear();
        }
        Request(operation ?? (created ? nameof(IRoomsHub.CreateRoom) : nameof(IRoomsHub.JoinRoom)), send, result =>
        {
            if (State != RoomClientState.Joining) return;
            if (!result.Succeeded || result.Room is null)
            {
                State = before;
                _early.Clear();
                failed(result.FailureReason ?? "The service gave no reason.");
                return;
            }
            // Room and state are set before any callback, so targets see the new room. The resend
            // comes first too, which places old events ahead of those a target raises in
            // OnJoinedRoom.
            CurrentRoom = new NetworkRoom(this, result.Room);
            State = RoomClientState.InRoom;
            if (rejoin) ResendUnanswered(result.EventsTaken);
            if (before == RoomClientState.InLobby) Each(c => c.OnLeftLobby());
            if (result.Created) Each(c => c.OnCreatedRoom());
            Each(c => c.OnJoinedRoom());
            var early = _early.ToArray();
            _early.Clear();
            // Applied after OnJoinedRoom, in order of arrival. A player who entered meanwhile and
            // is already in the snapshot is skipped by Add.
            foreach (var notice in early) notice();
        }, message =>
        {
            if (State != RoomClientState.Joining) return;
            State = before;
            failed(message);
        });
        return true;
    }

    /// <summary>Sends a hub call now, or after the calls already waiting once the pace allows it.</summary>
    private void Request<T>(string operation, Func<Task<T>> call, Action<T> onAnswer, Action<string>? onFailure = null)
    {
        void Send() => call().ContinueWith(t => _mainThread.Post(() =>
        {
            if (t.IsCompletedSuccessfully) onAnswer(t.Result);
            else
            {
                string message = ErrorText(t.Exception);
                if (onFailure is not null) onFailure(message);
                else Each(c => c.OnRequestFailed(operation, message));
            }
        }), TaskScheduler.Default);

        // Goes at once only when nothing waits; otherwise a new call could take the token that the
        // oldest one is waiting for, and overtake it.
        if (_waiting.Count == 0 && _pace.TryTake())
        {
            Send();
            return;
        }
        _waiting.Enqueue((_connection, Send));
        ScheduleDrain();
    }

    /// <summary>
    /// GetResult throws the call's own failure again, so that the generic Request sees a failed
    /// task; without it, a refused call would count as done.
    /// </summary>
    private void Request(string operation, Func<Task> call, Action onDone) =>
        Request(operation, () => call().ContinueWith(t => { t.GetAwaiter().GetResult(); return 0; }, TaskScheduler.Default), _ => onDone());

    private void ScheduleDrain()
    {
        // One timer is enough, since Drain sends all that the pace allows and sets the next.
        if (_drainScheduled) return;
        _drainScheduled = true;
        Task.Delay(_pace.UntilNext()).ContinueWith(_ => _mainThread.Post(Drain), TaskScheduler.Default);
    }

    private void Drain()
    {
        _drainScheduled = false;
        // Peeked first, so a call the pace holds back keeps its place at the front; one for an old
        // connection is removed without using a token.
        while (_waiting.TryPeek(out var next))
        {
            // Calls for a connection that has gone since are void.
            if (next.Connection != _connection) { _waiting.Dequeue(); continue; }
            if (!_pace.TryTake()) break;
            _waiting.Dequeue();
            next.Send();
        }
        if (_waiting.Count > 0) ScheduleDrain();
    }

    /// <summary>
    /// Can be reached more than once for one connection, and only the first call counts. The event
    /// and notice counts are left alone here, since RejoinRoom continues from them.
    /// </summary>
    private void Closed(int connection, string cause)
    {
        if (connection != _connection || State == RoomClientState.Disconnected) return;
        State = RoomClientState.Disconnected;
        CurrentRoom = null;
        _roomList = [];
        _early.Clear();
        Each(c => c.OnDisconnected(cause));
    }

    /// <summary>A notice for the room we are in; held back while our own join is still being answered.</summary>
    private void InRoomNotice(int connection, Action<NetworkRoom> apply)
    {
        if (connection != _connection) return;
        // Counted while joining too, because notices sent again for a rejoin can arrive before its
        // answer is handled.
        if (State is RoomClientState.Joining or RoomClientState.InRoom) _received++;
        if (State == RoomClientState.Joining) _early.Add(() => { if (CurrentRoom is { } r) apply(r); });
        else if (State == RoomClientState.InRoom && CurrentRoom is { } room) apply(room);
    }

    private void Each(Action<IRoomNetworkCallbacks> call)
    {
        // A copy, so targets can add or remove themselves during a call; the change takes effect
        // from the next round.
        foreach (var target in _targets.ToArray()) call(target);
    }

    private static IReadOnlyList<RoomInfo> Listing(LobbyRoom[] rooms) =>
        rooms.Select(r => new RoomInfo(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.Properties)).ToArray();

    /// <summary>The service's own reason, without the wrapping a transport adds around it.</summary>
    internal static string ErrorText(Exception? failure)
    {
        // A task wraps its failure in an AggregateException; a cancelled one has none, which gives
        // the fixed text.
        var e = failure is AggregateException { InnerExceptions.Count: 1 } a ? a.InnerException! : failure;
        string message = e?.Message ?? "Unknown failure.";
        const string marker = "HubException: ";
        // "Failed. HubException: Room is full" becomes "Room is full".
        int at = message.IndexOf(marker, StringComparison.Ordinal);
        return at >= 0 ? message[(at + marker.Length)..] : message;
    }

    /// <summary>Receives the service's notices on a network thread and posts each to the main thread.</summary>
    private sealed class Notices(RoomNetworkClient client, int connection) : IRoomsClient
    {
        private Task Post(Action action)
        {
            client._mainThread.Post(action);
            return Task.CompletedTask;
        }

        /// <summary>
        /// The room itself is not needed here; InRoomNotice still counts the event and holds it
        /// back until the join is answered.
        /// </summary>
        public Task EventReceived(byte code, RoomValue payload, int sender) =>
            Post(() => client.InRoomNotice(connection, _ => client.EventReceived?.Invoke(new RoomEventData(code, payload, sender))));

        public Task PlayerEntered(RoomPlayer player) => Post(() => client.InRoomNotice(connection, room =>
        {
            if (room.Add(player) is { } added) client.Each(c => c.OnPlayerEnteredRoom(added));
        }));

        public Task PlayerLeft(RoomPlayer player) => Post(() => client.InRoomNotice(connection, room =>
        {
            if (room.Remove(player.ActorNumber) is { } gone) client.Each(c => c.OnPlayerLeftRoom(gone));
        }));

        public Task MasterClientSwitched(int actorNumber) => Post(() => client.InRoomNotice(connection, room =>
        {
            // Set even if the player is unknown here, in which case the callback is left out.
            room.MasterClientId = actorNumber;
            if (room.GetPlayer(actorNumber) is { } master) client.Each(c => c.OnMasterClientSwitched(master));
        }));

        public Task RoomFlagsChanged(bool isOpen, bool isVisible) =>
            Post(() => client.InRoomNotice(connection, room => room.ApplyFlags(isOpen, isVisible)));

        public Task RoomPropertiesChanged(Dictionary<string, RoomValue> changed) => Post(() => client.InRoomNotice(connection, room =>
        {
            room.ApplyProperties(changed);
            client.Each(c => c.OnRoomPropertiesUpdate(changed));
        }));

        public Task PlayerConnectionChanged(RoomPlayer player, bool connected) => Post(() => client.InRoomNotice(connection, room =>
        {
            if (room.GetPlayer(player.ActorNumber) is { } seat) client.Each(c => c.OnPlayerConnectionChanged(seat, connected));
        }));

        /// <summary>The lobby's changes applied to the list last told: changed rooms replaced (new ones last), gone ones dropped.</summary>
        public Task RoomListUpdated(LobbyRoom[] changed, string[] removed) => Post(() =>
        {
            // An update can still be in the queue after the lobby was left or the connection
            // replaced.
            if (connection != client._connection || client.State != RoomClientState.InLobby) return;
            var fresh = Listing(changed).ToDictionary(r => r.Name, StringComparer.Ordinal);
            var gone = new HashSet<string>(removed, StringComparer.Ordinal);
            var list = new List<RoomInfo>(client._roomList.Count + fresh.Count);
            // With A, B, C listed, B and D changed and C removed, the result is A, new B, D.
            // Remove takes used entries out of fresh, so only new rooms remain in it.
            foreach (var room in client._roomList)
            {
                if (gone.Contains(room.Name)) continue;
                if (fresh.Remove(room.Name, out var now)) list.Add(now);
                else list.Add(room);
            }
            // Goes through changed again to keep new rooms in the order the service sent them,
            // which a dictionary does not promise.
            list.AddRange(Listing(changed).Where(r => fresh.ContainsKey(r.Name)));
            // Replaces the list, so one handed out earlier stays as it was.
            client._roomList = list;
            client.Each(c => c.OnRoomListUpdate(client._roomList));
        });
    }
}
