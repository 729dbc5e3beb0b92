/*
 * Connects a device's room play directly to an in-process room service. Requests call the service
 * synchronously, but their results, and the notices the service sends through IRoomsClient, are
 * posted to the device's main-thread queue, where the local room snapshot is mostly updated and
 * events are raised. Joins of every kind share Answer, and room notices share InRoom; together
 * they hold back notices that overtake a join's answer. Connect must succeed before a lobby or
 * join request, which otherwise throws, while leaving, flags and events are ignored outside a
 * room.
 */
using System.Text.Json;
using Brindor.Engine;
using Brindor.Game.Online.Network;
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Brindor.Services.Rooms;
using Brindor.Services.Security;

namespace Brindor.Game.Tests.Online.Support;

/// <summary>
/// The room networking client bound to the service's real room core in this process. Requests go straight
/// to the core; every answer and notice is serialised as on the wire and reaches the device through its
/// main-thread queue, so it is seen between frames, in order.
/// </summary>
public sealed class CoreRoomNetwork : IRoomNetwork, IRoomsClient
{
    private static int _connections;
    private readonly RoomService _service;
    private readonly ServiceTokens _tokens;
    private readonly MainThreadQueue _main;
    private RoomMember? _member;
    /// <summary>
    /// This device's own copy, held from a join's answer until the queued leave or disconnection
    /// runs.
    /// </summary>
    private RoomSnapshot? _room;
    /// <summary>Notices that came ahead of the answer to our own join (a seat taken back hands over what it missed).</summary>
    private List<Action>? _early;
    /// <summary>Room notices that reached this device's seat, said when it takes the seat back.</summary>
    private long _received;

    public CoreRoomNetwork(RoomService service, ServiceTokens tokens, MainThreadQueue main)
    {
        _service = service;
        _tokens = tokens;
        _main = main;
    }

    /// <summary>Every event this device raised, for tests.</summary>
    public List<(byte Code, RoomValue Payload)> Sent { get; } = new();

    public bool IsConnected => _member is not null;
    public string NickName { get; set; } = "";
    public float BackgroundTimeout { get; set; }
    /// <summary>
    /// Asked of the core at each read, so there is no cached list to keep up to date.
    /// </summary>
    public IReadOnlyList<LobbyRoom> RoomList => _member is null ? [] : Wire(_service.RoomList());
    public RoomSnapshot? CurrentRoom => _room;
    public bool IsMasterClient => _room is { } r && r.MasterClientActorNumber == r.LocalActorNumber;

    /// <summary>While set, connecting fails as with no network.</summary>
    public bool Unreachable { get; set; }

    public void Connect(string gameVersion, string userId, string token)
    {
        if (Unreachable)
        {
            Post(() => Disconnected?.Invoke("The host cannot be reached"));
            return;
        }
        if (!_tokens.TryValidate(token, ServiceTokens.RoomsAudience, out string accountId))
        {
            Post(() => Disconnected?.Invoke("Invalid token"));
            return;
        }
        _member = _service.Connect("core-" + Interlocked.Increment(ref _connections), accountId, this, () => { });
        Post(() => ConnectedToMaster?.Invoke());
    }

    public void Disconnect()
    {
        if (_member is not { } member) return;
        // IsConnected turns false at once, but the room is cleared only when the queue gets there,
        // so notices posted earlier still find it.
        _member = null;
        _service.Disconnect(member);
        Post(() =>
        {
            _room = null;
            Disconnected?.Invoke("Client disconnected");
        });
    }

    /// <summary>Cuts the connection as a network failure would.</summary>
    public void Drop()
    {
        if (_member is not { } member) return;
        _member = null;
        _service.Disconnect(member);
        Post(() =>
        {
            _room = null;
            Disconnected?.Invoke("Connection lost");
        });
    }

    public void JoinLobby()
    {
        // Throws to the caller when there is no connection, before anything is posted.
        var member = Require();
        _service.JoinLobby(member);
        Post(() => JoinedLobby?.Invoke());
    }

    public void JoinRandomRoom(Dictionary<string, RoomValue> expectedProperties) =>
        Answer(() => _service.JoinRandom(Require(), Wire(expectedProperties), 0), JoinRandomFailed);

    public void JoinRandomOrCreateRoom(Dictionary<string, RoomValue> expectedProperties, RoomOptions options) =>
        Answer(() => _service.JoinRandomOrCreate(Require(), Wire(expectedProperties), Wire(options)), JoinRandomFailed);

    public void CreateRoom(string? name, RoomOptions options) =>
        Answer(() => _service.Create(Require(), name, Wire(options)), CreateRoomFailed);

    public void JoinRoom(string name) => Answer(() => _service.Join(Require(), name), JoinRoomFailed);

    /// <summary>
    /// The core is told how many notices arrived, so it can hand over those after them. The rejoin
    /// flag stops Answer from resetting that count before it is read.
    /// </summary>
    public void RejoinRoom(string name) => Answer(() => _service.Rejoin(Require(), name, _received), JoinRoomFailed, rejoin: true);

    public void LeaveRoom()
    {
        if (_member is not { } member || _room is null) return;
        _service.Leave(member);
        Post(() =>
        {
            _room = null;
            LeftRoom?.Invoke();
            // As the room client does: out of the room it stands at the master server again, and whoever
            // wants the lobby asks for it.
            if (_member is not null) ConnectedToMaster?.Invoke();
        });
    }

    public void SetRoomFlags(bool? isOpen, bool? isVisible)
    {
        if (_member is not { } member || _room is null) return;
        _service.SetFlags(member, isOpen, isVisible);
        // The local copy changes at once, without waiting for a notice; a null argument leaves
        // that flag as it was.
        _room.IsOpen = isOpen ?? _room.IsOpen;
        _room.IsVisible = isVisible ?? _room.IsVisible;
    }

    public void RaiseEvent(byte code, RoomValue payload)
    {
        if (_member is not { } member || _room is null) return;
        // Sent keeps the caller's own payload, while the core gets a serialised copy.
        Sent.Add((code, payload));
        _service.RaiseEvent(member, code, Wire(payload));
    }

    public void SendOutgoingCommands() { }

    private void Answer(Func<RoomJoinResult> join, Action<string>? failed, bool rejoin = false)
    {
        // A fresh join starts counting from zero; a rejoin continues its count.
        if (!rejoin) _received = 0;
        // Set before the core is called, since notices may be posted during that call and so run
        // ahead of the answer.
        var early = _early = new List<Action>();
        RoomJoinResult result;
        // A refusal by the core becomes a failed answer; other exceptions, such as the one from
        // Require, go straight to the caller.
        try { result = join(); }
        catch (RealtimeRequestException e) { result = RoomJoinResult.Failed(e.Message); }
        // Copied now, so the snapshot shows the room as it was at the answer and can be edited
        // locally.
        var answer = Wire(result);
        Post(() =>
        {
            // A later join may have put its own list here, which must stay.
            if (_early == early) _early = null;
            if (!answer.Succeeded || answer.Room is null)
            {
                failed?.Invoke(answer.FailureReason ?? "Failed");
                return;
            }
            // The room is set first so that handlers can read it, and held-back notices come last
            // because they edit it and follow JoinedRoom. After a failure they are discarded.
            _room = answer.Room;
            LeftLobby?.Invoke();
            if (answer.Created) CreatedRoom?.Invoke();
            JoinedRoom?.Invoke();
            foreach (var notice in early) notice();
        });
    }

    /// <summary>Runs a notice for the room now, or after the answer to the join it came ahead of.</summary>
    private void InRoom(Action notice) => Post(() =>
    {
        // Counted when the queue runs it, once, whether it is applied or held back. With 5
        // received and a rejoin pending, two early notices make 7 and are replayed after the
        // answer. With neither a room nor a pending join, a notice is dropped uncounted.
        if (_room is not null || _early is not null) _received++;
        if (_room is not null) notice();
        else _early?.Add(() => { if (_room is not null) notice(); });
    });

    private RoomMember Require() => _member ?? throw new InvalidOperationException("Not connected to the room service.");

    private void Post(Action action) => _main.Post(action);

    // ---- notices from the core ----

    Task IRoomsClient.EventReceived(byte code, RoomValue payload, int sender)
    {
        // Copied during the core's call, so changes made to the payload before the queue runs are
        // not seen.
        var copy = Wire(payload);
        InRoom(() => EventReceived?.Invoke(code, copy, sender));
        return Task.CompletedTask;
    }

    Task IRoomsClient.PlayerEntered(RoomPlayer player)
    {
        var copy = Wire(player);
        InRoom(() =>
        {
            // The list is updated before the event, so handlers already see the newcomer.
            _room!.Players = _room.Players.Append(copy).ToArray();
            PlayerEntered?.Invoke(copy);
        });
        return Task.CompletedTask;
    }

    Task IRoomsClient.PlayerLeft(RoomPlayer player)
    {
        var copy = Wire(player);
        InRoom(() =>
        {
            // Matched by actor number, since the notice holds a copy and not the object in the
            // list.
            _room!.Players = _room.Players.Where(p => p.ActorNumber != copy.ActorNumber).ToArray();
            PlayerLeft?.Invoke(copy);
        });
        return Task.CompletedTask;
    }

    Task IRoomsClient.MasterClientSwitched(int actorNumber)
    {
        InRoom(() =>
        {
            _room!.MasterClientActorNumber = actorNumber;
            // If the new master is not in the local list, handlers get a player carrying just the
            // number.
            var master = _room.Players.FirstOrDefault(p => p.ActorNumber == actorNumber) ?? new RoomPlayer { ActorNumber = actorNumber };
            MasterClientSwitched?.Invoke(master);
        });
        return Task.CompletedTask;
    }

    Task IRoomsClient.RoomFlagsChanged(bool isOpen, bool isVisible)
    {
        InRoom(() =>
        {
            // Only the snapshot changes; no event is raised for flags.
            _room!.IsOpen = isOpen;
            _room.IsVisible = isVisible;
        });
        return Task.CompletedTask;
    }

    Task IRoomsClient.RoomPropertiesChanged(Dictionary<string, RoomValue> changed)
    {
        var copy = Wire(changed);
        InRoom(() => RoomPropertiesChanged?.Invoke(copy));
        return Task.CompletedTask;
    }

    Task IRoomsClient.PlayerConnectionChanged(RoomPlayer player, bool connected)
    {
        var copy = Wire(player);
        InRoom(() => PlayerConnectionChanged?.Invoke(copy, connected));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Nothing to do, as RoomList reads from the core.
    /// </summary>
    Task IRoomsClient.RoomListUpdated(LobbyRoom[] changed, string[] removed) => Task.CompletedTask;

    /// <summary>
    /// A round trip through JSON gives a deep copy, so device and core share no objects, and only
    /// what serialises gets across.
    /// </summary>
    private static T Wire<T>(T value) => JsonSerializer.Deserialize<T>(JsonSerializer.Serialize(value))!;

    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action? CreatedRoom;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<string>? JoinRandomFailed;
    public event Action<string>? CreateRoomFailed;
    public event Action<string>? JoinRoomFailed;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer, bool>? PlayerConnectionChanged;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action<Dictionary<string, RoomValue>>? RoomPropertiesChanged;
    public event Action<byte, RoomValue, int>? EventReceived;
    public event Action<string>? Disconnected;
}
