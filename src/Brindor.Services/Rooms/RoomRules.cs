/*
 * Tests what a client sent before RoomService takes any lock, so a refused request has changed
 * nothing. The checks keep no state; they throw RealtimeRequestException with the text of the
 * refusal, and the larger ones are built from the smaller. Outcomes that depend on the rooms or
 * the member are answered as a failed RoomJoinResult or as bare text instead. Limits that need a
 * room's current contents are tested by RoomService under its locks.
 */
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
        // Problem answers null for an acceptable value. The payload must not be null here;
        // RaiseEvent puts RoomValue.None in its place first.
        if (payload.Problem(RealtimeLimits.MaxEventTextLength) is { } problem) throw new RealtimeRequestException(problem);
    }

    public static void CheckProperties(Dictionary<string, RoomValue>? properties, string what)
    {
        // Null is refused but an empty map passes: as expected properties it matches a room with
        // any properties.
        if (properties is null) throw new RealtimeRequestException($"The {what} are missing.");
        // Counts this request alone; SetProperties tests the room's total after merging under the
        // room's lock.
        if (properties.Count > RealtimeLimits.MaxProperties)
            throw new RealtimeRequestException($"At most {RealtimeLimits.MaxProperties} {what} are allowed.");
        foreach (var (key, value) in properties)
        {
            CheckPropertyName(key);
            // A removal is asked for with a value of kind None, never with null.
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
        // A listed name need not be among the custom properties, since Room.Listing skips absent
        // ones. Duplicates count towards the limit above, though the room keeps one of each.
        foreach (var key in options.LobbyListedProperties) CheckPropertyName(key);
    }

    public static void CheckExpectedSize(int maxPlayers)
    {
        // Zero passes here, unlike in CheckOptions, because AcceptsRandom then skips the size
        // comparison.
        if (maxPlayers < 0 || maxPlayers > RealtimeLimits.MaxPlayersPerRoom)
            throw new RealtimeRequestException($"The expected room size is 0 (any) or 1 to {RealtimeLimits.MaxPlayersPerRoom}.");
    }

    /// <summary>Join-or-create: what is looked for, and the room made when nothing is found, which must be one of those.</summary>
    public static void CheckJoinOrCreate(Dictionary<string, RoomValue> expected, RoomOptions options)
    {
        // Both checks must come first: the loop below would fail on a null map or a null value.
        CheckProperties(expected, "expected properties");
        CheckOptions(options);
        // With mode=1 expected, options holding mode=1 and map=3 pass, while mode=2 or no mode is
        // refused. Otherwise the next seeker with the same expectations could not match the room
        // just made.
        foreach (var (key, value) in expected)
            if (!options.CustomProperties.TryGetValue(key, out var mine) || !value.Equals(mine))
                throw new RealtimeRequestException("The new room's custom properties must hold every expected property.");
    }

    /// <summary>Whether a room's custom properties hold every expected one.</summary>
    public static bool Matches(Dictionary<string, RoomValue> properties, Dictionary<string, RoomValue> expected)
    {
        // Extra room properties are ignored, and an empty expected map matches.
        foreach (var (key, value) in expected)
            if (!properties.TryGetValue(key, out var mine) || !mine.Equals(value)) return false;
        return true;
    }

    public static RoomJoinResult ConnectionClosed => RoomJoinResult.Failed("The connection is closed.");

    public static RoomJoinResult AlreadyIn(string roomName) => RoomJoinResult.Failed($"Already in room \"{roomName}\"; leave it first.");

    public static RoomJoinResult NothingMatches => RoomJoinResult.Failed("No open room matches the expected properties.");

    public static string NoSuchRoom(string name) => $"Room \"{name}\" does not exist.";

    /// <summary>
    /// Text rather than a result, because creating a room answers it as a failure while SetFlags
    /// throws it.
    /// </summary>
    public static string TooManyVisibleRooms(int limit) =>
        $"An account may have at most {limit} visible rooms open; hide or leave one first.";

    /// <summary>The room a join or rejoin names: required, and under the name rule.</summary>
    public static void CheckJoinedRoomName(string? name)
    {
        if (string.IsNullOrEmpty(name)) throw new RealtimeRequestException("A room name is required.");
        CheckRoomName(name);
    }

    /// <summary>How many room notices a rejoining seat says it received.</summary>
    public static void CheckReceivedCount(long received)
    {
        // Zero asks for every notice from the start. A count above what the seat was told is
        // refused later, in TakeOver, where the log is known.
        if (received < 0) throw new RealtimeRequestException("The count of notices received cannot be negative.");
    }

    /// <summary>A name the creator chose; null or empty means the service names the room.</summary>
    public static void CheckRoomName(string name)
    {
        // An empty name would pass, so callers that require one test for it beforehand.
        if (name.Length > RealtimeLimits.MaxRoomNameLength || TextRules.HiddenCharacterIn(name) is not null)
            throw new RealtimeRequestException($"A room name has at most {RealtimeLimits.MaxRoomNameLength} printable characters.");
    }
}
