namespace Brindor.Protocol.Realtime;

/// <summary>Bounds both ends keep; the service refuses anything past them with a clear reason.</summary>
public static class RealtimeLimits
{
    /// <summary>Largest message the hubs accept, in bytes.</summary>
    public const int MaxMessageBytes = 4 * 1024;
    public const int MaxEventTextLength = 1024;
    public const int MaxPropertyTextLength = 2048;
    public const int MaxProperties = 32;
    public const int MaxPropertyNameLength = 32;
    public const int MaxRoomNameLength = 64;
    public const int MaxPlayersPerRoom = 32;
    /// <summary>Event codes at and above this belong to the service itself.</summary>
    public const byte FirstReservedEventCode = 200;
    public const int MaxChannelNameLength = 64;
    public const int MaxChannelsPerUser = 32;
    public const int MaxWatchedUsers = 1024;
    public const int MaxUserIdLength = 64;
    public const int MaxStatusMessageLength = 256;
    public const int MaxPrivateMessageLength = 1024;
}

/// <summary>The hub paths, relative to the service host's address.</summary>
public static class RealtimePaths
{
    public const string Rooms = "/hubs/rooms";
    public const string Chat = "/hubs/chat";
    public const string Voice = "/hubs/voice";
}
