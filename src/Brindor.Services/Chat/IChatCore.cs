using Brindor.Protocol.Realtime;

namespace Brindor.Services.Chat;

/// <summary>
/// What the chat hub asks of the chat service: presence, watch lists, channels and private messages. One
/// process keeps them in memory (<see cref="ChatService"/>); a cluster keeps them in grains so that a status or
/// a message reaches its user on whichever node the user is connected to.
/// </summary>
public interface IChatCore
{
    /// <summary>Opens a connection of <paramref name="userId"/>; once it is answered, messages to that user reach it.</summary>
    Task<ChatConnection> ConnectAsync(string connectionId, string userId, IChatClient client, Action cutOff);

    Task DisconnectAsync(ChatConnection connection);

    string[] Subscribe(ChatConnection connection, string[] channels);

    void Unsubscribe(ChatConnection connection, string[] channels);

    Task SetOnlineStatusAsync(ChatConnection connection, int status, string? message);

    Task AddFriendsAsync(ChatConnection connection, string[] userIds);

    Task RemoveFriendsAsync(ChatConnection connection, string[] userIds);

    Task SendPrivateMessageAsync(ChatConnection connection, string target, string message);
}
