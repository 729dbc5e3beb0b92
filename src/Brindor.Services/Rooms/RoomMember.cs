using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;

namespace Brindor.Services.Rooms;

/// <summary>One connection to the room service, bound to the account its token named.</summary>
public sealed class RoomMember
{
    internal RoomMember(string connectionId, string accountId, IRoomsClient client, OutboundGuard outbound)
    {
        ConnectionId = connectionId;
        AccountId = accountId;
        Client = client;
        Outbound = outbound;
    }

    public string ConnectionId { get; }
    /// <summary>The nickname others see: the account id, never what the client claims.</summary>
    public string AccountId { get; }
    internal IRoomsClient Client { get; }
    internal OutboundGuard Outbound { get; }

    /// <summary>Serialises this member's own joins and leaves; always taken before a room's lock.</summary>
    internal readonly object Gate = new();

    internal Room? Room;
    internal int ActorNumber;
    internal volatile bool InLobby;
    internal volatile bool Disconnected;

    public string? RoomName => Room?.Name;
    public int CurrentActorNumber => Room is null ? 0 : ActorNumber;

    internal RoomPlayer AsPlayer() => new() { ActorNumber = ActorNumber, NickName = AccountId };
}
