namespace Brindor.Protocol.Realtime;

/// <summary>The room as a member sees it when it enters.</summary>
public sealed class RoomSnapshot
{
    public string Name { get; set; } = "";
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public Dictionary<string, RoomValue> CustomProperties { get; set; } = new();
    public string[] LobbyListedProperties { get; set; } = [];
    /// <summary>Everybody in the room, the receiver included, in joining order.</summary>
    public RoomPlayer[] Players { get; set; } = [];
    public int MasterClientActorNumber { get; set; }
    /// <summary>The receiver's own number in this room.</summary>
    public int LocalActorNumber { get; set; }
}
