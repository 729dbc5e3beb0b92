using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime.Wire;

namespace Brindor.Services.Rooms;

/// <summary>The rooms service on the wire. Every call acts for the account bound to the connection.</summary>
internal sealed class RoomsHub(RoomService rooms) : IHubMethods
{
    // The event first: it is nearly every call, and names are matched in this order.
    public IReadOnlyList<string> Names { get; } =
    [
        nameof(IRoomsHub.RaiseEvent), nameof(IRoomsHub.JoinLobby), nameof(IRoomsHub.LeaveLobby), nameof(IRoomsHub.GetRoomList),
        nameof(IRoomsHub.JoinRandomRoom), nameof(IRoomsHub.CreateRoom), nameof(IRoomsHub.JoinRoom), nameof(IRoomsHub.LeaveRoom),
        nameof(IRoomsHub.SetRoomFlags), nameof(IRoomsHub.SetCustomProperties),
    ];

    public object Connect(HubSocket socket, string accountId) =>
        new Caller(rooms, rooms.Connect(socket.ConnectionId, accountId, new RoomsConnection(socket), socket.Abort));

    public void Disconnect(object state) => rooms.Disconnect(((Caller)state).Member);

    public void Invoke(ref HubCall call)
    {
        IRoomsHub hub = (Caller)call.State;
        switch (call.Method)
        {
            case nameof(IRoomsHub.RaiseEvent):
            {
                var code = call.Argument<byte>();
                var payload = call.Argument<RoomValue?>();
                call.EndOfArguments();
                call.Answer(hub.RaiseEvent(code, payload!));
                break;
            }
            case nameof(IRoomsHub.JoinLobby):
                call.EndOfArguments();
                call.Answer(hub.JoinLobby());
                break;
            case nameof(IRoomsHub.LeaveLobby):
                call.EndOfArguments();
                call.Answer(hub.LeaveLobby());
                break;
            case nameof(IRoomsHub.GetRoomList):
                call.EndOfArguments();
                call.Answer(hub.GetRoomList());
                break;
            case nameof(IRoomsHub.JoinRandomRoom):
            {
                var expected = call.Argument<Dictionary<string, RoomValue>?>();
                var maxPlayers = call.Argument<int>();
                call.EndOfArguments();
                call.Answer(hub.JoinRandomRoom(expected!, maxPlayers));
                break;
            }
            case nameof(IRoomsHub.CreateRoom):
            {
                var name = call.Argument<string?>();
                var options = call.Argument<RoomOptions?>();
                call.EndOfArguments();
                call.Answer(hub.CreateRoom(name, options!));
                break;
            }
            case nameof(IRoomsHub.JoinRoom):
            {
                var name = call.Argument<string?>();
                call.EndOfArguments();
                call.Answer(hub.JoinRoom(name!));
                break;
            }
            case nameof(IRoomsHub.LeaveRoom):
                call.EndOfArguments();
                call.Answer(hub.LeaveRoom());
                break;
            case nameof(IRoomsHub.SetRoomFlags):
            {
                var isOpen = call.Argument<bool?>();
                var isVisible = call.Argument<bool?>();
                call.EndOfArguments();
                call.Answer(hub.SetRoomFlags(isOpen, isVisible));
                break;
            }
            case nameof(IRoomsHub.SetCustomProperties):
            {
                var properties = call.Argument<Dictionary<string, RoomValue>?>();
                call.EndOfArguments();
                call.Answer(hub.SetCustomProperties(properties!));
                break;
            }
        }
    }

    /// <summary>The hub as one connection calls it; null arguments go on to the service, which refuses them.</summary>
    private sealed class Caller(RoomService rooms, RoomMember member) : IRoomsHub
    {
        public RoomMember Member => member;

        public Task<LobbyRoom[]> JoinLobby() => Task.FromResult(rooms.JoinLobby(member));

        public Task LeaveLobby()
        {
            rooms.LeaveLobby(member);
            return Task.CompletedTask;
        }

        public Task<LobbyRoom[]> GetRoomList() => Task.FromResult(rooms.RoomList());

        public Task<RoomJoinResult> JoinRandomRoom(Dictionary<string, RoomValue> expectedProperties, int maxPlayers) =>
            Task.FromResult(rooms.JoinRandom(member, expectedProperties, maxPlayers));

        public Task<RoomJoinResult> CreateRoom(string? name, RoomOptions options) => Task.FromResult(rooms.Create(member, name, options));

        public Task<RoomJoinResult> JoinRoom(string name) => Task.FromResult(rooms.Join(member, name));

        public Task LeaveRoom()
        {
            rooms.Leave(member);
            return Task.CompletedTask;
        }

        public Task SetRoomFlags(bool? isOpen, bool? isVisible)
        {
            rooms.SetFlags(member, isOpen, isVisible);
            return Task.CompletedTask;
        }

        public Task SetCustomProperties(Dictionary<string, RoomValue> properties)
        {
            rooms.SetProperties(member, properties);
            return Task.CompletedTask;
        }

        public Task RaiseEvent(byte code, RoomValue payload)
        {
            rooms.RaiseEvent(member, code, payload);
            return Task.CompletedTask;
        }
    }
}
