using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;

namespace Brindor.Services.Rooms;

/// <summary>The rooms service over SignalR. Every call acts for the account bound to the connection.</summary>
public sealed class RoomsHub(RoomService rooms, HubConnectionDirectory<RoomsHub> connections) : MemberHub<IRoomsClient, RoomMember>, IRoomsHub
{
    protected override RoomMember Join(string connectionId, string accountId, Action cutOff) =>
        rooms.Connect(connectionId, accountId, new RoomsConnection(connections.Connection(connectionId)), cutOff);

    protected override void Leave(RoomMember member) => rooms.Disconnect(member);

    public Task<LobbyRoom[]> JoinLobby() => Task.FromResult(rooms.JoinLobby(Member));

    public Task LeaveLobby()
    {
        rooms.LeaveLobby(Member);
        return Task.CompletedTask;
    }

    public Task<LobbyRoom[]> GetRoomList() => Task.FromResult(rooms.RoomList());

    public Task<RoomJoinResult> JoinRandomRoom(Dictionary<string, RoomValue> expectedProperties, int maxPlayers) =>
        Task.FromResult(rooms.JoinRandom(Member, expectedProperties, maxPlayers));

    public Task<RoomJoinResult> JoinRandomOrCreateRoom(Dictionary<string, RoomValue> expectedProperties, RoomOptions options) =>
        Task.FromResult(rooms.JoinRandomOrCreate(Member, expectedProperties, options));

    public Task<RoomJoinResult> CreateRoom(string? name, RoomOptions options) => Task.FromResult(rooms.Create(Member, name, options));

    public Task<RoomJoinResult> JoinRoom(string name) => Task.FromResult(rooms.Join(Member, name));

    public Task<RoomJoinResult> RejoinRoom(string name, long received) => Task.FromResult(rooms.Rejoin(Member, name, received));

    public Task LeaveRoom()
    {
        rooms.Leave(Member);
        return Task.CompletedTask;
    }

    public Task SetRoomFlags(bool? isOpen, bool? isVisible)
    {
        rooms.SetFlags(Member, isOpen, isVisible);
        return Task.CompletedTask;
    }

    // A member whose own events still wait on the others' sockets past its budget waits here first, and its
    // later calls (which run in order) behind it: the flood is held back at its sender.
    public async Task SetCustomProperties(Dictionary<string, RoomValue> properties)
    {
        await Member.FanOut.BelowBudgetAsync(Context.ConnectionAborted);
        rooms.SetProperties(Member, properties);
    }

    public async Task RaiseEvent(byte code, RoomValue payload)
    {
        await Member.FanOut.BelowBudgetAsync(Context.ConnectionAborted);
        rooms.RaiseEvent(Member, code, payload);
    }
}
