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
        rooms.Connect(socket.ConnectionId, accountId, new RoomsConnection(socket), socket.Abort);

    public void Disconnect(object state) => rooms.Disconnect((RoomMember)state);

    public void Invoke(ref HubCall call)
    {
        var member = (RoomMember)call.State;
        switch (call.Method)
        {
            case nameof(IRoomsHub.RaiseEvent):
            {
                var code = call.Argument<byte>();
                var payload = call.Argument<RoomValue?>();
                call.EndOfArguments();
                rooms.RaiseEvent(member, code, payload);
                call.Answer();
                break;
            }
            case nameof(IRoomsHub.JoinLobby):
                call.EndOfArguments();
                call.Answer(rooms.JoinLobby(member));
                break;
            case nameof(IRoomsHub.LeaveLobby):
                call.EndOfArguments();
                rooms.LeaveLobby(member);
                call.Answer();
                break;
            case nameof(IRoomsHub.GetRoomList):
                call.EndOfArguments();
                call.Answer(rooms.RoomList());
                break;
            case nameof(IRoomsHub.JoinRandomRoom):
            {
                var expected = call.Argument<Dictionary<string, RoomValue>?>();
                var maxPlayers = call.Argument<int>();
                call.EndOfArguments();
                call.Answer(rooms.JoinRandom(member, expected!, maxPlayers));
                break;
            }
            case nameof(IRoomsHub.CreateRoom):
            {
                var name = call.Argument<string?>();
                var options = call.Argument<RoomOptions?>();
                call.EndOfArguments();
                call.Answer(rooms.Create(member, name, options!));
                break;
            }
            case nameof(IRoomsHub.JoinRoom):
            {
                var name = call.Argument<string?>();
                call.EndOfArguments();
                call.Answer(rooms.Join(member, name!));
                break;
            }
            case nameof(IRoomsHub.LeaveRoom):
                call.EndOfArguments();
                rooms.Leave(member);
                call.Answer();
                break;
            case nameof(IRoomsHub.SetRoomFlags):
            {
                var isOpen = call.Argument<bool?>();
                var isVisible = call.Argument<bool?>();
                call.EndOfArguments();
                rooms.SetFlags(member, isOpen, isVisible);
                call.Answer();
                break;
            }
            case nameof(IRoomsHub.SetCustomProperties):
            {
                var properties = call.Argument<Dictionary<string, RoomValue>?>();
                call.EndOfArguments();
                rooms.SetProperties(member, properties!);
                call.Answer();
                break;
            }
        }
    }
}
