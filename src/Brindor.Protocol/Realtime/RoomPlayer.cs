namespace Brindor.Protocol.Realtime;

/// <summary>A player in a room: the room's number for it (1, 2, … in joining order) and its nickname (the account id).</summary>
public sealed class RoomPlayer
{
    public int ActorNumber { get; set; }
    public string NickName { get; set; } = "";
}
