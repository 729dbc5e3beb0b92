/*
 * Carries the room client's requests to the service host and the host's notices back, over one hub
 * connection at a time. ConnectAsync comes first: it builds the connection, binds the notices to
 * the caller's IRoomsClient and starts it. The request methods then each invoke the hub method of
 * the same name through the Hub property, and their tasks end with the host's answer or its error.
 */
using Brindor.Game.Platform.Hubs;
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Game.Platform.Rooms;

/// <summary>The rooms hub ("/hubs/rooms") of a service host, over SignalR with MessagePack.</summary>
public sealed class SignalRRoomsTransport(Uri serviceAddress) : IRoomsTransport
{
    private HubConnection? _hub;

    /// <summary>
    /// Throws only before the first ConnectAsync, and at the call itself rather than through the
    /// returned task. A stopped connection still passes here; SignalR then refuses the invocation.
    /// </summary>
    private HubConnection Hub => _hub ?? throw new InvalidOperationException("Not connected.");

    public async Task ConnectAsync(string token, IRoomsClient notices, Action<string> closed)
    {
        // A second connect replaces the old connection, so its handlers cannot go on feeding
        // notices beside the new ones.
        if (_hub is not null) await _hub.DisposeAsync();
        var hub = ServiceHubConnection.Build(serviceAddress, RealtimePaths.Rooms, token, closed);
        // Handlers are bound before the start so that no early notice is missed. The name and the
        // argument types must match what the host sends, so renaming an IRoomsClient method
        // changes the wire name too.
        hub.On<byte, RoomValue, int>(nameof(IRoomsClient.EventReceived), notices.EventReceived);
        hub.On<RoomPlayer>(nameof(IRoomsClient.PlayerEntered), notices.PlayerEntered);
        hub.On<RoomPlayer>(nameof(IRoomsClient.PlayerLeft), notices.PlayerLeft);
        hub.On<int>(nameof(IRoomsClient.MasterClientSwitched), notices.MasterClientSwitched);
        hub.On<bool, bool>(nameof(IRoomsClient.RoomFlagsChanged), notices.RoomFlagsChanged);
        hub.On<Dictionary<string, RoomValue>>(nameof(IRoomsClient.RoomPropertiesChanged), notices.RoomPropertiesChanged);
        hub.On<RoomPlayer, bool>(nameof(IRoomsClient.PlayerConnectionChanged), notices.PlayerConnectionChanged);
        hub.On<LobbyRoom[], string[]>(nameof(IRoomsClient.RoomListUpdated), notices.RoomListUpdated);
        // Stored before the start: if StartAsync throws, the field still holds the connection, and
        // the next ConnectAsync or DisposeAsync releases it.
        _hub = hub;
        await hub.StartAsync();
    }

    /// <summary>
    /// Stops without disposing or clearing the field; does nothing when no connection was ever
    /// made.
    /// </summary>
    public Task DisconnectAsync() => _hub?.StopAsync() ?? Task.CompletedTask;

    public Task<LobbyRoom[]> JoinLobby() => Hub.InvokeAsync<LobbyRoom[]>(nameof(IRoomsHub.JoinLobby));
    public Task LeaveLobby() => Hub.InvokeAsync(nameof(IRoomsHub.LeaveLobby));
    public Task<LobbyRoom[]> GetRoomList() => Hub.InvokeAsync<LobbyRoom[]>(nameof(IRoomsHub.GetRoomList));

    public Task<RoomJoinResult> JoinRandomRoom(Dictionary<string, RoomValue> expectedProperties, int maxPlayers) =>
        Hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.JoinRandomRoom), expectedProperties, maxPlayers);

    public Task<RoomJoinResult> JoinRandomOrCreateRoom(Dictionary<string, RoomValue> expectedProperties, RoomOptions options) =>
        Hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.JoinRandomOrCreateRoom), expectedProperties, options);

    public Task<RoomJoinResult> CreateRoom(string? name, RoomOptions options) =>
        Hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.CreateRoom), name, options);

    public Task<RoomJoinResult> JoinRoom(string name) => Hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.JoinRoom), name);
    public Task<RoomJoinResult> RejoinRoom(string name, long received) => Hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.RejoinRoom), name, received);
    public Task LeaveRoom() => Hub.InvokeAsync(nameof(IRoomsHub.LeaveRoom));
    public Task SetRoomFlags(bool? isOpen, bool? isVisible) => Hub.InvokeAsync(nameof(IRoomsHub.SetRoomFlags), isOpen, isVisible);
    public Task SetCustomProperties(Dictionary<string, RoomValue> properties) => Hub.InvokeAsync(nameof(IRoomsHub.SetCustomProperties), properties);

    // Invocations leave in call order on one connection, which keeps a player's events in order.
    public Task RaiseEvent(byte code, RoomValue payload) => Hub.InvokeAsync(nameof(IRoomsHub.RaiseEvent), code, payload);

    public async ValueTask DisposeAsync()
    {
        if (_hub is not null) await _hub.DisposeAsync();
    }
}
