namespace Brindor.Protocol.Realtime;

/// <summary>What a creator asks of a new room.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, RoomValue> CustomProperties { get; set; } = new();
    /// <summary>Names of the custom properties the lobby's room list shows.</summary>
    public string[] LobbyListedProperties { get; set; } = [];
}
