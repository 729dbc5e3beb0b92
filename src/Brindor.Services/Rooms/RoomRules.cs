using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;

namespace Brindor.Services.Rooms;

/// <summary>The checks a request passes before it may touch a room.</summary>
internal static class RoomRules
{
    public static void CheckEvent(byte code, RoomValue payload)
    {
        if (code >= RealtimeLimits.FirstReservedEventCode)
            throw new RealtimeRequestException($"Event code {code} is reserved; the game uses codes below {RealtimeLimits.FirstReservedEventCode}.");
        if (payload.Problem(RealtimeLimits.MaxEventTextLength) is { } problem) throw new RealtimeRequestException(problem);
    }

    public static void CheckProperties(Dictionary<string, RoomValue>? properties, string what)
    {
        if (properties is null) throw new RealtimeRequestException($"The {what} are missing.");
        if (properties.Count > RealtimeLimits.MaxProperties)
            throw new RealtimeRequestException($"At most {RealtimeLimits.MaxProperties} {what} are allowed.");
        foreach (var (key, value) in properties)
        {
            CheckPropertyName(key);
            if (value is null) throw new RealtimeRequestException($"Property \"{key}\" has no value.");
            if (value.Problem(RealtimeLimits.MaxPropertyTextLength) is { } problem)
                throw new RealtimeRequestException($"Property \"{key}\": {problem}");
        }
    }

    public static void CheckPropertyName(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > RealtimeLimits.MaxPropertyNameLength || key.Any(char.IsControl))
            throw new RealtimeRequestException($"A property name has 1 to {RealtimeLimits.MaxPropertyNameLength} printable characters.");
    }

    public static void CheckOptions(RoomOptions? options)
    {
        if (options is null) throw new RealtimeRequestException("The room options are missing.");
        if (options.MaxPlayers < 1 || options.MaxPlayers > RealtimeLimits.MaxPlayersPerRoom)
            throw new RealtimeRequestException($"A room holds 1 to {RealtimeLimits.MaxPlayersPerRoom} players.");
        CheckProperties(options.CustomProperties, "custom properties");
        if (options.LobbyListedProperties is null) throw new RealtimeRequestException("The lobby-listed property names are missing.");
        if (options.LobbyListedProperties.Length > RealtimeLimits.MaxProperties)
            throw new RealtimeRequestException($"At most {RealtimeLimits.MaxProperties} lobby-listed properties are allowed.");
        foreach (var key in options.LobbyListedProperties) CheckPropertyName(key);
    }

    /// <summary>A name the creator chose; null or empty means the service names the room.</summary>
    public static void CheckRoomName(string name)
    {
        if (name.Length > RealtimeLimits.MaxRoomNameLength || TextRules.HiddenCharacterIn(name) is not null)
            throw new RealtimeRequestException($"A room name has at most {RealtimeLimits.MaxRoomNameLength} printable characters.");
    }
}
