namespace Brindor.Protocol.Realtime;

/// <summary>One visible room as the lobby lists it: only its lobby-listed properties are shown.</summary>
public sealed class LobbyRoom
{
    public string Name { get; set; } = "";
    public int PlayerCount { get; set; }
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public Dictionary<string, RoomValue> Properties { get; set; } = new();
}
