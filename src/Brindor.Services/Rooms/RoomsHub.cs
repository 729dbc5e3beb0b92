/*
 * Exposes the room operations as hub methods and forwards each one to the caller's IRoomsSession,
 * reached through Member. Join obtains that session from IRoomsCore.Connect, and LeaveAsync ends
 * it with Disconnect. The hub holds no room state and checks no arguments itself, so results,
 * refusals and exceptions come from the session.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;

namespace Brindor.Services.Rooms;

/// <summary>The rooms service over SignalR. Every call acts for the account bound to the connection.</summary>
public sealed class RoomsHub(IRoomsCore rooms) : MemberHub<IRoomsClient, IRoomsSession>, IRoomsHub
{
    protected override IRoomsSession Join(string connectionId, string accountId, Action cutOff) =>
        rooms.Connect(connectionId, accountId, cutOff);

    protected override Task LeaveAsync(IRoomsSession member) => member.Disconnect();

    public Task<LobbyRoom[]> JoinLobby() => Member.JoinLobby();

    public Task LeaveLobby() => Member.LeaveLobby();

    public Task<LobbyRoom[]> GetRoomList() => Member.RoomList();

    public Task<RoomJoinResult> JoinRandomRoom(Dictionary<string, RoomValue> expectedProperties, int maxPlayers) =>
        Member.JoinRandom(expectedProperties, maxPlayers);

    public Task<RoomJoinResult> JoinRandomOrCreateRoom(Dictionary<string, RoomValue> expectedProperties, RoomOptions options) =>
        Member.JoinRandomOrCreate(expectedProperties, options);

    public Task<RoomJoinResult> CreateRoom(string? name, RoomOptions options) => Member.Create(name, options);

    public Task<RoomJoinResult> JoinRoom(string name) => Member.Join(name);

    /// <summary>
    /// The count is passed on as given. In SeatLog, where notices are numbered from 1, a count of 0
    /// asks for them all and one above Told yields null.
    /// </summary>
    public Task<RoomJoinResult> RejoinRoom(string name, long received) => Member.Rejoin(name, received);

    public Task LeaveRoom() => Member.Leave();

    /// <summary>
    /// Both flags stay nullable on the way through, so the session can tell null from false.
    /// </summary>
    public Task SetRoomFlags(bool? isOpen, bool? isVisible) => Member.SetFlags(isOpen, isVisible);

    public Task SetCustomProperties(Dictionary<string, RoomValue> properties) => Member.SetProperties(properties);

    public Task RaiseEvent(byte code, RoomValue payload) => Member.RaiseEvent(code, payload);
}
