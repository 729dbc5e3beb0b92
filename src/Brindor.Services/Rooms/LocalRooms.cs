using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;

namespace Brindor.Services.Rooms;

/// <summary>The rooms of this process alone: the hub's calls go straight to the in-memory <see cref="RoomService"/>.</summary>
public sealed class LocalRooms(RoomService rooms, HubConnectionDirectory<RoomsHub> connections) : IRoomsCore
{
    public IRoomsSession Connect(string connectionId, string accountId, Action cutOff) =>
        new Session(rooms, rooms.Connect(connectionId, accountId, new RoomsConnection(connections.Connection(connectionId)), cutOff));

    private sealed class Session(RoomService rooms, RoomMember member) : IRoomsSession
    {
        public Task Disconnect()
        {
            rooms.Disconnect(member);
            return Task.CompletedTask;
        }

        public Task<LobbyRoom[]> JoinLobby() => Task.FromResult(rooms.JoinLobby(member));

        public Task LeaveLobby()
        {
            rooms.LeaveLobby(member);
            return Task.CompletedTask;
        }

        public Task<LobbyRoom[]> RoomList() => Task.FromResult(rooms.RoomList());

        public Task<RoomJoinResult> JoinRandom(Dictionary<string, RoomValue> expected, int maxPlayers) =>
            Task.FromResult(rooms.JoinRandom(member, expected, maxPlayers));

        public Task<RoomJoinResult> JoinRandomOrCreate(Dictionary<string, RoomValue> expected, RoomOptions options) =>
            Task.FromResult(rooms.JoinRandomOrCreate(member, expected, options));

        public Task<RoomJoinResult> Create(string? name, RoomOptions options) => Task.FromResult(rooms.Create(member, name, options));

        public Task<RoomJoinResult> Join(string name) => Task.FromResult(rooms.Join(member, name));

        public Task<RoomJoinResult> Rejoin(string name, long received) => Task.FromResult(rooms.Rejoin(member, name, received));

        public Task Leave()
        {
            rooms.Leave(member);
            return Task.CompletedTask;
        }

        public Task SetFlags(bool? isOpen, bool? isVisible)
        {
            rooms.SetFlags(member, isOpen, isVisible);
            return Task.CompletedTask;
        }

        // A member whose own events still wait on the others' sockets past its budget waits here first, and its
        // later calls (which run in order) behind it: the flood is held back at its sender.
        public async Task SetProperties(Dictionary<string, RoomValue> properties)
        {
            await member.FanOut.BelowBudgetAsync(CancellationToken.None);
            rooms.SetProperties(member, properties);
        }

        public async Task RaiseEvent(byte code, RoomValue payload)
        {
            await member.FanOut.BelowBudgetAsync(CancellationToken.None);
            rooms.RaiseEvent(member, code, payload);
        }
    }
}
