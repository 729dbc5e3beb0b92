/*
 * Lets a room client call the room service in the same process while keeping the behaviour of a
 * hub connection. ConnectAsync checks the token and stores the RoomMember in the link. Requests
 * then run one at a time through Call, on copied arguments, and their answers are copied too.
 * Notices from the service pass through Wire, which copies the mutable ones, so client and service
 * share no room objects.
 */
using Brindor.Game.Platform.Rooms;
using Brindor.Protocol.Realtime;
using Brindor.Services.Rooms;
using Brindor.Services.Security;

namespace Brindor.Services.InProcess.Realtime;

/// <summary>A game's room client wired straight to the host's room service, with wire-shaped copies both ways.</summary>
public sealed class InProcessRoomsTransport(RoomService rooms, ServiceTokens tokens) : IRoomsTransport
{
    private readonly InProcessConnection<RoomMember> _link = new(rooms.Disconnect);

    /// <summary>
    /// Evaluated when a queued call runs, so a call that outlives its connection fails in its task
    /// instead of acting for a departed member.
    /// </summary>
    private RoomMember Member => _link.Member;

    /// <summary>
    /// The account id comes from the validated token, not from the caller. A token for another
    /// audience, such as chat, fails with a 401 before the service is touched.
    /// </summary>
    public Task ConnectAsync(string token, IRoomsClient notices, Action<string> closed) =>
        _link.Connect(tokens, token, ServiceTokens.RoomsAudience, closed, (accountId, cutOff) => rooms.Connect(Guid.NewGuid().ToString("N"), accountId, new Wire(notices), cutOff));

    public Task DisconnectAsync() => _link.DisconnectAsync();

    private Task<T> Call<T>(string method, object?[] arguments, Func<object?[], T> call) => _link.Call(method, arguments, call);

    public Task<LobbyRoom[]> JoinLobby() => Call(nameof(JoinLobby), [], _ => rooms.JoinLobby(Member));
    public Task LeaveLobby() => Call(nameof(LeaveLobby), [], _ => { rooms.LeaveLobby(Member); return 0; });
    /// <summary>
    /// Needs no Member, because the list does not depend on who asks; it still waits its turn
    /// behind earlier calls.
    /// </summary>
    public Task<LobbyRoom[]> GetRoomList() => Call(nameof(GetRoomList), [], _ => rooms.RoomList());

    public Task<RoomJoinResult> JoinRandomRoom(Dictionary<string, RoomValue> expectedProperties, int maxPlayers) =>
        Call(nameof(JoinRandomRoom), [expectedProperties, maxPlayers], a => rooms.JoinRandom(Member, (Dictionary<string, RoomValue>)a[0]!, (int)a[1]!));

    /// <summary>
    /// The casts rely on the order of the argument list: a[0] is the first value in the brackets
    /// and a[1] the second. Change both together, since the compiler cannot check them.
    /// </summary>
    public Task<RoomJoinResult> JoinRandomOrCreateRoom(Dictionary<string, RoomValue> expectedProperties, RoomOptions options) =>
        Call(nameof(JoinRandomOrCreateRoom), [expectedProperties, options],
            a => rooms.JoinRandomOrCreate(Member, (Dictionary<string, RoomValue>)a[0]!, (RoomOptions)a[1]!));

    public Task<RoomJoinResult> CreateRoom(string? name, RoomOptions options) =>
        Call(nameof(CreateRoom), [name, options], a => rooms.Create(Member, (string?)a[0], (RoomOptions)a[1]!));

    public Task<RoomJoinResult> JoinRoom(string name) => Call(nameof(JoinRoom), [name], a => rooms.Join(Member, (string)a[0]!));
    public Task<RoomJoinResult> RejoinRoom(string name, long received) =>
        Call(nameof(RejoinRoom), [name, received], a => rooms.Rejoin(Member, (string)a[0]!, (long)a[1]!));
    public Task LeaveRoom() => Call(nameof(LeaveRoom), [], _ => { rooms.Leave(Member); return 0; });

    /// <summary>
    /// A null flag boxes to null and a set one to a plain bool; the cast to bool? accepts both, so
    /// null reaches the service as null.
    /// </summary>
    public Task SetRoomFlags(bool? isOpen, bool? isVisible) =>
        Call(nameof(SetRoomFlags), [isOpen, isVisible], a => { rooms.SetFlags(Member, (bool?)a[0], (bool?)a[1]); return 0; });

    public Task SetCustomProperties(Dictionary<string, RoomValue> properties) =>
        Call(nameof(SetCustomProperties), [properties], a => { rooms.SetProperties(Member, (Dictionary<string, RoomValue>)a[0]!); return 0; });

    /// <summary>
    /// The copy is read back using each argument's run-time type, so the code returns as a byte and
    /// unboxes exactly; a cast to int would throw.
    /// </summary>
    public Task RaiseEvent(byte code, RoomValue payload) =>
        Call(nameof(RaiseEvent), [code, payload], a => { rooms.RaiseEvent(Member, (byte)a[0]!, (RoomValue?)a[1]); return 0; });

    public ValueTask DisposeAsync()
    {
        // Skips the queue, so calls still waiting find no member and fail. The closed callback
        // runs only if the link was still connected.
        _link.Close(null);
        return ValueTask.CompletedTask;
    }

    /// <summary>The service's notices, copied as the wire would before the client sees them.</summary>
    private sealed class Wire(IRoomsClient client) : IRoomsClient
    {
        /// <summary>
        /// The payload is copied for this client, so changes it makes cannot reach the service or
        /// other receivers of the same event.
        /// </summary>
        public Task EventReceived(byte code, RoomValue payload, int sender) => client.EventReceived(code, WireCopy.Copy(payload), sender);
        public Task PlayerEntered(RoomPlayer player) => client.PlayerEntered(WireCopy.Copy(player));
        public Task PlayerLeft(RoomPlayer player) => client.PlayerLeft(WireCopy.Copy(player));
        public Task MasterClientSwitched(int actorNumber) => client.MasterClientSwitched(actorNumber);
        public Task RoomFlagsChanged(bool isOpen, bool isVisible) => client.RoomFlagsChanged(isOpen, isVisible);
        public Task RoomPropertiesChanged(Dictionary<string, RoomValue> changed) => client.RoomPropertiesChanged(WireCopy.Copy(changed));
        public Task PlayerConnectionChanged(RoomPlayer player, bool connected) => client.PlayerConnectionChanged(WireCopy.Copy(player), connected);
        public Task RoomListUpdated(LobbyRoom[] changed, string[] removed) => client.RoomListUpdated(WireCopy.Copy(changed), WireCopy.Copy(removed));
    }
}
