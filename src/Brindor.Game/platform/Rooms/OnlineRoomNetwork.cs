/*
 * Adapts RoomNetworkClient to the interface that matchmaking and the match use. Calls go down to
 * the client with their option types converted, and the client's callbacks come back up as events,
 * with its player objects turned into plain RoomPlayer values. It keeps no room state of its own:
 * RoomList and CurrentRoom are built afresh from the client on each read. The client's true or
 * false results are not passed on, so callers learn the outcome from the events.
 */
using Brindor.Game.Online.Network;
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Platform.Rooms;

/// <summary>
/// The room client in the shape matchmaking and the match call it (<see cref="Online.Network.IRoomNetwork"/>):
/// the same client, its callbacks turned into the events that code subscribes to.
/// </summary>
public sealed class OnlineRoomNetwork : Online.Network.IRoomNetwork, IRoomNetworkCallbacks
{
    private readonly RoomNetworkClient _client;

    public OnlineRoomNetwork(RoomNetworkClient client)
    {
        _client = client;
        // Broadcast events are not among the client's callbacks, so they need the separate
        // subscription below.
        _client.AddCallbackTarget(this);
        _client.EventReceived += e => EventReceived?.Invoke(e.Code, e.Payload, e.Sender);
    }

    public RoomNetworkClient Client => _client;

    public void Connect(string gameVersion, string userId, string token)
    {
        var auth = new RoomAuthValues { UserId = userId };
        auth.AddAuthParameter("username", userId);
        auth.AddAuthParameter("Token", token);
        // Must be set before ConnectUsingSettings, which reads the token from AuthValues as it
        // starts.
        _client.AuthValues = auth;
        // A name chosen earlier is kept; the user id only fills an empty one.
        if (string.IsNullOrEmpty(_client.NickName)) _client.NickName = userId;
        _client.ConnectUsingSettings(gameVersion);
    }

    public void Disconnect() => _client.Disconnect();
    public bool IsConnected => _client.IsConnected;

    public string NickName
    {
        get => _client.NickName;
        set => _client.NickName = value;
    }

    public void JoinLobby() => _client.JoinLobby();

    /// <summary>
    /// Each read makes a new array with its own property dictionaries, so keep the result when
    /// going through it more than once; changing it does not touch the client's list.
    /// </summary>
    public IReadOnlyList<LobbyRoom> RoomList => _client.RoomList
        .Select(r => new LobbyRoom { Name = r.Name, PlayerCount = r.PlayerCount, MaxPlayers = r.MaxPlayers, IsOpen = r.IsOpen, Properties = new(r.CustomProperties) })
        .ToArray();

    public void JoinRandomRoom(Dictionary<string, RoomValue> expectedProperties) => _client.JoinRandomRoom(expectedProperties);

    public void JoinRandomOrCreateRoom(Dictionary<string, RoomValue> expectedProperties, RoomOptions options) =>
        _client.JoinRandomOrCreateRoom(expectedProperties, CreationOptions(options));

    public void CreateRoom(string? name, RoomOptions options) => _client.CreateRoom(name, CreationOptions(options));

    /// <summary>
    /// The dictionary and the lobby list are copied, so the caller can reuse its options object
    /// once the call returns, even while the request is waiting for the client's pace.
    /// </summary>
    private static RoomCreationOptions CreationOptions(RoomOptions options) => new()
    {
        MaxPlayers = options.MaxPlayers,
        IsOpen = options.IsOpen,
        IsVisible = options.IsVisible,
        CustomRoomProperties = new Dictionary<string, RoomValue>(options.CustomProperties),
        CustomRoomPropertiesForLobby = options.LobbyListedProperties.ToArray(),
    };

    public void JoinRoom(string name) => _client.JoinRoom(name);
    /// <summary>
    /// Meant for the room whose seat this client held last, since the client sends its running
    /// notice count along. Answered by JoinedRoom or JoinRoomFailed.
    /// </summary>
    public void RejoinRoom(string name) => _client.RejoinRoom(name);
    public void LeaveRoom() => _client.LeaveRoom();

    /// <summary>The current room as the service described it, with the changes seen since.</summary>
    public RoomSnapshot? CurrentRoom => _client.CurrentRoom is not { } room ? null : new RoomSnapshot
    {
        Name = room.Name,
        MaxPlayers = room.MaxPlayers,
        IsOpen = room.IsOpen,
        IsVisible = room.IsVisible,
        CustomProperties = new Dictionary<string, RoomValue>(room.CustomProperties),
        LobbyListedProperties = room.LobbyListed.ToArray(),
        Players = room.Players.Values.Select(Player).ToArray(),
        MasterClientActorNumber = room.MasterClientId,
        LocalActorNumber = room.LocalActorNumber,
    };

    public bool IsMasterClient => _client.IsMasterClient;

    public void SetRoomFlags(bool? isOpen, bool? isVisible)
    {
        if (_client.CurrentRoom is not { } room) return;
        // Each given flag goes out as its own request: (false, false) sends two, and each shows in
        // CurrentRoom only once the service has answered or announced it.
        if (isOpen is { } open) room.IsOpen = open;
        if (isVisible is { } visible) room.IsVisible = visible;
    }

    public void RaiseEvent(byte code, RoomValue payload) => _client.RaiseEvent(code, payload);

    public float BackgroundTimeout
    {
        get => _client.KeepAliveInBackground;
        set => _client.KeepAliveInBackground = value;
    }

    /// <summary>Requests leave as soon as they are made, so nothing waits to be sent.</summary>
    public void SendOutgoingCommands() { }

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

    /// <summary>
    /// IsLocal is not carried over; compare ActorNumber with the LocalActorNumber of CurrentRoom
    /// instead.
    /// </summary>
    private static RoomPlayer Player(NetworkPlayer p) => new() { ActorNumber = p.ActorNumber, NickName = p.NickName };

    /// <summary>
    /// Implemented explicitly, so these are reachable only through the callback interface.
    /// OnRoomListUpdate and OnRequestFailed keep their empty defaults: a changed list is seen by
    /// reading RoomList.
    /// </summary>
    void IRoomNetworkCallbacks.OnConnectedToMaster() => ConnectedToMaster?.Invoke();
    void IRoomNetworkCallbacks.OnDisconnected(string cause) => Disconnected?.Invoke(cause);
    void IRoomNetworkCallbacks.OnJoinedLobby() => JoinedLobby?.Invoke();
    void IRoomNetworkCallbacks.OnLeftLobby() => LeftLobby?.Invoke();
    void IRoomNetworkCallbacks.OnCreatedRoom() => CreatedRoom?.Invoke();
    void IRoomNetworkCallbacks.OnCreateRoomFailed(string message) => CreateRoomFailed?.Invoke(message);
    void IRoomNetworkCallbacks.OnJoinedRoom() => JoinedRoom?.Invoke();
    void IRoomNetworkCallbacks.OnJoinRoomFailed(string message) => JoinRoomFailed?.Invoke(message);
    void IRoomNetworkCallbacks.OnJoinRandomFailed(string message) => JoinRandomFailed?.Invoke(message);
    void IRoomNetworkCallbacks.OnLeftRoom() => LeftRoom?.Invoke();
    void IRoomNetworkCallbacks.OnPlayerEnteredRoom(NetworkPlayer player) => PlayerEntered?.Invoke(Player(player));
    void IRoomNetworkCallbacks.OnPlayerLeftRoom(NetworkPlayer player) => PlayerLeft?.Invoke(Player(player));
    void IRoomNetworkCallbacks.OnPlayerConnectionChanged(NetworkPlayer player, bool connected) => PlayerConnectionChanged?.Invoke(Player(player), connected);
    void IRoomNetworkCallbacks.OnMasterClientSwitched(NetworkPlayer newMaster) => MasterClientSwitched?.Invoke(Player(newMaster));
    /// <summary>
    /// The client passes one dictionary to all its targets, so subscribers get a copy. A value of
    /// kind None in it means that the key was removed.
    /// </summary>
    void IRoomNetworkCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, RoomValue> changed) =>
        RoomPropertiesChanged?.Invoke(new Dictionary<string, RoomValue>(changed));
}
