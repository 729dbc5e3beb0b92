using Brindor.Protocol.Realtime;
using Brindor.Services.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace Brindor.Services.Cluster.Rooms;

/// <summary>
/// A member of a room grain, reached through the hub's lifetime manager: written to directly when connected to
/// the grain's node, published through the backplane otherwise. Either way one member's notices keep the order
/// they were sent in, since one member always takes the same way.
/// </summary>
internal sealed class HubRoomsClient(HubLifetimeManager<RoomsHub> hub, string connectionId) : IRoomsClient
{
    public Task EventReceived(byte code, RoomValue payload, int sender) => Send(nameof(EventReceived), [code, payload, sender]);
    public Task PlayerEntered(RoomPlayer player) => Send(nameof(PlayerEntered), [player]);
    public Task PlayerLeft(RoomPlayer player) => Send(nameof(PlayerLeft), [player]);
    public Task MasterClientSwitched(int actorNumber) => Send(nameof(MasterClientSwitched), [actorNumber]);
    public Task RoomFlagsChanged(bool isOpen, bool isVisible) => Send(nameof(RoomFlagsChanged), [isOpen, isVisible]);
    public Task RoomPropertiesChanged(Dictionary<string, RoomValue> changed) => Send(nameof(RoomPropertiesChanged), [changed]);
    public Task PlayerConnectionChanged(RoomPlayer player, bool connected) => Send(nameof(PlayerConnectionChanged), [player, connected]);
    public Task RoomListUpdated(LobbyRoom[] changed, string[] removed) => Send(nameof(RoomListUpdated), [changed, removed]);

    private Task Send(string method, object?[] arguments) => hub.SendConnectionAsync(connectionId, method, arguments);
}
