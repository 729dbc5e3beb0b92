using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Brindor.Services.Rooms;

/// <summary>
/// One member's side of the rooms hub: writes notices straight to its connection. An event goes to every
/// other member of a room from one thread in a row, so it is serialised once per protocol and the same bytes
/// are written to each receiver.
/// </summary>
internal sealed class RoomsConnection(HubConnectionContext connection) : IRoomsClient
{
    [ThreadStatic] private static LastEvent? t_last;

    private sealed record LastEvent(RoomValue Payload, byte Code, int Sender, SerializedHubMessage Message);

    public Task EventReceived(byte code, RoomValue payload, int sender)
    {
        var last = t_last;
        if (last is null || !ReferenceEquals(last.Payload, payload) || last.Code != code || last.Sender != sender)
            t_last = last = new LastEvent(payload, code, sender,
                new SerializedHubMessage(new InvocationMessage(nameof(IRoomsClient.EventReceived), [code, payload, sender])));
        return Write(last.Message);
    }

    public Task PlayerEntered(RoomPlayer player) => Send(nameof(IRoomsClient.PlayerEntered), [player]);
    public Task PlayerLeft(RoomPlayer player) => Send(nameof(IRoomsClient.PlayerLeft), [player]);
    public Task MasterClientSwitched(int actorNumber) => Send(nameof(IRoomsClient.MasterClientSwitched), [actorNumber]);
    public Task RoomFlagsChanged(bool isOpen, bool isVisible) => Send(nameof(IRoomsClient.RoomFlagsChanged), [isOpen, isVisible]);
    public Task RoomPropertiesChanged(Dictionary<string, RoomValue> changed) => Send(nameof(IRoomsClient.RoomPropertiesChanged), [changed]);
    // One argument that is itself an array: wrapped, so it is not taken for the argument list.
    public Task RoomListUpdated(LobbyRoom[] rooms) => Send(nameof(IRoomsClient.RoomListUpdated), [rooms]);

    private Task Send(string method, object?[] arguments) => Write(new SerializedHubMessage(new InvocationMessage(method, arguments)));

    private Task Write(SerializedHubMessage message)
    {
        var pending = connection.WriteAsync(message);
        return pending.IsCompletedSuccessfully ? Task.CompletedTask : pending.AsTask();
    }
}
