namespace Brindor.Protocol.Realtime;

/// <summary>The answer to a join or a creation: the room entered, or the reason nothing changed.</summary>
public sealed class RoomJoinResult
{
    public bool Succeeded { get; set; }
    /// <summary>True when this request made the room (the caller is its creator and master client).</summary>
    public bool Created { get; set; }
    public RoomSnapshot? Room { get; set; }
    public string? FailureReason { get; set; }
    /// <summary>On taking a seat back: how many events the seat raised that the room took (its connections' unanswered ones past this were not).</summary>
    public long EventsTaken { get; set; }

    public static RoomJoinResult Joined(RoomSnapshot room, bool created) => new() { Succeeded = true, Created = created, Room = room };
    public static RoomJoinResult Failed(string reason) => new() { Succeeded = false, FailureReason = reason };
}
