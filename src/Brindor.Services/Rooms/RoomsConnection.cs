using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime.Wire;

namespace Brindor.Services.Rooms;

/// <summary>
/// One member's side of the rooms hub: writes notices straight to its socket. An event goes to every other
/// member of a room from one thread in a row, so it is written once and the same bytes go to each receiver.
/// </summary>
internal sealed class RoomsConnection(HubSocket socket) : IRoomsClient
{
    [ThreadStatic] private static LastEvent? t_last;

    private sealed record LastEvent(RoomValue Payload, byte Code, int Sender, byte[] Record);

    public Task EventReceived(byte code, RoomValue payload, int sender)
    {
        var last = t_last;
        if (last is null || !ReferenceEquals(last.Payload, payload) || last.Code != code || last.Sender != sender)
            t_last = last = new LastEvent(payload, code, sender, HubRecords.Invocation(nameof(IRoomsClient.EventReceived), code, payload, sender));
        return socket.Send(last.Record);
    }

    public Task PlayerEntered(RoomPlayer player) => socket.Send(HubRecords.Invocation(nameof(IRoomsClient.PlayerEntered), player));
    public Task PlayerLeft(RoomPlayer player) => socket.Send(HubRecords.Invocation(nameof(IRoomsClient.PlayerLeft), player));
    public Task MasterClientSwitched(int actorNumber) => socket.Send(HubRecords.Invocation(nameof(IRoomsClient.MasterClientSwitched), actorNumber));
    public Task RoomFlagsChanged(bool isOpen, bool isVisible) => socket.Send(HubRecords.Invocation(nameof(IRoomsClient.RoomFlagsChanged), isOpen, isVisible));
    public Task RoomPropertiesChanged(Dictionary<string, RoomValue> changed) => socket.Send(HubRecords.Invocation(nameof(IRoomsClient.RoomPropertiesChanged), changed));
    public Task RoomListUpdated(LobbyRoom[] rooms) => socket.Send(HubRecords.Invocation(nameof(IRoomsClient.RoomListUpdated), rooms));
}
