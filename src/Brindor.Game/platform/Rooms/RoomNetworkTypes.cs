using Brindor.Protocol.Realtime;

namespace Brindor.Game.Platform.Rooms;

/// <summary>Where and how the room client connects.</summary>
public sealed class RoomNetworkSettings
{
    /// <summary>The application id the backend issues room tokens for.</summary>
    public string AppId { get; set; } = "";
    public string? GameVersion { get; set; }
    /// <summary>Only one region exists; kept so the client can be configured as the game describes it.</summary>
    public string PreferredRegion { get; set; } = "eu";
    /// <summary>Calls per second the client sends at most, sustained; under the host's 60 for clock drift.</summary>
    public double MessagesPerSecond { get; set; } = 50;
    /// <summary>Calls the client sends at most in a burst; under the host's 120.</summary>
    public double MessageBurst { get; set; } = 100;
}

public enum RoomAuthType { None, Custom }

/// <summary>Authentication values: the custom kind carries "username" and "Token" (the rooms token).</summary>
public sealed class RoomAuthValues
{
    public RoomAuthType AuthType { get; set; } = RoomAuthType.Custom;
    public string UserId { get; set; } = "";
    public Dictionary<string, string> Parameters { get; } = new(StringComparer.Ordinal);

    public void AddAuthParameter(string key, string value) => Parameters[key] = value;
    public string? Token => Parameters.TryGetValue("Token", out var t) ? t : null;
}

/// <summary>What a creator asks of a new room.</summary>
public sealed class RoomCreationOptions
{
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, RoomValue> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}

/// <summary>A room as the lobby lists it.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, RoomValue> CustomProperties);

/// <summary>A player of the current room.</summary>
public sealed class NetworkPlayer
{
    internal NetworkPlayer(int actorNumber, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    /// <summary>The account id, as the service knows it.</summary>
    public string NickName { get; }
    public string UserId => NickName;
    public bool IsLocal { get; }

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>One event from another player: its code, payload and the sender's number in the room.</summary>
public sealed record RoomEventData(byte Code, RoomValue Payload, int Sender);

public enum RoomClientState { Disconnected, Connecting, ConnectedToMaster, JoiningLobby, InLobby, Joining, InRoom, Leaving, Disconnecting }
