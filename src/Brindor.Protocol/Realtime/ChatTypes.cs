namespace Brindor.Protocol.Realtime;

/// <summary>Presence values the game uses; any other integer is carried as it is.</summary>
public static class ChatUserStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
}
