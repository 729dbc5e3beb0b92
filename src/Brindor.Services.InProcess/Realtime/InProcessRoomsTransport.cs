using Brindor.Game.Platform.Rooms;
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Brindor.Services.Rooms;
using Brindor.Services.Security;

namespace Brindor.Services.InProcess.Realtime;

/// <summary>A game's room client wired straight to the host's room service, with wire-shaped copies both ways.</summary>
public sealed class InProcessRoomsTransport(RoomService rooms, ServiceTokens tokens) : IRoomsTransport
{
    private readonly SerialCalls _calls = new();
    private RoomMember? _member;
    private Action<string>? _closed;

    private RoomMember Member => _member ?? throw new InvalidOperationException("Not connected.");

    public Task ConnectAsync(string token, IRoomsClient notices, Action<string> closed)
    {
        if (!tokens.TryValidate(token, ServiceTokens.RoomsAudience, out string accountId))
            return Task.FromException(new HttpRequestException("Response status code does not indicate success: 401 (Unauthorized).", null, System.Net.HttpStatusCode.Unauthorized));
        _closed = closed;
        _member = rooms.Connect(Guid.NewGuid().ToString("N"), accountId, new Wire(notices), () => Close("The connection was lost: the reader fell behind."));
        return Task.CompletedTask;
    }

    public Task DisconnectAsync() => _calls.Run(() => Close(null));

    private void Close(string? cause)
    {
        var member = Interlocked.Exchange(ref _member, null);
        if (member is null) return;
        rooms.Disconnect(member);
        _closed?.Invoke(cause ?? "The connection was closed.");
    }

    private Task<T> Call<T>(string method, object?[] arguments, Func<object?[], T> call) => _calls.Run(() =>
    {
        object?[] copied;
        try { copied = WireCopy.Request(method, arguments); }
        catch (InvalidDataException tooLarge)
        {
            Close("The connection was lost: " + tooLarge.Message);
            throw;
        }
        try { return WireCopy.Copy(call(copied)); }
        catch (RealtimeRequestException refused) { throw WireCopy.Refused(method, refused.Message); }
    });

    public Task<LobbyRoom[]> JoinLobby() => Call(nameof(JoinLobby), [], _ => rooms.JoinLobby(Member));
    public Task LeaveLobby() => Call(nameof(LeaveLobby), [], _ => { rooms.LeaveLobby(Member); return 0; });
    public Task<LobbyRoom[]> GetRoomList() => Call(nameof(GetRoomList), [], _ => rooms.RoomList());

    public Task<RoomJoinResult> JoinRandomRoom(Dictionary<string, RoomValue> expectedProperties, int maxPlayers) =>
        Call(nameof(JoinRandomRoom), [expectedProperties, maxPlayers], a => rooms.JoinRandom(Member, (Dictionary<string, RoomValue>)a[0]!, (int)a[1]!));

    public Task<RoomJoinResult> CreateRoom(string? name, RoomOptions options) =>
        Call(nameof(CreateRoom), [name, options], a => rooms.Create(Member, (string?)a[0], (RoomOptions)a[1]!));

    public Task<RoomJoinResult> JoinRoom(string name) => Call(nameof(JoinRoom), [name], a => rooms.Join(Member, (string)a[0]!));
    public Task LeaveRoom() => Call(nameof(LeaveRoom), [], _ => { rooms.Leave(Member); return 0; });

    public Task SetRoomFlags(bool? isOpen, bool? isVisible) =>
        Call(nameof(SetRoomFlags), [isOpen, isVisible], a => { rooms.SetFlags(Member, (bool?)a[0], (bool?)a[1]); return 0; });

    public Task SetCustomProperties(Dictionary<string, RoomValue> properties) =>
        Call(nameof(SetCustomProperties), [properties], a => { rooms.SetProperties(Member, (Dictionary<string, RoomValue>)a[0]!); return 0; });

    public Task RaiseEvent(byte code, RoomValue payload) =>
        Call(nameof(RaiseEvent), [code, payload], a => { rooms.RaiseEvent(Member, (byte)a[0]!, (RoomValue?)a[1]); return 0; });

    public ValueTask DisposeAsync()
    {
        Close(null);
        return ValueTask.CompletedTask;
    }

    /// <summary>The service's notices, copied as the wire would before the client sees them.</summary>
    private sealed class Wire(IRoomsClient client) : IRoomsClient
    {
        public Task EventReceived(byte code, RoomValue payload, int sender) => client.EventReceived(code, WireCopy.Copy(payload), sender);
        public Task PlayerEntered(RoomPlayer player) => client.PlayerEntered(WireCopy.Copy(player));
        public Task PlayerLeft(RoomPlayer player) => client.PlayerLeft(WireCopy.Copy(player));
        public Task MasterClientSwitched(int actorNumber) => client.MasterClientSwitched(actorNumber);
        public Task RoomFlagsChanged(bool isOpen, bool isVisible) => client.RoomFlagsChanged(isOpen, isVisible);
        public Task RoomPropertiesChanged(Dictionary<string, RoomValue> changed) => client.RoomPropertiesChanged(WireCopy.Copy(changed));
        public Task RoomListUpdated(LobbyRoom[] rooms) => client.RoomListUpdated(WireCopy.Copy(rooms));
    }
}
