namespace Brindor.Services.Chat;

/// <summary>A user's presence and who hears of it. Every field is used under <see cref="Gate"/>.</summary>
internal sealed class ChatUser(string userId)
{
    public readonly object Gate = new();
    public string UserId { get; } = userId;
    public readonly HashSet<ChatConnection> Connections = new();
    public readonly HashSet<ChatConnection> Watchers = new();
    public int Status;
    public string? Message;
    /// <summary>Taken off the directory; a caller holding it must look the user up again.</summary>
    public bool Retired;

    public bool Unused => Connections.Count == 0 && Watchers.Count == 0;
}
