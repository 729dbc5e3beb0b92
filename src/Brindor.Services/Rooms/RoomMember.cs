using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;

namespace Brindor.Services.Rooms;

/// <summary>One connection to the room service, bound to the account its token named.</summary>
public sealed class RoomMember
{
    internal RoomMember(string connectionId, string accountId, IRoomsClient client, OutboundGuard outbound, FanOutBudget fanOut, Action close)
    {
        FanOut = fanOut;
        ConnectionId = connectionId;
        AccountId = accountId;
        Client = client;
        Outbound = outbound;
        Close = close;
    }

    public string ConnectionId { get; }
    /// <summary>The nickname others see: the account id, never what the client claims.</summary>
    public string AccountId { get; }
    internal IRoomsClient Client { get; }
    internal OutboundGuard Outbound { get; }
    /// <summary>What this member's own events and changes still owe the others' sockets; its next one waits past the budget.</summary>
    public FanOutBudget FanOut { get; }
    /// <summary>Ends the connection (when another connection of the account took its seat).</summary>
    internal Action Close { get; }

    /// <summary>Serialises this member's own joins and leaves; always taken before a room's lock.</summary>
    internal readonly object Gate = new();

    internal Room? Room;
    internal int ActorNumber;
    internal volatile bool InLobby;
    internal volatile bool Disconnected;
    /// <summary>What the room told this seat; moves with the seat to the connection that takes it over. Under the room's lock.</summary>
    internal SeatLog? Log;
    /// <summary>
    /// The connection dropped and its seat waits for the account to come back: the notices told before the
    /// drop; the later ones are kept in <see cref="Log"/> for the connection that takes the seat. -1 while not held.
    /// </summary>
    internal long HeldFrom = -1;
    /// <summary>The room as the seat last knew it: the connection that takes the seat starts from here and the missed notices bring it up to now.</summary>
    internal RoomSnapshot? HeldSnapshot;
    internal ITimer? HoldTimer;
    internal bool Held => HeldFrom >= 0;
    /// <summary>More was missed than can be kept: the seat is on its way out and cannot be taken back.</summary>
    internal bool GivenUp;

    public string? RoomName => Room?.Name;
    public int CurrentActorNumber => Room is null ? 0 : ActorNumber;

    internal RoomPlayer AsPlayer() => new() { ActorNumber = ActorNumber, NickName = AccountId };
}
